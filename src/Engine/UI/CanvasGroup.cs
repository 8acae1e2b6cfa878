namespace TugOfWool.Engine.UI;

/// <summary>Multiplies the alpha of everything drawn in its subtree; can also take the subtree out of interaction or hit tests.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false the controls below still catch presses (they block) but do not react.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>When false nothing below catches presses: they go to whatever lies behind.</summary>
    public bool blocksRaycasts { get; set; } = true;

    /// <summary>
    /// When set, and the object itself catches presses, it catches them over its whole laid-out rect whatever its
    /// own scale: a panel growing in from a smaller size covers what is beneath it from its first frame.
    /// </summary>
    public bool catchesWholeRect { get; set; }
}
