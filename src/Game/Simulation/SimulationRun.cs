using System.Diagnostics;
using System.Globalization;
using TugOfWool.Engine.Hosting;

namespace TugOfWool.Game.Simulation;

/// <summary>
/// The --simulate run cut into <see cref="SimulationUnit"/>s, each in a fresh game, so the pieces can be played on
/// every core (the game keeps process-wide state, so the host plays them in worker processes) and added up in a
/// fixed order: the report is the same whatever the number of processes.
/// </summary>
public static class SimulationRun
{
    /// <summary>Plays one piece in <paramref name="game"/>, built fresh for it with the piece's seed.</summary>
    public static UnitResult Play(IGameHost game, SimulationUnit unit)
    {
        ArgumentNullException.ThrowIfNull(unit);
        var options = new SimulationOptions { Matches = unit.Matches, Families = new[] { unit.Family }, Seed = unit.Seed, Print = false };
        return UnitResult.From(unit, new MatchSimulator(game, options, null).Run());
    }

    /// <summary>
    /// The whole run: the families named by <paramref name="mode"/> (all four when null), each piece played by
    /// <paramref name="playAll"/> (null for one it could not play), the report printed; returns the exit code.
    /// </summary>
    public static int RunCommandLine(int matches, string? mode, int seed, Func<IReadOnlyList<SimulationUnit>, IReadOnlyList<UnitResult?>> playAll, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(playAll);
        if (MatchFamily.Named(mode, output) is not { } families)
        {
            return 1;
        }

        var units = SimulationUnit.Plan(families, matches, seed);
        var wall = Stopwatch.StartNew();
        var results = playAll(units);
        var report = Merge(families, units, results);
        report.WallSeconds = wall.Elapsed.TotalSeconds;
        MatchSimulator.Print(report, output);
        return report.ExitCode;
    }

    /// <summary>Adds the pieces up in their order; a piece without a result is counted as stuck.</summary>
    public static SimulationReport Merge(IReadOnlyList<MatchFamily> families, IReadOnlyList<SimulationUnit> units, IReadOnlyList<UnitResult?> results)
    {
        ArgumentNullException.ThrowIfNull(families);
        ArgumentNullException.ThrowIfNull(units);
        ArgumentNullException.ThrowIfNull(results);
        var stats = new List<FamilyStats>(families.Count);
        foreach (var family in families)
        {
            stats.Add(new FamilyStats(family));
        }

        var report = new SimulationReport(stats, new FamilyStats(MatchFamily.Normal));
        bool first = true;
        for (int u = 0; u < units.Count; u++)
        {
            var unit = units[u];
            var into = stats.Find(s => ReferenceEquals(s.Family, unit.Family)) ?? report.Outside;
            var r = u < results.Count ? results[u] : null;
            if (r is null)
            {
                string what = string.Create(CultureInfo.InvariantCulture, $"no result for {unit.Family.Name} matches {(2 * unit.Pair) + 1} to {(2 * unit.Pair) + unit.Matches}");
                into.AddStuck(what);
                report.Aborted ??= what;
                continue;
            }

            into.Absorb(r.Family);
            report.Outside.Absorb(r.Outside);
            report.HomesChecked += r.HomesChecked;
            report.ExpectHomes(report.HomeHeaps.Count + r.HomeHeaps.Length);
            foreach (long heap in r.HomeHeaps)
            {
                report.AddHomeHeap(heap);
            }

            report.GameSeconds += r.GameSeconds;
            report.Frames += r.Frames;
            report.Aborted ??= r.Aborted;
            // Every piece starts from the same home screen; the heap figures are the worst a process saw.
            if (first)
            {
                report.HomeObjectCount = r.HomeObjectCount;
                report.HeapStartBytes = r.HeapStartBytes;
                first = false;
            }

            report.HeapStartBytes = Math.Min(report.HeapStartBytes, r.HeapStartBytes);
            report.HeapEndBytes = Math.Max(report.HeapEndBytes, r.HeapEndBytes);
            into.HeapAfterBytes = Math.Max(into.HeapAfterBytes, r.HeapEndBytes);
        }

        return report;
    }
}
