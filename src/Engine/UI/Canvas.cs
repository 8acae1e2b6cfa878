using TugOfWool.Engine.Scene;

namespace TugOfWool.Engine.UI;

/// <summary>Root of a screen-space UI tree with a reference size, scaled uniformly to fit the screen.</summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution { get; set; } = new(1080f, 1920f);

    public int sortingOrder { get; set; }

    /// <summary>Canvas units per screen pixel's inverse: screen pixels per canvas unit.</summary>
    public float ScaleFactor => MathF.Min(Scene.Screen.width / referenceResolution.X, Scene.Screen.height / referenceResolution.Y);
}
