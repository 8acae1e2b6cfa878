/*
 * Checks the game's command line from raw text to exit code, without starting a game. Each test
 * splits a line into arguments and hands them to CommandLine.Parse. The result either carries
 * options to run with or is passed to CommandLine.Report, which writes to the given writers and
 * returns an exit code. Good lines are compared through Describe, which flattens the options into
 * one string. Bad lines must give 2 with text on stderr only, while help and version give 0 with
 * text on stdout only.
 */
using TugOfWool.Desktop;

namespace TugOfWool.Desktop.Tests.Hosting;

public class CommandLineTests
{
    /// <summary>
    /// Expected strings follow the fixed order in Describe, not the order typed: "--simulate 20
    /// --mode quickmatch --seed 1" reads back as "headless seed=1 simulate=20 mode=QUICKMATCH". The
    /// rows also pin what parsing normalises: --simulate turns headless on by itself, 64X48 becomes
    /// 64x48, room ab12 becomes AB12, and both "Quick" and "quickmatch" become QUICKMATCH. A host
    /// may use port 0, and --relay without --room is accepted in window mode.
    /// </summary>
    [Theory]
    [InlineData("", "window")]
    [InlineData("--headless", "headless")]
    [InlineData("--headless --seconds 2.5 --fps 30 --seed -7", "headless seconds=2.5 fps=30 seed=-7")]
    [InlineData("--headless --seconds=1 --fps=24 --seed=3", "headless seconds=1 fps=24 seed=3")]
    [InlineData("--headless --screen 720x1280", "headless screen=720x1280")]
    [InlineData("--headless --screen 64X48", "headless screen=64x48")]
    [InlineData("--headless --script s.txt --data-dir d --config c.json --offline --realtime --strict", "headless script=s.txt data=d config=c.json offline realtime strict")]
    [InlineData("--screenshot shot.png --seconds 3", "window seconds=3 screenshot=shot.png")]
    [InlineData("--start NORMAL_2_PLAYER", "window start=NORMAL_2_PLAYER")]
    [InlineData("--headless --start CRAZY_1_PLAYER", "headless start=CRAZY_1_PLAYER")]
    [InlineData("--simulate 20 --mode quickmatch --seed 1", "headless seed=1 simulate=20 mode=QUICKMATCH")]
    [InlineData("--simulate 1", "headless simulate=1")]
    [InlineData("--simulate 2 --mode Quick", "headless simulate=2 mode=QUICKMATCH")]
    [InlineData("--simulate 3 --jobs 4", "headless simulate=3 jobs=4")]
    [InlineData("--simulate 3 --simulate-worker", "headless simulate=3 worker")]
    [InlineData("--headless --host 127.0.0.1:0 --mode rescue --seed 4", "headless seed=4 mode=RESCUE host=127.0.0.1:0")]
    [InlineData("--headless --join [::1]:7777", "headless join=[::1]:7777")]
    [InlineData("--headless --relay 127.0.0.1:7780 --room ab12 --mode CRAZY", "headless mode=CRAZY relay=127.0.0.1:7780 room=AB12")]
    [InlineData("--headless --relay 127.0.0.1:7780 --room AB12", "headless relay=127.0.0.1:7780 room=AB12")]
    [InlineData("--headless --join LAN", "headless join=lan join-lan")]
    [InlineData("--headless --join lan --lan-port 47901", "headless join=lan join-lan lan-port=47901")]
    [InlineData("--headless --host 127.0.0.1:0 --lan-port 65535", "headless host=127.0.0.1:0 lan-port=65535")]
    [InlineData("--relay 127.0.0.1:7780", "window relay=127.0.0.1:7780")]
    public void Good_options_are_read_into_the_run(string line, string expected)
    {
        // The error is checked before the options are touched, so a line that is wrongly refused
        // fails with the parser's own message rather than a null reference in Describe.
        var result = CommandLine.Parse(Split(line));
        Assert.Null(result.Error);
        Assert.False(result.Help);
        Assert.Equal(expected, Describe(result.Options!));
        // Null means there is nothing to report and the run should go ahead; help, version and
        // errors return a number instead.
        Assert.Null(CommandLine.Report(result, TextWriter.Null, TextWriter.Null));
    }

    /// <summary>
    /// Driven is tested apart because Describe does not print it. The empty line and "--data-dir d
    /// --offline" stay undriven: choosing a folder or going offline still leaves a person playing,
    /// while a script, a screenshot or a start type does not.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("--data-dir d --offline", false)]
    [InlineData("--script s.txt", true)]
    [InlineData("--screenshot shot.png --seconds 3", true)]
    [InlineData("--start NORMAL_2_PLAYER", true)]
    public void Only_a_run_with_no_script_screenshot_or_start_counts_as_a_person_at_the_window(string line, bool driven)
    {
        // A driven run never opens the how-to-play card by itself: its clicks expect the home screen at once.
        Assert.Equal(driven, CommandLine.Parse(Split(line)).Options!.Driven);
    }

    /// <summary>
    /// Messages are fragments, so a row may name only the option and the refused value. Ranges are
    /// probed just outside their ends where it matters: --lan-port refuses 0 and 65536, since 1 to
    /// 65535 is allowed. "--seconds --headless" counts as a missing value, so a following option is
    /// not swallowed, yet "--seconds -1" reaches the value check and is refused there. The later
    /// rows combine options that are each valid alone but contradict each other.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option \"--bogus\"")]
    [InlineData("play", "unexpected argument \"play\"")]
    [InlineData("--headless extra", "unexpected argument \"extra\"")]
    [InlineData("--seconds", "--seconds needs a value")]
    [InlineData("--seconds --headless", "--seconds needs a value")]
    [InlineData("--seconds=", "--seconds needs a value")]
    [InlineData("--headless --seconds abc", "--seconds: \"abc\" is not a number of seconds")]
    [InlineData("--headless --seconds 0", "--seconds: \"0\"")]
    [InlineData("--headless --seconds -1", "--seconds: \"-1\"")]
    [InlineData("--headless --seconds NaN", "--seconds: \"NaN\"")]
    [InlineData("--headless --fps 0", "--fps: \"0\" is not a frame rate from 1 to 1000")]
    [InlineData("--headless --fps 5000", "--fps: \"5000\"")]
    [InlineData("--headless --seed 1.5", "--seed: \"1.5\" is not a whole number")]
    [InlineData("--headless --seed 99999999999", "--seed: \"99999999999\"")]
    [InlineData("--headless --screen 1080", "--screen: \"1080\" is not WIDTHxHEIGHT")]
    [InlineData("--headless --screen 0x100", "--screen: \"0x100\"")]
    [InlineData("--headless --screen 10x-5", "--screen: \"10x-5\"")]
    [InlineData("--headless --headless", "--headless is given twice")]
    [InlineData("--headless --seed 1 --seed 2", "--seed is given twice")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs the window")]
    [InlineData("--realtime", "--realtime only applies to --headless runs")]
    [InlineData("--simulate 0", "--simulate: \"0\" is not a number of matches")]
    [InlineData("--simulate many", "--simulate: \"many\"")]
    [InlineData("--simulate 3 --mode SPEEDY", "--mode: \"SPEEDY\" is not a mode family")]
    [InlineData("--mode NORMAL", "--mode only applies to --simulate")]
    [InlineData("--simulate 3 --jobs 0", "--jobs: \"0\" is not a number of processes from 1 to 1024")]
    [InlineData("--simulate 3 --jobs 2000", "--jobs: \"2000\"")]
    [InlineData("--headless --jobs 2", "--jobs only applies to --simulate")]
    [InlineData("--headless --simulate-worker", "--simulate-worker only applies to --simulate")]
    [InlineData("--headless --host localhost:7777", "--host: \"localhost:7777\" is not a numeric address and port")]
    [InlineData("--headless --join 127.0.0.1:0", "--join: \"127.0.0.1:0\"")]
    [InlineData("--headless --join 127.0.0.1", "--join: \"127.0.0.1\"")]
    [InlineData("--host 127.0.0.1:7777", "online play runs with --headless")]
    [InlineData("--headless --host 127.0.0.1:1 --join 127.0.0.1:2", "--host, --join and --relay cannot be combined")]
    [InlineData("--headless --join 127.0.0.1:2 --mode NORMAL", "--join plays the host's mode and seed")]
    [InlineData("--headless --relay 127.0.0.1:2", "--relay and --room go together")]
    [InlineData("--room AB12", "--relay and --room go together")]
    [InlineData("--relay 127.0.0.1:2 --room AB12", "online play runs with --headless")]
    [InlineData("--headless --relay 127.0.0.1:2 --room no-dash", "--room: \"no-dash\" is not a room code")]
    [InlineData("--headless --join lan --lan-port 0", "--lan-port: \"0\" is not a UDP port from 1 to 65535")]
    [InlineData("--headless --host 127.0.0.1:0 --lan-port 65536", "--lan-port: \"65536\"")]
    [InlineData("--headless --join lan --lan-port +5", "--lan-port: \"+5\"")]
    [InlineData("--headless --lan-port 47901", "--lan-port only applies to --host and --join")]
    [InlineData("--headless --relay 127.0.0.1:2 --room AB --lan-port 47901", "--lan-port only applies to --host and --join")]
    [InlineData("--headless --join lan --mode NORMAL", "--join plays the host's mode and seed")]
    [InlineData("--join lan", "online play runs with --headless")]
    [InlineData("--headless --join lan --join 127.0.0.1:2", "--join is given twice")]
    [InlineData("--simulate 3 --start NORMAL_1_PLAYER", "--simulate picks its own matches")]
    [InlineData("--simulate 3 --screenshot a.png", "--simulate runs headless")]
    public void A_bad_option_or_value_exits_2_with_a_message_and_a_pointer_to_help(string line, string message)
    {
        var result = CommandLine.Parse(Split(line));
        // A refused line yields no options at all, so a caller cannot start a partly read run.
        Assert.Null(result.Options);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(2, CommandLine.Report(result, stdout, stderr));
        // Errors must leave stdout empty, so that output piped to another program never holds an
        // error message.
        Assert.Empty(stdout.ToString());
        string err = stderr.ToString();
        Assert.StartsWith("tugofwool: ", err);
        Assert.Contains(message, err);
        // The line ends are compared as plain \n, so Report must not use the platform's own line
        // ending, which would be \r\n on Windows.
        Assert.EndsWith("\nsee --help\n", err);
    }

    /// <summary>
    /// The last row holds a bad --fps value before --help: asking for help wins over an error
    /// elsewhere on the line.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless --fps nonsense --help")]
    public void Help_prints_the_usage_and_exits_0(string line)
    {
        var result = CommandLine.Parse(Split(line));
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, CommandLine.Report(result, stdout, stderr));
        Assert.Empty(stderr.ToString());
        string usage = stdout.ToString();
        Assert.Contains("tugofwool --headless [--seconds N] [--fps F] [--seed S] [--screen WxH] [--script FILE]", usage);
        Assert.Contains("[--data-dir DIR] [--config FILE] [--offline] [--realtime]", usage);
        Assert.Contains("tugofwool --screenshot FILE [--seconds N] ...   window mode: run N seconds, save a PNG, exit", usage);
        // The port is read from the protocol's constant, so the usage text has to follow when that
        // default changes.
        Assert.Contains("(default " + TugOfWool.Game.Online.OnlineProtocol.DiscoveryPort + ")", usage);
        foreach (var option in new[] { "--start TYPE", "--simulate N", "--mode FAMILY", "--strict", "--help", "--join lan", "--lan-port P" })
        {
            Assert.Contains(option, usage);
        }
    }

    /// <summary>
    /// Dropping empty entries turns "" into no arguments at all, rather than one empty argument.
    /// There is no quoting, so a value in a test row cannot contain a space.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Writes only what is set, in a fixed order, so an option that was set by mistake shows up as
    /// an extra word and fails the comparison. A new option needs a line here before the good rows
    /// can notice it.
    /// </summary>
    private static string Describe(CommandLineOptions o)
    {
        var parts = new List<string> { o.Headless ? "headless" : "window" };
        if (o.Seconds is double s)
        {
            // The invariant culture keeps 2.5 from becoming "2,5" on a machine with a decimal
            // comma, which would not match the row.
            parts.Add("seconds=" + s.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        if (o.Fps is double f)
        {
            parts.Add("fps=" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        if (o.Seed is int seed)
        {
            parts.Add("seed=" + seed);
        }

        if (o.ScreenWidth is int w)
        {
            // The height is printed whenever a width is set, so a width without a height would
            // give "720x" and fail.
            parts.Add("screen=" + w + "x" + o.ScreenHeight);
        }

        void Add(string name, string? value)
        {
            if (value is not null)
            {
                parts.Add(name + "=" + value);
            }
        }

        Add("script", o.ScriptPath);
        Add("data", o.DataDir);
        Add("config", o.ConfigPath);
        Add("screenshot", o.ScreenshotPath);
        Add("start", o.StartType);
        if (o.Simulate is int n)
        {
            parts.Add("simulate=" + n);
        }

        Add("mode", o.Mode);
        if (o.Jobs is int jobs)
        {
            parts.Add("jobs=" + jobs);
        }

        if (o.SimulateWorker)
        {
            parts.Add("worker");
        }

        Add("host", o.OnlineHost);
        Add("join", o.OnlineJoin);
        // Joining over the LAN sets this flag besides the join text, so "--join LAN" reads back as
        // "join=lan join-lan", while a numeric address gives only its "join=" part.
        if (o.JoinLan)
        {
            parts.Add("join-lan");
        }

        if (o.LanPort is int lanPort)
        {
            parts.Add("lan-port=" + lanPort);
        }

        Add("relay", o.Relay);
        Add("room", o.Room);
        if (o.Offline)
        {
            parts.Add("offline");
        }

        if (o.Realtime)
        {
            parts.Add("realtime");
        }

        if (o.Strict)
        {
            parts.Add("strict");
        }

        return string.Join(" ", parts);
    }

    /// <summary>
    /// As with help, the version is printed even when another option on the line has a bad value.
    /// </summary>
    [Theory]
    [InlineData("--version")]
    [InlineData("--headless --version")]
    [InlineData("--fps nonsense --version")]
    public void Version_prints_the_games_version_and_exits_0(string line)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, CommandLine.Report(CommandLine.Parse(Split(line)), stdout, stderr));
        // The whole output is compared, so not even an extra line may accompany the version, and
        // it ends in a plain \n.
        Assert.Equal("tugofwool " + TugOfWool.Engine.Platform.AppVersion.Current + "\n", stdout.ToString());
        Assert.Empty(stderr.ToString());
    }
}
