/*
 * Draws text into a picture so that its visible ink, not the font's own box, is centred on a
 * point. Draw measures the text, shrinks it if too wide, gets a coverage mask from the glyph
 * source, then lays down shadow, outline and fill in that order. InkBounds finds the box to
 * centre, while Pad and Dilate prepare the outline. Masks are row-major: pixel (x, y) sits at y *
 * w + x.
 */
namespace TugOfWool.Assets.Art;

/// <summary>Paints words into pictures with the loaded TrueType faces (never the built-in font: it has no glyph images without a window).</summary>
public sealed class ArtText
{
    private readonly IGlyphSource? _fonts;

    public ArtText(IGlyphSource? fonts)
    {
        _fonts = fonts;
    }

    /// <summary>
    /// Draw and Measure test this first, which is why they can use _fonts! with no null check of
    /// their own.
    /// </summary>
    public bool Available => _fonts is not null && _fonts.CanPaintText;

    /// <summary>
    /// Paints <paramref name="text"/> with its ink centred on (cx, cy), shrunk to fit <paramref name="maxWidth"/> when given,
    /// with an optional outline of <paramref name="outlineWidth"/> pixels and a soft drop shadow.
    /// False when no font can paint.
    /// </summary>
    public bool Draw(PaintSurface surface, string text, float cx, float cy, float size, Rgba fill, bool bold = true,
        float maxWidth = 0f, Rgba? outline = null, float outlineWidth = 0f, Rgba? shadow = null)
    {
        if (!Available || string.IsNullOrEmpty(text) || size < 1f)
        {
            return false;
        }

        var fonts = _fonts!;
        float spacing = size * 0.02f;
        float measured = fonts.MeasureWidth(text, size, spacing, bold);
        // At size 40, a measured 200 against a maxWidth of 150 gives size 30. Spacing is a share
        // of the size, so it is worked out again, from 0.8 to 0.6. The outline is not counted in
        // the width.
        if (maxWidth > 0f && measured > maxWidth)
        {
            size *= maxWidth / measured;
            spacing = size * 0.02f;
        }

        var (mask, w, h) = fonts.Rasterise(text, size, spacing, bold);
        var (ix0, iy0, ix1, iy1) = InkBounds(mask, w, h);
        // An outline of 2.5 pads by 5; without this margin the grown shape would be cut off at the
        // mask's border.
        int pad = (int)MathF.Ceiling(outlineWidth) + 2;
        if (outline is not null && outlineWidth > 0f)
        {
            (mask, w, h) = Pad(mask, w, h, pad);
            ix0 += pad;
            ix1 += pad;
            iy0 += pad;
            iy1 += pad;
        }

        // The + 1 counts the last pixel's own width: ink in columns 3 to 12 has its middle at 8,
        // so with cx 50 the mask starts at 42 and the ink covers 45 to 55.
        float left = cx - (ix0 + ix1 + 1) * 0.5f;
        float top = cy - (iy0 + iy1 + 1) * 0.5f;
        if (outline is not null && outlineWidth > 0f)
        {
            var grown = Dilate(mask, w, h, outlineWidth);
            if (shadow is not null)
            {
                surface.DrawMask(grown, w, h, left, top + MathF.Max(2f, outlineWidth * 0.6f), shadow.Value);
            }

            surface.DrawMask(grown, w, h, left, top, outline.Value);
        }
        else if (shadow is not null)
        {
            surface.DrawMask(mask, w, h, left, top + MathF.Max(1f, size * 0.05f), shadow.Value);
        }

        surface.DrawMask(mask, w, h, left, top, fill);
        return true;
    }

    /// <summary>Width in pixels that <paramref name="text"/> takes at <paramref name="size"/>.</summary>
    public float Measure(string text, float size, bool bold = true)
    {
        if (!Available || string.IsNullOrEmpty(text))
        {
            return 0f;
        }

        // Keep this spacing equal to Draw's, or callers lay out by a width that Draw does not
        // paint.
        return _fonts!.MeasureWidth(text, size, size * 0.02f, bold);
    }

    /// <summary>
    /// Pixels at or below 0.1 coverage are ignored, so faint edges do not shift the centre. With no
    /// ink x1 stays -1 and the whole mask serves as the box.
    /// </summary>
    private static (int X0, int Y0, int X1, int Y1) InkBounds(float[] mask, int w, int h)
    {
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (mask[y * w + x] > 0.1f)
                {
                    x0 = Math.Min(x0, x);
                    x1 = Math.Max(x1, x);
                    y0 = Math.Min(y0, y);
                    y1 = Math.Max(y1, y);
                }
            }
        }

        return x1 < 0 ? (0, 0, w - 1, h - 1) : (x0, y0, x1, y1);
    }

    private static (float[] Mask, int W, int H) Pad(float[] mask, int w, int h, int pad)
    {
        int nw = w + pad * 2, nh = h + pad * 2;
        var next = new float[nw * nh];
        for (int y = 0; y < h; y++)
        {
            Array.Copy(mask, y * w, next, (y + pad) * nw + pad, w);
        }

        return (next, nw, nh);
    }

    // Grows the glyph coverage by the outline's radius: a two-pass chamfer distance from the ink, with a soft edge.
    private static float[] Dilate(float[] mask, int w, int h, float radius)
    {
        const float straight = 1f, diagonal = 1.4142f;
        var dist = new float[mask.Length];
        // Distance counts from the half-covered edge: a full pixel starts at -0.5, one at 0.2
        // starts at 0.3. Empty pixels start at float.MaxValue, which adding 1 leaves unchanged.
        for (int i = 0; i < mask.Length; i++)
        {
            // Partly covered edge pixels start part of a pixel inside the ink.
            dist[i] = mask[i] >= 0.5f ? 0.5f - mask[i] : mask[i] > 0f ? 0.5f - mask[i] : float.MaxValue;
        }

        // This pass carries distances right and down; the next carries them left and up, so ink
        // reaches pixels on all its sides.
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                float d = dist[i];
                if (x > 0)
                {
                    d = MathF.Min(d, dist[i - 1] + straight);
                }

                if (y > 0)
                {
                    d = MathF.Min(d, dist[i - w] + straight);
                    if (x > 0)
                    {
                        d = MathF.Min(d, dist[i - w - 1] + diagonal);
                    }

                    if (x < w - 1)
                    {
                        d = MathF.Min(d, dist[i - w + 1] + diagonal);
                    }
                }

                dist[i] = d;
            }
        }

        for (int y = h - 1; y >= 0; y--)
        {
            for (int x = w - 1; x >= 0; x--)
            {
                int i = y * w + x;
                float d = dist[i];
                if (x < w - 1)
                {
                    d = MathF.Min(d, dist[i + 1] + straight);
                }

                if (y < h - 1)
                {
                    d = MathF.Min(d, dist[i + w] + straight);
                    if (x < w - 1)
                    {
                        d = MathF.Min(d, dist[i + w + 1] + diagonal);
                    }

                    if (x > 0)
                    {
                        d = MathF.Min(d, dist[i + w - 1] + diagonal);
                    }
                }

                dist[i] = d;
            }
        }

        var result = new float[mask.Length];
        for (int i = 0; i < mask.Length; i++)
        {
            // With radius 2, pixels one and two steps from a full one have distances 0.5 and 1.5
            // and are fully covered; the third, at 2.5, gets 0.
            result[i] = MathF.Max(mask[i], Math.Clamp(radius + 0.5f - dist[i], 0f, 1f));
        }

        return result;
    }
}
