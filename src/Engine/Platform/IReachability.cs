namespace TugOfWool.Engine.Platform;

/// <summary>Whether the network can be used at all right now.</summary>
public interface IReachability
{
    bool IsReachable { get; }
}
