/*
 * Plays one unrecorded match, then the requested number in turn on the same game, and divides
 * total game time by total wall time, so a long match weighs more than a short one. The first
 * unclean match ends the run with exit code 1 and no totals.
 */
using System.Globalization;
using TugOfWool.Game.Simulation;

namespace TugOfWool.Bench;

/// <summary>The `simulate` mode: whole matches through the real screens, as game seconds per wall second.</summary>
internal static class SimulationSpeed
{
    public static int Run(string[] args)
    {
        // Zero or an unreadable number falls back to 10, so the division by matches below is
        // sound.
        int matches = StartupHarness.IntOption(args, "--matches", 10);
        using var game = new BenchGame();
        game.RunToHome();

        // The first match pays for the code's first runs.
        new MatchSimulator(game.Host, SimulatedMatchBenchmark.Options(1000), null).Run();
        double gameSeconds = 0;
        double wallSeconds = 0;
        for (int i = 0; i < matches; i++)
        {
            // The loop index is the seed, so each measured match gets a different one.
            var report = new MatchSimulator(game.Host, SimulatedMatchBenchmark.Options(i), null).Run();
            if (!report.Clean)
            {
                Console.Error.WriteLine("simulate: match " + (i + 1) + " was not clean: " + (report.Aborted ?? "see the report"));
                return 1;
            }

            gameSeconds += report.GameSeconds;
            wallSeconds += report.WallSeconds;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Whole Normal matches through the screens: {matches} matches, {gameSeconds:0} game seconds in {wallSeconds:0.000} wall seconds, {gameSeconds / wallSeconds:0}x real time, {wallSeconds / matches * 1000:0.0} ms per match"));
        return 0;
    }
}
