namespace TugOfWool.Game.Simulation;

/// <summary>How a simulation runs: how many matches of which families, the scripted player's pace and the limits.</summary>
public sealed class SimulationOptions
{
    /// <summary>Matches per family.</summary>
    public int Matches { get; init; } = 1;

    /// <summary>The families to play, in order; all four when empty.</summary>
    public IReadOnlyList<MatchFamily> Families { get; init; } = MatchFamily.All;

    /// <summary>Seed of the scripted player's own random source (the game's source is seeded by the host).</summary>
    public int Seed { get; init; }

    public double Fps { get; init; } = 60;

    /// <summary>The scripted player taps between these rates, each gap drawn uniformly between their reciprocals.</summary>
    public double MinTapsPerSecond { get; init; } = 1;

    public double MaxTapsPerSecond { get; init; } = 3;

    /// <summary>Chance that a tap goes to the lane where the computer's column is weakest instead of a random one.</summary>
    public double WeakestLaneChance { get; init; } = 0.25;

    /// <summary>A match that has not ended after this many game seconds counts as stuck and is left through pause and Home.</summary>
    public double MaxMatchSeconds { get; init; } = 3600;

    /// <summary>Game seconds a screen change may take (a button appearing, a panel going) before the flow counts as stuck.</summary>
    public double MaxWaitSeconds { get; init; } = 30;

    /// <summary>Game seconds to let the field settle after Home before the object count is compared.</summary>
    public double SettleSeconds { get; init; } = 2;

    /// <summary>
    /// Game seconds the home screen is left alone at the start, so the start-up work (services, the first advert
    /// requests) has made its objects before the home-screen object count is taken.
    /// </summary>
    public double StartupSeconds { get; init; } = 5;

    /// <summary>Print the report lines (false for benchmarks).</summary>
    public bool Print { get; init; } = true;

    /// <summary>Force a full collection to read the managed heap at the start and end.</summary>
    public bool MeasureHeap { get; init; } = true;
}
