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
    internal const long MaxPeakKiB = 450 * 1024;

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

    internal static string Time(double t) => t.ToString("0.###", CultureInfo.InvariantCulture);

    internal static string Tail(string text) => text.Length <= 4000 ? text : text[^4000..];
}
