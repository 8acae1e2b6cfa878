using System.Globalization;
using TugOfWool.Engine.Scene;
using TugOfWool.Game.Match;
using TugOfWool.Game.Sides;

namespace TugOfWool.Bench;

/// <summary>
/// The `alloc` mode: managed bytes allocated on the game thread per frame in steady play (600 frames, no launch and
/// no spawn), with the physics library's own share told apart, and the bytes a launch costs.
/// </summary>
internal static class AllocProbe
{
    private const int Window = 600;

    public static int Run(string[] args)
    {
        var c = CultureInfo.InvariantCulture;
        using (var home = new BenchGame())
        {
            home.RunToHome();
            home.Frames(Window);
            var (all, lib) = Measure(home.Scene, () => home.Frame());
            Console.WriteLine(string.Create(c, $"Home screen: {all / (double)Window:0.0} B/frame with physics, {(all - lib) / (double)Window:0.0} B/frame without the physics library's step ({Window} frames)"));
        }

        using (var field = new BenchGame())
        {
            CrowdedField.Arm(field);
            foreach (int perSide in new[] { 2, CrowdedField.PerSide })
            {
                CrowdedField.Fill(field, perSide);
                Steady(field, 120);
                var counter = new LaneCounter(field.Scene);
                int before = counter.Count();
                var (all, lib) = Measure(field.Scene, () => Steady(field, 1));
                int after = counter.Count();
                Console.WriteLine(string.Create(c,
                    $"Match, {perSide} sheep a side in each lane, every pick-up point filled: {all / (double)Window:0.0} B/frame with physics, {(all - lib) / (double)Window:0.0} B/frame without the physics library's step ({Window} frames, sheep {before} -> {after})"));
            }
        }

        Launches();
        return 0;
    }

    private static void Steady(BenchGame game, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            CrowdedField.HoldCharges();
            game.Frame();
        }
    }

    private static (long All, long Library) Measure(GameScene scene, Action frame)
    {
        frame();
        long lib0 = scene.Physics.LibraryAllocatedBytes;
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Window; i++)
        {
            frame();
        }

        long all = GC.GetAllocatedBytesForCurrentThread() - b0;
        return (all, scene.Physics.LibraryAllocatedBytes - lib0);
    }

    /// <summary>A Normal match with a tapping player and both lives kept up: the bytes of launch frames above a quiet frame.</summary>
    private static void Launches()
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
        long totalBytes = 0;
        int frames = 0;
        int warmup = 60 * 30;
        for (int f = 0; f < warmup + (60 * 240); f++)
        {
            PlayerManager.instance!.lifeValue = 100f;
            EnemyManager.instance!.lifeValue = 100f;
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
            if (GameManager.currentState != State.PLAYING && GameManager.currentState != State.START)
            {
                throw new InvalidOperationException("The match left play: " + GameManager.currentState);
            }

            if (f < warmup)
            {
                continue;
            }

            frames++;
            totalBytes += bytes;
            if (after > before)
            {
                launches += after - before;
                launchBytes += bytes;
                launchLibrary += lib;
            }
            else if (after == before)
            {
                quiet.Add(bytes);
            }
        }

        quiet.Sort();
        long quietMedian = quiet.Count == 0 ? 0 : quiet[quiet.Count / 2];
        var c = CultureInfo.InvariantCulture;
        if (launches == 0)
        {
            Console.WriteLine("Launches: none seen");
            return;
        }

        Console.WriteLine(string.Create(c,
            $"Launch: {(launchBytes - (quietMedian * launches)) / (double)launches:0} B per launch on its frame ({launchLibrary / (double)launches:0} B of it in the physics library), {launches} launches"));
        Console.WriteLine(string.Create(c,
            $"Match with launches, contacts and arrivals: {totalBytes / (double)frames:0.0} B/frame on average, quiet frames median {quietMedian} B, {(totalBytes - (quietMedian * frames)) / (double)launches:0} B per launch all included ({frames} frames)"));
    }
}
