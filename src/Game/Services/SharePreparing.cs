using TugOfWool.Engine.UI;

namespace TugOfWool.Game.Services;

/// <summary>
/// The "getting the picture ready" card between the share press and its dialog. While it shows it takes the back
/// key and does nothing with it: the dialog is a moment away, and the screen beneath must not see the key.
/// </summary>
public sealed class SharePreparing : Behaviour, IBackKeyOverlay
{
    public bool TakesBackKey => true;

    public void OnBackKey()
    {
    }
}
