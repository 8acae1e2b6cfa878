namespace TugOfWool.Engine.UI;

/// <summary>An interactive control: it takes presses and can hold the selection. Its look tints its target graphic.</summary>
public abstract class Selectable : Behaviour
{
    // Look of the states, applied to the game's colour at draw time.
    private const float HoverLighten = 0.2f;
    private const float PressDarken = 0.78f;
    private const float DisabledDarken = 0.78f;
    private const float DisabledAlpha = 0.5f;

    private Graphic? _targetGraphic;

    public bool interactable { get; set; } = true;

    /// <summary>The pointer is over the control (for the hover look).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>The pointer went down on the control and has not been released.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The graphic that shows the control's state; defaults to the image on the control's own object.</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (ReferenceEquals(_targetGraphic, value))
            {
                return;
            }

            if (_targetGraphic is not null && ReferenceEquals(_targetGraphic.TintSource, this))
            {
                _targetGraphic.TintSource = null;
            }

            _targetGraphic = value;
            if (value is not null)
            {
                value.TintSource = this;
            }
        }
    }

    /// <summary>The game's colour as the control's current state shows it.</summary>
    public Color Tint(Color c)
    {
        if (!interactable)
        {
            return new Color(c.r * DisabledDarken, c.g * DisabledDarken, c.b * DisabledDarken, c.a * DisabledAlpha);
        }

        if (IsPressed)
        {
            return new Color(c.r * PressDarken, c.g * PressDarken, c.b * PressDarken, c.a);
        }

        if (IsHovered)
        {
            return new Color(c.r + (1f - c.r) * HoverLighten, c.g + (1f - c.g) * HoverLighten, c.b + (1f - c.b) * HoverLighten, c.a);
        }

        return c;
    }

    protected internal override void OnLive()
    {
        base.OnLive();
        targetGraphic ??= GetComponent<Image>();
    }

    protected internal override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
    }

    /// <summary>Pointer pressed on the control, in its own canvas units relative to its rect's bottom-left.</summary>
    protected internal virtual void OnPointerDown(Vector2 local, Vector2 rectSize)
    {
    }

    /// <summary>Pointer moved while held (each frame after the press), in the same units; may lie outside the rect.</summary>
    protected internal virtual void OnPointerDrag(Vector2 local, Vector2 rectSize)
    {
    }

    /// <summary>Pointer released; <paramref name="inside"/> tells whether it was still over the control.</summary>
    protected internal virtual void OnPointerUp(bool inside)
    {
    }
}
