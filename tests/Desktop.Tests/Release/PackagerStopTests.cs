/*
 * Starts the packaging tool on a win-x64 build, sends it a terminate signal once building has
 * begun, and checks that it shuts down in order. The signal must wait until the build folder
 * exists, otherwise there would be no build to end and no folder to clean up. The leftover checks
 * come after the exit and the closing of the output, when nothing can still be writing.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using TugOfWool.Desktop.Tests.Hosting;

namespace TugOfWool.Desktop.Tests.Release;

/// <summary>The packaging command stopped in the middle of a build ends that build and leaves no build folder behind.</summary>
[ParallelSafe]
public sealed class PackagerStopTests : IDisposable
{
    private const int SigTerm = 15;
    private readonly string _temp = Directory.CreateTempSubdirectory("tow-package-stop-").FullName;

    [Fact]
    public void A_packager_told_to_stop_mid_build_ends_the_build_and_removes_its_build_folder()
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { ReleaseArchives.ToolPath, "--version", ReleaseArchives.Version, "--rid", "win-x64", "--output", Path.Combine(_temp, "out") })
        {
            start.ArgumentList.Add(a);
        }

        start.Environment.Remove("MSBUILDDISABLENODEREUSE");
        start.Environment["MSBUILDENSURESTDOUTFORTASKPROCESSES"] = "1";
        // .NET takes its temporary folder from TMPDIR on Unix, so the search patterns below see
        // this run's folders and no other run's.
        start.Environment["TMPDIR"] = _temp;
        using var process = Process.Start(start)!;
        var output = new ChildOutput(process);

        // The build is under way once it has written into the private build folder.
        var clock = Stopwatch.StartNew();
        while (!Directory.EnumerateDirectories(_temp, "tugofwool-package-*").Any(w => Directory.Exists(Path.Combine(w, "build"))))
        {
            // An early exit fails here at once with the tool's output, instead of polling for the
            // full three minutes.
            Assert.True(!process.HasExited && clock.Elapsed < TimeSpan.FromMinutes(3), "the build did not start:\n" + output.Text);
            Thread.Sleep(50);
        }

        Assert.Equal(0, Kill(process.Id, SigTerm));
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)), "the packager did not stop:\n" + output.Text);
        // Its build went with it: nothing is left holding its output.
        Assert.True(output.WaitForClose(TimeSpan.FromSeconds(30)), "still held by:\n" + string.Join("\n", output.Holders()));
        // A process ended by the signal itself would report 143 (128 + 15), so 130 shows that the
        // tool handled the signal and chose its own exit code.
        Assert.True(process.ExitCode == 130, "exit " + process.ExitCode + ":\n" + output.Text);
        Assert.Contains("package: stopped", output.Text, StringComparison.Ordinal);
        Assert.Empty(Directory.EnumerateDirectories(_temp, "tugofwool-package-*"));
        Assert.False(File.Exists(Path.Combine(_temp, "out", "TugOfWool-" + ReleaseArchives.Version + "-win-x64.zip")));
    }

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
