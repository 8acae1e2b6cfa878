using System.IO.Compression;
using System.Text.Json;
using TugOfWool.Tests.Shared;

namespace TugOfWool.Desktop.Tests.Release;

/// <summary>
/// The Windows archive run under Wine on a virtual display: it draws the home screen and keeps its settings
/// in the prefix's roaming app data across two starts. Skips where Wine is missing (fails on CI, which installs it).
/// </summary>
[Collection(ReleaseArchives.Collection)]
public sealed class WineRunTests
{
    private readonly ReleaseArchives _archives;

    public WineRunTests(ReleaseArchives archives)
    {
        _archives = archives;
    }

    /// <summary>
    /// Looks for a file named wine in each folder of PATH, split at the Unix separator; empty
    /// entries are passed over, and an unset PATH gives false.
    /// </summary>
    private static bool HaveWine => Array.Exists((Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':'), p => p.Length > 0 && File.Exists(Path.Combine(p, "wine")));

    [SkippableFact]
    public void The_windows_archive_plays_under_wine_and_keeps_its_settings_in_roaming_app_data()
    {
        Needs.That(HaveWine, "Wine is not installed (apt-get install wine64 wine): the Windows archive cannot be started here");
        Window.WindowRun.RequireDisplay();
        _archives.Require();
        string folder = Path.Combine(_archives.Folder, "wine-" + Guid.NewGuid().ToString("N"));
        ZipFile.ExtractToDirectory(_archives.Archive("win-x64"), folder);
        string exe = Path.Combine(folder, "TugOfWool-" + ReleaseArchives.Version + "-win-x64", "tugofwool.exe");
        string prefix = Path.Combine(folder, "prefix");
        try
        {
            PlayTwice(folder, prefix, exe);
        }
        finally
        {
            StopWineServer(folder, prefix);
        }
    }

    private static void PlayTwice(string folder, string prefix, string exe)
    {
        File.WriteAllText(Path.Combine(folder, "first.txt"), "0.3 click OnClickSetting\n0.6 slider musicSlider 0.25\n");
        File.WriteAllText(Path.Combine(folder, "second.txt"), "0.5 dump\n");

        var first = RunUnderWine(folder, prefix, exe, "first");
        Assert.True(first.Code == 0, first.Output);
        Assert.Contains("[I] Tug of Wool " + ReleaseArchives.Version + " on Windows", first.Output, StringComparison.Ordinal);

        // The mouse buttons come from the wrapped window procedure, so a click between two frames is not lost.
        Assert.Contains("[I] Input: window events hooked (mouse) through the window procedure", first.Output, StringComparison.Ordinal);
        string roaming = Path.Combine(Directory.GetDirectories(Path.Combine(prefix, "drive_c", "users")).Single(d => Path.GetFileName(d) != "Public"), "AppData");
        string settings = Path.Combine(roaming, "Roaming", "TugOfWool", "settings.json");
        Assert.True(File.Exists(settings), "no settings under the prefix's AppData\\Roaming\\TugOfWool:\n" + first.Output);
        Assert.True(File.Exists(Path.Combine(roaming, "Local", "TugOfWool", "Logs", "tugofwool.log")));

        var second = RunUnderWine(folder, prefix, exe, "second");
        Assert.True(second.Code == 0, second.Output);
        string dump = second.Output.Split('\n').Single(l => l.StartsWith("DUMP ", StringComparison.Ordinal))["DUMP ".Length..];
        using var state = JsonDocument.Parse(dump);
        Assert.Equal(0.25, state.RootElement.GetProperty("settings").GetProperty("MUSIC").GetDouble(), 3);
    }

    private static (int Code, string Output) RunUnderWine(string folder, string prefix, string exe, string name)
    {
        string shot = Path.Combine(folder, name + ".png");
        using var display = new Rendering.ChildDisplay();
        display.Require();
        Directory.CreateDirectory(WineTemp(folder));
        var result = ReleaseArchiveTests.Run("env", folder, null, "DISPLAY=" + display.Display, "WINEPREFIX=" + prefix, "WINEDEBUG=-all", "TMPDIR=" + WineTemp(folder),
            // Wine needs this; Windows itself does not.
            "DOTNET_EnableWriteXorExecute=0",
            "wine", exe, "--screenshot", WinePath(shot), "--seconds", "1.5", "--script", WinePath(Path.Combine(folder, name + ".txt")));
        Assert.True(new FileInfo(shot).Length > 10_000, "no screenshot from the " + name + " start:\n" + result.Output);
        return result;
    }

    /// <summary>Ends the prefix's wineserver and removes the private temporary folder where it kept its socket.</summary>
    private static void StopWineServer(string folder, string prefix)
    {
        if (Directory.Exists(prefix))
        {
            ReleaseArchiveTests.Run("env", folder, null, "WINEPREFIX=" + prefix, "TMPDIR=" + WineTemp(folder), "wineserver", "-k");
            ReleaseArchiveTests.Run("env", folder, null, "WINEPREFIX=" + prefix, "TMPDIR=" + WineTemp(folder), "wineserver", "-w");
        }

        if (Directory.Exists(WineTemp(folder)))
        {
            Directory.Delete(WineTemp(folder), recursive: true);
        }
    }

    /// <summary>Wine makes its server's socket folder in TMPDIR and leaves it there: give it one of the test's own.</summary>
    private static string WineTemp(string folder) => Path.Combine(folder, "tmp");

    /// <summary>Wine's Z: drive is the root of the Unix file system.</summary>
    private static string WinePath(string path) => "Z:" + path.Replace('/', '\\');
}
