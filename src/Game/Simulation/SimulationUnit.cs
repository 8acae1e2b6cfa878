namespace TugOfWool.Game.Simulation;

/// <summary>
/// One piece of a simulation run that can be played anywhere: a fresh game from its home screen, one or two matches
/// of one family (Restart after the first, Home after the last), seeded from the run's seed, the family and the
/// piece's place in it alone. Any number of processes playing the pieces in any order give the same results.
/// </summary>
public sealed class SimulationUnit
{
    public SimulationUnit(int index, MatchFamily family, int pair, int matches, int seed)
    {
        Index = index;
        Family = family;
        Pair = pair;
        Matches = matches;
        Seed = seed;
    }

    /// <summary>Place in the run; the report adds the pieces up in this order.</summary>
    public int Index { get; }

    public MatchFamily Family { get; }

    /// <summary>Which pair of the family's matches (from 0): matches 2 × Pair + 1 and 2 × Pair + 2.</summary>
    public int Pair { get; }

    /// <summary>Two, or one for the last of an odd number.</summary>
    public int Matches { get; }

    /// <summary>Seeds both the game's random source and the scripted player's.</summary>
    public int Seed { get; }

    /// <summary>The pieces of <paramref name="matches"/> matches of each family, families in the order given.</summary>
    public static IReadOnlyList<SimulationUnit> Plan(IReadOnlyList<MatchFamily> families, int matches, int seed)
    {
        ArgumentNullException.ThrowIfNull(families);
        var units = new List<SimulationUnit>();
        foreach (var family in families)
        {
            int familyNumber = IndexOf(family);
            for (int pair = 0; 2 * pair < matches; pair++)
            {
                units.Add(new SimulationUnit(units.Count, family, pair, Math.Min(2, matches - (2 * pair)), SeedOf(seed, familyNumber, pair)));
            }
        }

        return units;
    }

    /// <summary>
    /// The places of <paramref name="units"/> in the order to hand them out to many processes: longest matches first,
    /// so that the pieces left for the end of a run are short and no process is still busy long after the others.
    /// </summary>
    public static int[] DispatchOrder(IReadOnlyList<SimulationUnit> units)
    {
        ArgumentNullException.ThrowIfNull(units);
        // Sorted on (longest first, place): pieces of one family keep their own order.
        var keys = new (float Cost, int Index)[units.Count];
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = (-units[i].Family.TypicalSeconds * units[i].Matches, i);
        }

        Array.Sort(keys);
        var order = new int[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            order[i] = keys[i].Index;
        }

        return order;
    }

    /// <summary>
    /// A seed that depends on the run's seed, the family (by its place among all families, so a run of one family
    /// plays the same matches as that family in a run of all) and the pair; mixed so that neighbours differ widely.
    /// </summary>
    public static int SeedOf(int seed, int family, int pair)
    {
        ulong z = ((ulong)(uint)seed << 32) | ((ulong)(uint)family << 24) | (uint)pair;
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z & 0x7FFFFFFF);
    }

    private static int IndexOf(MatchFamily family)
    {
        for (int i = 0; i < MatchFamily.All.Count; i++)
        {
            if (ReferenceEquals(MatchFamily.All[i], family))
            {
                return i;
            }
        }

        return MatchFamily.All.Count;
    }
}
