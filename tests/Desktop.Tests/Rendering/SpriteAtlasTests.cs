/*
 * Tests the packing of small pictures into one texture in three steps: Pack chooses positions, Put
 * copies a picture with its border, and MipChain.Build makes the smaller levels. The first test
 * checks the positions alone, the second that neighbours do not bleed into a picture down to level
 * three, and the third the border's content texel by texel. The bleed test depends on the other
 * two rules, since grid alignment and border width decide which texels get averaged together.
 */
using TugOfWool.Desktop.Rendering;

namespace TugOfWool.Desktop.Tests.Rendering;

/// <summary>The atlas of small pictures: where each one lands, and that its part of every early mip level is its own.</summary>
public class SpriteAtlasTests
{
    // The game's small pictures at about half the canvas scale: sheep and avatars, icons, emotes, glows, a tall lane.
    private static readonly (int W, int H)[] Sizes =
    {
        (137, 137), (137, 137), (68, 68), (85, 34), (160, 117), (43, 43), (48, 160), (75, 75), (107, 107), (1, 1), (160, 160),
        (137, 137), (68, 68), (68, 68), (137, 137), (137, 137), (137, 137), (137, 137), (137, 137), (137, 137), (137, 137),
    };

    [Fact]
    public void Pictures_land_inside_the_atlas_on_the_grid_with_their_borders_apart()
    {
        var at = SpriteAtlas.Pack(Sizes, out int height);
        Assert.Equal(0, height % SpriteAtlas.Align);
        var cells = new List<(int X0, int Y0, int X1, int Y1)>();
        for (int i = 0; i < Sizes.Length; i++)
        {
            var (x, y) = at[i];
            Assert.Equal(0, x % SpriteAtlas.Align);
            Assert.Equal(0, y % SpriteAtlas.Align);
            // The cell is the picture plus Pad on all four sides, with the right and bottom edges
            // exclusive.
            var cell = (x - SpriteAtlas.Pad, y - SpriteAtlas.Pad, x + Sizes[i].W + SpriteAtlas.Pad, y + Sizes[i].H + SpriteAtlas.Pad);
            Assert.True(cell.Item1 >= 0 && cell.Item2 >= 0 && cell.Item3 <= SpriteAtlas.Width && cell.Item4 <= height, "picture " + i + " at " + (x, y) + " leaves the atlas");
            foreach (var other in cells)
            {
                // Cells may touch but not overlap: one must end at or before the other's start on
                // at least one axis.
                bool apart = cell.Item3 <= other.X0 || other.X1 <= cell.Item1 || cell.Item4 <= other.Y0 || other.Y1 <= cell.Item2;
                Assert.True(apart, "picture " + i + " and its border overlap another");
            }

            cells.Add(cell);
        }

        // Packing the same sizes again must give the same places, so positions cannot depend on
        // anything but the input.
        Assert.Equal(at, SpriteAtlas.Pack(Sizes, out _));
    }

    [Fact]
    public void A_picture_reads_the_same_down_to_level_three_whatever_its_neighbours_hold()
    {
        // Two atlases with the same pictures and different neighbours: every texel a draw of the picture can reach
        // (its own part and the half texel of border that filtering reads) is the same in both, level by level.
        var at = SpriteAtlas.Pack(Sizes, out int height);
        var chains = new byte[2][];
        for (int n = 0; n < 2; n++)
        {
            var atlas = new byte[SpriteAtlas.Width * height * 4];
            for (int i = 0; i < Sizes.Length; i++)
            {
                // Picture 0 gets seed 7 in both atlases; picture 5 gets seed 5 in one and 1005 in
                // the other. Any difference near picture 0 must then come from a neighbour.
                var px = Picture(Sizes[i].W, Sizes[i].H, seed: i == 0 ? 7 : (n * 1000) + i);
                SpriteAtlas.Put(atlas, height, px, Sizes[i].W, Sizes[i].H, at[i].X, at[i].Y);
            }

            chains[n] = MipChain.Build(atlas, SpriteAtlas.Width, height, 4, out _);
        }

        var (x0, y0) = at[0];
        long offset = 0;
        // Levels lie one after another in the chain, so offset moves on by each level's byte size
        // while width and height halve.
        for (int level = 0, w = SpriteAtlas.Width, h = height; level <= 3; level++, w /= 2, h /= 2)
        {
            int k = 1 << level;
            // The range reaches one texel past the picture on each side. With y0 at 16 and a
            // height of 137, level 3 checks rows 16 / 8 - 1 = 1 to 153 / 8 = 19.
            for (int y = (y0 / k) - 1; y <= ((y0 + Sizes[0].H) / k); y++)
            {
                for (int x = (x0 / k) - 1; x <= ((x0 + Sizes[0].W) / k); x++)
                {
                    long i = offset + (((long)y * w) + x) * 4;
                    Assert.True(chains[0].AsSpan((int)i, 4).SequenceEqual(chains[1].AsSpan((int)i, 4)), "level " + level + " texel " + (x, y) + " takes in a neighbour");
                }
            }

            offset += (long)w * h * 4;
        }
    }

    [Fact]
    public void The_border_repeats_the_edge_as_a_clamped_texture_would_read_it()
    {
        var at = SpriteAtlas.Pack(new[] { (3, 2) }, out int height);
        var px = Picture(3, 2, seed: 3);
        var atlas = new byte[SpriteAtlas.Width * height * 4];
        SpriteAtlas.Put(atlas, height, px, 3, 2, at[0].X, at[0].Y);
        for (int y = -SpriteAtlas.Pad; y < 2 + SpriteAtlas.Pad; y++)
        {
            for (int x = -SpriteAtlas.Pad; x < 3 + SpriteAtlas.Pad; x++)
            {
                // Coordinates in the border are pulled to the nearest picture pixel: x = -1 reads
                // column 0 and x = 3 reads column 2, so corners repeat the corner pixel.
                int sx = Math.Clamp(x, 0, 2), sy = Math.Clamp(y, 0, 1);
                int a = (((at[0].Y + y) * SpriteAtlas.Width) + at[0].X + x) * 4;
                Assert.True(atlas.AsSpan(a, 4).SequenceEqual(px.AsSpan(((sy * 3) + sx) * 4, 4)), "texel " + (x, y));
            }
        }
    }

    private static byte[] Picture(int w, int h, int seed)
    {
        var rng = new Random(seed);
        // The bytes depend only on seed and size, which lets two calls produce an identical
        // picture.
        var px = new byte[w * h * 4];
        rng.NextBytes(px);
        return px;
    }
}
