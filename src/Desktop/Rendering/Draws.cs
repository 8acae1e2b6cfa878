using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace TugOfWool.Desktop.Rendering;

/// <summary>
/// The renderer's few ways of putting quads on screen, each one Raylib call; while <see cref="Tally"/> is set (a
/// benchmark), every quad is counted with the texture it reads. A frame can also be signed instead of drawn.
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

    // While signing, nothing is drawn: every call only goes into the frame's signature, so a frame can be told from
    // the last one drawn before any of it reaches the GPU.
    [ThreadStatic]
    private static bool _signing;

    [ThreadStatic]
    private static ulong _signature;

    /// <summary>From here on the calls only add to a signature of the frame (see <see cref="EndSignature"/>).</summary>
    public static void BeginSignature()
    {
        _signing = true;
        _signature = 14695981039346656037UL;
    }

    /// <summary>Ends signing: draws go to Raylib again. Equal signatures mean the same calls with the same values.</summary>
    public static ulong EndSignature()
    {
        _signing = false;
        return _signature;
    }

    /// <summary>Adds a value to the signature being made (what else decides the picture, such as texture contents).</summary>
    public static ulong Mix(ulong signature, ulong value) => (signature ^ value) * 1099511628211UL;

    private static void Sign(uint kind, float a, float b, float c, float d)
    {
        _signature = Mix(Mix(Mix(Mix(Mix(_signature, kind), BitConverter.SingleToUInt32Bits(a)), BitConverter.SingleToUInt32Bits(b)), BitConverter.SingleToUInt32Bits(c)), BitConverter.SingleToUInt32Bits(d));
    }

    private static void Sign(Rectangle r) => Sign(0, r.X, r.Y, r.Width, r.Height);

    private static void Sign(RColor c) => _signature = Mix(_signature, ((uint)c.R << 24) | ((uint)c.G << 16) | ((uint)c.B << 8) | c.A);

    public static void Texture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, RColor tint)
    {
        if (_signing)
        {
            Sign(1, texture.Id, origin.X, origin.Y, rotation);
            Sign(source);
            Sign(dest);
            Sign(tint);
            return;
        }

        Tally?.Quad(texture.Id, plain: false, dest, origin, rotation, tint);
        Raylib.DrawTexturePro(texture, source, dest, origin, rotation, tint);
    }

    public static void Rectangle(Rectangle rect, RColor colour)
    {
        if (_signing)
        {
            Sign(2, 0f, 0f, 0f, 0f);
            Sign(rect);
            Sign(colour);
            return;
        }

        Tally?.Quad(Raylib.GetShapesTexture().Id, plain: true, rect, Vector2.Zero, 0f, colour);
        Raylib.DrawRectangleRec(rect, colour);
    }

    public static void Rectangle(Rectangle rect, Vector2 origin, float rotation, RColor colour)
    {
        if (_signing)
        {
            Sign(3, origin.X, origin.Y, rotation, 0f);
            Sign(rect);
            Sign(colour);
            return;
        }

        Tally?.Quad(Raylib.GetShapesTexture().Id, plain: true, rect, origin, rotation, colour);
        Raylib.DrawRectanglePro(rect, origin, rotation, colour);
    }

    public static void GradientV(int x, int y, int width, int height, RColor top, RColor bottom)
    {
        if (_signing)
        {
            Sign(4, x, y, width, height);
            Sign(top);
            Sign(bottom);
            return;
        }

        Tally?.Quad(Raylib.GetShapesTexture().Id, plain: true, new Rectangle(x, y, width, height), Vector2.Zero, 0f, top);
        Raylib.DrawRectangleGradientV(x, y, width, height, top, bottom);
    }

    public static void GradientH(int x, int y, int width, int height, RColor left, RColor right)
    {
        if (_signing)
        {
            Sign(5, x, y, width, height);
            Sign(left);
            Sign(right);
            return;
        }

        Tally?.Quad(Raylib.GetShapesTexture().Id, plain: true, new Rectangle(x, y, width, height), Vector2.Zero, 0f, left);
        Raylib.DrawRectangleGradientH(x, y, width, height, left, right);
    }

    /// <summary>Raylib's own circle: 36 segments, drawn two to a quad.</summary>
    public static void Circle(Vector2 centre, float radius, RColor colour)
    {
        if (_signing)
        {
            Sign(6, centre.X, centre.Y, radius, 0f);
            Sign(colour);
            return;
        }

        Tally?.Quad(Raylib.GetShapesTexture().Id, plain: true, new Rectangle(centre.X - radius, centre.Y - radius, radius * 2f, radius * 2f), Vector2.Zero, 0f, colour, count: 18);
        Raylib.DrawCircleV(centre, radius, colour);
    }

    public static unsafe void Text(Font font, bool bold, sbyte* text, Vector2 at, float size, RColor colour)
    {
        if (_signing)
        {
            Sign(7, font.Texture.Id, at.X, at.Y, size);
            Sign(colour);
            for (int i = 0; text[i] != 0; i++)
            {
                _signature = Mix(_signature, (byte)text[i]);
            }

            return;
        }

        Tally?.Text(font.Texture.Id, bold, text, at, size, colour);
        Raylib.DrawTextEx(font, text, at, size, 0f, colour);
    }

    /// <summary>Quads drawn by hand (a pie fill) from <paramref name="texture"/>, counted over their bounding rectangle.</summary>
    public static void CountQuads(uint texture, Rectangle bounds, RColor colour, int count) =>
        Tally?.Quad(texture, plain: false, bounds, Vector2.Zero, 0f, colour, count);

    /// <summary>True while signing, after adding a pie fill to the signature: the caller then draws nothing.</summary>
    public static bool SignPie(uint texture, Rectangle source, Rectangle dest, float fill, RColor colour)
    {
        if (!_signing)
        {
            return false;
        }

        Sign(8, texture, fill, 0f, 0f);
        Sign(source);
        Sign(dest);
        Sign(colour);
        return true;
    }

    public static void Scissor(int x, int y, int width, int height)
    {
        if (_signing)
        {
            Sign(9, x, y, width, height);
            return;
        }

        Raylib.BeginScissorMode(x, y, width, height);
    }

    public static void EndScissor()
    {
        if (_signing)
        {
            Sign(10, 0f, 0f, 0f, 0f);
            return;
        }

        Raylib.EndScissorMode();
    }

    /// <summary>Turns what follows by <paramref name="degrees"/> about a window point, until <see cref="EndTurn"/>.</summary>
    public static void Turn(float x, float y, float degrees)
    {
        if (_signing)
        {
            Sign(11, x, y, degrees, 0f);
            return;
        }

        Rlgl.PushMatrix();
        Rlgl.Translatef(x, y, 0f);
        Rlgl.Rotatef(-degrees, 0f, 0f, 1f);
        Rlgl.Translatef(-x, -y, 0f);
    }

    public static void EndTurn()
    {
        if (_signing)
        {
            Sign(12, 0f, 0f, 0f, 0f);
            return;
        }

        Rlgl.PopMatrix();
    }
}
