/*
 * Turns signed-distance shapes into pixels and hands the picture out as bytes. Paint and DrawMask
 * work out how much of a pixel is covered and pass that to Blend, which lays the colour over what
 * is already there, so later calls cover earlier ones. Shadow builds a mask of its own, softens it
 * with BoxBlur and ends in DrawMask. Colours arrive with straight alpha, are stored multiplied by
 * it, and are divided again in ToRgba8 and PixelAt.
 */
namespace TugOfWool.Assets.Art;

/// <summary>
/// A CPU picture that shapes are painted onto with anti-aliased edges and proper alpha blending (premultiplied
/// floats inside, straight 8-bit RGBA out). Pictures are painted once at start-up, so clarity wins over speed here.
/// </summary>
public sealed class PaintSurface
{
    /// <summary>
    /// Four floats per pixel in the order R, G, B, A, row by row from the top; pixel (x, y) starts
    /// at (y * Width + x) * 4.
    /// </summary>
    private readonly float[] _px;

    public PaintSurface(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Picture size must be positive, got {width}x{height}");
        }

        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public void Fill(Shape shape, Rgba color) => Paint(shape, null, color, 1f);

    public void Fill(Shape shape, Brush brush) => Paint(shape, brush, default, 1f);

    /// <summary>A soft shadow of <paramref name="shape"/>, moved by (dx, dy) and blurred over about <paramref name="blur"/> pixels.</summary>
    public void Shadow(Shape shape, float dx, float dy, float blur, Rgba color)
    {
        var b = shape.Bounds;
        // The blur passes below spread the mask by 3 * r pixels, and the padding has to hold that
        // spread or the shadow would end in a hard edge: blur 6 gives r = 2, a spread of 6 and a
        // pad of 8.
        int pad = (int)MathF.Ceiling(blur) + 2;
        int x0 = (int)MathF.Floor(b.X0) - pad, y0 = (int)MathF.Floor(b.Y0) - pad;
        int w = (int)MathF.Ceiling(b.X1) + pad - x0, h = (int)MathF.Ceiling(b.Y1) + pad - y0;
        if (w <= 0 || h <= 0)
        {
            return;
        }

        var mask = new float[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float d = shape.Distance(x0 + x + 0.5f, y0 + y + 0.5f);
                mask[y * w + x] = Math.Clamp(0.5f - d, 0f, 1f);
            }
        }

        int r = Math.Max(1, (int)(blur / 3f));
        var tmp = new float[w * h];
        // Three box blurs in a row come close to a Gaussian. The horizontal half writes to tmp and
        // the vertical half writes back, so the result is in mask after each pass.
        for (int pass = 0; pass < 3; pass++)
        {
            BoxBlur(mask, tmp, w, h, r, horizontal: true);
            BoxBlur(tmp, mask, w, h, r, horizontal: false);
        }

        DrawMask(mask, w, h, x0 + dx, y0 + dy, color);
    }

    /// <summary>Blends a coverage mask (0..1 per pixel) in one colour with its top-left at (x, y), rounded to whole pixels.</summary>
    public void DrawMask(float[] mask, int mw, int mh, float x, float y, Rgba color)
    {
        int ox = (int)MathF.Round(x), oy = (int)MathF.Round(y);
        for (int my = 0; my < mh; my++)
        {
            int py = oy + my;
            if (py < 0 || py >= Height)
            {
                continue;
            }

            for (int mx = 0; mx < mw; mx++)
            {
                int px = ox + mx;
                if (px < 0 || px >= Width)
                {
                    continue;
                }

                float cov = mask[my * mw + mx];
                if (cov > 0f)
                {
                    Blend(px, py, color, cov);
                }
            }
        }
    }

    /// <summary>Lays another picture of the same size over this one at the given opacity.</summary>
    public void Composite(PaintSurface layer, float alpha = 1f)
    {
        if (layer.Width != Width || layer.Height != Height)
        {
            throw new ArgumentException("Layers must have the picture's size.", nameof(layer));
        }

        var src = layer._px;
        for (int i = 0; i < _px.Length; i += 4)
        {
            float sa = src[i + 3] * alpha;
            if (sa <= 0f)
            {
                continue;
            }

            // Stored colours already carry their alpha, so fading the layer scales its four
            // channels alike, and the pixel below keeps the share 1 - sa.
            float k = 1f - sa;
            _px[i] = src[i] * alpha + _px[i] * k;
            _px[i + 1] = src[i + 1] * alpha + _px[i + 1] * k;
            _px[i + 2] = src[i + 2] * alpha + _px[i + 2] * k;
            _px[i + 3] = sa + _px[i + 3] * k;
        }
    }

    /// <summary>A blank layer of this picture's size, for groups of shapes that fade together.</summary>
    public PaintSurface NewLayer() => new(Width, Height);

    /// <summary>Straight-alpha 8-bit RGBA, row 0 at the top.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < _px.Length; i += 4)
        {
            float a = _px[i + 3];
            if (a <= 0f)
            {
                continue;
            }

            // Undoes the premultiplying: pure red at half coverage is stored as (0.5, 0, 0, 0.5)
            // and leaves as (255, 0, 0, 128). Pixels without alpha were skipped above, which rules
            // out a division by zero.
            float inv = 1f / a;
            bytes[i] = ToByte(_px[i] * inv);
            bytes[i + 1] = ToByte(_px[i + 1] * inv);
            bytes[i + 2] = ToByte(_px[i + 2] * inv);
            bytes[i + 3] = ToByte(a);
        }

        return bytes;
    }

    /// <summary>The colour at a pixel, straight alpha (for tests).</summary>
    public Rgba PixelAt(int x, int y)
    {
        int i = (y * Width + x) * 4;
        float a = _px[i + 3];
        return a <= 0f ? Rgba.Clear : new Rgba(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
    }

    private void Paint(Shape shape, Brush? brush, Rgba solid, float opacity)
    {
        var b = shape.Bounds;
        // Clamping to the picture keeps Blend inside the array, since Blend does no range check; a
        // shape wholly outside leaves the loops nothing to visit.
        int x0 = Math.Max(0, (int)MathF.Floor(b.X0)), y0 = Math.Max(0, (int)MathF.Floor(b.Y0));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(b.X1)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(b.Y1));
        for (int y = y0; y <= y1; y++)
        {
            float sy = y + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                float sx = x + 0.5f;
                float d = shape.Distance(sx, sy);
                if (d >= 0.5f)
                {
                    continue;
                }

                // Coverage falls from 1 to 0 as the edge crosses the pixel: a distance of -0.5 or
                // less gives 1, and 0 gives 0.5. Distances from 0.5 up were skipped above, so no
                // lower clamp is needed.
                float cov = MathF.Min(1f, 0.5f - d) * opacity;
                Blend(x, y, brush is null ? solid : brush.At(sx, sy), cov);
            }
        }
    }

    private void Blend(int x, int y, Rgba c, float cov)
    {
        float a = c.A * cov;
        if (a <= 0f)
        {
            return;
        }

        int i = (y * Width + x) * 4;
        float k = 1f - a;
        _px[i] = c.R * a + _px[i] * k;
        _px[i + 1] = c.G * a + _px[i + 1] * k;
        _px[i + 2] = c.B * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private static void BoxBlur(float[] src, float[] dst, int w, int h, int r, bool horizontal)
    {
        int len = horizontal ? w : h, lines = horizontal ? h : w;
        float inv = 1f / (2 * r + 1);
        for (int line = 0; line < lines; line++)
        {
            float sum = 0f;
            for (int k = -r; k <= r; k++)
            {
                sum += At(src, w, horizontal, line, Math.Clamp(k, 0, len - 1), len);
            }

            for (int i = 0; i < len; i++)
            {
                int idx = horizontal ? line * w + i : i * w + line;
                dst[idx] = sum * inv;
                // Slides the window one step instead of summing it again, so the cost does not
                // grow with r. Past the ends the edge pixel repeats: with r = 1 the window at i =
                // 0 is pixels 0, 0, 1, and adding pixel 2 while dropping pixel 0 gives 0, 1, 2 for
                // i = 1.
                float add = At(src, w, horizontal, line, Math.Min(len - 1, i + r + 1), len);
                float sub = At(src, w, horizontal, line, Math.Max(0, i - r), len);
                sum += add - sub;
            }
        }
    }

    private static float At(float[] a, int w, bool horizontal, int line, int i, int len) =>
        horizontal ? a[line * w + i] : a[i * w + line];
}
