using TugOfWool.Engine.Input;

namespace TugOfWool.Engine.UI;

// The pointer: hit test, press, drag, release and hover.
public sealed partial class EventSystem
{
    private const int MouseFinger = int.MinValue;

    // Frames a still pointer keeps its hover answer (about a sixth of a second at 60 fps).
    private const int HoverRetestFrames = 10;

    private Selectable? _held;
    private int _heldFinger;
    private Selectable? _hovered;
    private Vector2 _hoverTestedAt = new(float.NaN, float.NaN);
    private int _hoverCountdown;

    /// <summary>The press of this frame landed on the UI: on a control or on a graphic that catches presses.</summary>
    public bool PressOverUi { get; private set; }

    /// <summary>The control the pointer is holding down, if any.</summary>
    public Selectable? PressedControl => _held;

    /// <summary>The control under the pointer, if any.</summary>
    public Selectable? HoveredControl => _hovered;

    /// <summary>
    /// The control that a press at <paramref name="screen"/> would reach: the topmost interactive one, unless a graphic
    /// that catches presses lies above it. The topmost is the last in depth-first tree order, canvases taken by
    /// sorting order. A graphic inside a control counts as that control.
    /// </summary>
    public Selectable? HitTest(Vector2 screen) => HitTest(screen, out _, out _);

    /// <summary>True when a press at <paramref name="screen"/> would land on the UI (a control or a graphic that catches presses).</summary>
    public bool IsOverUi(Vector2 screen)
    {
        HitTest(screen, out _, out bool any);
        return any;
    }

    private Selectable? HitTest(Vector2 screen, out UiFrame frame, out bool overUi)
    {
        SortCanvases();
        var hit = default(Hit);
        for (int i = 0; i < _sortedCount; i++)
        {
            var canvas = _sorted[i];
            var root = UiLayout.CanvasFrame(canvas);
            Visit(canvas.gameObject, root, root, screen, null, false, root, ref hit);
        }

        frame = hit.Frame;
        overUi = hit.Any;
        return hit.Control;
    }

    private static void Visit(GameObject go, in UiFrame parentFrame, in UiFrame frame, Vector2 point, Selectable? enclosing, bool enclosingLive, in UiFrame enclosingFrame, ref Hit hit)
    {
        if (go.IsDestroyed || !go.activeInHierarchy)
        {
            return;
        }

        var ownerFrame = enclosingFrame;
        if (frame.BlocksRaycasts && go.GetComponent<CanvasGroup>() is { catchesWholeRect: true } && HasRaycastGraphic(go)
            && UiLayout.UnscaledChildFrame(parentFrame, go).Contains(point))
        {
            // Shrunk by its show animation, it still covers its whole rect; its own controls are tested below.
            hit = new Hit(null, default, true);
        }

        if (frame.BlocksRaycasts)
        {
            var control = go.GetComponent<Selectable>();
            if (control is not null && control.isActiveAndEnabled)
            {
                enclosing = control;
                enclosingLive = control.interactable && frame.Interactable;
                ownerFrame = frame;
            }

            if (frame.Contains(point))
            {
                if (ReferenceEquals(control, enclosing) && control is not null)
                {
                    if (enclosingLive)
                    {
                        hit = new Hit(control, frame, true);
                    }
                    else if (HasRaycastGraphic(go))
                    {
                        hit = new Hit(null, default, true);
                    }
                }
                else if (HasRaycastGraphic(go))
                {
                    hit = enclosing is not null && enclosingLive ? new Hit(enclosing, ownerFrame, true) : new Hit(null, default, true);
                }
            }
        }

        var kids = go.transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].gameObject;
            if (child.IsDestroyed || !child.activeInHierarchy)
            {
                continue;
            }

            var cf = UiLayout.ChildFrame(frame, child);
            Visit(child, frame, cf, point, enclosing, enclosingLive, ownerFrame, ref hit);
        }
    }

    private static bool HasRaycastGraphic(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.raycastTarget && g.isActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private void ProcessPointer()
    {
        var input = _scene.Input;
        Vector2 pressPos = default;
        int finger = 0;

        // A hold from an earlier frame: drag it, or release it first so a new press starts clean.
        if (_held is not null)
        {
            if (StillHeld(input, out var pos))
            {
                Drag(pos);
            }
            else
            {
                Release(pos);
            }
        }

        // One pointer at a time: while a control is held, other fingers do not reach the UI.
        bool pressed = _held is null && TryGetPress(input, out pressPos, out finger);
        Selectable? pressHit = null;
        if (pressed)
        {
            pressHit = Press(pressPos, finger);
            // Pressed and released within one frame: the release follows at once.
            if (_held is not null && !StillHeld(input, out var upPos))
            {
                Release(upPos);
            }
        }

        // Hover follows the mouse; the press test already answered for the press position. Hover is only a tint, so a
        // pointer that stays put is tested again a few times a second, not in every frame.
        Selectable? hover;
        var mouse = input.mousePosition;
        if (pressed && finger == MouseFinger)
        {
            hover = pressHit;
            HoverTested(mouse);
        }
        else if (pressed || mouse != _hoverTestedAt || --_hoverCountdown <= 0 || (_hovered is not null && !IsUsable(_hovered)))
        {
            hover = HitTest(mouse, out _, out _);
            HoverTested(mouse);
        }
        else
        {
            hover = _hovered;
        }

        if (!ReferenceEquals(hover, _hovered))
        {
            if (_hovered is not null)
            {
                _hovered.IsHovered = false;
            }

            _hovered = hover;
        }

        if (_hovered is not null)
        {
            _hovered.IsHovered = true;
        }
    }

    private void HoverTested(Vector2 at)
    {
        _hoverTestedAt = at;
        _hoverCountdown = HoverRetestFrames;
    }

    private static bool TryGetPress(InputState input, out Vector2 pos, out int finger)
    {
        if (input.GetMouseButtonDown(0))
        {
            pos = input.mousePosition;
            finger = MouseFinger;
            return true;
        }

        for (int i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.phase == TouchPhase.Began)
            {
                pos = t.position;
                finger = t.fingerId;
                return true;
            }
        }

        pos = default;
        finger = 0;
        return false;
    }

    private bool StillHeld(InputState input, out Vector2 pos)
    {
        if (_heldFinger == MouseFinger)
        {
            pos = input.mousePosition;
            return input.GetMouseButton(0);
        }

        for (int i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.fingerId == _heldFinger)
            {
                pos = t.position;
                return t.phase != TouchPhase.Ended && t.phase != TouchPhase.Canceled;
            }
        }

        // The finger is gone without an end: treat it as lifted where the pointer last was.
        pos = input.mousePosition;
        return false;
    }

    private Selectable? Press(Vector2 pos, int finger)
    {
        var hit = HitTest(pos, out var frame, out bool any);
        PressOverUi = any;

        // The selection changes before any component of this frame can read it.
        SetSelectedGameObject(hit?.gameObject);
        if (hit is null)
        {
            return null;
        }

        _held = hit;
        _heldFinger = finger;
        hit.IsPressed = true;
        try
        {
            hit.OnPointerDown(frame.ScreenToLocal(pos), frame.Size);
        }
        catch (Exception ex)
        {
            Report(hit, "OnPointerDown", ex);
        }

        return hit;
    }

    private void Drag(Vector2 pos)
    {
        var h = _held!;
        if (!IsUsable(h) || !UiLayout.TryGetFrame(h.gameObject, out var frame))
        {
            // The control went away under the finger: the hold ends without a click.
            Release(pos);
            return;
        }

        try
        {
            h.OnPointerDrag(frame.ScreenToLocal(pos), frame.Size);
        }
        catch (Exception ex)
        {
            Report(h, "OnPointerDrag", ex);
        }
    }

    private void Release(Vector2 pos)
    {
        var h = _held!;
        _held = null;
        h.IsPressed = false;
        if (IsUsable(h))
        {
            bool inside = ReferenceEquals(HitTest(pos, out _, out _), h);
            try
            {
                h.OnPointerUp(inside);
            }
            catch (Exception ex)
            {
                Report(h, "OnPointerUp", ex);
            }
        }

        MarkReleased(h);
    }

    private void MarkReleased(Selectable control)
    {
        // A field being edited keeps the selection; anything else gives it up next frame.
        if (control is InputField { isFocused: true })
        {
            return;
        }

        _releasedSelection = control.gameObject;
    }

    private static bool IsUsable(Selectable s) => !s.IsDestroyed && s.isActiveAndEnabled && s.interactable;

    private readonly record struct Hit(Selectable? Control, UiFrame Frame, bool Any);
}
