/*
 * Checks how a simulation is split and put together again: SimulationUnit.Plan cuts each family's
 * matches into units with their own index and seed, and SimulationRun.Merge joins the unit results
 * into one report. No match is played here; the results are made by hand.
 */
using TugOfWool.Game.Simulation;

namespace TugOfWool.Game.Tests.Simulation;

/// <summary>A simulation cut into pieces: the plan, the seeds and the sum of the pieces.</summary>
public sealed class SimulationRunTests
{
    [Theory]
    [InlineData(1, new[] { 1 })]
    [InlineData(4, new[] { 2, 2 })]
    [InlineData(5, new[] { 2, 2, 1 })]
    public void Matches_go_in_pairs_with_seeds_of_their_own_and_a_family_plays_the_same_alone_or_among_all(int matches, int[] pairs)
    {
        var all = SimulationUnit.Plan(MatchFamily.All, matches, seed: 3);
        var rescue = SimulationUnit.Plan(new[] { MatchFamily.Rescue }, matches, seed: 3);
        Assert.Equal(pairs, rescue.Select(u => u.Matches).ToArray());
        // Four families share the plan, so 5 matches in pairs of 2, 2 and 1 give 12 units.
        Assert.Equal(4 * pairs.Length, all.Count);
        Assert.Equal(Enumerable.Range(0, all.Count), all.Select(u => u.Index));
        Assert.Equal(all.Count, all.Select(u => u.Seed).Distinct().Count());
        // A unit's seed must not depend on which other families are planned, or a family run alone
        // could not repeat its matches from a full run.
        Assert.Equal(rescue.Select(u => u.Seed), all.Where(u => u.Family == MatchFamily.Rescue).Select(u => u.Seed));
        Assert.NotEqual(rescue.Select(u => u.Seed), SimulationUnit.Plan(new[] { MatchFamily.Rescue }, matches, seed: 4).Select(u => u.Seed));
    }

    [Fact]
    public void The_pieces_add_up_in_their_order_and_a_missing_one_fails_the_run()
    {
        // Five matches give units 0, 1 and 2, covering matches 1 to 2, 3 to 4, and 5.
        var units = SimulationUnit.Plan(new[] { MatchFamily.Normal }, 5, seed: 0);
        UnitResult Piece(int unit, double[] lengths, int bottomWins) => new()
        {
            Unit = unit,
            Family = new FamilyRecord { Lengths = lengths, BottomWins = bottomWins, TopWins = lengths.Length - bottomWins, LifeLossCounts = new int[101], Arrivals = 0 },
            HomeObjectCount = 421,
            HomesChecked = 1,
            HomeHeaps = new long[] { 1000 + unit },
            GameSeconds = 100,
            Frames = 6000,
        };

        var whole = SimulationRun.Merge(new[] { MatchFamily.Normal }, units, new[] { Piece(0, new[] { 150.0, 160 }, 1), Piece(1, new[] { 170.0, 140 }, 0), Piece(2, new[] { 155.0 }, 1) });
        var normal = Assert.Single(whole.Families);
        Assert.Equal(new[] { 150.0, 160, 170, 140, 155 }, normal.Lengths);
        Assert.Equal((2, 3), (normal.BottomWins, normal.TopWins));
        Assert.Equal(new long[] { 1000, 1001, 1002 }, whole.HomeHeaps);
        // Homes, seconds and frames are summed over the three pieces (3 x 6000 = 18000), but the
        // home object count stays 421.
        Assert.Equal((3, 421, 300.0, 18000L), (whole.HomesChecked, whole.HomeObjectCount, whole.GameSeconds, whole.Frames));
        Assert.Equal(0, whole.ExitCode);

        // The null stands in the place of unit 1, so the message names matches 3 to 4, counted
        // from one.
        var broken = SimulationRun.Merge(new[] { MatchFamily.Normal }, units, new[] { Piece(0, new[] { 150.0, 160 }, 1), null, Piece(2, new[] { 155.0 }, 1) });
        Assert.Equal(1, broken.Families[0].Stuck);
        Assert.Equal("no result for Normal matches 3 to 4", broken.Aborted);
        Assert.Equal(1, broken.ExitCode);
    }
}
