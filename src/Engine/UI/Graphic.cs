namespace TugOfWool.Engine.UI;

/// <summary>Something drawn in the UI with a colour; it catches presses when <see cref="raycastTarget"/> is set.</summary>
public abstract class Graphic : Behaviour
{
    /// <summary>The colour the game set; control looks never change it.</summary>
    public Color color { get; set; } = Color.white;

    public bool raycastTarget { get; set; } = true;

    public RectTransform? rectTransform => GetComponent<RectTransform>();

    /// <summary>The control whose hover and press look tints this graphic, if any.</summary>
    internal Selectable? TintSource { get; set; }

    /// <summary>What to draw: <see cref="color"/> with the tint of the control it belongs to (hovered, pressed, not interactable). Canvas group alpha comes on top, from the frame.</summary>
    public Color DisplayColor
    {
        get
        {
            var src = TintSource;
            if (src is null || src.IsDestroyed || !src.enabled)
            {
                return color;
            }

            return src.Tint(color);
        }
    }
}
