/*
 * Turns the argument list into either a filled set of options or one outcome that ends the run:
 * help, version or an error text. Parse first looks for a help or version request, then walks the
 * arguments once, splitting off a value, checking the name and handing the pair to Apply, which
 * validates it and stores it in the options object. The first error ends the walk. Rules that span
 * several options wait for CheckCombination after the walk, so argument order does not matter to
 * them. Report then turns the outcome into output and an exit code, or null when the run goes
 * ahead.
 */
using System.Globalization;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Desktop;

/// <summary>Reads the executable's options. Pure: nothing is opened or checked on disk here.</summary>
public static class CommandLine
{
    /// <summary>
    /// Inclusive upper bound; zero is refused separately in Apply, so the accepted range is above 0
    /// up to and including 10000000.
    /// </summary>
    public const double MaxSeconds = 1e7;
    /// <summary>
    /// Both frame rate bounds are inclusive, and the error text prints them from these constants.
    /// </summary>
    public const double MinFps = 1;
    public const double MaxFps = 1000;
    /// <summary>
    /// The two side limits apply to width and height separately, both inclusive, so 16x16384
    /// passes.
    /// </summary>
    public const int MaxScreenSide = 16384;
    public const int MinScreenSide = 16;
    public const int MaxSimulate = 1_000_000;
    public const int MaxJobs = 1024;

    /// <summary>Started by --simulate itself: plays the pieces named on standard input, one result line each.</summary>
    public const string WorkerOption = "--simulate-worker";

    /// <summary>
    /// Kept in upper case because Apply upper-cases the value before an exact lookup here. The help
    /// text and the --mode error spell the same names out by hand, so a new family has to be added
    /// there too.
    /// </summary>
    private static readonly string[] Families = { "NORMAL", "QUICKMATCH", "RESCUE", "CRAZY" };

    /// <summary>
    /// Written by hand, not built from the option tables: a new option needs a line here as well as
    /// a case in IsKnown and in Apply. The raw string drops the indentation of its closing quotes
    /// and ends without a line break, which Report adds.
    /// </summary>
    public const string Usage =
        """
        Tug of Wool

        tugofwool                       open the window and play
        tugofwool --headless [--seconds N] [--fps F] [--seed S] [--screen WxH] [--script FILE]
                  [--data-dir DIR] [--config FILE] [--offline] [--realtime]
        tugofwool --screenshot FILE [--seconds N] ...   window mode: run N seconds, save a PNG, exit
        tugofwool --start TYPE ...      open straight into an armed match (NORMAL_1_PLAYER, CRAZY_2_PLAYER, ...)
        tugofwool --simulate N [--mode FAMILY] [--seed S] [--jobs J]   play N matches per mode family headless
        tugofwool --headless --host ADDR:PORT [--mode FAMILY] [--seed S] ...   host an online match
        tugofwool --headless --join ADDR:PORT ...        join an online match
        tugofwool --headless --join lan ...              join the first game of this version heard on the LAN
        tugofwool --headless --relay ADDR:PORT --room CODE [--mode FAMILY] ...   host (with --mode) or join through a relay
        tugofwool --help
        tugofwool --version

        Options:
          --headless          run without a window, frame by frame at a fixed frame time, as fast as the
                              machine allows; the log goes to standard output ("[E] ", "[W] ", "[I] ")
          --seconds N         game seconds to run (headless default: up to the script's last command)
          --fps F             frames per game second (default 60)
          --seed S            seed of the game's random source, a whole number (headless default 0)
          --screen WxH        the screen in pixels (headless default 1080x1920)
          --script FILE       input script, one "<seconds> <verb> [args]" a line, # starts a comment:
                                click <Handler> [int]    press the active button bound to that handler
                                tap <x> <y>              a touch at that screen pixel (origin bottom-left)
                                lane <bottom|top> <k>    a tap on lane k inside that side's half
                                key <Name>               a key press (Escape, Return, A, Digit3, F11, Left ...)
                                type <field> [text]      focus that text field and replace its text
                                slider <field> <value>   move that slider
                                start <GameType>         arm a match of that type without the screens' waits
                                dump                     print "DUMP " and the state as one JSON line
          --data-dir DIR      data folder (default: the desktop's own, e.g. $XDG_DATA_HOME/TugOfWool on Linux,
                              %APPDATA%\TugOfWool on Windows, ~/Library/Application Support/TugOfWool on macOS)
          --config FILE       configuration file (default appsettings.json beside the executable)
          --offline           behave as if there were no network
          --realtime          headless: pace frames to the wall clock
          --screenshot FILE   window mode: run --seconds N, save the window as a PNG, exit
          --start TYPE        arm a match of that game type after the first frame, as the mode button and
                              its matching screen would (NORMAL_1_PLAYER ... CRAZY_2_PLAYER)
          --simulate N        play N matches of each mode family without a window (implies --headless)
          --mode FAMILY       only that family for --simulate: NORMAL, QUICKMATCH, RESCUE or CRAZY
          --jobs J            processes --simulate plays in at once (default: one per core); the results
                              are the same for any J
          --host ADDR:PORT    host an online two-player match of --mode FAMILY (default NORMAL) on that
                              address (port 0: any free port); the host plays the bottom side
          --join ADDR:PORT    join the online match hosted there; the script's "lane bottom k" taps this
                              player's own lanes as this player sees them, "dump" prints the host's view
          --join lan          join the first game of this version announced on the LAN within a few seconds
                              (a host announces its game while it waits; one on 127.0.0.1 on this machine only)
          --lan-port P        the UDP port LAN games are announced on (default 47777), for --host and --join
          --relay ADDR:PORT   meet the other player in a room of the relay (tools/RelayServer): with --mode
                              this game hosts the room, without it joins the room's host; in the window
                              (without --room) the online panel's rooms go through this relay
          --room CODE         the relay's room: 1 to 12 letters and digits
          --strict            exit with code 3 when any exception was caught and logged (tests)
          --help              print this text
          --version           print the game's version

        Exit codes: 0 done, 1 unexpected error, 2 bad options, script or click, 3 --strict run logged an exception.
        """;

    /// <summary>
    /// Returns a result for bad input instead of throwing; only a null list throws. A successful
    /// result carries options that have passed both the single-value checks and the combination
    /// checks.
    /// </summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // A separate pass before any validation, so a help or version request wins even when other
        // arguments are wrong: "--bogus --help" prints the help. It also wins where a value was
        // expected, as in "--script --help". If both are present, the earlier one decides.
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--help" || args[i] == "-h")
            {
                return CommandLineResult.ForHelp();
            }

            if (args[i] == "--version")
            {
                return CommandLineResult.ForVersion();
            }
        }

        var o = new CommandLineOptions();
        // Holds names without their values, so "--seed 1 --seed=2" counts as a repeat.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            // A null element becomes an empty string and is then refused as an unexpected
            // argument.
            string arg = args[i] ?? string.Empty;
            // Refuses positional arguments, single-dash forms and a bare "--". Values given as
            // separate arguments do not reach this test, because the step that reads them moves
            // the index past them.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                return CommandLineResult.Failed("unexpected argument " + Engine.UI.TextCut.Quoted(arg));
            }

            string name = arg;
            string? inline = null;
            // Splits at the first equals sign only, so "--script=a=b" gives the name "--script"
            // and the value "a=b". Without a sign the index is -1 and the whole argument is the
            // name.
            int eq = arg.IndexOf('=');
            if (eq > 0)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            // The name has to be known before a value is looked for, since this call also tells
            // whether the next argument belongs to the option. "--help=1" fails here, because the
            // early pass matches the exact word only.
            if (!IsKnown(name, out bool takesValue))
            {
                return CommandLineResult.Failed("unknown option " + Engine.UI.TextCut.Quoted(name));
            }

            if (!seen.Add(name))
            {
                return CommandLineResult.Failed(name + " is given twice");
            }

            string value = string.Empty;
            if (takesValue)
            {
                if (inline is not null)
                {
                    // An inline value is taken as it is, so this form can pass one that begins
                    // with two dashes: "--script=--odd".
                    value = inline;
                }
                else if (i + 1 < args.Count && !IsOptionLike(args[i + 1]))
                {
                    // Advancing the loop index consumes the value; otherwise the next round would
                    // refuse it as an unexpected argument.
                    value = args[++i];
                }
                else
                {
                    return CommandLineResult.Failed(name + " needs a value");
                }

                // Catches "--config=" and an empty quoted argument, so Apply gets a non-empty
                // value for options that take one.
                if (value.Length == 0)
                {
                    return CommandLineResult.Failed(name + " needs a value");
                }
            }
            else if (inline is not null)
            {
                // Flags are on by being present; "--headless=true" is an error, as is
                // "--headless=false".
                return CommandLineResult.Failed(name + " takes no value");
            }

            // Apply writes straight into the options object. On an error that half-filled object
            // is dropped, and the result carries only the message.
            string? error = Apply(o, name, value);
            if (error is not null)
            {
                return CommandLineResult.Failed(error);
            }
        }

        // Runs last because it compares options with one another, and it also switches Headless on
        // for a --simulate run.
        string? conflict = CheckCombination(o);
        return conflict is null ? CommandLineResult.Run(o) : CommandLineResult.Failed(conflict);
    }

    /// <summary>
    /// Prints what the result asks for and returns the exit code to end with, or null when the run goes ahead:
    /// help to <paramref name="stdout"/> (0), an error and a pointer to --help to <paramref name="stderr"/> (2).
    /// </summary>
    public static int? Report(CommandLineResult result, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (result.Help)
        {
            // Writes "\n" itself instead of using WriteLine, so the line ending does not depend on
            // the platform.
            stdout.Write(Usage + "\n");
            return 0;
        }

        if (result.Version)
        {
            stdout.Write("tugofwool " + AppVersion.Current + "\n");
            return 0;
        }

        if (result.Error is not null)
        {
            stderr.Write("tugofwool: " + result.Error + "\nsee --help\n");
            return 2;
        }

        // Null means the result came from a successful Parse, so its Options are set.
        return null;
    }

    /// <summary>
    /// Only a double dash marks an option, which lets a negative number through as a value: "--seed
    /// -5" reads -5, while "--seed --fps" reports a missing value.
    /// </summary>
    private static bool IsOptionLike(string next) => next.StartsWith("--", StringComparison.Ordinal);

    /// <summary>
    /// Decides whether Parse consumes a following argument, so a name in the wrong group would
    /// shift how the rest of the line is read. Help and version are absent because Parse has
    /// answered them before this is called.
    /// </summary>
    private static bool IsKnown(string name, out bool takesValue)
    {
        switch (name)
        {
            case "--headless":
            case "--offline":
            case "--realtime":
            case "--strict":
            case WorkerOption:
                takesValue = false;
                return true;
            case "--seconds":
            case "--fps":
            case "--seed":
            case "--screen":
            case "--script":
            case "--data-dir":
            case "--config":
            case "--screenshot":
            case "--start":
            case "--simulate":
            case "--mode":
            case "--jobs":
            case "--host":
            case "--join":
            case "--relay":
            case "--room":
            case "--lan-port":
                takesValue = true;
                return true;
            default:
                takesValue = false;
                return false;
        }
    }

    /// <summary>
    /// Checks one value and stores it, returning null on success or the error text. Flags arrive
    /// with an empty value. Paths and the --start type are stored as typed, so a wrong one passes
    /// here.
    /// </summary>
    private static string? Apply(CommandLineOptions o, string name, string value)
    {
        switch (name)
        {
            case "--headless":
                o.Headless = true;
                return null;
            case "--offline":
                o.Offline = true;
                return null;
            case "--realtime":
                o.Realtime = true;
                return null;
            case "--strict":
                o.Strict = true;
                return null;
            case "--seconds":
                // The comparisons alone would let NaN through, as it is neither below nor above
                // anything; TryNumber refuses it first.
                if (!TryNumber(value, out double seconds) || seconds <= 0 || seconds > MaxSeconds)
                {
                    return "--seconds: " + Engine.UI.TextCut.Quoted(value) + " is not a number of seconds above 0 and up to " + MaxSeconds.ToString(CultureInfo.InvariantCulture);
                }

                o.Seconds = seconds;
                return null;
            case "--fps":
                if (!TryNumber(value, out double fps) || fps < MinFps || fps > MaxFps)
                {
                    return "--fps: " + Engine.UI.TextCut.Quoted(value) + " is not a frame rate from " + MinFps.ToString(CultureInfo.InvariantCulture) + " to " + MaxFps.ToString(CultureInfo.InvariantCulture);
                }

                o.Fps = fps;
                return null;
            case "--seed":
                // Allows a sign but no spaces, decimals or group separators. A number outside the
                // int range fails to parse and gets the same message.
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                {
                    return "--seed: " + Engine.UI.TextCut.Quoted(value) + " is not a whole number from " + int.MinValue + " to " + int.MaxValue;
                }

                o.Seed = seed;
                return null;
            case "--screen":
                if (!TryScreen(value, out int w, out int h))
                {
                    return "--screen: " + Engine.UI.TextCut.Quoted(value) + " is not WIDTHxHEIGHT in pixels (like 1080x1920), each from " + MinScreenSide + " to " + MaxScreenSide;
                }

                // Width and height are stored together, so the options hold both or neither.
                o.ScreenWidth = w;
                o.ScreenHeight = h;
                return null;
            case "--script":
                o.ScriptPath = value;
                return null;
            case "--data-dir":
                o.DataDir = value;
                return null;
            case "--config":
                o.ConfigPath = value;
                return null;
            case "--screenshot":
                o.ScreenshotPath = value;
                return null;
            case "--start":
                o.StartType = value;
                return null;
            case "--simulate":
                // Digits only: a sign or a space fails the parse. 1000000 passes, 1000001 fails
                // the range test, and a number too large for an int fails the parse with the same
                // message.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > MaxSimulate)
                {
                    return "--simulate: " + Engine.UI.TextCut.Quoted(value) + " is not a number of matches from 1 to " + MaxSimulate;
                }

                o.Simulate = n;
                return null;
            case "--jobs":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int jobs) || jobs < 1 || jobs > MaxJobs)
                {
                    return "--jobs: " + Engine.UI.TextCut.Quoted(value) + " is not a number of processes from 1 to " + MaxJobs;
                }

                o.Jobs = jobs;
                return null;
            case WorkerOption:
                o.SimulateWorker = true;
                return null;
            case "--mode":
                string family = value.ToUpperInvariant();
                // Accepts a short form in any letter case: "quick" becomes QUICK and is stored as
                // QUICKMATCH. The error below still quotes what was typed.
                if (family == "QUICK")
                {
                    family = "QUICKMATCH";
                }

                if (Array.IndexOf(Families, family) < 0)
                {
                    return "--mode: " + Engine.UI.TextCut.Quoted(value) + " is not a mode family (NORMAL, QUICKMATCH, RESCUE or CRAZY)";
                }

                o.Mode = family;
                return null;
            case "--room":
                if (!Game.Online.RelayProtocol.IsRoomCode(value))
                {
                    return "--room: " + Engine.UI.TextCut.Quoted(value) + " is not a room code (1 to 12 letters and digits)";
                }

                // Stored in upper case, so "abc1" and "ABC1" name the same room.
                o.Room = value.ToUpperInvariant();
                return null;
            case "--lan-port":
                // Port 0 is refused here, unlike for --host, where it asks for any free port.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int lanPort) || lanPort < 1 || lanPort > 65535)
                {
                    return "--lan-port: " + Engine.UI.TextCut.Quoted(value) + " is not a UDP port from 1 to 65535";
                }

                o.LanPort = lanPort;
                return null;
            // Has to stand above the plain --join case, which would try to read "lan" as an
            // address and refuse it. OnlineJoin is set along with the flag so that the combination
            // checks treat this as a join.
            case "--join" when string.Equals(value, "lan", StringComparison.OrdinalIgnoreCase):
                o.OnlineJoin = "lan";
                o.JoinLan = true;
                return null;
            case "--host":
            case "--join":
            case "--relay":
                // The parsed address is discarded and the text itself is stored; this call only
                // proves that it can be read. Port zero passes for --host alone.
                if (!Game.Online.OnlineConnect.TryParseEndPoint(value, portZeroAllowed: name == "--host", out _))
                {
                    return name + ": " + Engine.UI.TextCut.Quoted(value) + " is not a numeric address and port (like 127.0.0.1:7777)";
                }

                if (name == "--host")
                {
                    o.OnlineHost = value;
                }
                else if (name == "--relay")
                {
                    o.Relay = value;
                }
                else
                {
                    o.OnlineJoin = value;
                }

                return null;
            // Reached only if IsKnown accepts a name that has no case above, so the two switches
            // must be kept in step.
            default:
                return "unknown option " + Engine.UI.TextCut.Quoted(name);
        }
    }

    /// <summary>
    /// Returns the first conflict found, or null. The order matters: online runs are settled and
    /// leave early, then --simulate sets Headless, and the last checks rely on that value.
    /// </summary>
    private static string? CheckCombination(CommandLineOptions o)
    {
        if (o.LanPort is not null && o.OnlineHost is null && o.OnlineJoin is null)
        {
            return "--lan-port only applies to --host and --join";
        }

        // The window takes --relay alone: its online panel hosts and joins rooms of that relay.
        bool windowRelay = o.Relay is not null && o.Room is null && !o.Headless && o.OnlineHost is null && o.OnlineJoin is null;
        // True when exactly one of the two is given. A lone --room fails, and so does a lone
        // --relay with --headless; a lone --relay for the window is the single exception.
        if ((o.Relay is null) != (o.Room is null) && !windowRelay)
        {
            return "--relay and --room go together";
        }

        // Online runs are judged wholly inside this block. They must return before the later test
        // that refuses --mode without --simulate, because a host may choose a mode.
        if (o.OnlineHost is not null || o.OnlineJoin is not null || (o.Relay is not null && !windowRelay))
        {
            // Counts how many ways of meeting the other player were given; two or more are
            // ambiguous. "--host" with "--relay" and "--room" counts 2 and is refused.
            if ((o.OnlineHost is not null ? 1 : 0) + (o.OnlineJoin is not null ? 1 : 0) + (o.Relay is not null ? 1 : 0) > 1)
            {
                return "--host, --join and --relay cannot be combined";
            }

            // With a relay, --mode is what makes this side the host, so a seed without a mode
            // would come from a joining player.
            if (o.Relay is not null && o.Seed is not null && o.Mode is null)
            {
                return "joining through --relay plays the host's mode and seed; --seed needs --mode (hosting)";
            }

            // Here --headless must have been typed: the place where --simulate implies it comes
            // later and is not reached by an online run.
            if (!o.Headless || o.Simulate is not null || o.StartType is not null)
            {
                return "online play runs with --headless, without --simulate or --start";
            }

            // Covers "--join lan" too, since that form also sets OnlineJoin.
            if (o.OnlineJoin is not null && (o.Mode is not null || o.Seed is not null))
            {
                return "--join plays the host's mode and seed; it cannot take --mode or --seed";
            }

            return null;
        }

        if (o.Simulate is not null)
        {
            // Tested before Headless is set below, so the message names --simulate and not a
            // --headless the user may not have typed.
            if (o.ScreenshotPath is not null)
            {
                return "--simulate runs headless; it cannot take --screenshot";
            }

            if (o.StartType is not null)
            {
                return "--simulate picks its own matches; it cannot take --start";
            }

            // Simulation has no one to watch it.
            o.Headless = true;
        }
        else if (o.Mode is not null)
        {
            // Reached only without --simulate and outside online play, where a mode would have no
            // effect.
            return "--mode only applies to --simulate";
        }
        else if (o.Jobs is not null || o.SimulateWorker)
        {
            // Names the option that was given; when both are present, --jobs is the one reported.
            return (o.Jobs is not null ? "--jobs" : WorkerOption) + " only applies to --simulate";
        }

        // A --simulate run has already been refused a screenshot above, so this catches a typed
        // --headless.
        if (o.Headless && o.ScreenshotPath is not null)
        {
            return "--screenshot needs the window; it cannot be combined with --headless";
        }

        // Uses the value as changed above: "--simulate 5 --realtime" passes, because --simulate
        // has made the run headless.
        if (o.Realtime && !o.Headless)
        {
            return "--realtime only applies to --headless runs (the window always runs in real time)";
        }

        return null;
    }

    /// <summary>
    /// The invariant culture makes "0.5" read the same under any system language, and "0,5" is
    /// refused. Exponents work, so "1e3" is 1000. Infinity and NaN can be parsed as doubles, hence
    /// the finite test.
    /// </summary>
    private static bool TryNumber(string text, out double value)
        => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    /// <summary>
    /// Returns true only when both sides parse and lie within the limits. After false the outputs
    /// may hold a partial result: "1080x5" leaves 1080 and 5, so callers must look at the return
    /// value first.
    /// </summary>
    private static bool TryScreen(string text, out int width, out int height)
    {
        // Both outputs need a value up front, because the chain below can stop before either parse
        // runs.
        width = height = 0;
        // Splits at the first x in either case. "1080x1920" gives index 4, hence 1080 and 1920.
        // "x1920" gives index 0 and no x gives -1, both refused; "10x20x30" fails because "20x30"
        // is not a number.
        int x = text.IndexOfAny(new[] { 'x', 'X' });
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= MinScreenSide && width <= MaxScreenSide
            && height >= MinScreenSide && height <= MaxScreenSide;
    }
}
