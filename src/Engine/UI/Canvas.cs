namespace TugOfWool.Engine.UI;

/// <summary>Root of a screen-space UI tree with a reference size, scaled uniformly to fit the screen and centred on it.</summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>Canvases with a higher order draw, and catch presses, above lower ones.</summary>
    public int sortingOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var r = referenceResolution;
            if (r.X <= 0f || r.Y <= 0f)
            {
                return 0f;
            }

            return MathF.Min(Scene.Screen.width / r.X, Scene.Screen.height / r.Y);
        }
    }

    /// <summary>The canvas' area on the screen (letterboxed when the screen's aspect differs).</summary>
    public UiRect ScreenRect => UiLayout.TryGetScreenRect(gameObject, out var r) ? r : default;

    protected internal override void OnLive() => Scene.EventSystem.RegisterCanvas(this);

    protected internal override void OnRemoved() => Scene.EventSystem.UnregisterCanvas(this);
}
