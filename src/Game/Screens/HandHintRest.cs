using TugOfWool.Engine.UI;

namespace TugOfWool.Game.Screens;

/// <summary>The hand hint starts every match at its normal size and fully drawn, whatever the last match's growth and fade left.</summary>
public sealed class HandHintRest : Behaviour
{
    protected override void OnEnable()
    {
        var s = transform.localScale;
        transform.localScale = new Vector3(1f, 1f, s.Z);
        var group = GetComponent<CanvasGroup>();
        if (group is not null)
        {
            group.alpha = 1f;
        }
    }
}
