namespace TugOfWool.Engine.UI;

/// <summary>A text label. Renderers cache the drawn text and redraw only when <see cref="Version"/> changes.</summary>
public sealed class Text : Graphic
{
    private string _text = string.Empty;

    public string text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (!string.Equals(_text, value, StringComparison.Ordinal))
            {
                _text = value;
                Version++;
            }
        }
    }

    public float fontSize { get; set; } = 48f;

    public bool bold { get; set; }

    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Draws a soft dark outline behind the glyphs, for text over pictures.</summary>
    public bool outline { get; set; }

    public int Version { get; private set; }

    public Text()
    {
        raycastTarget = false;
    }
}
