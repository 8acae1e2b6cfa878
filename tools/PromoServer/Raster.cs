/*
 * Draws shapes into one in-memory pixel buffer and encodes the result as PNG. The shape fills
 * share one path: each hands its bounding box and a coverage function to ForEachPixel, which clips
 * the box to the canvas and blends the colour by the coverage at every pixel centre. The gradient
 * skips blending and overwrites pixels, so it belongs before the shapes it should sit behind.
 * Later fills land on top of earlier ones, and EncodePng can be called at any point because it
 * only reads the buffer.
 */
using StbImageWriteSharp;

namespace TugOfWool.PromoServer;

/// <summary>
/// A small RGBA canvas with anti-aliased fills, enough to draw icons and advert pictures
/// at run time so the repository carries no binary art.
/// </summary>
public sealed class Raster
{
    // 4 x 4 samples per pixel for polygon edges; circles and rounded boxes use exact distances.
    private const int PolygonSamples = 4;

    /// <summary>
    /// Four bytes per pixel in the order R, G, B, A, row after row from the top. A new array is
    /// zeroed, so the canvas starts fully transparent.
    /// </summary>
    private readonly byte[] _pixels;

    public Raster(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Coordinates are not clipped here: x must be in 0..Width-1 and y in 0..Height-1, because an x
    /// equal to Width would index the first pixel of the next row.
    /// </summary>
    public Rgba GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Rgba(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void FillVerticalGradient(Rgba top, Rgba bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            // Dividing by Height - 1 makes the last row exactly the bottom colour: with 5 rows,
            // row 2 mixes at 2/4 = 0.5. A one-row canvas would divide zero by zero, so it takes
            // the top colour.
            Rgba c = top.Mix(bottom, Height == 1 ? 0f : y / (float)(Height - 1));
            for (int x = 0; x < Width; x++)
            {
                Set(x, y, c);
            }
        }
    }

    public void FillCircle(float cx, float cy, float radius, Rgba color)
    {
        ForEachPixel(cx - radius, cy - radius, cx + radius, cy + radius, color,
            (px, py) => Coverage(MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - radius));
    }

    public void FillEllipse(float cx, float cy, float rx, float ry, float alphaScale, Rgba color)
    {
        // Approximate distance: good enough for soft shadows and blobs.
        float r = MathF.Min(rx, ry);
        // Scaling by the radii turns the ellipse into a unit circle, and multiplying by the
        // smaller radius brings the result back to roughly pixels. With rx 20 and ry 10, a point
        // 22 to the right gives (1.1 - 1) * 10 = 1, which is outside.
        ForEachPixel(cx - rx, cy - ry, cx + rx, cy + ry, color, (px, py) =>
        {
            float nx = (px - cx) / rx;
            float ny = (py - cy) / ry;
            return Coverage((MathF.Sqrt(nx * nx + ny * ny) - 1f) * r) * alphaScale;
        });
    }

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Rgba color)
    {
        // A radius above half the shorter side would make the half-extents below negative. A 40 x
        // 20 box asked for radius 15 gets 10, so its short ends become half circles.
        radius = MathF.Min(radius, MathF.Min(w, h) / 2f);
        float cx = x + w / 2f;
        float cy = y + h / 2f;
        float hx = w / 2f - radius;
        float hy = h / 2f - radius;
        ForEachPixel(x, y, x + w, y + h, color, (px, py) =>
        {
            float qx = MathF.Abs(px - cx) - hx;
            float qy = MathF.Abs(py - cy) - hy;
            // Distance to the inner box left after removing the radius; it is nonzero only beyond
            // that box, which is what rounds the corners. For a 40 x 20 box with radius 5, the
            // centre has qx -15 and qy -5, so outside is 0, inside is -5 and the distance is -10.
            float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
            float inside = MathF.Min(MathF.Max(qx, qy), 0f);
            return Coverage(outside + inside - radius);
        });
    }

    /// <summary>Fills a simple or self-intersecting polygon with the even-odd rule.</summary>
    public void FillPolygon(IReadOnlyList<(float X, float Y)> points, Rgba color)
    {
        if (points.Count < 3)
        {
            return;
        }

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var (px, py) in points)
        {
            minX = MathF.Min(minX, px);
            minY = MathF.Min(minY, py);
            maxX = MathF.Max(maxX, px);
            maxY = MathF.Max(maxY, py);
        }

        const float step = 1f / PolygonSamples;
        ForEachPixel(minX, minY, maxX, maxY, color, (px, py) =>
        {
            int hits = 0;
            for (int sy = 0; sy < PolygonSamples; sy++)
            {
                for (int sx = 0; sx < PolygonSamples; sx++)
                {
                    // px and py are the pixel centre, so subtracting 0.5 returns to its top left
                    // corner; the samples then sit at 0.125, 0.375, 0.625 and 0.875 along each
                    // axis.
                    if (Contains(points, px - 0.5f + (sx + 0.5f) * step, py - 0.5f + (sy + 0.5f) * step))
                    {
                        hits++;
                    }
                }
            }

            return hits / (float)(PolygonSamples * PolygonSamples);
        });
    }

    public byte[] EncodePng()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(_pixels, Width, Height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Turns a distance in pixels, negative inside the shape, into a one-pixel soft edge: -0.5 or
    /// less is fully covered, 0 is half, 0.5 or more is empty.
    /// </summary>
    private static float Coverage(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0f, 1f);

    private static bool Contains(IReadOnlyList<(float X, float Y)> points, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
        {
            var (xi, yi) = points[i];
            var (xj, yj) = points[j];
            // Counts edges crossed by a ray going right from the point; an odd count means inside.
            // The first test passes only when the ends lie on different sides of y, so horizontal
            // edges never reach the division and a shared vertex is not counted twice.
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    /// <summary>Blends <paramref name="color"/> over every pixel of the box by the coverage at its centre.</summary>
    private void ForEachPixel(float x0, float y0, float x1, float y1, Rgba color, Func<float, float, float> coverage)
    {
        // The extra pixel on each side leaves room for the soft edge. A box wholly off the canvas
        // yields an empty range, so nothing is drawn.
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1);
        int iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1) + 1);
        int iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1) + 1);
        for (int y = iy0; y <= iy1; y++)
        {
            for (int x = ix0; x <= ix1; x++)
            {
                float c = coverage(x + 0.5f, y + 0.5f);
                if (c > 0f)
                {
                    Blend(x, y, color, c);
                }
            }
        }
    }

    private void Set(int x, int y, Rgba c)
    {
        int i = (y * Width + x) * 4;
        _pixels[i] = c.R;
        _pixels[i + 1] = c.G;
        _pixels[i + 2] = c.B;
        _pixels[i + 3] = c.A;
    }

    // Source-over with straight alpha.
    private void Blend(int x, int y, Rgba c, float coverage)
    {
        int i = (y * Width + x) * 4;
        float sa = c.A / 255f * coverage;
        float da = _pixels[i + 3] / 255f;
        float oa = sa + da * (1f - sa);
        // Both source and destination are fully transparent here, and Channel would divide by
        // zero.
        if (oa <= 0f)
        {
            return;
        }

        _pixels[i] = Channel(c.R, _pixels[i], sa, da, oa);
        _pixels[i + 1] = Channel(c.G, _pixels[i + 1], sa, da, oa);
        _pixels[i + 2] = Channel(c.B, _pixels[i + 2], sa, da, oa);
        _pixels[i + 3] = (byte)MathF.Round(oa * 255f);
    }

    /// <summary>
    /// Weights both colours by their alpha, then divides by the resulting alpha to return to
    /// straight alpha. Source 200 at half coverage over an opaque 100 gives (100 + 50) / 1 = 150.
    /// </summary>
    private static byte Channel(byte s, byte d, float sa, float da, float oa) =>
        (byte)Math.Clamp(MathF.Round((s * sa + d * da * (1f - sa)) / oa), 0f, 255f);
}
