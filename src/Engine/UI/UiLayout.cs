namespace TugOfWool.Engine.UI;

/// <summary>
/// Turns rect transforms into screen rectangles. The root canvas covers its reference size, scaled uniformly by
/// <see cref="Canvas.ScaleFactor"/> and centred on the screen (pixels, origin bottom-left, y up). Below it each
/// rect transform is laid out in its parent's rect by anchors, pivot, anchored position and size, then scaled about
/// its pivot by the transform's local scale; scales compound down the tree. An object without a rect transform
/// takes its parent's rect. Rotation and the transform's local position play no part in UI layout.
/// </summary>
public static class UiLayout
{
    /// <summary>The outermost canvas on the object or above it, or null when the object is not part of a UI tree.</summary>
    public static Canvas? FindRootCanvas(GameObject go)
    {
        Canvas? found = null;
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c is not null)
            {
                found = c;
            }
        }

        return found;
    }

    /// <summary>True for a canvas with no canvas above it; a nested canvas is laid out like any other node.</summary>
    public static bool IsRootCanvas(Canvas canvas)
    {
        for (var t = canvas.transform.parent; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Canvas>() is not null)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Frame of a root canvas: its reference size, scaled to fit the screen and centred.</summary>
    public static UiFrame CanvasFrame(Canvas canvas)
    {
        var screen = canvas.Scene.Screen;
        var size = canvas.referenceResolution;
        float s = canvas.ScaleFactor;
        var origin = new Vector2((screen.width - size.X * s) * 0.5f, (screen.height - size.Y * s) * 0.5f);
        var group = canvas.gameObject.GetComponent<CanvasGroup>();
        return group is null
            ? new UiFrame(origin, new Vector2(s, s), size, 1f, true, true)
            : new UiFrame(origin, new Vector2(s, s), size, group.alpha, group.interactable, group.blocksRaycasts);
    }

    /// <summary>Frame of <paramref name="child"/> given its parent's frame: the one step every walk of the UI tree takes.</summary>
    /// <summary>The child's frame as laid out in its parent, leaving out its own local scale.</summary>
    public static UiFrame UnscaledChildFrame(in UiFrame parent, GameObject child)
    {
        var rt = child.GetComponent<RectTransform>();
        if (rt is null)
        {
            return parent;
        }

        rt.LayoutIn(parent.Size, out var min, out var size);
        return new UiFrame(parent.Origin + min * parent.Scale, parent.Scale, size, parent.Alpha, parent.Interactable, parent.BlocksRaycasts);
    }

    public static UiFrame ChildFrame(in UiFrame parent, GameObject child)
    {
        var origin = parent.Origin;
        var scale = parent.Scale;
        var size = parent.Size;
        var rt = child.GetComponent<RectTransform>();
        if (rt is not null)
        {
            rt.LayoutIn(parent.Size, out var min, out size);
            var ls = child.transform.localScale;
            var own = new Vector2(ls.X, ls.Y);
            var pivot = rt.pivot;
            // Scaling about the pivot keeps the pivot point where the layout put it.
            var localOrigin = min + size * pivot - size * pivot * own;
            origin = parent.Origin + localOrigin * parent.Scale;
            scale = parent.Scale * own;
        }

        var group = child.GetComponent<CanvasGroup>();
        if (group is null)
        {
            return new UiFrame(origin, scale, size, parent.Alpha, parent.Interactable, parent.BlocksRaycasts);
        }

        return new UiFrame(
            origin,
            scale,
            size,
            parent.Alpha * group.alpha,
            parent.Interactable && group.interactable,
            parent.BlocksRaycasts && group.blocksRaycasts);
    }

    /// <summary>Frame of any object under a canvas; false when it has no canvas above it.</summary>
    public static bool TryGetFrame(GameObject go, out UiFrame frame)
    {
        var root = FindRootCanvas(go);
        if (root is null)
        {
            frame = default;
            return false;
        }

        frame = FrameBelow(go, root);
        return true;
    }

    /// <summary>Screen rectangle of an object under a canvas; false when it has no canvas above it.</summary>
    public static bool TryGetScreenRect(GameObject go, out UiRect rect)
    {
        if (TryGetFrame(go, out var frame))
        {
            rect = frame.ScreenRect;
            return true;
        }

        rect = default;
        return false;
    }

    /// <summary>Screen rectangle of a rect transform; an empty rect when it is not under a canvas.</summary>
    public static UiRect ScreenRect(RectTransform rt) => TryGetScreenRect(rt.gameObject, out var r) ? r : default;

    /// <summary>Screen pixel to canvas units of the root canvas (origin at the canvas' bottom-left).</summary>
    public static Vector2 ScreenToCanvas(Canvas canvas, Vector2 screen) => CanvasFrame(canvas).ScreenToLocal(screen);

    public static Vector2 CanvasToScreen(Canvas canvas, Vector2 canvasPoint) => CanvasFrame(canvas).LocalToScreen(canvasPoint);

    /// <summary>Size of the rect the object is laid out in: its parent's rect, or zero outside a canvas.</summary>
    internal static Vector2 ParentRectSize(GameObject go)
    {
        var p = go.transform.parent;
        if (p is null || go.GetComponent<Canvas>() is { } own && IsRootCanvas(own))
        {
            return Vector2.Zero;
        }

        return TryGetFrame(p.gameObject, out var f) ? f.Size : Vector2.Zero;
    }

    private static UiFrame FrameBelow(GameObject go, Canvas root)
    {
        if (ReferenceEquals(go, root.gameObject))
        {
            return CanvasFrame(root);
        }

        var parent = FrameBelow(go.transform.parent!.gameObject, root);
        return ChildFrame(parent, go);
    }
}
