using TugOfWool.Desktop.Tests.Hosting;
using TugOfWool.Game.Scene;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>
/// The match field as a player sees it, from real window screenshots: launched sheep, a crowded column with its
/// totals, both queues and life bars, and a Crazy match with power-ups and an emote.
/// </summary>
[ParallelSafe]
public sealed class MatchScreenshotTests
{
    // The strips' layout in canvas units (1080 × 1920, y up): 12 from the edge, 180 high; the front queue slot
    // 300 from the strip's left edge, the life bar 770 from it and 28 below the strip's middle.
    private const float StripMargin = 12f;
    private const float StripHeight = 180f;
    private const float FrontSlotX = StripMargin + 300f;
    private const float LifeBarX = StripMargin + 770f;
    private const float BottomStripMiddle = StripMargin + StripHeight * 0.5f;
    private const float TopStripMiddle = 1920f - StripMargin - StripHeight * 0.5f;

    [SkippableFact]
    public void A_crowded_lane_shows_its_sheep_their_totals_both_queues_and_both_life_bars()
    {
        WindowRun.RequireDisplay();
        using var exe = new Executable();

        // Pending taps on lane 3: each launches as soon as the sheep is charged; the computer follows onto the lane.
        var run = WindowRun.Take(exe, "crowded", 17.5, config: null,
            new[] { "0.5 lane bottom 3", "4.1 lane bottom 3", "8.1 lane bottom 3", "17.4 dump" },
            "--start", "NORMAL_1_PLAYER", "--seed", "1");
        var shot = run.Shot;
        var dump = run.LastDump;
        Assert.Equal("PLAYING", dump.GetProperty("state").GetString());
        Assert.True(shot.DistinctColours(shot.Whole) > 400, "the screenshot is nearly uniform");

        var lane = WindowRun.Sheep(dump, 3);
        int inContact = lane.Count(s => s.InContact);
        Assert.True(inContact >= 6, "the run was meant to crowd lane 3 with 6 sheep in contact, it has " + inContact);

        // Every bottom sheep away from the display shows dark wool where the game says it is.
        float x3 = GameSceneBuilder.LaneX[2];
        foreach (var s in lane.Where(s => s.Tag == "P_PLAYER" && MathF.Abs(s.Y) > 0.6f))
        {
            int wool = shot.Count(shot.WorldBox(x3, s.Y, 0.22f, 0.22f), Colours.DarkWool);
            Assert.True(wool > 150, $"no dark wool at the bottom sheep at y {s.Y}: {wool} pixels");
        }

        // The empty lanes hold no wool at that height: the colour test does not pass on the field itself.
        foreach (int k in new[] { 1, 5 })
        {
            int stray = shot.Count(shot.WorldBox(GameSceneBuilder.LaneX[k - 1], -1.5f, 0.4f, 1.5f), Colours.DarkWool);
            Assert.True(stray < 20, $"lane {k} shows {stray} dark wool pixels with no sheep on it");
        }

        // The comparison display, halfway up the crowded lane: pink above, slate below, white figures and rim.
        int pink = shot.Count(shot.WorldBox(x3, 0.2f, 0.25f, 0.14f), Colours.Pink);
        int slate = shot.Count(shot.WorldBox(x3, -0.2f, 0.25f, 0.14f), Colours.Slate);
        int white = shot.Count(shot.WorldBox(x3, 0f, 0.36f, 0.43f), Colours.White);
        Assert.True(pink > 250 && slate > 250 && white > 60, $"no comparison display on lane 3 (pink {pink}, slate {slate}, white {white})");
        Assert.True(shot.Count(shot.WorldBox(GameSceneBuilder.LaneX[0], 0f, 0.36f, 0.43f), Colours.Pink) < 20, "lane 1 shows a display");

        // The queues: the front slot of each strip shows its side's next sheep.
        var front = SlotBox(shot, BottomStripMiddle);
        Assert.True(shot.Count(front, Colours.DarkWool) > 250, "the bottom queue's front slot shows no dark sheep");
        Assert.True(shot.Count(SlotBox(shot, TopStripMiddle), Colours.Pink) > 250, "the top queue's front slot shows no pink sheep");

        // Both life bars at full life, in their strips' colours.
        Assert.True(shot.Share(LifeBox(shot, BottomStripMiddle), Colours.LifeGreen) > 0.45f, "the bottom life bar is not green");
        Assert.True(shot.Share(LifeBox(shot, TopStripMiddle), Colours.LifePink) > 0.45f, "the top life bar is not pink");
        Assert.True(shot.Share(LifeBox(shot, TopStripMiddle), Colours.LifeGreen) < 0.05f, "the top life bar has the bottom side's colour");
    }

    [SkippableFact]
    public void A_crazy_match_against_the_computer_shows_power_ups_columns_and_an_emote()
    {
        WindowRun.RequireDisplay();
        using var exe = new Executable();

        // The first power-up comes 10 s after the mode is armed; the emote is sent just before the screenshot.
        var run = WindowRun.Take(exe, "crazy", 10.7, config: null,
            new[] { "0.5 lane bottom 2", "4.1 lane bottom 4", "9.6 click OnClickSmily", "10.1 click CreateSmilies 3", "10.5 dump" },
            "--start", "CRAZY_1_PLAYER", "--seed", "3");
        var shot = run.Shot;
        var dump = run.LastDump;
        Assert.Equal("CRAZY_1_PLAYER", dump.GetProperty("type").GetString());
        Assert.Equal("PLAYING", dump.GetProperty("state").GetString());

        // Sheep of both sides on the field, each drawn in its side's wool where the game says it is.
        int seen = 0;
        for (int k = 1; k <= 5; k++)
        {
            foreach (var s in WindowRun.Sheep(dump, k))
            {
                var box = shot.WorldBox(GameSceneBuilder.LaneX[k - 1], s.Y, 0.2f, 0.2f);
                bool bottom = s.Tag == "P_PLAYER";
                int wool = shot.Count(box, bottom ? Colours.DarkWool : Colours.Pink);
                Assert.True(wool > 100, $"{s.Tag} sheep on lane {k} at y {s.Y} is not drawn ({wool} wool pixels)");
                seen++;
            }
        }

        Assert.True(seen >= 3, "expected sheep of both sides on the field, saw " + seen);

        // At least one spawn point carries a power-up badge: a white rim around a strong colour.
        int badges = 0;
        foreach (var (px, py) in SpawnPoints)
        {
            var box = shot.WorldBox(px, py, 0.3f, 0.3f);
            if (shot.Count(box, Colours.White) > 120 && shot.Count(box, Colours.Saturated) > 150)
            {
                badges++;
            }
        }

        Assert.True(badges >= 1, "no power-up is shown on any spawn point");

        // The sent emote pops up above the bottom strip's left end.
        var emote = shot.CanvasBox(StripMargin + 100f, StripMargin + StripHeight + 100f, 140f, 140f);
        Assert.True(shot.Count(emote, Colours.EmoteYellow) > 800, "the emote is not shown above the bottom strip");
    }

    // The field's spawn points for food and power-ups (world units).
    private static readonly (float X, float Y)[] SpawnPoints =
    {
        (-1.6f, 1.5f), (-0.6f, -1.1f), (0.4f, 1.8f), (0.4f, -1.7f), (1.4f, 0.9f), (2.4f, -1.4f),
    };

    private static Screenshot.Box SlotBox(Screenshot shot, float middle) => shot.CanvasBox(FrontSlotX, middle, 110f, 110f);

    private static Screenshot.Box LifeBox(Screenshot shot, float middle) => shot.CanvasBox(LifeBarX, middle - 28f, 260f, 30f);
}
