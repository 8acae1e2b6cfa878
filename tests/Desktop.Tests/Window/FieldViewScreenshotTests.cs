using Raylib_cs;
using TugOfWool.Desktop.Tests.Hosting;
using TugOfWool.Game.Scene;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>
/// What a player sees of scoring with the advert banner shown: both pens in sight, a sheep seen in the pen it scored
/// in at each end, the "−N" tag at that pen, and weight badges large enough to read.
/// </summary>
[ParallelSafe]
public sealed class FieldViewScreenshotTests : IClassFixture<PromoServerFixture>
{
    // Canvas units (1080 × 1920, y up): the banner is 150 high; the strips' middle lines (their life bars) lie 74 above
    // the bottom edge and 130 below the top one, or below the banner; the front queue slot is 312 from the left.
    private const float BannerHeight = 150f;
    private const float FrontSlotX = 312f;
    private const float BottomLine = 74f;
    private const float TopLine = 1920f - 130f;

    private readonly PromoServerFixture _server;

    public FieldViewScreenshotTests(PromoServerFixture server)
    {
        _server = server;
    }

    [SkippableFact]
    public void With_the_banner_shown_each_pen_shows_the_sheep_that_scored_in_it_and_its_minus_tag()
    {
        WindowRun.RequireDisplay();
        using var exe = new Executable();

        // Two players, Quick Match: each sends one sheep on its own lane; nobody meets, so both run into the other
        // pen at the same moment, about 6.45 s in, at 2 units a second. The dump comes early enough to be taken
        // even when a slow last frame ends the run.
        var run = WindowRun.Take(exe, "pens", 6.9, _server.ConfigJson,
            new[] { "0.5 lane top 2", "0.5 lane bottom 4", "6.75 dump" },
            "--start", "QUICKMATCH_2_PLAYER", "--seed", "3");
        Assert.True(run.Logged("[E] TOP"), "the banner was not placed at the top");
        var shot = run.Shot;
        var dump = run.LastDump;
        Assert.True(dump.GetProperty("player").GetProperty("life").GetSingle() < 100f, "the top side's sheep has not scored yet:\n" + dump);
        Assert.True(dump.GetProperty("enemy").GetProperty("life").GetSingle() < 100f, "the bottom side's sheep has not scored yet:\n" + dump);

        // The scoring sheep are in the pens, and by the screenshot they have run on about 0.3 further: the pink one
        // in the bottom pen, the dark one in the top pen, in the gap between the opponent's strip and the banner.
        var pink = WindowRun.Sheep(dump, 2).Single();
        var dark = WindowRun.Sheep(dump, 4).Single();
        Assert.InRange(pink.Y, -3.9f, -3.3f);
        Assert.InRange(dark.Y, 3.3f, 3.9f);
        float x2 = GameSceneBuilder.LaneX[1], x4 = GameSceneBuilder.LaneX[3];
        Assert.True(shot.Count(shot.WorldBox(x2, -3.92f, 0.18f, 0.2f), Colours.Pink) > 200, "the sheep in the bottom pen is hidden");
        Assert.True(shot.Count(shot.WorldBox(x4, 3.92f, 0.18f, 0.2f), Colours.DarkWool) > 100, "the sheep in the top pen is hidden");

        // Each pen shows its own colour across the lanes it spans, above and below the strips.
        var topPen = shot.CanvasBox(540f, 1920f - BannerHeight - 30f, 900f, 30f);
        var bottomPen = shot.CanvasBox(540f, 200f, 900f, 60f);
        Assert.True(shot.Share(topPen, c => Colours.Near(c, 243, 191, 190, 24)) > 0.25f, "the top pen is not in sight below the banner");
        Assert.True(shot.Share(bottomPen, c => Colours.Near(c, 194, 198, 202, 20)) > 0.25f, "the bottom pen is not in sight above the strip");

        // The loss tags, red with white figures, just inside each pen on the scoring lane; none on an empty lane.
        Assert.True(shot.Count(shot.WorldBox(x2, -2.95f, 0.4f, 0.3f), HitRed) > 250, "no minus tag at the bottom pen");
        Assert.True(shot.Count(shot.WorldBox(x4, 2.95f, 0.4f, 0.3f), HitRed) > 250, "no minus tag at the top pen");
        Assert.True(shot.Count(shot.WorldBox(GameSceneBuilder.LaneX[0], 0f, 0.4f, 3f), HitRed) < 20, "a tag on lane 1, where nothing scored");
    }

    [SkippableFact]
    public void The_front_sheep_of_each_queue_shows_its_class_in_figures_at_least_14_pixels_high()
    {
        WindowRun.RequireDisplay();
        using var exe = new Executable();
        var run = WindowRun.Take(exe, "badges", 2.5, config: null, Array.Empty<string>(), "--start", "NORMAL_2_PLAYER", "--seed", "4");
        var shot = run.Shot;
        Assert.Equal(960, shot.View.Height);

        // The badge sits over the front sheep's shoulder; its figure is drawn in dark brown on gold.
        foreach (float line in new[] { BottomLine, TopLine })
        {
            var box = shot.CanvasBox(FrontSlotX + 20f, line + 14f, 90f, 90f);
            int rows = InkRows(shot, box);
            Assert.True(rows >= 14, $"the front slot's badge figure is {rows} pixels high");
        }
    }

    private static bool HitRed(Color c) => Colours.Near(c, 235, 64, 76, 30);

    private static bool Ink(Color c) => Colours.Near(c, 107, 58, 0, 45);

    /// <summary>Rows of the box that hold some of a badge's figure.</summary>
    private static int InkRows(Screenshot shot, Screenshot.Box box)
    {
        int rows = 0;
        for (int y = box.Top; y < box.Bottom; y++)
        {
            if (shot.Count(new Screenshot.Box(box.Left, y, box.Right, y + 1), Ink) >= 2)
            {
                rows++;
            }
        }

        return rows;
    }
}
