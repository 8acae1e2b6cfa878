namespace TugOfWool.Desktop;

/// <summary>
/// Gives back, in a frame's spare time, the memory that one-off work freed but kept resident: the garbage of start-up,
/// a screen change or a picture made (frames allocate nothing, so no collection would come by itself), and the free
/// pages the C allocator keeps inside its heaps after the software renderer compiles a new shader or the glyphs are
/// rasterised (glibc gives back only the free space at a heap's top). The collector hands its emptied regions back to
/// the system only in later collections, so any allocation at all is worth one. A collection of the game's small heap
/// takes about a millisecond and a trim under one, so both wait for a frame with room to spare, every 2 s at most.
/// </summary>
public sealed class IdleHousekeeping
{
    /// <summary>The least time between two rounds, and from the window's first frame to the first round.</summary>
    public const double IntervalSeconds = 2;

    /// <summary>A round runs only in a frame with this much of its time left.</summary>
    public const double SpareSeconds = 0.004;

    private readonly Func<long> _allocatedBytes;
    private readonly Action _collect;
    private readonly Action _trim;
    private double _due = IntervalSeconds;
    private long _allocatedAtLastRound;

    /// <param name="allocatedBytes">Bytes allocated by the process so far.</param>
    /// <param name="collect">One full collection.</param>
    /// <param name="trim">Gives the C allocator's free pages back.</param>
    public IdleHousekeeping(Func<long> allocatedBytes, Action collect, Action trim)
    {
        _allocatedBytes = allocatedBytes;
        _collect = collect;
        _trim = trim;
        _allocatedAtLastRound = allocatedBytes();
    }

    /// <summary>The window's: the process's own counter, a compacting collection and glibc's trim.</summary>
    public static IdleHousekeeping ForProcess() => new(
        () => GC.GetTotalAllocatedBytes(),
        () => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true),
        MallocArenas.Trim);

    /// <summary>
    /// Called after each frame with the window's clock and the frame's time left; true when a round ran. A round
    /// collects if anything was allocated since the last round, then trims.
    /// </summary>
    public bool AfterFrame(double now, double spare)
    {
        if (now < _due || spare < SpareSeconds)
        {
            return false;
        }

        _due = now + IntervalSeconds;
        if (_allocatedBytes() != _allocatedAtLastRound)
        {
            _collect();
        }

        _allocatedAtLastRound = _allocatedBytes();
        _trim();
        return true;
    }
}
