using TugOfWool.Desktop.Rendering;
using TugOfWool.Engine.Hosting;
using TugOfWool.Engine.Platform;
using TugOfWool.Game;

namespace TugOfWool.Desktop.Tests.Rendering;

/// <summary>
/// What a window frame hands to the software renderer, counted as drawn: every full-view layer costs as much as the
/// picture itself, so only the one that shows may be drawn.
/// </summary>
public sealed class DrawnLayerTests : IClassFixture<VirtualDisplay>
{
    private readonly VirtualDisplay _display;

    public DrawnLayerTests(VirtualDisplay display)
    {
        _display = display;
    }

    [SkippableTheory]
    [InlineData(null, 191, 230, 255)]
    [InlineData("NORMAL_1_PLAYER", -1, -1, -1)]
    public void A_frame_draws_one_full_view_layer_the_one_that_shows(string? start, int r, int g, int b)
    {
        _display.Require();
        var frame = Record(start);
        var full = frame.KeptQuads!.Where(q => q.Rotation == 0f && Covers(q)).ToList();

        // The home screen's sky panel hides the field, its meadow and its lanes; in a match the meadow fills the view
        // over the plain field colour, and the window's own gradient would only show beside a letterboxed view.
        Assert.True(full.Count == 1, full.Count + " full-view layers: " + string.Join(", ", full));
        Assert.Equal(full[0], frame.KeptQuads![0]);
        if (r >= 0)
        {
            Assert.Equal((r, g, b, 255), (full[0].Colour.R, full[0].Colour.G, full[0].Colour.B, full[0].Colour.A));
        }
    }

    [SkippableFact]
    public void An_unchanged_picture_is_drawn_again_only_now_and_then_and_a_change_at_once()
    {
        _display.Require();

        // About a second of the home screen, which stands still; half way through its play button's label changes.
        var frames = Record(null, first: 60, last: 120, change: scene =>
        {
            var label = scene.Find("PlayButton", includeInactive: true)!.GetComponentInChildren<TugOfWool.Engine.UI.Text>()!;
            label.text = "GO";
        });
        int drawn = frames.KeptQuads!.Count(q => Covers(q) && q.Colour.R == 191 && q.Colour.G == 230 && q.Colour.B == 255);
        Assert.InRange(drawn, 2, 12);
        Assert.Contains(frames.KeptTexts!, t => System.Text.Encoding.UTF8.GetString(t.Utf8) == "GO\0");
    }

    // A quad's rectangle is placed by its origin (a sprite's is its middle).
    private static bool Covers(DrawTally.KeptQuad q) =>
        q.Dest.X - q.Origin.X <= 0f && q.Dest.Y - q.Origin.Y <= 0f && q.Dest.X - q.Origin.X + q.Dest.Width >= 540f && q.Dest.Y - q.Origin.Y + q.Dest.Height >= 960f;

    /// <summary>Runs the game in a 540 × 960 window (no bars) and keeps the quads drawn from frame <paramref name="first"/> to <paramref name="last"/>.</summary>
    /// <param name="change">Called half way, on the game's scene; with none, only the first frame drawn from <paramref name="first"/> on is kept.</param>
    private static DrawTally Record(string? start, int first = 90, int last = 150, Action<TugOfWool.Engine.Scene.GameScene>? change = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "tow-layers-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var log = new Log();
            IGameHost? game = null;
            var kept = new DrawTally(keep: true);
            int frames = 0;
            bool done = false;
            var host = new DesktopHost();
            int code = host.Run(new DesktopOptions
            {
                SceneFactory = () =>
                {
                    game = OfflineGameScene.Game(5, folder, log);
                    return game.Scene;
                },
                WindowWidth = 540,
                WindowHeight = 960,
                Seconds = 10,
                Output = TextWriter.Null,
                BeforeFrame = (_, _) =>
                {
                    frames++;
                    if (frames == 2 && start is not null)
                    {
                        Assert.True(game!.TryStart(start, out string error), error);
                    }

                    if (frames == (first + last) / 2)
                    {
                        change?.Invoke(game!.Scene);
                    }

                    // An unchanged frame may go undrawn: one frame is the first that drew anything.
                    bool one = change is null && kept.Quads > 0;
                    Draws.Tally = frames >= first && frames <= last && !one ? kept : null;
                    done = frames > last || one;
                },
                QuitRequested = () => done,
            });
            Draws.Tally = null;
            Assert.Equal(0, code);
            Assert.True(done, "the window closed before the frame was kept");
            return kept;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
