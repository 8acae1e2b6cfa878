using TugOfWool.Engine.UI;

namespace TugOfWool.Game.Screens;

/// <summary>
/// A panel shown without its "Enable" trigger (home after Home, mode selection after leaving a matching screen)
/// appears in its resting pose: fully opaque at full size and catching presses, not as its last hide left it.
/// </summary>
public sealed class PanelRestPose : Behaviour
{
    protected override void OnEnable()
    {
        var group = GetComponent<CanvasGroup>();
        if (group is not null)
        {
            group.alpha = 1f;
            group.blocksRaycasts = true;
        }

        var s = transform.localScale;
        transform.localScale = new Vector3(1f, 1f, s.Z);
    }
}
