using TugOfWool.Engine.Scene;

namespace TugOfWool.Engine.UI;

/// <summary>Something drawn in the UI with a colour; it catches presses when <see cref="raycastTarget"/> is set.</summary>
public abstract class Graphic : Behaviour
{
    public Color color { get; set; } = Color.white;

    public bool raycastTarget { get; set; } = true;

    public RectTransform? rectTransform => GetComponent<RectTransform>();
}
