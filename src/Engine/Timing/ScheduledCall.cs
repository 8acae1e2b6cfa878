namespace TugOfWool.Engine.Timing;

/// <summary>
/// Handle of one scheduled call. It cancels that call and no other, and goes stale once the call has run its
/// last time or been cancelled, even when the scheduler reuses its slot for a later call.
/// </summary>
public readonly struct ScheduledCall
{
    private readonly Scheduler.Entry? _entry;
    private readonly int _version;

    internal ScheduledCall(Scheduler.Entry entry, int version)
    {
        _entry = entry;
        _version = version;
    }

    /// <summary>True while the call is still to run (again, for a repeating one).</summary>
    public bool IsPending => _entry is not null && _entry.Version == _version && !_entry.Dead;

    /// <summary>Stops the call; does nothing when it has already finished or was cancelled.</summary>
    public void Cancel()
    {
        if (IsPending)
        {
            _entry!.Dead = true;
        }
    }
}
