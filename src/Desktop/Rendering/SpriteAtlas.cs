namespace TugOfWool.Desktop.Rendering;

/// <summary>
/// Small pictures side by side in one texture, so a frame of sheep, queue pictures and icons reads one texture
/// instead of switching for each picture (every switch ends one of the GPU's draw calls). Each picture sits on a
/// grid of <see cref="Align"/> texels inside a border of <see cref="Pad"/> texels that repeats its own edge, so its
/// first levels of the mip chain never take in a neighbour and its edge is sampled as a clamped texture's is.
/// </summary>
public static class SpriteAtlas
{
    /// <summary>Pictures larger than this on either side keep a texture of their own.</summary>
    public const int MaxSide = 160;

    /// <summary>Border of repeated edge texels round each picture: clean down to the level where it is one texel.</summary>
    public const int Pad = 8;

    /// <summary>Every picture's corner (and its border's) lies on this grid, so its 2×2 blocks are its own to level 3.</summary>
    public const int Align = 8;

    public const int Width = 2048;

    /// <summary>Whether a picture of this size goes into the atlas.</summary>
    public static bool Fits(int width, int height) => width > 0 && height > 0 && width <= MaxSide && height <= MaxSide;

    /// <summary>
    /// Places pictures (tallest first, in rows) and returns each one's top-left texel in the atlas, in the order
    /// given, and the atlas height (a multiple of <see cref="Align"/>).
    /// </summary>
    public static (int X, int Y)[] Pack(IReadOnlyList<(int Width, int Height)> sizes, out int height)
    {
        var order = new int[sizes.Count];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }

        // Tallest first, then by position in the list, so the same pictures always land in the same places.
        Array.Sort(order, (a, b) => sizes[a].Height != sizes[b].Height ? sizes[b].Height.CompareTo(sizes[a].Height) : a.CompareTo(b));
        var at = new (int X, int Y)[sizes.Count];
        int x = 0, y = 0, row = 0;
        foreach (int i in order)
        {
            int w = Cell(sizes[i].Width), h = Cell(sizes[i].Height);
            if (x + w > Width)
            {
                x = 0;
                y += row;
                row = 0;
            }

            at[i] = (x + Pad, y + Pad);
            x += w;
            row = Math.Max(row, h);
        }

        height = Math.Max(Align, y + row);
        return at;
    }

    /// <summary>A picture's room in the atlas: itself and its border on both sides, up to the grid.</summary>
    public static int Cell(int side) => (side + (2 * Pad) + Align - 1) / Align * Align;

    /// <summary>Copies an RGBA picture into the atlas at <paramref name="x"/>, <paramref name="y"/> and repeats its edge into the border.</summary>
    public static void Put(Span<byte> atlas, int atlasHeight, ReadOnlySpan<byte> rgba, int width, int height, int x, int y)
    {
        for (int row = -Pad; row < height + Pad; row++)
        {
            int ty = y + row;
            if (ty < 0 || ty >= atlasHeight)
            {
                continue;
            }

            var source = rgba.Slice(Math.Clamp(row, 0, height - 1) * width * 4, width * 4);
            var target = atlas.Slice(ty * Width * 4, Width * 4);
            source.CopyTo(target[(x * 4)..]);
            for (int p = 1; p <= Pad; p++)
            {
                if (x - p >= 0)
                {
                    source[..4].CopyTo(target[((x - p) * 4)..]);
                }

                if (x + width - 1 + p < Width)
                {
                    source[((width - 1) * 4)..].CopyTo(target[((x + width - 1 + p) * 4)..]);
                }
            }
        }
    }
}
