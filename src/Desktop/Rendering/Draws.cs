using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace TugOfWool.Desktop.Rendering;

/// <summary>
/// The renderer's few ways of putting quads on screen, each one Raylib call; while <see cref="Tally"/> is set (a
/// benchmark), every quad is counted with the texture it reads.
/// </summary>
public static class Draws
{
    // One per thread: each window draws on the thread that runs it, and tests run windows side by side.
    [ThreadStatic]
    private static DrawTally? _tally;

    /// <summary>Counts the quads this thread draws while set; null in play, where nothing is counted.</summary>
    public static DrawTally? Tally
    {
        get => _tally;
        set => _tally = value;
    }

    public static void Texture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, RColor tint)
    {
        Tally?.Quad(texture.Id, plain: false, dest, origin, rotation, tint);
        Raylib.DrawTexturePro(texture, source, dest, origin, rotation, tint);
    }

    public static void Rectangle(Rectangle rect, RColor colour)
    {
        Tally?.Quad(Raylib.GetShapesTexture().Id, plain: true, rect, Vector2.Zero, 0f, colour);
        Raylib.DrawRectangleRec(rect, colour);
    }

    public static void Rectangle(Rectangle rect, Vector2 origin, float rotation, RColor colour)
    {
        Tally?.Quad(Raylib.GetShapesTexture().Id, plain: true, rect, origin, rotation, colour);
        Raylib.DrawRectanglePro(rect, origin, rotation, colour);
    }

    public static void GradientV(int x, int y, int width, int height, RColor top, RColor bottom)
    {
        Tally?.Quad(Raylib.GetShapesTexture().Id, plain: true, new Rectangle(x, y, width, height), Vector2.Zero, 0f, top);
        Raylib.DrawRectangleGradientV(x, y, width, height, top, bottom);
    }

    public static void GradientH(int x, int y, int width, int height, RColor left, RColor right)
    {
        Tally?.Quad(Raylib.GetShapesTexture().Id, plain: true, new Rectangle(x, y, width, height), Vector2.Zero, 0f, left);
        Raylib.DrawRectangleGradientH(x, y, width, height, left, right);
    }

    /// <summary>Raylib's own circle: 36 segments, drawn two to a quad.</summary>
    public static void Circle(Vector2 centre, float radius, RColor colour)
    {
        Tally?.Quad(Raylib.GetShapesTexture().Id, plain: true, new Rectangle(centre.X - radius, centre.Y - radius, radius * 2f, radius * 2f), Vector2.Zero, 0f, colour, count: 18);
        Raylib.DrawCircleV(centre, radius, colour);
    }

    public static unsafe void Text(Font font, bool bold, sbyte* text, Vector2 at, float size, RColor colour)
    {
        Tally?.Text(font.Texture.Id, bold, text, at, size, colour);
        Raylib.DrawTextEx(font, text, at, size, 0f, colour);
    }

    /// <summary>Quads drawn by hand (a pie fill) from <paramref name="texture"/>, counted over their bounding rectangle.</summary>
    public static void CountQuads(uint texture, Rectangle bounds, RColor colour, int count) =>
        Tally?.Quad(texture, plain: false, bounds, Vector2.Zero, 0f, colour, count);
}
