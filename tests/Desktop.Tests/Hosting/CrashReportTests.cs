/*
 * Starts the game as a child process, makes it fail in a chosen way, and checks the exit code, the
 * log file and standard error afterwards. Two tests run a copy of the build whose drawing library
 * is missing or refused by the loader; the others set an environment variable that makes the game
 * throw at a named point. Each test owns an Executable whose folder holds the copy, the data and
 * the log, so the log has to be read before that Executable is disposed.
 */
using TugOfWool.Engine.Hosting;

namespace TugOfWool.Desktop.Tests.Hosting;

/// <summary>
/// A run that dies leaves its reason and stack in the log file (each child has its own log folder), not only on
/// standard error, and exits with the crash code. The failures on purpose come from the game's crash test hook.
/// </summary>
[ParallelSafe]
public class CrashReportTests
{
    /// <summary>
    /// Chooses where the child fails. It is set only in the child's environment, so the test
    /// process and runs beside it are untouched.
    /// </summary>
    private const string HookVariable = "TOW_TEST_CRASH";

    [SkippableFact]
    public void A_build_without_its_drawing_library_names_it_and_where_it_looked_in_the_log()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the copied build leaves out the Linux library");
        using var exe = new Executable();
        var (command, folder, _) = CopyWithout(exe, "libraylib.so");
        // No display either: the library is what the player must hear about.
        exe.Environment["DISPLAY"] = null;

        // The command is passed explicitly, because a plain Run would start the intact build.
        var (code, stdout, stderr) = exe.RunGame(command, "--offline", "--data-dir", exe.DataDir);

        string log = ReadLog(exe);
        string why = Output(code, stdout, stderr, log);
        Assert.True(code == HostExitCodes.Crash, why);
        string headline = "[E] Cannot load the drawing library libraylib.so (looked for it in ";
        // StartsWith on the whole log, not on one of its lines, requires that nothing was logged
        // before this report.
        Assert.True(log.StartsWith(headline, StringComparison.Ordinal), why);
        string first = log.Split('\n')[0];
        Assert.True(first.Contains(folder, StringComparison.Ordinal) && first.EndsWith("and the system's library folders): no such file", StringComparison.Ordinal), why);
        Assert.True(HasStackLine(log, "LoadDrawingLibrary"), why);
        // Standard error carries the same text behind the program's name, so [4..] drops the four
        // characters of "[E] ".
        Assert.Contains("tugofwool: " + headline[4..], stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Here the library is present but needs a symbol version the system's libm lacks. The log must
    /// pass on the loader's reason and add both the glibc version needed and the one running.
    /// </summary>
    [SkippableFact]
    public void A_drawing_library_built_for_a_newer_glibc_says_which_glibc_the_game_needs()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "glibc is Linux's C library");
        string? running = NativeLoadFailure.RunningGlibcVersion();
        Skip.If(running is null, "this system's C library is not glibc");
        // An unset PATH gives one empty entry, which the length test drops.
        bool haveGcc = Array.Exists((Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':'), p => p.Length > 0 && File.Exists(Path.Combine(p, "gcc")));
        // With CI set to true a missing gcc fails the test, so it cannot be skipped there
        // unnoticed; elsewhere the next line skips it.
        Assert.False(Environment.GetEnvironmentVariable("CI") == "true" && !haveGcc, "gcc is required on CI (apt-get install gcc libc6-dev)");
        Skip.IfNot(haveGcc, "gcc is not installed (apt-get install gcc libc6-dev)");
        using var exe = new Executable();
        // The third value is the path the library was left out of. CopyWithout has created its
        // folder, so the built library can be copied straight there.
        var (command, _, placed) = CopyWithout(exe, "libraylib.so");
        // A stand-in built against a C library that claims a glibc no system has yet: the real loader refuses it
        // exactly as an old system refuses the shipped library's hypot@GLIBC_2.35.
        string built = BuildLibraryNeedingGlibc(exe, "2.99");
        File.Copy(built, placed);
        exe.Environment["DISPLAY"] = null;

        var (code, stdout, stderr) = exe.RunGame(command, "--offline", "--data-dir", exe.DataDir);

        string log = ReadLog(exe);
        string why = Output(code, stdout, stderr, log);
        Assert.True(code == HostExitCodes.Crash, why);
        string first = log.Split('\n')[0];
        Assert.True(first.StartsWith("[E] Cannot load the drawing library libraylib.so (looked for it in ", StringComparison.Ordinal), why);
        Assert.True(first.Contains("version `GLIBC_2.99' not found (required by " + placed + ")", StringComparison.Ordinal), why);
        // Where it looked is where the library was, not where its dependency was.
        string lookedIn = first[..first.IndexOf(" and the system's library folders): ", StringComparison.Ordinal)];
        // The 19 characters skipped are " (looked for it in " itself. A list such as "/a, /b" then
        // splits into two folders.
        var folders = lookedIn[(lookedIn.IndexOf(" (looked for it in ", StringComparison.Ordinal) + 19)..].Split(", ");
        // Between the closing "): " and the version complaint stands the path of the library that
        // lacks the version, the system's libm. Its folder must not turn up among the folders
        // searched.
        string dependency = first[(first.IndexOf("): ", StringComparison.Ordinal) + 3)..first.IndexOf(": version `GLIBC_2.99'", StringComparison.Ordinal)];
        Assert.True(folders.Contains(Path.GetDirectoryName(placed)) && !folders.Contains(Path.GetDirectoryName(dependency)), why);
        Assert.True(first.EndsWith(". Tug of Wool needs glibc 2.99 or newer; this system has glibc " + running, StringComparison.Ordinal), why);
        Assert.True(HasStackLine(log, "LoadDrawingLibrary"), why);
    }

    /// <summary>
    /// Each row gives the hook's point, the report's first line after "[E] ", and whether the
    /// start-up line was logged before the failure.
    /// </summary>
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
        // IndexOf compares whole lines, so the message has to end where the headline ends, with
        // the stack on the lines after it.
        int at = Array.IndexOf(lines, "[E] " + headline);
        Assert.True(at >= 0, why);
        // One report, whichever threads saw it go, and the start-up lines before it still there.
        Assert.True(lines.Count(l => l.StartsWith("[E] Fatal error", StringComparison.Ordinal)) == 1, why);
        // Comparing two booleans makes a start-up line that comes too early fail the
        // thread-at-start row, just as a missing one fails the other rows.
        Assert.True(afterStartUp == lines[..at].Any(l => l.StartsWith("[I] Tug of Wool ", StringComparison.Ordinal)), why);
        // Only the lines from the report on are searched, so a stack logged earlier cannot satisfy
        // the check.
        Assert.True(HasStackLine(string.Join('\n', lines[at..]), "CrashTestHook"), why);
        Assert.Contains("tugofwool: " + headline, stderr, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void An_exception_out_of_the_window_loop_closes_the_window_and_leaves_its_report_in_the_log()
    {
        using var exe = new Executable();
        exe.Environment[HookVariable] = "window";

        var (code, stdout, stderr) = exe.RunUnderXvfb("--seconds", "20", "--offline", "--data-dir", exe.DataDir);

        string log = ReadLog(exe);
        string why = Output(code, stdout, stderr, log);
        Assert.True(code == HostExitCodes.Crash, why);
        var lines = log.Split('\n');
        int at = Array.IndexOf(lines, "[E] Fatal error on the main thread: System.InvalidOperationException: Crash test: thrown on purpose (window)");
        // Above zero, not just found: at least one line must have been logged before the report.
        Assert.True(at > 0, why);
        Assert.True(HasStackLine(string.Join('\n', lines[at..]), "RunWindow"), why);
        // The window was up and drawing before it went.
        Assert.Contains(DesktopHost.FirstFrameMarker, stdout, StringComparison.Ordinal);
    }

    /// <summary>
    /// An unobserved task exception surfaces only once the task is collected, and it does not end
    /// the process, so the expected exit code is Ok.
    /// </summary>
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
        // IndexOf gives -1 for a missing line and the report's index is at least 0, so this one
        // comparison checks both presence and order.
        Assert.True(after > at, why);
    }

    /// <summary>A copy of the game (the build beside the tests, or the program <see cref="Executable.GameVariable"/> names) without <paramref name="left"/>.</summary>
    private static (string[] Command, string Folder, string LeftOut) CopyWithout(Executable exe, string left)
    {
        // OtherProgram throws when the variable names no file, so a wrong path ends the test here.
        string? other = Executable.OtherProgram;
        string source = other is null ? AppContext.BaseDirectory : Path.GetDirectoryName(other)!;
        string copy = Path.Combine(exe.Folder, "game");
        string? leftOut = null;
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            // Compares the bare file name, so a copy of the library in any subfolder is left out
            // too and none remains for the loader to find.
            if (Path.GetFileName(file) == left)
            {
                // The runtime's own folder for this system's library, where a stand-in would go.
                string at = Path.Combine(copy, Path.GetRelativePath(source, file));
                // The first match is taken and a later one under linux-x64 replaces it, because
                // the order of enumeration is not fixed. Of game/libraylib.so and
                // game/runtimes/linux-x64/native/libraylib.so the second is returned, whichever
                // comes first.
                if (leftOut is null || at.Contains("linux-x64", StringComparison.Ordinal))
                {
                    leftOut = at;
                }

                continue;
            }

            string target = Path.Combine(copy, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
            if (!OperatingSystem.IsWindows())
            {
                // Carries over the permission bits, execute included, as a published program is
                // started by its own path. Windows does not support the call.
                File.SetUnixFileMode(target, File.GetUnixFileMode(file));
            }
        }

        string[] command = other is null
            ? new[] { "dotnet", Path.Combine(copy, "tugofwool.dll") }
            : new[] { Path.Combine(copy, Path.GetFileName(other)) };
        // Without a match the copy would be a complete game, and the callers would be testing
        // nothing.
        Assert.True(leftOut is not null, "the build has no " + left);
        // The loop creates folders only for files it copies, so a folder that held just the
        // library would be missing.
        Directory.CreateDirectory(Path.GetDirectoryName(leftOut)!);
        return (command, copy, leftOut!);
    }

    /// <summary>
    /// A libraylib.so whose hypot comes from a link-time libm that defines it at GLIBC_<paramref name="version"/>;
    /// at run time the system's libm, which has no such version, is what the loader finds.
    /// </summary>
    private static string BuildLibraryNeedingGlibc(Executable exe, string version)
    {
        // The caller copies only libraylib.so out of this folder, so the false libm never lies
        // beside the game.
        string dir = Path.Combine(exe.Folder, "fake-libm");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "libm.c"), "double hypot(double a, double b) { return a + b; }\n");
        File.WriteAllText(Path.Combine(dir, "libm.map"), "GLIBC_" + version + " { global: hypot; local: *; };\n");
        File.WriteAllText(Path.Combine(dir, "raylib.c"), "double hypot(double, double);\ndouble InitWindowStandIn(double x) { return hypot(x, x); }\n");
        // Built first, as the next command links against it. The soname is what the linker records
        // as the dependency, so at run time the loader looks up libm.so.6 by name and finds the
        // system's.
        Gcc(dir, "-shared", "-fPIC", "-Wl,-soname,libm.so.6", "-Wl,--version-script=libm.map", "-o", "libm.so.6", "libm.c");
        Gcc(dir, "-shared", "-fPIC", "-o", "libraylib.so", "raylib.c", "-L.", "-l:libm.so.6");
        return Path.Combine(dir, "libraylib.so");
    }

    private static void Gcc(string dir, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo("gcc") { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var gcc = System.Diagnostics.Process.Start(start)!;
        // Standard output drains on a task while standard error is read here, so neither pipe can
        // fill up and stall gcc.
        var stdout = gcc.StandardOutput.ReadToEndAsync();
        string stderr = gcc.StandardError.ReadToEnd();
        Assert.True(gcc.WaitForExit(TimeSpan.FromSeconds(60)), "gcc did not finish");
        Assert.True(gcc.ExitCode == 0, "gcc " + string.Join(' ', args) + " failed:\n" + stdout.GetAwaiter().GetResult() + stderr);
    }

    /// <summary>
    /// Launch points XDG_STATE_HOME at the state folder, which is where the log ends up. A missing
    /// log reads as empty, so the caller's check fails with the run's output instead of a file
    /// error.
    /// </summary>
    private static string ReadLog(Executable exe)
    {
        string path = Path.Combine(exe.Folder, "state", "TugOfWool", "tugofwool.log");
        return File.Exists(path) ? File.ReadAllText(path) : string.Empty;
    }

    /// <summary>A frame of the stack in a method whose name holds <paramref name="method"/>.</summary>
    private static bool HasStackLine(string text, string method) =>
        text.Split('\n').Any(l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) && l.Contains(method, StringComparison.Ordinal));

    /// <summary>
    /// Gathers all that is known of the run into the failure message, since its folder is deleted
    /// when the test ends.
    /// </summary>
    private static string Output(int code, string stdout, string stderr, string log) =>
        "exit code " + code + "\n--- log:\n" + log + "\n--- stdout:\n" + stdout + "\n--- stderr:\n" + stderr;
}
