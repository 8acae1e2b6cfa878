using TugOfWool.Desktop.Tests.Hosting;
using TugOfWool.Game.Scene;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>What the real window tells a player who has not played yet, and what it shows while a share is made.</summary>
[ParallelSafe]
public sealed class HintWindowTests
{
    // The key chips sit this far inside the lane ends, in world units from the field's middle.
    private const float KeyY = 3.05f;

    private static int ChipPixels(Screenshot shot, int lane, float y) =>
        shot.Count(shot.WorldBox(GameSceneBuilder.LaneX[lane - 1], y, 0.2f, 0.2f), Colours.NearWhite);

    [SkippableFact]
    public void Before_the_first_touch_every_lane_shows_its_keys_and_they_go_once_play_starts()
    {
        WindowRun.RequireDisplay();
        using var exe = new Executable();
        var armed = WindowRun.Take(exe, "keys-armed", 1.5, config: null, new[] { "1.4 dump" }, "--start", "NORMAL_2_PLAYER", "--seed", "3");
        Assert.Equal("START", armed.LastDump.GetProperty("state").GetString());
        for (int k = 1; k <= 5; k++)
        {
            Assert.True(ChipPixels(armed.Shot, k, -KeyY) > 300, $"no key chip under bottom lane {k}: {ChipPixels(armed.Shot, k, -KeyY)}");
            Assert.True(ChipPixels(armed.Shot, k, KeyY) > 300, $"no key chip on top lane {k}: {ChipPixels(armed.Shot, k, KeyY)}");
        }

        // One touch starts play; the lanes away from the launched sheep are bare again.
        var playing = WindowRun.Take(exe, "keys-playing", 2, config: null, new[] { "0.8 lane bottom 1", "1.9 dump" }, "--start", "NORMAL_2_PLAYER", "--seed", "3");
        Assert.Equal("PLAYING", playing.LastDump.GetProperty("state").GetString());
        for (int k = 3; k <= 5; k++)
        {
            Assert.True(ChipPixels(playing.Shot, k, -KeyY) < 40, $"bottom lane {k} still shows its key chip");
            Assert.True(ChipPixels(playing.Shot, k, KeyY) < 40, $"top lane {k} still shows its key chip");
        }
    }

    [SkippableFact]
    public void A_share_shows_a_small_progress_card_at_once_before_its_dialog()
    {
        WindowRun.RequireDisplay();
        using var exe = new Executable();

        // A tenth of a second after the press: the picture takes far longer than that to paint.
        var run = WindowRun.Take(exe, "share-progress", 1.1, config: null, new[] { "1 click OnShare" });
        var shot = run.Shot;
        var card = shot.Bounds(shot.CanvasBox(540f, 960f, 1000f, 800f), Colours.Cream);
        Assert.True(card is not null, "no progress card on screen");
        var c = card!.Value;
        float w = (c.Right - c.Left) / shot.CanvasUnit, h = (c.Bottom - c.Top) / shot.CanvasUnit;
        Assert.True(w > 600f && w < 900f && h > 250f && h < 420f, $"the card is {w} x {h} canvas units, not the progress card");
    }
}
