/*
 * Runs the game through its command line and checks what a caller sees: the exit code, both output
 * streams and the files left behind. Each test creates an Executable with a folder of its own,
 * writes a script or settings file there if it needs one, lets the game run to its end and then
 * reads the captured text. The codes expected are 0 for a good run, 2 for a script or option that
 * cannot be carried out, and 1 when there is no display to open a window on.
 */
using System.Text.Json;

namespace TugOfWool.Desktop.Tests.Hosting;

/// <summary>
/// The tests share only the Levels array, which none of them changes; data, state and temporary
/// files lie in each Executable's folder. A new test has to keep to that, or tests running side by
/// side could see each other's files.
/// </summary>
[ParallelSafe]
public class ExecutableTests
{
    /// <summary>
    /// Prefixes a log line may start with. A line on standard output that has none of them and is
    /// not the dump counts as stray output.
    /// </summary>
    private static readonly string[] Levels = { "[E] ", "[W] ", "[I] " };

    /// <summary>
    /// Three runs of one script: the first creates the data folder and picks the avatar, the second
    /// finds both there, and the third starts from an empty folder and must print what the first
    /// did.
    /// </summary>
    [Fact]
    public void A_headless_run_prints_the_log_and_exactly_one_dump_line_and_repeats_to_the_bit()
    {
        using var exe = new Executable();
        // A script line is a time in seconds followed by a verb, and the line starting with # is a
        // comment, so this asks for one dump at 0.5 in a run of one second.
        string script = exe.WriteFile("dump.txt", "# one dump half-way\n0.5 dump\n");
        // The data folder has to stay at index 4, which is replaced further down for the fresh
        // run.
        string[] args = { "--headless", "--seconds", "1", "--data-dir", exe.DataDir, "--script", script, "--offline" };
        var (code, stdout, stderr) = exe.Run(args);
        Assert.True(code == 0, "exit " + code + "\n" + stdout + stderr);

        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("[I] Tug of Wool " + TugOfWool.Engine.Platform.AppVersion.Current + " on " + TugOfWool.Engine.Platform.DesktopPlatform.Current.Name, lines[0]);
        // Assert.Single returns the one match and fails on none as well as on two.
        var dump = Assert.Single(lines, l => l.StartsWith("DUMP {", StringComparison.Ordinal));
        int avatar;
        using (var doc = JsonDocument.Parse(dump["DUMP ".Length..]))
        {
            Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
            Assert.Equal("PRESTART", doc.RootElement.GetProperty("state").GetString());
            Assert.Equal("NONE", doc.RootElement.GetProperty("type").GetString());
            avatar = doc.RootElement.GetProperty("settings").GetProperty("PLAYER_IMAGE_ID").GetInt32();
            Assert.InRange(avatar, 0, 14);
        }

        // The avatar in the dump must also have been saved, or the second run could not repeat it.
        // Spaces are removed from the stored text so that the spacing in the file does not matter.
        using (var stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(exe.DataDir, "settings.json"))))
        {
            Assert.Contains("\"PLAYER_IMAGE_ID\":" + avatar, stored.RootElement.ToString().Replace(" ", string.Empty, StringComparison.Ordinal));
        }

        foreach (var line in lines)
        {
            Assert.True(line == dump || Array.Exists(Levels, p => line.StartsWith(p, StringComparison.Ordinal)), "unexpected output line: " + line);
        }

        Assert.True(Directory.Exists(exe.DataDir));

        // A second start keeps the stored avatar; a fresh data folder repeats the first run to the bit.
        var second = exe.Run(args).Stdout;
        Assert.Contains("\"PLAYER_IMAGE_ID\":" + avatar, second);
        string[] fresh = (string[])args.Clone();
        fresh[4] = exe.DataDir + "-fresh";
        // The path of the data folder may appear in the output and differs between the two runs.
        // Both paths become D first, so only other differences count.
        Assert.Equal(stdout.Replace(exe.DataDir, "D", StringComparison.Ordinal), exe.Run(fresh).Stdout.Replace(exe.DataDir + "-fresh", "D", StringComparison.Ordinal));
    }

    /// <summary>
    /// Bad settings must not stop the game or be lost: the run ends with 0, and the old content is
    /// still there under another name.
    /// </summary>
    [Fact]
    public void A_damaged_settings_file_is_moved_aside_with_a_warning_and_the_defaults_apply()
    {
        using var exe = new Executable();
        Directory.CreateDirectory(exe.DataDir);
        string file = Path.Combine(exe.DataDir, "settings.json");
        File.WriteAllText(file, "\u0001garbage{{{ not json");
        string script = exe.WriteFile("dump.txt", "0.1 dump\n");
        var run = exe.Run("--headless", "--seconds", "0.2", "--data-dir", exe.DataDir, "--script", script, "--offline");
        var (code, stdout, _) = run;
        ChildAssert.Exit(0, run);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.StartsWith("[W] ", StringComparison.Ordinal) && l.Contains(file, StringComparison.Ordinal));
        // The end of the new name varies, so it is matched by a pattern, and exactly one such file
        // must exist.
        var aside = Assert.Single(Directory.GetFiles(exe.DataDir, "settings.json.bad-*"));
        Assert.StartsWith("\u0001garbage", File.ReadAllText(aside));
        var dump = Assert.Single(lines, l => l.StartsWith("DUMP ", StringComparison.Ordinal));
        using var doc = JsonDocument.Parse(dump[5..]);
        var settings = doc.RootElement.GetProperty("settings");
        // The player name is simply absent when nothing is stored, whereas the avatar is filled in
        // all the same.
        Assert.False(settings.TryGetProperty("PLAYER_NAME", out _));
        Assert.InRange(settings.GetProperty("PLAYER_IMAGE_ID").GetInt32(), 0, 14);
    }

    [Fact]
    public void A_malformed_script_exits_2_naming_the_line()
    {
        using var exe = new Executable();
        string script = exe.WriteFile("bad.txt", "0 dump\n1 jump high\n");
        var run = exe.Run("--headless", "--data-dir", exe.DataDir, "--script", script);
        var (code, stdout, stderr) = run;
        ChildAssert.Exit(2, run);
        Assert.DoesNotContain("DUMP", stdout);
        Assert.Contains("line 2: unknown verb \"jump\"", stderr);
    }

    [Fact]
    public void A_missing_script_and_a_bad_option_exit_2_with_a_message()
    {
        using var exe = new Executable();
        var run = exe.Run("--headless", "--data-dir", exe.DataDir, "--script", Path.Combine(exe.Folder, "none.txt"));
        var (code, _, stderr) = run;
        ChildAssert.Exit(2, run);
        Assert.Contains("cannot read the script", stderr);

        var badRun = exe.Run("--headless", "--fps", "fast");
        var (badCode, badOut, badErr) = badRun;
        ChildAssert.Exit(2, badRun);
        // The bad option ends the run before anything is logged, so standard output stays empty
        // and standard error holds exactly the two lines below.
        Assert.Empty(badOut);
        Assert.Equal("tugofwool: --fps: \"fast\" is not a frame rate from 1 to 1000\nsee --help\n", badErr);
    }

    /// <summary>
    /// The script itself is well formed; the missing button shows only when the line is carried out
    /// at 0.1. The dump due at 0.5 must not follow, so the run stops at the first line that fails.
    /// </summary>
    [Fact]
    public void A_click_that_finds_no_button_logs_an_error_and_exits_2()
    {
        using var exe = new Executable();
        string script = exe.WriteFile("click.txt", "0.1 click OnNoSuchHandler\n0.5 dump\n");
        var run = exe.Run("--headless", "--seconds", "1", "--data-dir", exe.DataDir, "--script", script, "--offline");
        var (code, stdout, _) = run;
        ChildAssert.Exit(2, run);
        Assert.Contains("[E] Script line 1 (0.1 click OnNoSuchHandler): no active button is bound to OnNoSuchHandler\n", stdout);
        Assert.DoesNotContain("DUMP", stdout);
    }

    [Theory]
    [InlineData("0.1 start BOGUS", "unknown game type \"BOGUS\" (NORMAL_1_PLAYER ... CRAZY_2_PLAYER)")]
    [InlineData("0.1 type NoSuchField", "no object named 'NoSuchField'")]
    [InlineData("0.1 slider NoSuch 1", "no object named 'NoSuch'")]
    [InlineData("0.1 lane bottom 99", "unsupported: the game gives no tap point for that lane")]
    [InlineData("0.1 click NoSuchHandler", "no active button is bound to NoSuchHandler")]
    public void Every_script_line_that_cannot_be_carried_out_exits_2_with_one_message_on_standard_error(string line, string why)
    {
        using var exe = new Executable();
        string script = exe.WriteFile("bad.txt", line + "\n0.5 dump\n");
        var run = exe.Run("--headless", "--seconds", "1", "--data-dir", exe.DataDir, "--script", script, "--offline");
        var (code, stdout, stderr) = run;
        ChildAssert.Exit(2, run);
        // Equality rather than Contains, so a second message or a stray warning on standard error
        // fails the test too.
        Assert.Equal("tugofwool: Script line 1 (" + line + "): " + why + "\n", stderr);
        Assert.DoesNotContain("DUMP", stdout);
    }

    /// <summary>
    /// The type is refused with the same words as in a script, but the message names the option in
    /// place of a script line.
    /// </summary>
    [Fact]
    public void A_start_option_of_no_game_type_exits_2_with_its_message_on_standard_error()
    {
        using var exe = new Executable();
        var run = exe.Run("--headless", "--seconds", "1", "--data-dir", exe.DataDir, "--start", "BOGUS", "--offline");
        var (code, _, stderr) = run;
        ChildAssert.Exit(2, run);
        Assert.Equal("tugofwool: --start BOGUS: unknown game type \"BOGUS\" (NORMAL_1_PLAYER ... CRAZY_2_PLAYER)\n", stderr);
    }

    [SkippableFact]
    public void In_the_window_a_start_option_of_no_game_type_exits_2_with_its_message_on_standard_error()
    {
        // Declared before the Executable, so the display outlives it: using variables are disposed
        // in reverse order.
        using var display = new Rendering.ChildDisplay();
        using var exe = display.Serve(new Executable());
        var (code, stdout, stderr, _) = exe.RunMeasured("--seconds", "3", "--data-dir", exe.DataDir, "--start", "BOGUS", "--offline");
        Assert.True(code == 2, "exit " + code + "\n" + stdout + stderr);
        // The message must occur once, but other lines on standard error are allowed here, unlike
        // in the headless test.
        Assert.Single(stderr.Split('\n'), l => l == "tugofwool: --start BOGUS: unknown game type \"BOGUS\" (NORMAL_1_PLAYER ... CRAZY_2_PLAYER)");
    }

    /// <summary>
    /// Null removes DISPLAY from the child, ":" has no display number, and ":3917" is a number
    /// where no server is expected. All three must end in the same message.
    /// </summary>
    [SkippableTheory]
    [InlineData(null)]
    [InlineData(":")]
    [InlineData(":3917")]
    public void A_window_with_no_display_to_open_on_exits_1_with_one_clear_line(string? display)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "only Linux windows need a display server");
        using var exe = new Executable();
        exe.Environment["DISPLAY"] = display;
        // Removed as well, since the child would otherwise inherit the Wayland display of a
        // desktop session from the test process.
        exe.Environment["WAYLAND_DISPLAY"] = null;
        var (code, stdout, stderr) = exe.Run("--seconds", "1", "--data-dir", exe.DataDir, "--offline");
        Assert.True(code == 1, "exit " + code + "\n" + stdout + stderr);
        Assert.Equal("tugofwool: no display found; use --headless, or run under a virtual display (for example xvfb-run)\n", stderr);
    }

    /// <summary>
    /// Reading /dev/zero never ends, and opening a FIFO that has no writer blocks, so the kind of
    /// file must be checked before it is read. A run that hangs would end in a TimeoutException
    /// after 120 seconds.
    /// </summary>
    [SkippableTheory]
    [InlineData("--script", "/dev/zero", "a device")]
    [InlineData("--script", "fifo", "a FIFO")]
    [InlineData("--config", "/dev/zero", "a device")]
    [InlineData("--config", "fifo", "a FIFO")]
    public void A_device_or_fifo_named_as_an_input_file_is_refused_at_once(string option, string file, string what)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Linux devices and FIFOs");
        using var exe = new Executable();
        string path = file;
        // The word fifo is replaced by a pipe made in the run's own folder, which goes away with
        // it; /dev/zero is used as it is.
        if (file == "fifo")
        {
            path = Path.Combine(exe.Folder, "input.fifo");
            using var mk = System.Diagnostics.Process.Start("mkfifo", new[] { path })!;
            mk.WaitForExit();
        }

        var run = exe.Run("--headless", "--seconds", "0.2", "--data-dir", exe.DataDir, "--offline", option, path);
        var (code, stdout, stderr) = run;
        string refused = path + " is " + what + ", not a regular file";
        if (option == "--script")
        {
            ChildAssert.Exit(2, run);
            Assert.Equal("tugofwool: cannot read the script " + path + ": " + refused + "\n", stderr);
        }
        else
        {
            // A configuration that cannot be read leaves the defaults, as a missing one does.
            Assert.True(code == 0, "exit " + code + "\n" + stdout + stderr);
            Assert.Contains("[W] Configuration file " + path + " cannot be read (" + refused + "); using defaults\n", stdout);
        }
    }

    [Fact]
    public void Help_exits_0_with_the_usage()
    {
        using var exe = new Executable();
        var run = exe.Run("--help");
        var (code, stdout, stderr) = run;
        ChildAssert.Exit(0, run);
        Assert.Empty(stderr);
        Assert.Contains("--simulate N", stdout);
    }

    /// <summary>
    /// Each row gives the mode, the number of matches, the number of jobs, how the report begins
    /// and how many Homes it must count.
    /// </summary>
    [Theory]
    [InlineData("QUICKMATCH", "3", "2", "Quick Match: matches 3, ", 2)]
    // Every family, one match each, on three workers: the pieces are handed out longest first, not in report order.
    [InlineData(null, "1", "3", "Normal: matches 1, ", 4)]
    public void A_simulation_reports_the_same_matches_in_one_process_and_in_worker_processes(string? mode, string matches, string jobs, string first, int homes)
    {
        using var exe = new Executable();
        // Runs the simulation with the given number of jobs and returns the lines of its report
        // that must not vary. The fixed seed makes two reports comparable, and a null mode leaves
        // out --mode.
        string[] Report(string j)
        {
            var args = new List<string> { "--simulate", matches, "--seed", "7", "--offline", "--data-dir", exe.DataDir, "--jobs", j };
            if (mode is not null)
            {
                args.AddRange(new[] { "--mode", mode });
            }

            var (code, stdout, stderr) = exe.Run(args.ToArray());
            Assert.True(code == 0, "exit " + code + "\n" + stdout + stderr);
            Assert.Contains("Result: clean", stdout);
            // The heap and speed lines are measurements of the processes, not results of the matches.
            return Array.FindAll(stdout.Split('\n'), l => !l.StartsWith("Managed heap", StringComparison.Ordinal) && !l.StartsWith("Simulated ", StringComparison.Ordinal));
        }

        var one = Report("1");
        var many = Report(jobs);
        Assert.StartsWith(first, one[0]);
        // A missing line becomes an empty string, so the check below fails normally instead of on
        // a null. For 2 homes the line must end in "back to it after 2 of 2 Homes".
        string objects = Array.Find(one, l => l.StartsWith("Objects at home: ", StringComparison.Ordinal)) ?? string.Empty;
        Assert.EndsWith("back to it after " + homes + " of " + homes + " Homes", objects);
        // The lines are compared in order, so the workers' results must be put together in the
        // same order whichever of them finishes first.
        Assert.Equal(one, many);

        // Each piece played in a data folder of its own, gone afterwards; the profile in the data folder is not touched.
        Assert.Empty(Directory.GetFileSystemEntries(exe.DataDir));
    }

    [SkippableFact]
    public void A_window_run_applies_the_script_and_saves_the_screenshot()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        bool haveXvfb = Array.Exists((Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':'), p => File.Exists(Path.Combine(p, "xvfb-run")));
        // On CI a missing xvfb-run is a failure, so the window test cannot drop out there
        // unnoticed; elsewhere it is skipped.
        Assert.False(ci && !haveXvfb, "xvfb-run is required on CI");
        Skip.IfNot(haveXvfb, "xvfb-run is not installed");

        using var exe = new Executable();
        // The dump is due at 0.2, inside the run of 0.5 seconds, so its line shows that the script
        // is also played in a window.
        string script = exe.WriteFile("dump.txt", "0.2 dump\n");
        string shot = Path.Combine(exe.Folder, "shot.png");
        var (code, stdout, stderr) = exe.RunUnderXvfb("--screenshot", shot, "--seconds", "0.5", "--data-dir", exe.DataDir, "--script", script, "--offline");
        Assert.True(code == 0, "exit " + code + "\n" + stdout + stderr);
        Assert.Single(stdout.Split('\n'), l => l.StartsWith("DUMP {", StringComparison.Ordinal));
        var png = File.ReadAllBytes(shot);
        // The first four bytes of the PNG signature prove the file format only, not what the
        // picture shows.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }
}
