namespace TugOfWool.Desktop.Rendering;

/// <summary>
/// Places a face's glyph images in rows, tallest first, in the narrowest atlas of least area. Raylib's own packing
/// gives every row the full font height and rounds the atlas up to a power of two: for the game's glyphs that is
/// two to three times the texels, and the atlas of each face is one of the largest textures of the game.
/// </summary>
public static class GlyphAtlas
{
    private const int Step = 32;
    private const int MinWidth = 128;
    private const int MaxWidth = 2048;

    /// <summary>
    /// Each glyph's top-left texel, in the order given, with <paramref name="padding"/> empty texels round every glyph
    /// (as Raylib draws a glyph with that much of its surroundings); and the atlas size.
    /// </summary>
    public static (int X, int Y)[] Pack(IReadOnlyList<(int Width, int Height)> sizes, int padding, out int width, out int height)
    {
        var order = new int[sizes.Count];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }

        // Tallest first, then by position, so the same glyphs always land in the same places.
        Array.Sort(order, (a, b) => sizes[a].Height != sizes[b].Height ? sizes[b].Height.CompareTo(sizes[a].Height) : a.CompareTo(b));
        int widest = 1;
        foreach (var (w, _) in sizes)
        {
            widest = Math.Max(widest, w + (2 * padding));
        }

        width = 0;
        height = 0;
        long best = long.MaxValue;
        for (int w = Math.Max(MinWidth, widest); w <= Math.Max(MaxWidth, widest); w += Step)
        {
            int h = Place(sizes, order, padding, w, null);
            if ((long)w * h < best)
            {
                best = (long)w * h;
                width = w;
                height = h;
            }
        }

        var at = new (int X, int Y)[sizes.Count];
        Place(sizes, order, padding, width, at);
        return at;
    }

    // Rows of glyphs in the given order; returns the height used.
    private static int Place(IReadOnlyList<(int Width, int Height)> sizes, int[] order, int padding, int width, (int X, int Y)[]? at)
    {
        int x = 0, y = 0, row = 0;
        foreach (int i in order)
        {
            int w = sizes[i].Width + (2 * padding), h = sizes[i].Height + (2 * padding);
            if (x + w > width)
            {
                x = 0;
                y += row;
                row = 0;
            }

            if (at is not null)
            {
                at[i] = (x + padding, y + padding);
            }

            x += w;
            row = Math.Max(row, h);
        }

        return Math.Max(1, y + row);
    }
}
