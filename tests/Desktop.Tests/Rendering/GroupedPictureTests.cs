using Raylib_cs;
using TugOfWool.Assets.Art;
using TugOfWool.Desktop.Rendering;
using TugOfWool.Engine.Hosting;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Desktop.Tests.Rendering;

/// <summary>
/// The window's frames go to the GPU grouped by texture, drawn from what signing the frame kept: every screen must
/// come out the same to the pixel as its draws made one by one in the order the renderer makes them.
/// </summary>
public sealed class GroupedPictureTests : IClassFixture<VirtualDisplay>
{
    // Home, the mode choice, then a one-player Quick Match with the bottom side sending sheep into every lane.
    private const string Script = """
        2.0 click OnHomePlay
        3.0 click OnQuickMatch_1_Player
        6.0 lane bottom 2
        6.4 lane bottom 5
        6.8 lane bottom 1
        7.2 lane bottom 4
        7.6 lane bottom 3
        8.0 lane bottom 2
        8.4 lane bottom 2
        8.8 lane bottom 5
        9.2 lane bottom 1
        9.6 lane bottom 3
        """;

    private readonly VirtualDisplay _display;

    public GroupedPictureTests(VirtualDisplay display)
    {
        _display = display;
    }

    [SkippableFact]
    public void Every_screen_drawn_grouped_is_the_picture_drawn_in_call_order()
    {
        _display.Require();
        // Script seconds to compare at: the home screen, the mode choice, the match starting, and sheep meeting
        // (the last two in the guest's half-turned view and a wide window too).
        var checks = new (double At, bool Turned, int Width, int Height)[]
        {
            (1.5, false, 540, 960), (2.8, false, 540, 960), (5.5, false, 540, 960), (11.0, false, 540, 960),
            (11.5, true, 540, 960), (12.0, false, 1000, 600), (12.5, true, 700, 1300),
        };

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "grouped pictures");
        Assert.True(Raylib.IsWindowReady(), "no window on " + _display.Display);
        string folder = Path.Combine(Path.GetTempPath(), "tow-grouped-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        float paintScale = DesktopHost.PaintScaleForDisplay();
        var fonts = FontSet.Load(null, windowed: true, FontSet.GlyphSizeFor(paintScale));
        var shapes = SoftShapes.Create();
        var textures = new TextureStore(new SpriteArt(fonts), null) { PaintScale = paintScale };
        try
        {
            var game = OfflineGameScene.Game(3, folder, new Log());
            textures.Prepare(game.Scene.Sprites.All);
            var renderer = new SceneRenderer(fonts, textures, shapes);
            var player = new ScriptPlayer(InputScript.Parse(Script), game, TextWriter.Null);
            const float dt = 1f / 60f;
            double now = 0;
            int switchesGrouped = 0, switchesInOrder = 0;
            foreach (var check in checks)
            {
                if (Raylib.GetScreenWidth() != check.Width || Raylib.GetScreenHeight() != check.Height)
                {
                    Raylib.SetWindowSize(check.Width, check.Height);
                    Raylib.BeginDrawing();
                    Raylib.EndDrawing();
                }

                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                var view = Viewport.Fit(w, h);
                game.Scene.Screen.width = view.Width;
                game.Scene.Screen.height = view.Height;
                for (; now + 1e-9 < check.At; now += dt)
                {
                    player.ApplyDue(now);
                    game.Scene.Frame(dt);
                }

                // The atlas of small pictures as the window has it a moment after start-up.
                var wait = System.Diagnostics.Stopwatch.StartNew();
                while (textures.Atlas is null && wait.Elapsed < TimeSpan.FromSeconds(60))
                {
                    textures.EndFrame();
                    Thread.Sleep(5);
                }

                renderer.Turned = check.Turned;
                renderer.Step(game.Scene);
                Raylib.BeginDrawing();
                var grouped = Capture(() =>
                {
                    _ = renderer.Signature(game.Scene, view, w, h);
                    renderer.DrawSigned(game.Scene, view, w, h);
                }, out int groupedSwitches);
                Draws.InCallOrder = true;
                var inOrder = Capture(() => renderer.DrawStepped(game.Scene, view, w, h), out int inOrderSwitches);
                Draws.InCallOrder = false;
                Raylib.EndDrawing();
                textures.EndFrame();

                Assert.NotNull(grouped);
                Assert.Equal(inOrder!.Length, grouped!.Length);
                int differ = 0;
                for (int i = 0; i < grouped.Length; i += 4)
                {
                    differ += grouped.AsSpan(i, 4).SequenceEqual(inOrder.AsSpan(i, 4)) ? 0 : 1;
                }

                Assert.True(differ == 0, differ + " pixels differ at " + check.At + " s in a " + w + "x" + h + " window" + (check.Turned ? ", turned" : ""));
                switchesGrouped += groupedSwitches;
                switchesInOrder += inOrderSwitches;
            }

            // The grouping did something to compare: far fewer texture switches than in call order.
            Assert.True(switchesGrouped * 2 < switchesInOrder, switchesGrouped + " switches grouped, " + switchesInOrder + " in call order");
        }
        finally
        {
            Draws.InCallOrder = false;
            textures.Dispose();
            shapes.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The whole window's pixels after <paramref name="draw"/> on a cleared window, with the texture switches it made.</summary>
    private static byte[]? Capture(Action draw, out int switches)
    {
        Raylib.ClearBackground(Color.Magenta);
        var tally = new DrawTally();
        Draws.Tally = tally;
        try
        {
            draw();
        }
        finally
        {
            Draws.Tally = null;
        }

        switches = tally.Switches;
        return ScreenCapture.CaptureView(new Viewport(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), out _, out _);
    }
}
