namespace TugOfWool.Engine.UI;

/// <summary>An interactive control: it takes presses and can hold the selection.</summary>
public abstract class Selectable : Behaviour
{
    public bool interactable { get; set; } = true;

    /// <summary>The pointer is over the control (for the hover look).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>The pointer went down on the control and has not been released.</summary>
    public bool IsPressed { get; internal set; }

    public Graphic? targetGraphic { get; set; }

    /// <summary>Pointer pressed on the control, in canvas units relative to its rect's bottom-left.</summary>
    protected internal virtual void OnPointerDown(Vector2 local, Vector2 rectSize)
    {
    }

    protected internal virtual void OnPointerDrag(Vector2 local, Vector2 rectSize)
    {
    }

    /// <summary>Pointer released; <paramref name="inside"/> tells whether it was still over the control.</summary>
    protected internal virtual void OnPointerUp(bool inside)
    {
    }
}
