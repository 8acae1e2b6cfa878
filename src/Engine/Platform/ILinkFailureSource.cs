namespace TugOfWool.Engine.Platform;

/// <summary>
/// An opener that can tell the game that a link did not open (refused, no opener, the opener gave up), so the game
/// can say so on screen. Failures found off the main thread wait here until the game takes them.
/// </summary>
public interface ILinkFailureSource
{
    /// <summary>Takes the oldest failure not yet taken: the address as it may be logged. Call from the main thread.</summary>
    bool TryTakeFailure(out string url);
}
