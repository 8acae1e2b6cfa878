using System.Diagnostics;
using TugOfWool.Desktop.Tests.Hosting;

namespace TugOfWool.Desktop.Tests.Release;

/// <summary>
/// Runs the packaging command once for all the release tests: every archive (about half a minute here), into a
/// temporary folder. A failed run is kept as the reason each test fails with.
/// </summary>
public sealed class ReleaseArchives : IDisposable
{
    public const string Collection = "Release archives";
    public const string Version = "9.8.7-test";

    /// <summary>How long the run may go on after its last archive is written before it counts as hanging.</summary>
    public static readonly TimeSpan Linger = TimeSpan.FromMinutes(1);

    public ReleaseArchives()
    {
        Folder = Path.Combine(Path.GetTempPath(), "tow-release-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Temp = Directory.CreateTempSubdirectory("tow-release-tmp-").FullName;
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { ToolPath, "--version", Version, "--output", Folder })
        {
            start.ArgumentList.Add(a);
        }

        // As a newcomer's `dotnet test` runs it: MSBuild node reuse on (some machines turn it off, which hides
        // worker nodes that outlive the build) and the variable `dotnet test` sets that makes them hold our pipes.
        start.Environment.Remove("MSBUILDDISABLENODEREUSE");
        start.Environment.Remove("DOTNET_CLI_USE_MSBUILD_SERVER");
        start.Environment["MSBUILDENSURESTDOUTFORTASKPROCESSES"] = "1";
        // A private temporary folder, to see that the run leaves nothing behind in it.
        start.Environment["TMPDIR"] = Temp;

        using var process = Process.Start(start)!;
        var output = new ChildOutput(process);
        if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            process.Kill(entireProcessTree: true);
            Problem = "the packaging command did not end within 10 minutes:\n" + output.Text;
            return;
        }

        // Its output ends when the last holder of its pipes lets go; a little past the allowed linger is enough to tell.
        var lastArchive = Directory.GetFiles(Folder).Select(File.GetLastWriteTimeUtc).DefaultIfEmpty(DateTime.UtcNow).Max();
        if (output.WaitForClose(Linger + TimeSpan.FromSeconds(15)))
        {
            OutputEndedAfterArchives = DateTime.UtcNow - lastArchive;
        }
        else
        {
            PipeHolders = output.Holders();
        }

        Output = output.Text;
        if (process.ExitCode != 0)
        {
            Problem = "the packaging command failed with " + process.ExitCode + ":\n" + Output;
        }

        LeftInTemp = Directory.EnumerateFileSystemEntries(Temp, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(Temp, p)).Order(StringComparer.Ordinal).ToList();
    }

    public string Folder { get; }

    /// <summary>The packaging command's own temporary folder (its TMPDIR).</summary>
    public string Temp { get; }

    public string Output { get; } = string.Empty;

    /// <summary>From the last archive written to the end of the command's output; null while it was still held open.</summary>
    public TimeSpan? OutputEndedAfterArchives { get; }

    /// <summary>Who still held the command's output when the fixture stopped waiting for it.</summary>
    public IReadOnlyList<string> PipeHolders { get; } = [];

    /// <summary>What the run left in its temporary folder, relative to it.</summary>
    public IReadOnlyList<string> LeftInTemp { get; } = [];

    public string? Problem { get; }

    /// <summary>The packaging tool, built beside the tests (Release or Debug, as they are).</summary>
    public static string ToolPath
    {
        get
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string tfm = here.Name;
            string config = here.Parent!.Name;
            string root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
            return Path.Combine(root, "tools", "Package", "bin", config, tfm, "TugOfWool.Package.dll");
        }
    }

    public string Archive(string rid) => Path.Combine(Folder, "TugOfWool-" + Version + "-" + rid + (rid.StartsWith("linux", StringComparison.Ordinal) ? ".tar.gz" : ".zip"));

    public void Require() => Assert.True(Problem is null, Problem);

    public void Dispose()
    {
        foreach (string folder in new[] { Folder, Temp })
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("could not remove " + folder + ": " + e.Message);
            }
        }
    }
}
