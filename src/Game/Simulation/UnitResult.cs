namespace TugOfWool.Game.Simulation;

/// <summary>What one <see cref="SimulationUnit"/> gave: plain figures, so a worker process can print it as one line.</summary>
public sealed class UnitResult
{
    public int Unit { get; set; }

    public FamilyRecord Family { get; set; } = new();

    /// <summary>Problems outside the matches: the start-up and the last settle.</summary>
    public FamilyRecord Outside { get; set; } = new();

    public int HomeObjectCount { get; set; }

    public int HomesChecked { get; set; }

    public long HeapStartBytes { get; set; }

    public long HeapEndBytes { get; set; }

    public long[] HomeHeaps { get; set; } = Array.Empty<long>();

    public double GameSeconds { get; set; }

    public long Frames { get; set; }

    public string? Aborted { get; set; }

    internal static UnitResult From(SimulationUnit unit, SimulationReport report) => new()
    {
        Unit = unit.Index,
        Family = report.Families.Count > 0 ? report.Families[0].ToRecord() : new FamilyRecord(),
        Outside = report.Outside.ToRecord(),
        HomeObjectCount = report.HomeObjectCount,
        HomesChecked = report.HomesChecked,
        HeapStartBytes = report.HeapStartBytes,
        HeapEndBytes = report.HeapEndBytes,
        HomeHeaps = report.HomeHeaps.ToArray(),
        GameSeconds = report.GameSeconds,
        Frames = report.Frames,
        Aborted = report.Aborted,
    };
}
