using System.Globalization;
using System.Text;
using TugOfWool.Engine.Scene;
using TugOfWool.Game.Match;
using TugOfWool.Game.Sides;

namespace TugOfWool.Bench;

/// <summary>
/// The `alloc` mode: managed bytes allocated on the game thread per frame, the physics library's own share told
/// apart (its steps are counted by the physics world): the home screen, steady play (600 frames of pushing columns
/// with no launch, spawn or arrival), a crowded field, and a real match for the bytes a launch costs.
/// </summary>
internal static class AllocProbe
{
    private const int Window = 600;

    private static readonly RecentLines Recent = new();
    private static bool _why;

    public static int Run(string[] args)
    {
        // --why prints each frame that allocated outside the physics library, with what the game logged in it.
        _why = Array.IndexOf(args, "--why") >= 0;
        var c = CultureInfo.InvariantCulture;
        using (var home = new BenchGame())
        {
            home.RunToHome();
            home.Frames(Window);
            var w = Measure(home.Scene, home.Frame);
            Console.WriteLine(w.Line("Home screen"));
        }

        using (var armed = new BenchGame())
        {
            if (_why)
            {
                armed.Log.AddSink(Recent);
            }

            armed.RunToHome();
            if (!armed.Host.TryStart("NORMAL_1_PLAYER", out string error))
            {
                throw new InvalidOperationException("The game cannot arm a match: " + error);
            }

            armed.Frames(120);
            Console.WriteLine(Measure(armed.Scene, armed.Frame).Line("Armed match before the first touch (state START)"));
            armed.Scene.EventSystem.QueueClick("OnPause");
            armed.Frames(120);
            Console.WriteLine(Measure(armed.Scene, armed.Frame).Line("Pause panel"));
        }

        using (var field = new BenchGame())
        {
            if (_why)
            {
                field.Log.AddSink(Recent);
            }

            CrowdedField.Arm(field);

            // Steady play: columns of two a side pushing across the field. The first pass grows the engine's tables
            // to the size this play needs; the second is measured.
            WindowResult steady = default;
            for (int pass = 0; pass < 2; pass++)
            {
                CrowdedField.Fill(field, 2, items: false, meetAt: 2f);
                Held(field, 60);
                steady = Measure(field.Scene, () => Held(field, 1));
            }

            Console.WriteLine(steady.Line("Steady play, columns of 2 a side pushing in all 5 lanes, no launch, spawn or arrival"));

            CrowdedField.Fill(field);
            Held(field, 60);
            Console.WriteLine(Measure(field.Scene, () => Held(field, 1)).Line("Crowded field, 6 a side in every lane and every pick-up point filled (sheep arrive and items are taken)"));
        }

        Launches(c);
        RealMatch(c);
        return 0;
    }

    private static void Held(BenchGame game, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            CrowdedField.HoldCharges();
            game.Frame();
        }
    }

    private static WindowResult Measure(GameScene scene, Action frame)
    {
        var counter = new LaneCounter(scene);
        var w = new WindowResult { SheepBefore = counter.Count(), OwnSizes = new List<long>() };
        Recent.Drain();
        for (int i = 0; i < Window; i++)
        {
            long lib0 = scene.Physics.LibraryAllocatedBytes;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            frame();
            long all = GC.GetAllocatedBytesForCurrentThread() - b0;
            long lib = scene.Physics.LibraryAllocatedBytes - lib0;
            w.All += all;
            w.Library += lib;
            if (all - lib != 0)
            {
                w.OwnSizes.Add(all - lib);
                if (_why)
                {
                    Console.WriteLine("  frame " + i + ": " + (all - lib) + " B outside the library; logged: " + string.Join(" | ", Recent.Drain()));
                }
            }

            Recent.Drain();
        }

        w.SheepAfter = counter.Count();
        return w;
    }

    /// <summary>A Normal match with a player tapping twice a second and both lives held up: what a launch costs, and the quiet frames between.</summary>
    private static void Launches(CultureInfo c)
    {
        using var game = new BenchGame();
        game.RunToHome();
        if (!game.Host.TryStart("NORMAL_1_PLAYER", out string error))
        {
            throw new InvalidOperationException("The game cannot arm a match: " + error);
        }

        var counter = new LaneCounter(game.Scene);
        var rng = new Random(5);
        var quiet = new List<long>();
        long launchBytes = 0;
        long launchLibrary = 0;
        int launches = 0;
        long quietOwn = 0;
        int quietOwnFrames = 0;
        const int warmup = 60 * 30;
        for (int f = 0; f < warmup + (60 * 240); f++)
        {
            if (PlayerManager.instance is { } bottom && EnemyManager.instance is { } top)
            {
                bottom.lifeValue = 100f;
                top.lifeValue = 100f;
            }

            if (f % 30 == 0 && game.Host.LaneTapPoint(false, rng.Next(1, 6)) is { } p)
            {
                game.Scene.Input.QueueTap(p);
            }

            int before = counter.Count();
            long lib0 = game.Scene.Physics.LibraryAllocatedBytes;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            game.Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            long lib = game.Scene.Physics.LibraryAllocatedBytes - lib0;
            int after = counter.Count();
            if (GameManager.currentState is not (State.PLAYING or State.START))
            {
                throw new InvalidOperationException("The match left play: " + GameManager.currentState);
            }

            if (f < warmup)
            {
                continue;
            }

            if (after > before)
            {
                launches += after - before;
                launchBytes += bytes;
                launchLibrary += lib;
            }
            else if (after == before)
            {
                quiet.Add(bytes);
                if (bytes - lib != 0)
                {
                    quietOwn += bytes - lib;
                    quietOwnFrames++;
                }
            }
        }

        if (launches == 0)
        {
            Console.WriteLine("Launches: none seen");
            return;
        }

        quiet.Sort();
        long quietMedian = quiet[quiet.Count / 2];
        Console.WriteLine(string.Create(c,
            $"Launch (Normal match, a tap every 0.5 s): {(launchBytes - (quietMedian * launches)) / (double)launches:0} B per launch above a quiet frame, {launchLibrary / (double)launches:0} B of it in the physics library ({launches} launches)"));
        Console.WriteLine(string.Create(c,
            $"Frames without a launch or arrival in that match: median {quietMedian} B/frame with physics; outside the library {quietOwn / (double)quiet.Count:0.0} B/frame on average, {quietOwnFrames} of {quiet.Count} frames allocated (first contacts, finish areas, emotes)"));
    }

    /// <summary>
    /// A real Normal match as a player meets it, before and after the first touch: the bytes our code allocates on
    /// the frames where nothing happens. A frame counts as an event (and is left out) when a tap arrives, a sheep is
    /// launched or its body joins the physics world (the step after its launch), a sheep arrives (a life is taken;
    /// the probe puts the life back before the next frame, which then redraws it) or leaves, an object is made or
    /// goes, the match is set up (its first frame), or the game logs a line (a launch, an advert's answer). Sound
    /// goes to a silent device, as in the window, not to the headless recorder.
    /// </summary>
    private static void RealMatch(CultureInfo c)
    {
        // A first match off the record: the code's first runs and the process-wide caches.
        using (var warm = new BenchGame(seed: 2, silent: true))
        {
            warm.RunToHome();
            warm.Host.TryStart("NORMAL_1_PLAYER", out _);
            PlayQuiet(warm, 60 * 60, tapEvery: 30, new MatchFrames(), new MatchFrames());
        }

        using var game = new BenchGame(seed: 3, silent: true);
        var logged = new LoggedLines();
        game.Log.AddSink(logged);
        game.Log.AddSink(Recent);
        game.RunToHome();
        if (!game.Host.TryStart("NORMAL_1_PLAYER", out string error))
        {
            throw new InvalidOperationException("The game cannot arm a match: " + error);
        }

        var before = new MatchFrames();
        var after = new MatchFrames();
        PlayQuiet(game, 60 * 30, tapEvery: 0, before, after, logged);
        PlayQuiet(game, 60 * 240, tapEvery: 30, before, after, logged);
        Console.WriteLine(before.Line(c, "Real match before the first touch (state START), frames with no launch, arrival or spawn"));
        Console.WriteLine(after.Line(c, "Real match after the first touch, a tap every 0.5 s, frames with no launch, arrival or spawn"));
    }

    private static void PlayQuiet(BenchGame game, int frames, int tapEvery, MatchFrames before, MatchFrames after, LoggedLines? logged = null)
    {
        var counter = new LaneCounter(game.Scene);
        var rng = new Random(7);
        bool launchedLast = false;
        bool lifeTakenLast = false;
        bool first = before.Frames + after.Frames == 0;
        for (int f = 0; f < frames; f++)
        {
            if (PlayerManager.instance is { } bottom && EnemyManager.instance is { } top)
            {
                bottom.lifeValue = 100f;
                top.lifeValue = 100f;
            }

            bool tap = tapEvery > 0 && f % tapEvery == 0 && game.Host.LaneTapPoint(false, rng.Next(1, 6)) is { } p && Queue(game, p);
            bool touched = GameManager.currentState == State.PLAYING;
            int sheep = counter.Count();
            int objects = game.Scene.ObjectCount;
            long lib0 = game.Scene.Physics.LibraryAllocatedBytes;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            game.Frame();
            long own = GC.GetAllocatedBytesForCurrentThread() - b0 - (game.Scene.Physics.LibraryAllocatedBytes - lib0);
            int sheepAfter = counter.Count();
            bool lifeTaken = (PlayerManager.instance?.lifeValue ?? 100f) < 100f || (EnemyManager.instance?.lifeValue ?? 100f) < 100f;
            bool launched = sheepAfter > sheep;
            bool wroteLog = logged?.Take() ?? false;
            bool quiet = !tap && !launched && !launchedLast && sheepAfter == sheep && !lifeTaken && !lifeTakenLast
                && objects == game.Scene.ObjectCount && !wroteLog && !(first && f == 0);
            launchedLast = launched;
            lifeTakenLast = lifeTaken;
            if (GameManager.currentState is not (State.PLAYING or State.START))
            {
                throw new InvalidOperationException("The match left play: " + GameManager.currentState);
            }

            string[] lines = Recent.Drain();
            if (quiet)
            {
                (touched ? after : before).Add(own);
                if (_why && own != 0)
                {
                    Console.WriteLine("  " + (touched ? "after" : "before") + " the first touch, frame " + f + ": " + own + " B; logged: " + string.Join(" | ", lines));
                }
            }
        }
    }

    private static bool Queue(BenchGame game, System.Numerics.Vector2 p)
    {
        game.Scene.Input.QueueTap(p);
        return true;
    }

    /// <summary>Quiet frames of one part of a match: how many, how many allocated, and the bytes.</summary>
    private sealed class MatchFrames
    {
        public int Frames;
        public int Allocated;
        public long Bytes;
        public long Largest;

        public void Add(long own)
        {
            Frames++;
            if (own != 0)
            {
                Allocated++;
                Bytes += own;
                Largest = Math.Max(Largest, own);
            }
        }

        public string Line(CultureInfo c, string what) => string.Create(c,
            $"{what}: {(Frames == 0 ? 0 : Bytes / (double)Frames):0.00} B/frame from our code over {Frames} frames, {Allocated} frames allocated (largest {Largest} B)");
    }

    /// <summary>Notes that the game wrote a log line (it does on every launch, arrival, state change and server answer).</summary>
    private sealed class LoggedLines : TugOfWool.Engine.Platform.ILogSink
    {
        private bool _seen;

        public void Write(TugOfWool.Engine.Platform.LogLevel level, string text) => _seen = true;

        public bool Take()
        {
            bool seen = _seen;
            _seen = false;
            return seen;
        }
    }

    private struct WindowResult
    {
        public long All;
        public long Library;
        public int SheepBefore;
        public int SheepAfter;
        public List<long> OwnSizes;

        public readonly string Line(string what)
        {
            var c = CultureInfo.InvariantCulture;
            var s = new StringBuilder();
            s.Append(string.Create(c, $"{what}: {All / (double)Window:0.0} B/frame with physics, {(All - Library) / (double)Window:0.0} B/frame without the physics library's step over {Window} frames"));
            s.Append(SheepBefore == 0 && SheepAfter == 0 ? " (no sheep" : string.Create(c, $" (sheep {SheepBefore} -> {SheepAfter}"));
            if (OwnSizes.Count > 0)
            {
                OwnSizes.Sort();
                s.Append(string.Create(c, $"; {OwnSizes.Count} frames allocated outside the library, largest {OwnSizes[^1]} B"));
            }

            return s.Append(')').ToString();
        }
    }
}
