using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using TugOfWool.Assets.Art;
using TugOfWool.Desktop;
using TugOfWool.Desktop.Rendering;
using TugOfWool.Engine.Hosting;

namespace TugOfWool.Bench;

/// <summary>
/// The window side of the `drawn` mode. Draws the game's own frames (the home screen, then a crowded match) with the
/// desktop renderer exactly as the window does, and in turn, in the same window, the peer: the quads and texts of one
/// of those frames, kept as drawn, drawn again by plain Raylib-cs calls from one texture. Frames are not paced, so
/// each one costs what it costs; the medians of both and their ratio are printed, with the quads and texture
/// switches of the game's frame. With --shots DIR it saves pictures of every screen of the tour instead, for
/// comparing two builds pixel by pixel.
/// </summary>
internal static class DrawnFrameWorker
{
    // Script seconds of bench/Scripts/tour.txt where a screen is shown and settled, with its name.
    private static readonly (double At, string Name)[] TourShots =
    {
        (0.9, "home"), (1.9, "settings"), (4.4, "profile"), (6.9, "stats"), (15.4, "share"), (17.9, "quit"),
        (20.4, "modes"), (24.4, "two-player"), (30.5, "matching"), (40.0, "quick-match"),
    };

    // The tour's Quick Match ends on its result screen here; taken in a tour of its own after the crowded match, so
    // the feedback the result starts (its confetti) stays out of the other pictures.
    private static readonly (double At, string Name)[] ResultShot = { (81.5, "result") };

    public static int Run(string[] args)
    {
        int rounds = StartupHarness.IntOption(args, "--rounds", 20);
        int block = StartupHarness.IntOption(args, "--frames", 30);
        string? shots = StartupHarness.StringOption(args, "--shots");
        var (width, height) = Size(StartupHarness.StringOption(args, "--size") ?? "540x960");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Drawn frames");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("drawn: could not open a window");
            return 1;
        }

        // Unpaced: each frame is timed for what it costs, not for the wait until the next.
        Raylib.SetTargetFPS(0);
        float paintScale = DesktopHost.PaintScaleForDisplay();
        var fonts = FontSet.Load(null, windowed: true, FontSet.GlyphSizeFor(paintScale));
        var shapes = SoftShapes.Create();
        var textures = new TextureStore(new SpriteArt(fonts), null) { PaintScale = paintScale, UseAtlas = Array.IndexOf(args, "--no-atlas") < 0 };
        Draws.InCallOrder = Array.IndexOf(args, "--in-call-order") >= 0;
        using (var catalogue = new BenchGame())
        {
            textures.Prepare(catalogue.Scene.Sprites.All);
        }

        // As in the window a moment after start-up: every picture painted, the small ones in the atlas.
        var wait = Stopwatch.StartNew();
        while (textures.UseAtlas && textures.Atlas is null && wait.Elapsed < TimeSpan.FromSeconds(60))
        {
            textures.EndFrame();
            Thread.Sleep(5);
        }

        var renderer = new SceneRenderer(fonts, textures, shapes);
        var peer = new PeerFrame(fonts);
        try
        {
            var drawer = new Drawer(renderer, textures);
            return shots is not null
                ? Shots(drawer, shots, width, height)
                : Measure(drawer, peer, rounds, block, width, height);
        }
        finally
        {
            peer.Dispose();
            textures.Dispose();
            shapes.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static int Measure(Drawer drawer, PeerFrame peer, int rounds, int block, int width, int height)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Drawn frames in a {width}x{height} window, {rounds} rounds of {block} frames each, the game and the peer in turn; LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"}"));
        using (var home = new BenchGame())
        {
            home.RunToHome();
            Compare("Home screen", home, drawer, peer, rounds, block, refill: null);
        }

        using (var crowded = new BenchGame())
        {
            CrowdedField.Arm(crowded);
            Compare("Crowded match", crowded, drawer, peer, rounds, block, refill: g =>
            {
                CrowdedField.Fill(g);
                for (int i = 0; i < 60; i++)
                {
                    CrowdedField.HoldCharges();
                    drawer.Frame(g);
                }
            }, CrowdedField.HoldCharges);
        }

        return 0;
    }

    private static void Compare(string what, BenchGame game, Drawer drawer, PeerFrame peer, int rounds, int block, Action<BenchGame>? refill, Action? everyFrame = null)
    {
        // Warm up both (code, textures, the renderer's shader variants), then keep one frame for the peer.
        refill?.Invoke(game);
        for (int i = 0; i < 60; i++)
        {
            drawer.Frame(game);
        }

        var kept = new DrawTally(keep: true);
        Draws.Tally = kept;
        drawer.Frame(game);
        Draws.Tally = null;
        peer.Keep(kept);
        for (int i = 0; i < 30; i++)
        {
            peer.Frame();
        }

        var ours = new FrameStats();
        var theirs = new FrameStats();
        var tally = new DrawTally();
        long quads = 0, switches = 0, frames = 0;
        for (int r = 0; r < rounds; r++)
        {
            refill?.Invoke(game);
            for (int i = 0; i < block; i++)
            {
                everyFrame?.Invoke();
                Draws.Tally = tally;
                tally.Reset();
                long t0 = Stopwatch.GetTimestamp();
                drawer.Frame(game);
                ours.Add(Stopwatch.GetTimestamp() - t0);
                Draws.Tally = null;
                quads += tally.Quads;
                switches += tally.Switches;
                frames++;
            }

            for (int i = 0; i < block; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                peer.Frame();
                theirs.Add(Stopwatch.GetTimestamp() - t0);
            }
        }

        double a = ours.PercentileMicroseconds(0.5), b = theirs.PercentileMicroseconds(0.5);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: the game {DrawnFrames.Micro(a)} median (p90 {DrawnFrames.Micro(ours.PercentileMicroseconds(0.9))}), {quads / (double)frames:0} quads and {switches / (double)frames:0.0} texture switches a frame ({kept.Texts} texts, {kept.PlainQuads} plain quads in the kept frame)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: the peer (the same {peer.QuadCount} quads from one texture and the same {peer.TextCount} texts) {DrawnFrames.Micro(b)} median (p90 {DrawnFrames.Micro(theirs.PercentileMicroseconds(0.9))}); the game takes {a / b:0.00}x"));
    }

    private static int Shots(Drawer drawer, string folder, int width, int height)
    {
        Directory.CreateDirectory(folder);
        string suffix = "-" + width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture) + ".png";
        Tour(drawer, folder, suffix, TourShots);

        using (var crowded = new BenchGame())
        {
            CrowdedField.Arm(crowded);
            for (int i = 0; i < 90; i++)
            {
                CrowdedField.HoldCharges();
                drawer.Frame(crowded, i == 89 ? Path.Combine(folder, "crowded" + suffix) : null);
            }
        }

        Tour(drawer, folder, suffix, ResultShot);
        Console.WriteLine("Pictures saved in " + folder);
        return 0;
    }

    private static void Tour(Drawer drawer, string folder, string suffix, (double At, string Name)[] shots)
    {
        using var tour = new BenchGame();
        var script = InputScript.Load(Path.Combine(StartupHarness.RepoRoot(), "bench", "Scripts", "tour.txt"));
        var player = new ScriptPlayer(script, tour.Host, TextWriter.Null);
        double now = 0;
        int next = 0;
        while (next < shots.Length)
        {
            player.ApplyDue(now);
            bool shot = now + 1e-9 >= shots[next].At;
            drawer.Frame(tour, shot ? Path.Combine(folder, shots[next].Name + suffix) : null);
            next += shot ? 1 : 0;
            now += BenchGame.Dt;
        }
    }

    private static (int W, int H) Size(string text)
    {
        var parts = text.Split('x');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>One frame of a game as the window draws a changed frame: the view fitted to the window, the scene stepped, signed and drawn.</summary>
    private sealed class Drawer
    {
        private readonly SceneRenderer _renderer;
        private readonly TextureStore _textures;

        public Drawer(SceneRenderer renderer, TextureStore textures)
        {
            _renderer = renderer;
            _textures = textures;
        }

        public void Frame(BenchGame game, string? shot = null)
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            var view = Viewport.Fit(w, h);
            var scene = game.Scene;
            scene.Screen.width = view.Width;
            scene.Screen.height = view.Height;
            Raylib.BeginDrawing();
            // As the window does: the frame signed first (to tell an unchanged one), then drawn.
            scene.Frame(BenchGame.Dt, () =>
            {
                _renderer.Step(scene);
                _ = _renderer.Signature(scene, view, w, h);
                _renderer.DrawSigned(scene, view, w, h);
            });
            if (shot is not null)
            {
                ScreenCapture.SaveWindow(shot);
            }

            Raylib.EndDrawing();
            _textures.EndFrame();
        }
    }
}
