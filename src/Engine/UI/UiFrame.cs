namespace TugOfWool.Engine.UI;

/// <summary>
/// Where one UI object sits on the screen: its rect in its own canvas units (0..<see cref="Size"/>), the mapping of
/// those units to screen pixels, and what it inherits from the canvas groups above it. Drawing and hit tests both
/// walk the tree with these, so they always agree.
/// </summary>
public readonly struct UiFrame
{
    public UiFrame(Vector2 origin, Vector2 scale, Vector2 size, float alpha, bool interactable, bool blocksRaycasts)
    {
        Origin = origin;
        Scale = scale;
        Size = size;
        Alpha = alpha;
        Interactable = interactable;
        BlocksRaycasts = blocksRaycasts;
    }

    /// <summary>Screen pixel of the rect's bottom-left corner (its local origin).</summary>
    public Vector2 Origin { get; }

    /// <summary>Screen pixels per local unit on each axis: the canvas scale times every local scale on the way down.</summary>
    public Vector2 Scale { get; }

    /// <summary>The rect's size in its own units (what <see cref="RectTransform.RectSize"/> reports).</summary>
    public Vector2 Size { get; }

    /// <summary>Product of the canvas group alphas from the canvas down to this object.</summary>
    public float Alpha { get; }

    public bool Interactable { get; }

    public bool BlocksRaycasts { get; }

    /// <summary>The rect in screen pixels, normalised so the size is never negative (a mirrored scale flips it).</summary>
    public UiRect ScreenRect
    {
        get
        {
            var a = Origin;
            var b = Origin + Size * Scale;
            var min = Vector2.Min(a, b);
            return new UiRect(min, Vector2.Max(a, b) - min);
        }
    }

    public Vector2 LocalToScreen(Vector2 local) => Origin + local * Scale;

    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var d = screen - Origin;
        return new Vector2(Scale.X == 0f ? 0f : d.X / Scale.X, Scale.Y == 0f ? 0f : d.Y / Scale.Y);
    }

    public bool Contains(Vector2 screen) => ScreenRect.Contains(screen);
}
