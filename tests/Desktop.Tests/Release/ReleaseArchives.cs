using System.Diagnostics;

namespace TugOfWool.Desktop.Tests.Release;

/// <summary>
/// Runs the packaging command once for all the release tests: every archive (about half a minute here), into a
/// temporary folder. A failed run is kept as the reason each test fails with.
/// </summary>
public sealed class ReleaseArchives : IDisposable
{
    public const string Collection = "Release archives";
    public const string Version = "9.8.7-test";

    public ReleaseArchives()
    {
        Folder = Path.Combine(Path.GetTempPath(), "tow-release-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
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

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            process.Kill(entireProcessTree: true);
            Problem = "the packaging command did not end within 10 minutes";
            return;
        }

        Output = stdout.Result + stderr.Result;
        if (process.ExitCode != 0)
        {
            Problem = "the packaging command failed with " + process.ExitCode + ":\n" + Output;
        }
    }

    public string Folder { get; }

    public string Output { get; } = string.Empty;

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
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }
}
