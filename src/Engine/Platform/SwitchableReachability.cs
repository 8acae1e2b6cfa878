namespace TugOfWool.Engine.Platform;

/// <summary>Reachability set by hand, for tests that take the network away and give it back.</summary>
public sealed class SwitchableReachability : IReachability
{
    private volatile bool _reachable;

    public SwitchableReachability(bool reachable = true)
    {
        _reachable = reachable;
    }

    public bool IsReachable
    {
        get => _reachable;
        set => _reachable = value;
    }
}
