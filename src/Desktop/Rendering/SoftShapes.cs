using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace TugOfWool.Desktop.Rendering;

/// <summary>
/// Round shapes with smooth edges drawn from one soft-edged disc texture: discs, rounded boxes, pie fills and
/// strokes. The window has no multisampled framebuffer (it would cost four times the window in colour and depth,
/// about 16 MB for the default window), so round edges get their smoothing from the texture instead.
/// </summary>
public sealed class SoftShapes : IDisposable
{
    /// <summary>Side of the disc texture in pixels; its edge is one pixel of falloff at this size.</summary>
    public const int Size = 256;

    private bool _disposed;

    private SoftShapes(Texture2D disc)
    {
        Disc = disc;
    }

    /// <summary>A white disc filling the texture, its alpha the covered share of each pixel.</summary>
    public Texture2D Disc { get; }

    /// <summary>Makes the disc texture; needs the window's GL context.</summary>
    public static SoftShapes Create()
    {
        // Small discs come from the smaller levels, so their edges stay soft rather than jagged.
        var tex = MipChain.Upload(DiscPixels(Size), Size, Size);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);

        // Plain rectangles, gradients and Raylib's own circles read the disc's solid white middle instead of
        // Raylib's one-pixel white texture: the same colours, and no texture switch between a rounded box's corners
        // and its strips. Two texels wide, so even the smaller levels a thin strip may read are solid white there.
        Raylib.SetShapesTexture(tex, new Rectangle(Size / 2 - 1, Size / 2 - 1, 2, 2));
        return new SoftShapes(tex);
    }

    /// <summary>RGBA pixels of a white disc of the given side: alpha is the pixel's covered share, found by 4×4 samples.</summary>
    public static byte[] DiscPixels(int side)
    {
        var px = new byte[side * side * 4];
        float r = side * 0.5f;
        const int n = 4;
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                int inside = 0;
                for (int sy = 0; sy < n; sy++)
                {
                    for (int sx = 0; sx < n; sx++)
                    {
                        float dx = x + (sx + 0.5f) / n - r, dy = y + (sy + 0.5f) / n - r;
                        if (dx * dx + dy * dy <= r * r)
                        {
                            inside++;
                        }
                    }
                }

                int i = (y * side + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)((inside * 255 + n * n / 2) / (n * n));
            }
        }

        return px;
    }

    public void Circle(Vector2 centre, float radius, RColor colour)
    {
        if (radius <= 0f)
        {
            return;
        }

        Draws.Texture(Disc, new Rectangle(0, 0, Size, Size), new Rectangle(centre.X - radius, centre.Y - radius, radius * 2f, radius * 2f), Vector2.Zero, 0f, colour);
    }

    /// <summary>
    /// A box with round corners: four disc quarters and three plain strips that meet without overlapping, so a
    /// see-through colour is the same everywhere.
    /// </summary>
    public void RoundedBox(Rectangle rect, float radius, RColor colour)
    {
        float r = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) * 0.5f);
        if (r <= 0.5f)
        {
            Draws.Rectangle(rect, colour);
            return;
        }

        const float half = Size * 0.5f;
        float right = rect.X + rect.Width - r, bottom = rect.Y + rect.Height - r;
        Quarter(new Rectangle(0, 0, half, half), new Rectangle(rect.X, rect.Y, r, r), colour);
        Quarter(new Rectangle(half, 0, half, half), new Rectangle(right, rect.Y, r, r), colour);
        Quarter(new Rectangle(0, half, half, half), new Rectangle(rect.X, bottom, r, r), colour);
        Quarter(new Rectangle(half, half, half, half), new Rectangle(right, bottom, r, r), colour);

        float middle = rect.Width - 2f * r, side = rect.Height - 2f * r;
        if (middle > 0f)
        {
            Draws.Rectangle(new Rectangle(rect.X + r, rect.Y, middle, rect.Height), colour);
        }

        if (side > 0f)
        {
            Draws.Rectangle(new Rectangle(rect.X, rect.Y + r, r, side), colour);
            Draws.Rectangle(new Rectangle(right, rect.Y + r, r, side), colour);
        }
    }

    /// <summary>A soft stroke from <paramref name="a"/> to <paramref name="b"/>: a long thin ellipse, like a blade of grass.</summary>
    public void Stroke(Vector2 a, Vector2 b, float width, RColor colour)
    {
        var d = b - a;
        float length = d.Length() + width;
        if (length <= 0f || width <= 0f)
        {
            return;
        }

        var mid = (a + b) * 0.5f;
        float degrees = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        Draws.Texture(Disc, new Rectangle(0, 0, Size, Size), new Rectangle(mid.X, mid.Y, length, width), new Vector2(length * 0.5f, width * 0.5f), degrees, colour);
    }

    private void Quarter(Rectangle source, Rectangle dest, RColor colour) =>
        Draws.Texture(Disc, source, dest, Vector2.Zero, 0f, colour);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Raylib.SetShapesTexture(default, default);
        Raylib.UnloadTexture(Disc);
    }
}
