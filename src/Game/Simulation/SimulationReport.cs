namespace TugOfWool.Game.Simulation;

/// <summary>The outcome of a whole simulation run.</summary>
public sealed class SimulationReport
{
    private readonly List<long> _homeHeaps = new();

    internal SimulationReport(IReadOnlyList<FamilyStats> families, FamilyStats outside)
    {
        Families = families;
        Outside = outside;
    }

    public IReadOnlyList<FamilyStats> Families { get; }

    /// <summary>Problems seen while no family was being played: start-up and the last settle.</summary>
    public FamilyStats Outside { get; }

    /// <summary>Live objects on the settled home screen at the start; every Home must come back to it.</summary>
    public int HomeObjectCount { get; internal set; }

    public int HomesChecked { get; internal set; }

    /// <summary>Managed heap after a full collection, before the first match and after the last Home.</summary>
    public long HeapStartBytes { get; internal set; }

    public long HeapEndBytes { get; internal set; }

    /// <summary>Managed heap after a full collection at each settled Home, in order.</summary>
    public IReadOnlyList<long> HomeHeaps => _homeHeaps;

    internal void AddHomeHeap(long bytes) => _homeHeaps.Add(bytes);

    /// <summary>Room for every Home's reading up front, so the readings do not grow the heap they measure.</summary>
    internal void ExpectHomes(int count) => _homeHeaps.Capacity = Math.Max(_homeHeaps.Capacity, count);

    public double GameSeconds { get; internal set; }

    public double WallSeconds { get; internal set; }

    public long Frames { get; internal set; }

    /// <summary>Why the run stopped early, or null when it played every match.</summary>
    public string? Aborted { get; internal set; }

    public bool Clean
    {
        get
        {
            if (Aborted is not null || !Outside.Clean)
            {
                return false;
            }

            for (int i = 0; i < Families.Count; i++)
            {
                if (!Families[i].Clean)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>0 when the run was clean, 1 when anything went wrong (an exception, an unknown error line, a leak, a stuck flow).</summary>
    public int ExitCode => Clean ? 0 : 1;
}
