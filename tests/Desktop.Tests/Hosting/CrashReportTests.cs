using TugOfWool.Engine.Hosting;

namespace TugOfWool.Desktop.Tests.Hosting;

/// <summary>
/// A run that dies leaves its reason and stack in the log file (each child has its own log folder), not only on
/// standard error, and exits with the crash code. The failures on purpose come from the game's crash test hook.
/// </summary>
[ParallelSafe]
public class CrashReportTests
{
    private const string HookVariable = "TOW_TEST_CRASH";

    [SkippableFact]
    public void A_build_without_its_drawing_library_names_it_and_where_it_looked_in_the_log()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the copied build leaves out the Linux library");
        using var exe = new Executable();
        var (command, folder) = CopyWithout(exe, "libraylib.so");
        // No display either: the library is what the player must hear about.
        exe.Environment["DISPLAY"] = null;

        var (code, stdout, stderr) = exe.RunGame(command, "--offline", "--data-dir", exe.DataDir);

        string log = ReadLog(exe);
        string why = Output(code, stdout, stderr, log);
        Assert.True(code == HostExitCodes.Crash, why);
        string headline = "[E] Cannot load the drawing library libraylib.so (looked for it in ";
        Assert.True(log.StartsWith(headline, StringComparison.Ordinal), why);
        string first = log.Split('\n')[0];
        Assert.True(first.Contains(folder, StringComparison.Ordinal) && first.EndsWith("and the system's library folders): no such file", StringComparison.Ordinal), why);
        Assert.True(HasStackLine(log, "LoadDrawingLibrary"), why);
        Assert.Contains("tugofwool: " + headline[4..], stderr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("thread-at-start", "Fatal error on thread \"crash-test\": System.InvalidOperationException: Crash test: thrown on purpose (thread-at-start)", false)]
    [InlineData("thread", "Fatal error on thread \"crash-test\": System.InvalidOperationException: Crash test: thrown on purpose (thread)", true)]
    [InlineData("log-sink", "Fatal error on thread \"crash-test\": System.IO.IOException: Crash test: thrown on purpose (inside the log writer)", true)]
    [InlineData("main", "Fatal error on the main thread: System.InvalidOperationException: Crash test: thrown on purpose (main)", true)]
    public void An_exception_that_escapes_leaves_its_message_and_stack_in_the_log_and_exits_with_the_crash_code(string point, string headline, bool afterStartUp)
    {
        using var exe = new Executable();
        exe.Environment[HookVariable] = point;

        var (code, stdout, stderr) = exe.Run("--headless", "--seconds", "5", "--offline", "--data-dir", exe.DataDir);

        string log = ReadLog(exe);
        string why = Output(code, stdout, stderr, log);
        Assert.True(code == HostExitCodes.Crash, why);
        var lines = log.Split('\n');
        int at = Array.IndexOf(lines, "[E] " + headline);
        Assert.True(at >= 0, why);
        // One report, whichever threads saw it go, and the start-up lines before it still there.
        Assert.True(lines.Count(l => l.StartsWith("[E] Fatal error", StringComparison.Ordinal)) == 1, why);
        Assert.True(afterStartUp == lines[..at].Any(l => l.StartsWith("[I] Tug of Wool ", StringComparison.Ordinal)), why);
        Assert.True(HasStackLine(string.Join('\n', lines[at..]), "CrashTestHook"), why);
        Assert.Contains("tugofwool: " + headline, stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failed_task_nobody_waited_for_is_logged_with_its_stack_and_the_run_goes_on()
    {
        using var exe = new Executable();
        exe.Environment[HookVariable] = "task";

        var (code, stdout, stderr) = exe.Run("--headless", "--seconds", "5", "--offline", "--data-dir", exe.DataDir);

        string log = ReadLog(exe);
        string why = Output(code, stdout, stderr, log);
        Assert.True(code == HostExitCodes.Ok, why);
        var lines = log.Split('\n');
        int at = Array.FindIndex(lines, l => l.StartsWith("[E] Unobserved task exception: ", StringComparison.Ordinal));
        Assert.True(at >= 0, why);
        Assert.True(HasStackLine(string.Join('\n', lines[at..]), "CrashTestHook"), why);
        // The game's own lines after it follow it rather than overwrite it.
        int after = Array.IndexOf(lines, "[I] Crash test: the failed task was collected");
        Assert.True(after > at, why);
    }

    /// <summary>A copy of the game (the build beside the tests, or the program <see cref="Executable.GameVariable"/> names) without <paramref name="left"/>.</summary>
    private static (string[] Command, string Folder) CopyWithout(Executable exe, string left)
    {
        string? other = Executable.OtherProgram;
        string source = other is null ? AppContext.BaseDirectory : Path.GetDirectoryName(other)!;
        string copy = Path.Combine(exe.Folder, "game");
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            if (Path.GetFileName(file) == left)
            {
                continue;
            }

            string target = Path.Combine(copy, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(target, File.GetUnixFileMode(file));
            }
        }

        string[] command = other is null
            ? new[] { "dotnet", Path.Combine(copy, "tugofwool.dll") }
            : new[] { Path.Combine(copy, Path.GetFileName(other)) };
        return (command, copy);
    }

    private static string ReadLog(Executable exe)
    {
        string path = Path.Combine(exe.Folder, "state", "TugOfWool", "tugofwool.log");
        return File.Exists(path) ? File.ReadAllText(path) : string.Empty;
    }

    /// <summary>A frame of the stack in a method whose name holds <paramref name="method"/>.</summary>
    private static bool HasStackLine(string text, string method) =>
        text.Split('\n').Any(l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) && l.Contains(method, StringComparison.Ordinal));

    private static string Output(int code, string stdout, string stderr, string log) =>
        "exit code " + code + "\n--- log:\n" + log + "\n--- stdout:\n" + stdout + "\n--- stderr:\n" + stderr;
}
