using System.Text.Json;

namespace TugOfWool.Desktop.Tests.Hosting;

public class ExecutableTests
{
    private static readonly string[] Levels = { "[E] ", "[W] ", "[I] " };

    [Fact]
    public void A_headless_run_prints_the_log_and_exactly_one_dump_line_and_repeats_to_the_bit()
    {
        using var exe = new Executable();
        string script = exe.WriteFile("dump.txt", "# one dump half-way\n0.5 dump\n");
        string[] args = { "--headless", "--seconds", "1", "--data-dir", exe.DataDir, "--script", script, "--offline" };
        var (code, stdout, stderr) = exe.Run(args);
        Assert.True(code == 0, "exit " + code + "\n" + stdout + stderr);

        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var dump = Assert.Single(lines, l => l.StartsWith("DUMP {", StringComparison.Ordinal));
        using (var doc = JsonDocument.Parse(dump["DUMP ".Length..]))
        {
            Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        }

        foreach (var line in lines)
        {
            Assert.True(line == dump || Array.Exists(Levels, p => line.StartsWith(p, StringComparison.Ordinal)), "unexpected output line: " + line);
        }

        Assert.True(Directory.Exists(exe.DataDir));
        Assert.Equal(stdout, exe.Run(args).Stdout);
    }

    [Fact]
    public void A_malformed_script_exits_2_naming_the_line()
    {
        using var exe = new Executable();
        string script = exe.WriteFile("bad.txt", "0 dump\n1 jump high\n");
        var (code, stdout, stderr) = exe.Run("--headless", "--data-dir", exe.DataDir, "--script", script);
        Assert.Equal(2, code);
        Assert.DoesNotContain("DUMP", stdout);
        Assert.Contains("line 2: unknown verb \"jump\"", stderr);
    }

    [Fact]
    public void A_missing_script_and_a_bad_option_exit_2_with_a_message()
    {
        using var exe = new Executable();
        var (code, _, stderr) = exe.Run("--headless", "--data-dir", exe.DataDir, "--script", Path.Combine(exe.Folder, "none.txt"));
        Assert.Equal(2, code);
        Assert.Contains("cannot read the script", stderr);

        var (badCode, badOut, badErr) = exe.Run("--headless", "--fps", "fast");
        Assert.Equal(2, badCode);
        Assert.Empty(badOut);
        Assert.Equal("tugofwool: --fps: \"fast\" is not a frame rate from 1 to 1000\nsee --help\n", badErr);
    }

    [Fact]
    public void A_click_that_finds_no_button_logs_an_error_and_exits_2()
    {
        using var exe = new Executable();
        string script = exe.WriteFile("click.txt", "0.1 click OnNoSuchHandler\n0.5 dump\n");
        var (code, stdout, _) = exe.Run("--headless", "--seconds", "1", "--data-dir", exe.DataDir, "--script", script, "--offline");
        Assert.Equal(2, code);
        Assert.Contains("[E] Script line 1 (0.1 click OnNoSuchHandler): no active button is bound to OnNoSuchHandler\n", stdout);
        Assert.DoesNotContain("DUMP", stdout);
    }

    [Fact]
    public void Help_exits_0_with_the_usage()
    {
        using var exe = new Executable();
        var (code, stdout, stderr) = exe.Run("--help");
        Assert.Equal(0, code);
        Assert.Empty(stderr);
        Assert.Contains("--simulate N", stdout);
    }

    [SkippableFact]
    public void A_window_run_applies_the_script_and_saves_the_screenshot()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        bool haveXvfb = Array.Exists((Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':'), p => File.Exists(Path.Combine(p, "xvfb-run")));
        Assert.False(ci && !haveXvfb, "xvfb-run is required on CI");
        Skip.IfNot(haveXvfb, "xvfb-run is not installed");

        using var exe = new Executable();
        string script = exe.WriteFile("dump.txt", "0.2 dump\n");
        string shot = Path.Combine(exe.Folder, "shot.png");
        var (code, stdout, stderr) = exe.RunUnderXvfb("--screenshot", shot, "--seconds", "0.5", "--data-dir", exe.DataDir, "--script", script, "--offline");
        Assert.True(code == 0, "exit " + code + "\n" + stdout + stderr);
        Assert.Single(stdout.Split('\n'), l => l.StartsWith("DUMP {", StringComparison.Ordinal));
        var png = File.ReadAllBytes(shot);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }
}
