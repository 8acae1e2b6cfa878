namespace TugOfWool.Engine.UI;

/// <summary>Layout of a UI object inside its parent: anchors, pivot, anchored position and size (canvas units, y up).</summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 anchoredPosition { get; set; }

    public Vector2 sizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Width and height after anchors stretch the size; a root canvas is always its reference size.</summary>
    public Vector2 RectSize
    {
        get
        {
            if (UiLayout.TryGetFrame(gameObject, out var frame))
            {
                return frame.Size;
            }

            // Off-canvas (a template not yet placed): lay out against the nearest rect above, if any.
            LayoutIn(OffCanvasParentSize(), out _, out var size);
            return size;
        }
    }

    /// <summary>Rectangle inside the parent's rect, in the parent's units (origin at its bottom-left), before this object's scale.</summary>
    public (Vector2 Min, Vector2 Size) LocalRectInParent()
    {
        LayoutIn(UiLayout.FindRootCanvas(gameObject) is null ? OffCanvasParentSize() : UiLayout.ParentRectSize(gameObject), out var min, out var size);
        return (min, size);
    }

    private Vector2 OffCanvasParentSize()
    {
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            var rt = t.gameObject.GetComponent<RectTransform>();
            if (rt is not null)
            {
                return rt.RectSize;
            }
        }

        return Vector2.Zero;
    }

    /// <summary>The layout rule itself, given the parent rect's size.</summary>
    internal void LayoutIn(Vector2 parentSize, out Vector2 min, out Vector2 size)
    {
        var aMin = anchorMin;
        var aMax = anchorMax;
        var p = pivot;
        size = (aMax - aMin) * parentSize + sizeDelta;
        var anchorRef = parentSize * (aMin + (aMax - aMin) * p);
        min = anchorRef + anchoredPosition - size * p;
    }
}
