namespace TugOfWool.Desktop;

/// <summary>
/// Gives back, in a frame's spare time, the memory that one-off work freed but kept resident: the garbage of a screen
/// change or a picture made (frames allocate nothing, so no collection would come by itself), and the free pages the
/// C allocator keeps inside its heaps after the software renderer compiles a new shader or the glyphs are rasterised
/// (glibc gives back only the free space at a heap's top). The collector hands its emptied regions back to the system
/// only in later collections, so any allocation at all is worth one. A collection of the game's small heap takes about
/// a millisecond and a trim under one, so both wait for a frame with room to spare, every few seconds at most.
/// </summary>
public sealed class IdleHousekeeping
{
    /// <summary>The least time between two rounds.</summary>
    public const double IntervalSeconds = 5;

    /// <summary>A round runs only in a frame with this much of its time left.</summary>
    public const double SpareSeconds = 0.004;


    private readonly Func<long> _allocatedBytes;
    private readonly Func<int> _fullCollections;
    private readonly Action _collect;
    private readonly Action _trim;
    private double _due = IntervalSeconds;
    private long _allocatedAtCollect;
    private int _collectionsSeen;

    /// <param name="allocatedBytes">Bytes allocated by the process so far.</param>
    /// <param name="fullCollections">Full collections so far, whoever made them.</param>
    /// <param name="collect">One full collection.</param>
    /// <param name="trim">Gives the C allocator's free pages back.</param>
    public IdleHousekeeping(Func<long> allocatedBytes, Func<int> fullCollections, Action collect, Action trim)
    {
        _allocatedBytes = allocatedBytes;
        _fullCollections = fullCollections;
        _collect = collect;
        _trim = trim;
        _allocatedAtCollect = allocatedBytes();
        _collectionsSeen = fullCollections();
    }

    /// <summary>The window's: the process's own counters, a compacting collection and glibc's trim.</summary>
    public static IdleHousekeeping ForProcess() => new(
        () => GC.GetTotalAllocatedBytes(),
        () => GC.CollectionCount(GC.MaxGeneration),
        () => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true),
        MallocArenas.Trim);

    /// <summary>
    /// Called after each frame with the window's clock and the frame's time left; true when a round ran. A round
    /// collects if anything was allocated since the last full collection (any made elsewhere counts), then trims.
    /// </summary>
    public bool AfterFrame(double now, double spare)
    {
        if (now < _due || spare < SpareSeconds)
        {
            return false;
        }

        _due = now + IntervalSeconds;
        int collections = _fullCollections();
        if (collections != _collectionsSeen)
        {
            _collectionsSeen = collections;
            _allocatedAtCollect = _allocatedBytes();
        }

        if (_allocatedBytes() != _allocatedAtCollect)
        {
            _collect();
            _collectionsSeen = _fullCollections();
            _allocatedAtCollect = _allocatedBytes();
        }

        _trim();
        return true;
    }
}
