using System.Globalization;
using TugOfWool.Desktop.Tests.Hosting;
using TugOfWool.Desktop.Tests.Rendering;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>Pictures from a server over a long window run: a class of its own, so it runs beside the one picture a run tests.</summary>
[ParallelSafe]
public sealed class ServerPictureSoakTests : IClassFixture<ChildDisplay>
{
    private readonly ChildDisplay _display;

    public ServerPictureSoakTests(ChildDisplay display)
    {
        _display = display;
    }

    /// <summary>
    /// A long window run in which every advert brings the next kind of picture, good and bad in turn, while matches
    /// are played and left: no crash, and memory stays bounded. TOW_PICTURE_SOAK_SECONDS lengthens it.
    /// </summary>
    [SkippableFact]
    public void A_long_run_through_every_kind_of_server_picture_stays_up_with_bounded_memory()
    {
        _display.Require();
        // The bad ones first: the icon and the first adverts take five pictures in the first seconds.
        var kinds = TestPictures.Bad.Concat(TestPictures.Good).ToArray();
        using var server = new PictureServer(n => kinds[n % kinds.Length]);
        using var exe = _display.Serve(new Executable());
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("TOW_PICTURE_SOAK_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) ? s : 40;

        // Each round: a match, the pause panel, Home (which shows the interstitial loaded meanwhile), then its close.
        var script = new List<string>();
        for (double t = 1; t + 18 <= seconds; t += 18)
        {
            script.Add(ServerPictureWindowTests.Time(t) + " start NORMAL_1_PLAYER");
            script.Add(ServerPictureWindowTests.Time(t + 14) + " key Escape");
            script.Add(ServerPictureWindowTests.Time(t + 15) + " click OnHome");
            script.Add(ServerPictureWindowTests.Time(t + 17) + " key Escape");
        }

        string shot = Path.Combine(exe.Folder, "soak.png");
        var (code, stdout, stderr, peak) = exe.RunMeasured(
            "--screenshot", shot, "--seconds", ServerPictureWindowTests.Time(seconds), "--data-dir", exe.DataDir,
            "--config", exe.WriteFile("config.json", server.ConfigJson), "--script", exe.WriteFile("soak.txt", string.Join("\n", script) + "\n"));

        Assert.True(code == 0, "exit " + code + "\n" + stdout + "\n" + ServerPictureWindowTests.Tail(stderr));
        int rounds = script.Count / 4;
        int shown = stdout.Split('\n').Count(l => l == "[I] Interstitial ad logged impression.");
        Assert.True(shown >= rounds - 1, shown + " interstitials shown in " + rounds + " rounds\n" + stdout);
        var served = server.Served;
        Assert.True(served.Distinct().Count() >= Math.Min(kinds.Length, (int)(seconds / 18) + 2), "served only " + string.Join(", ", served));
        Assert.True(peak < ServerPictureWindowTests.MaxPeakKiB, "peak resident memory " + (peak / 1024) + " MiB over " + seconds + " s");

        // Reported for the record: the peak and what was served.
        Console.WriteLine("Picture soak: " + seconds + " s, " + rounds + " rounds, " + shown + " interstitials shown, " + served.Count + " pictures (" + string.Join(", ", served) + "), peak resident " + (peak / 1024) + " MiB");
    }
}
