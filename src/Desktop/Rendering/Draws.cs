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

    // While a frame is held (see BeginFrame), draws go into it and reach Raylib grouped by texture at its end.
    [ThreadStatic]
    private static DrawQueue? _queue;

    [ThreadStatic]
    private static DrawQueue? _spareQueue;

    [ThreadStatic]
    private static DrawQueue? _held;

    [ThreadStatic]
    private static bool _inCallOrder;

    /// <summary>Frames go to Raylib in the order their draws were made, ungrouped (to compare pictures with); off in play.</summary>
    public static bool InCallOrder
    {
        get => _inCallOrder;
        set => _inCallOrder = value;
    }

    /// <summary>
    /// Holds this thread's draws from here to <see cref="EndFrame"/>, which hands them to Raylib grouped by texture
    /// (the same picture, fewer draw calls); while signing, they are held as well as signed (see <see cref="HoldFrame"/>).
    /// Does nothing while a frame is already being held.
    /// </summary>
    public static bool BeginFrame(int windowWidth, int windowHeight)
    {
        if (_queue is not null)
        {
            return false;
        }

        // One queue a thread: a frame kept from signing and not drawn is forgotten here.
        _held = null;
        _queue = _spareQueue ??= new DrawQueue();
        _queue.Begin(windowWidth, windowHeight);
        _queue.KeepOrder = _inCallOrder;
        return true;
    }

    /// <summary>Draws the held frame (when <paramref name="began"/>, the answer of its <see cref="BeginFrame"/>).</summary>
    public static void EndFrame(bool began)
    {
        if (!began || _queue is not { } q)
        {
            return;
        }

        _queue = null;
        q.Flush();
    }

    /// <summary>Keeps the frame held so far (when <paramref name="began"/>) for <see cref="DrawHeld"/>, drawing nothing yet.</summary>
    public static void HoldFrame(bool began)
    {
        if (!began || _queue is not { } q)
        {
            return;
        }

        _queue = null;
        _held = q;
    }

    /// <summary>Draws the frame kept by <see cref="HoldFrame"/>; false when none is kept.</summary>
    public static bool DrawHeld()
    {
        if (_held is not { } q)
        {
            return false;
        }

        _held = null;
        q.Flush();
        return true;
    }

    /// <summary>Forgets a kept frame that is not to be drawn.</summary>
    public static void DropHeld()
    {
        _held?.Clear();
        _held = null;
    }

    /// <summary>Draw groups the last held frame reached Raylib in, and the draws it held.</summary>
    public static (int Groups, int Draws) LastFrameGroups => _spareQueue is { } q ? (q.LastBatchCount, q.LastCommandCount) : (0, 0);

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

    /// <param name="opaque">Texels of <paramref name="source"/> known fully opaque, or empty: what the quad hides of what came before.</param>
    public static void Texture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, RColor tint, Rectangle opaque = default)
    {
        if (_signing)
        {
            Sign(1, texture.Id, origin.X, origin.Y, rotation);
            Sign(source);
            Sign(dest);
            Sign(tint);
        }

        if (_queue is { } q)
        {
            q.Texture(texture, source, dest, origin, rotation, tint, opaque);
            return;
        }

        if (_signing)
        {
            return;
        }

        EmitTexture(texture, source, dest, origin, rotation, tint);
    }

    internal static void EmitTexture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, RColor tint)
    {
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
        }

        if (_queue is { } q)
        {
            q.Rectangle(DrawQueue.Kind.Rectangle, rect, Vector2.Zero, 0f, colour, default);
            return;
        }

        if (_signing)
        {
            return;
        }

        EmitRectangle(rect, colour);
    }

    internal static void EmitRectangle(Rectangle rect, RColor colour)
    {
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
        }

        if (_queue is { } q)
        {
            q.Rectangle(DrawQueue.Kind.RectanglePro, rect, origin, rotation, colour, default);
            return;
        }

        if (_signing)
        {
            return;
        }

        EmitRectangle(rect, origin, rotation, colour);
    }

    internal static void EmitRectangle(Rectangle rect, Vector2 origin, float rotation, RColor colour)
    {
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
        }

        if (_queue is { } q)
        {
            q.Rectangle(DrawQueue.Kind.GradientV, new Rectangle(x, y, width, height), Vector2.Zero, 0f, top, bottom);
            return;
        }

        if (_signing)
        {
            return;
        }

        EmitGradientV(x, y, width, height, top, bottom);
    }

    internal static void EmitGradientV(int x, int y, int width, int height, RColor top, RColor bottom)
    {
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
        }

        if (_queue is { } q)
        {
            q.Rectangle(DrawQueue.Kind.GradientH, new Rectangle(x, y, width, height), Vector2.Zero, 0f, left, right);
            return;
        }

        if (_signing)
        {
            return;
        }

        EmitGradientH(x, y, width, height, left, right);
    }

    internal static void EmitGradientH(int x, int y, int width, int height, RColor left, RColor right)
    {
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
        }

        if (_queue is { } q)
        {
            q.Circle(centre, radius, colour);
            return;
        }

        if (_signing)
        {
            return;
        }

        EmitCircle(centre, radius, colour);
    }

    internal static void EmitCircle(Vector2 centre, float radius, RColor colour)
    {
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

        }

        if (_queue is { } q)
        {
            q.Text(font, bold, text, at, size, colour);
            return;
        }

        if (_signing)
        {
            return;
        }

        EmitText(font, bold, text, at, size, colour);
    }

    internal static unsafe void EmitText(Font font, bool bold, sbyte* text, Vector2 at, float size, RColor colour)
    {
        Tally?.Text(font.Texture.Id, bold, text, at, size, colour);
        Raylib.DrawTextEx(font, text, at, size, 0f, colour);
    }

    /// <summary>A radial fill: the part of <paramref name="source"/> swept clockwise from twelve o'clock, drawn into <paramref name="dest"/>.</summary>
    public static void Pie(Texture2D texture, Rectangle source, Rectangle dest, float fill, RColor colour)
    {
        if (_signing)
        {
            Sign(8, texture.Id, fill, 0f, 0f);
            Sign(source);
            Sign(dest);
            Sign(colour);
        }

        if (_queue is { } q)
        {
            q.Pie(texture, source, dest, fill, colour);
            return;
        }

        if (_signing)
        {
            return;
        }

        EmitPie(texture, source, dest, fill, colour);
    }

    internal static void EmitPie(Texture2D tex, Rectangle source, Rectangle dest, float fill, RColor c)
    {
        // The picture's part of the texture, as texture coordinates.
        var uv = new Rectangle(source.X / tex.Width, source.Y / tex.Height, source.Width / tex.Width, source.Height / tex.Height);
        float cx = dest.X + dest.Width * 0.5f, cy = dest.Y + dest.Height * 0.5f;
        float hw = dest.Width * 0.5f, hh = dest.Height * 0.5f;
        int segments = Math.Max(3, (int)(120f * fill));
        // Quads, like Raylib's own textured drawing: starting another mode would drop the texture.
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var prev = EdgePoint(cx, cy, hw, hh, -90f);
        for (int i = 1; i <= segments; i++)
        {
            var next = EdgePoint(cx, cy, hw, hh, -90f + 360f * fill * i / segments);
            // Counter-clockwise on screen, as Raylib's culling expects; the fourth corner repeats the third.
            Vertex(cx, cy, dest, uv);
            Vertex(next.X, next.Y, dest, uv);
            Vertex(prev.X, prev.Y, dest, uv);
            Vertex(prev.X, prev.Y, dest, uv);
            prev = next;
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Tally?.Quad(tex.Id, plain: false, dest, Vector2.Zero, 0f, c, segments);
    }

    private static Vector2 EdgePoint(float cx, float cy, float hw, float hh, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        float t = MathF.Min(MathF.Abs(dx) < 1e-5f ? float.MaxValue : hw / MathF.Abs(dx), MathF.Abs(dy) < 1e-5f ? float.MaxValue : hh / MathF.Abs(dy));
        return new Vector2(cx + dx * t, cy + dy * t);
    }

    private static void Vertex(float x, float y, Rectangle dest, Rectangle uv)
    {
        Rlgl.TexCoord2f(uv.X + (x - dest.X) / dest.Width * uv.Width, uv.Y + (y - dest.Y) / dest.Height * uv.Height);
        Rlgl.Vertex2f(x, y);
    }

    public static void Scissor(int x, int y, int width, int height)
    {
        if (_signing)
        {
            Sign(9, x, y, width, height);
        }

        if (_queue is { } q)
        {
            q.Scissor(x, y, width, height);
            return;
        }

        if (_signing)
        {
            return;
        }

        Raylib.BeginScissorMode(x, y, width, height);
    }

    public static void EndScissor()
    {
        if (_signing)
        {
            Sign(10, 0f, 0f, 0f, 0f);
        }

        if (_queue is { } q)
        {
            q.EndScissor();
            return;
        }

        if (_signing)
        {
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
        }

        if (_queue is { } q)
        {
            q.Turn(x, y, degrees);
            return;
        }

        if (_signing)
        {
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
        }

        if (_queue is { } q)
        {
            q.EndTurn();
            return;
        }

        if (_signing)
        {
            return;
        }

        Rlgl.PopMatrix();
    }
}
