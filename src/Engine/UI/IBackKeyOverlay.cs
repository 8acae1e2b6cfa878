namespace TugOfWool.Engine.UI;

/// <summary>
/// A behaviour on an overlay (a dialog, a full-screen advert, a card) that takes the back key while it is shown.
/// The topmost one in drawing order gets the key, before any frame step; nothing beneath it sees the key that frame.
/// </summary>
public interface IBackKeyOverlay
{
    /// <summary>Whether it takes the key now (it may take it and do nothing, e.g. while it cannot be closed yet).</summary>
    bool TakesBackKey { get; }

    void OnBackKey();
}
