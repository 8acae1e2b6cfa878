using System.Numerics;

namespace TugOfWool.Desktop.Rendering;

/// <summary>
/// The portrait game view inside the window, in window pixels (origin top-left, y down as Raylib counts).
/// The game's screen is this rectangle: one game pixel is one window pixel, origin at its bottom-left, y up.
/// </summary>
public readonly record struct Viewport(int X, int Y, int Width, int Height)
{
    /// <summary>The game's portrait aspect: the canvas reference size.</summary>
    public const float AspectWidth = 1080f;

    public const float AspectHeight = 1920f;

    /// <summary>The largest rectangle of the game's aspect that fits the window, centred (letterboxed).</summary>
    public static Viewport Fit(int windowWidth, int windowHeight)
    {
        int ww = Math.Max(1, windowWidth), wh = Math.Max(1, windowHeight);
        float scale = MathF.Min(ww / AspectWidth, wh / AspectHeight);
        int w = Math.Clamp((int)MathF.Round(AspectWidth * scale), 1, ww);
        int h = Math.Clamp((int)MathF.Round(AspectHeight * scale), 1, wh);
        return new Viewport((ww - w) / 2, (wh - h) / 2, w, h);
    }

    /// <summary>A window pixel as a game screen pixel (origin bottom-left of the view, y up).</summary>
    public Vector2 WindowToScreen(Vector2 window) => new(window.X - X, Y + Height - window.Y);

    /// <summary>A game screen pixel as a window pixel.</summary>
    public Vector2 ScreenToWindow(Vector2 screen) => new(X + screen.X, Y + Height - screen.Y);

    public bool ContainsWindowPoint(Vector2 window) =>
        window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;
}
