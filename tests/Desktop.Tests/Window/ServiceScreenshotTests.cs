using TugOfWool.Desktop.Tests.Hosting;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>
/// The services as a player sees them, against the bundled promotion server: the banner at the top, an
/// interstitial on the way home, the promotion card playing its video and the share dialog.
/// </summary>
[ParallelSafe]
public sealed class ServiceScreenshotTests : IClassFixture<PromoServerFixture>
{
    // Canvas units (1080 × 1920, y up). The banner is 150 high at the top; the opponent's strip is 180 high and its
    // life bar sits 770 from the strip's left edge (12 in), 28 below the strip's middle.
    private const float BannerHeight = 150f;
    private const float StripHeight = 180f;
    private const float LifeBarX = 12f + 770f;

    private readonly PromoServerFixture _server;

    public ServiceScreenshotTests(PromoServerFixture server)
    {
        _server = server;
    }

    [SkippableFact]
    public void The_banner_sits_at_the_very_top_and_the_opponents_strip_stays_in_sight_below_it()
    {
        WindowRun.RequireDisplay();
        using var exe = new Executable();
        var run = WindowRun.Take(exe, "banner", 7, _server.ConfigJson, new[] { "4.3 lane bottom 3" }, "--start", "NORMAL_1_PLAYER", "--seed", "2");
        Assert.True(run.Logged("[E] TOP"), "the banner was not placed at the top:\n" + string.Join("\n", run.Lines));
        var shot = run.Shot;

        // The banner band: the advert's "Ad" mark and its own picture, none of the field's strip.
        var band = shot.CanvasBox(540f, 1920f - BannerHeight * 0.5f, 1080f, BannerHeight - 8f);
        Assert.True(shot.Count(band, c => Colours.Near(c, 0xFF, 0xC8, 0x3D, 20)) > 150, "the banner carries no Ad mark");
        Assert.True(shot.DistinctColours(band) > 20, "the banner band is nearly plain");
        Assert.True(shot.Share(band, Colours.LifePink) < 0.02f, "the opponent's life bar shows through the banner");

        // The opponent's life bar, moved down below the banner, full and pink.
        float middle = 1920f - BannerHeight - 12f - StripHeight * 0.5f;
        var bar = shot.CanvasBox(LifeBarX, middle - 28f, 260f, 30f);
        Assert.True(shot.Share(bar, Colours.LifePink) > 0.45f, "the opponent's life bar is not below the banner");
    }

    [SkippableFact]
    public void Going_home_from_a_match_shows_a_framed_interstitial_with_its_close_button()
    {
        WindowRun.RequireDisplay();
        using var exe = new Executable();

        // The interstitial loads about 5 s in; Home from the pause panel shows it.
        var run = WindowRun.Take(exe, "interstitial", 8, _server.ConfigJson, new[] { "6.5 key Escape", "7 click OnHome" }, "--start", "NORMAL_1_PLAYER", "--seed", "2");
        Assert.True(run.Logged("[I] Interstitial ad logged impression."), "no interstitial was shown:\n" + string.Join("\n", run.Lines));
        var shot = run.Shot;

        // A dark page around a white frame that holds a colourful picture.
        Assert.True(shot.Share(shot.CanvasBox(16f, 960f, 24f, 900f), Colours.Dark) > 0.9f, "the page around the advert is not dimmed");
        Assert.True(shot.Share(shot.CanvasBox(540f - 406f, 1020f, 10f, 900f), Colours.NearWhite) > 0.8f, "the advert picture has no white frame");
        var picture = shot.CanvasBox(540f, 1020f, 700f, 1200f);
        Assert.True(shot.DistinctColours(picture) > 25 && shot.Share(picture, Colours.Dark) < 0.1f, "the advert picture is missing");

        // The close button in the top right corner, clear of the frame.
        var close = shot.CanvasBox(1080f - 90f, 1920f - 90f, 70f, 70f);
        Assert.True(shot.Share(close, Colours.Light) > 0.5f, "no close button in the top right corner");
    }

    [SkippableFact]
    public void The_home_screens_promotion_card_plays_the_cached_video()
    {
        WindowRun.RequireDisplay();
        WindowRun.RequireFfmpeg();
        using var exe = new Executable();

        // The first start downloads the videos (and shows an icon meanwhile); the second plays one from the cache.
        var first = WindowRun.Take(exe, "promo-first", 6, _server.ConfigJson, Array.Empty<string>(), "--seed", "4");
        Assert.True(first.Logged("[I] video is downloaded"), "the videos were not downloaded:\n" + string.Join("\n", first.Lines));
        var run = WindowRun.Take(exe, "promo", 5, _server.ConfigJson, Array.Empty<string>(), "--seed", "4");
        Assert.True(run.LoggedStart("[I] Video frames reached the promotion panel"), "no video frame reached the card:\n" + string.Join("\n", run.Lines));

        // The card at the home screen's lower left; its video area shows the test clip's many vivid colours (an
        // app icon there has well under a hundred).
        var shot = run.Shot;
        var video = shot.CanvasBox(210f, 440f, 280f, 200f);
        Assert.True(shot.DistinctColours(video) > 300, "the video area shows few colours: " + shot.DistinctColours(video));
        Assert.True(shot.Share(video, Colours.Saturated) > 0.5f, "the video area is not the playing clip");
        var card = shot.CanvasBox(210f, 400f, 330f, 390f);
        Assert.True(shot.Count(card, Colours.NearWhite) > 2000, "the promotion card is missing");
    }

    [SkippableFact]
    public void The_share_dialog_keeps_every_button_inside_its_card()
    {
        WindowRun.RequireDisplay();
        using var exe = new Executable();
        // The picture is painted while the frames go on, so the dialog opens a few game seconds after the press; on
        // a busy machine (beside the other window tests) five seconds were not always enough.
        var run = WindowRun.Take(exe, "share", 16, _server.ConfigJson, new[] { "3 click OnShare" }, "--seed", "2");
        Assert.True(run.LoggedStart("[I] Share sheet: "), "the share dialog was not opened:\n" + string.Join("\n", run.Lines));
        var shot = run.Shot;

        var card = shot.Bounds(shot.Whole, Colours.Cream);
        Assert.True(card is not null, "no share card on screen");
        var c = card!.Value;
        Assert.True(c.Right - c.Left > shot.Width * 0.7f && c.Bottom - c.Top > shot.Height * 0.6f, "the share card is too small: " + c);

        // Close, and the two actions above it, lie wholly inside the card with a margin.
        var inner = new Screenshot.Box(c.Left + 8, c.Top + 8, c.Right - 8, c.Bottom - 8);
        var red = shot.Bounds(shot.Whole, Colours.CloseRed);
        Assert.True(red is not null, "no Close button");
        Assert.True(inner.Contains(red!.Value), $"the Close button {red} leaves the card {c}");
        var green = shot.Bounds(new Screenshot.Box(c.Left - 40, c.Top + (c.Bottom - c.Top) / 2, c.Right + 40, shot.Height), x => Colours.Near(x, 0x5D, 0xB8, 0x5C, 16));
        Assert.True(green is not null && inner.Contains(green.Value), $"the Copy text button {green} leaves the card {c}");

        // The background is dimmed around the card.
        Assert.True(shot.Share(new Screenshot.Box(0, c.Top + 40, Math.Max(1, c.Left - 4), c.Bottom - 40), x => x.R < 150 && x.G < 170) > 0.9f, "the screen around the dialog is not dimmed");
    }
}
