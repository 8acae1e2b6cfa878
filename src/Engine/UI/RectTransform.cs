using TugOfWool.Engine.Scene;

namespace TugOfWool.Engine.UI;

/// <summary>Layout of a UI object inside its parent: anchors, pivot, anchored position and size (canvas units, y up).</summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 anchoredPosition { get; set; }

    public Vector2 sizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Width and height after anchors stretch the size.</summary>
    public Vector2 RectSize
    {
        get
        {
            var parentSize = ParentRectSize();
            return new Vector2(
                (anchorMax.X - anchorMin.X) * parentSize.X + sizeDelta.X,
                (anchorMax.Y - anchorMin.Y) * parentSize.Y + sizeDelta.Y);
        }
    }

    private Vector2 ParentRectSize()
    {
        var p = transform.parent;
        if (p is null)
        {
            return Vector2.Zero;
        }

        var prt = p.gameObject.GetComponent<RectTransform>();
        if (prt is not null)
        {
            return prt.RectSize;
        }

        var canvas = p.gameObject.GetComponent<Canvas>();
        return canvas?.referenceResolution ?? Vector2.Zero;
    }

    /// <summary>Rectangle in canvas units (origin at the canvas' bottom-left), ignoring scale and rotation: x, y, width, height.</summary>
    public (Vector2 Min, Vector2 Size) LocalRectInParent()
    {
        var parentSize = ParentRectSize();
        var size = RectSize;
        var anchorRef = new Vector2(
            parentSize.X * (anchorMin.X + (anchorMax.X - anchorMin.X) * pivot.X),
            parentSize.Y * (anchorMin.Y + (anchorMax.Y - anchorMin.Y) * pivot.Y));
        var pivotPos = anchorRef + anchoredPosition;
        return (pivotPos - size * pivot, size);
    }
}
