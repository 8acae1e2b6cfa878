using System.Globalization;
using TugOfWool.Desktop.Tests.Hosting;
using TugOfWool.Desktop.Tests.Rendering;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>
/// Pictures from a server, in the real window: every colour type and format is drawn, a size bomb is refused with
/// one line and costs no memory, damaged ones are plain tiles, and none of them takes the game down.
/// </summary>
[ParallelSafe]
public sealed class ServerPictureWindowTests : IClassFixture<ChildDisplay>
{
    // The game at rest on the home screen stays well under this; a decoded bomb is gigabytes.
    private const long MaxPeakKiB = 450 * 1024;

    private readonly ChildDisplay _display;

    public ServerPictureWindowTests(ChildDisplay display)
    {
        _display = display;
    }

    public static TheoryData<string> Pictures()
    {
        var data = new TheoryData<string>();
        foreach (var name in TestPictures.All)
        {
            data.Add(name);
        }

        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Pictures))]
    public void A_server_picture_of_any_kind_is_shown_or_refused_and_never_crashes_the_window(string picture)
    {
        _display.Require();
        using var server = new PictureServer(_ => picture);
        using var exe = _display.Serve(new Executable());
        string shot = Path.Combine(exe.Folder, "shot.png");

        // The home card shows the app's icon at once; the banner arrives about 3.5 s in.
        var (code, stdout, stderr, peak) = exe.RunMeasured(
            "--screenshot", shot, "--seconds", "5.5", "--data-dir", exe.DataDir, "--config", exe.WriteFile("config.json", server.ConfigJson));

        string log = stdout + "\n" + Tail(stderr);
        Assert.True(code == 0, picture + ": exit " + code + "\n" + log);
        Assert.Contains("[I] Showad Image Complete", stdout);
        Assert.Contains(picture, server.Served);
        Assert.True(peak < MaxPeakKiB, picture + ": peak resident memory " + (peak / 1024) + " MiB");

        var lines = stdout.Split('\n');
        var refused = Array.FindAll(lines, l => l.StartsWith("[W] Picture ", StringComparison.Ordinal) && l.Contains(" refused: ", StringComparison.Ordinal));
        if (picture == "bomb.png")
        {
            // One line each time it arrived (as the icon and as each advert's picture), said on arrival, never again on drawing.
            Assert.Contains(refused, l => l.StartsWith("[W] Picture icon:1 refused: it is 16384x16384, larger than 2048x2048", StringComparison.Ordinal));
            Assert.Contains(refused, l => l.StartsWith("[W] Picture ad:picture-banner refused: it is 16384x16384", StringComparison.Ordinal));
            Assert.InRange(refused.Length, 2, server.Served.Count);
            return;
        }

        if (picture == "not-a-picture.png")
        {
            Assert.Contains(refused, l => l.StartsWith("[W] Picture icon:1 refused: it is not a PNG or JPEG picture", StringComparison.Ordinal));
            return;
        }

        Assert.Empty(refused);
        if (Array.IndexOf(TestPictures.Good, picture) >= 0 && !picture.StartsWith("grey", StringComparison.Ordinal))
        {
            // The icon on the home card and the banner both show the picture's colour.
            var c = TestPictures.Colour;
            var image = Screenshot.Load(shot);
            int seen = image.Count(image.Whole, p => Colours.Near(p, c.R, c.G, c.B, 24));
            Assert.True(seen > 2000, picture + ": only " + seen + " pixels of the picture's colour on screen");
        }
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
            script.Add(Time(t) + " start NORMAL_1_PLAYER");
            script.Add(Time(t + 14) + " key Escape");
            script.Add(Time(t + 15) + " click OnHome");
            script.Add(Time(t + 17) + " key Escape");
        }

        string shot = Path.Combine(exe.Folder, "soak.png");
        var (code, stdout, stderr, peak) = exe.RunMeasured(
            "--screenshot", shot, "--seconds", Time(seconds), "--data-dir", exe.DataDir,
            "--config", exe.WriteFile("config.json", server.ConfigJson), "--script", exe.WriteFile("soak.txt", string.Join("\n", script) + "\n"));

        Assert.True(code == 0, "exit " + code + "\n" + stdout + "\n" + Tail(stderr));
        int rounds = script.Count / 4;
        int shown = stdout.Split('\n').Count(l => l == "[I] Interstitial ad logged impression.");
        Assert.True(shown >= rounds - 1, shown + " interstitials shown in " + rounds + " rounds\n" + stdout);
        var served = server.Served;
        Assert.True(served.Distinct().Count() >= Math.Min(kinds.Length, (int)(seconds / 18) + 2), "served only " + string.Join(", ", served));
        Assert.True(peak < MaxPeakKiB, "peak resident memory " + (peak / 1024) + " MiB over " + seconds + " s");

        // Reported for the record: the peak and what was served.
        Console.WriteLine("Picture soak: " + seconds + " s, " + rounds + " rounds, " + shown + " interstitials shown, " + served.Count + " pictures (" + string.Join(", ", served) + "), peak resident " + (peak / 1024) + " MiB");
    }

    private static string Time(double t) => t.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Tail(string text) => text.Length <= 4000 ? text : text[^4000..];
}
