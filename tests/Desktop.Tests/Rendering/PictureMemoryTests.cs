/*
 * Covers three separate savings in picture memory. Packed pixels must come back byte for byte and
 * be held deflated only where that pays, the generated disc must have a clean one-pixel rim, and
 * the glyph size must follow the paint scale within bounds. The tests share no state, and fixed
 * random seeds keep their input the same on each run.
 */
using TugOfWool.Desktop.Rendering;

namespace TugOfWool.Desktop.Tests.Rendering;

/// <summary>What keeps pictures small in memory: waiting pictures deflated, the disc for round edges, glyphs sized to the display.</summary>
public sealed class PictureMemoryTests
{
    [Theory]
    [InlineData(8, 8, false)]
    [InlineData(300, 200, true)]
    [InlineData(576, 1024, true)]
    public void A_waiting_picture_comes_back_exactly_and_a_large_one_is_held_smaller(int width, int height, bool shrinks)
    {
        // Mostly clear space and flat colour with a speckled patch, like a painted panel.
        var pixels = new byte[width * height * 4];
        var random = new Random(7);
        // Only the second quarter of the rows is painted, 50 to 99 of 200, and only green varies,
        // from 200 to 207; the rest stays zero and deflates well.
        for (int y = height / 4; y < height / 2; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                pixels[i] = 92;
                pixels[i + 1] = (byte)(200 + random.Next(8));
                pixels[i + 2] = 90;
                pixels[i + 3] = 255;
            }
        }

        var packed = PackedPixels.Pack(pixels);

        Assert.Equal(pixels, packed.Unpack());
        if (shrinks)
        {
            // For 300x200 that means fewer than 60000 bytes held out of 240000.
            Assert.True(packed.HeldBytes < pixels.Length / 4, packed.HeldBytes + " of " + pixels.Length + " bytes held");
        }
        else
        {
            // The 8x8 picture, 256 bytes, must be held at its full size.
            Assert.Equal(pixels.Length, packed.HeldBytes);
        }
    }

    [Fact]
    public void Noise_that_does_not_deflate_is_held_as_it_is()
    {
        var pixels = new byte[128 * 128 * 4];
        new Random(3).NextBytes(pixels);

        var packed = PackedPixels.Pack(pixels);

        Assert.Equal(pixels.Length, packed.HeldBytes);
        // The very same array comes back, not a copy, so whoever packs such pixels must not write
        // to the array afterwards.
        Assert.Same(pixels, packed.Unpack());
    }

    [Fact]
    public void The_disc_is_white_opaque_inside_clear_outside_and_soft_only_at_its_edge()
    {
        const int side = 64;
        var px = SoftShapes.DiscPixels(side);
        byte Alpha(int x, int y) => px[(y * side + x) * 4 + 3];

        // Red is checked on clear pixels too: filtering at the rim mixes in the colour of clear
        // neighbours, and a dark one would show as a fringe.
        Assert.All(Enumerable.Range(0, side * side), i => Assert.Equal(255, px[i * 4]));
        Assert.Equal(255, Alpha(side / 2, side / 2));
        Assert.Equal(255, Alpha(side / 2, 2));
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(side - 1, side - 1));

        // The rim has partly covered pixels, and only there; the picture is symmetric.
        int partial = 0;
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                byte a = Alpha(x, y);
                Assert.Equal(a, Alpha(side - 1 - x, y));
                Assert.Equal(a, Alpha(x, side - 1 - y));
                if (a is > 0 and < 255)
                {
                    partial++;
                    // Distance is measured from pixel centres, hence the half: pixel (0, 0) lies
                    // about 44.5 from the middle, well outside the radius of 32, and soft pixels
                    // must lie between 31 and 33.
                    float dx = x + 0.5f - side / 2f, dy = y + 0.5f - side / 2f;
                    Assert.InRange(MathF.Sqrt(dx * dx + dy * dy), side / 2f - 1f, side / 2f + 1f);
                }
            }
        }

        Assert.True(partial > side, partial + " rim pixels");
    }

    [Theory]
    [InlineData(0.5f, 56)]
    [InlineData(0.5333f, 64)]
    [InlineData(0.5625f, 64)]
    [InlineData(0.75f, 88)]
    [InlineData(1f, 96)]
    [InlineData(0.1f, 48)]
    [InlineData(0f, 96)]
    [InlineData(float.NaN, 96)]
    public void Glyphs_are_made_for_the_largest_label_at_the_display_scale(float paintScale, int expected)
    {
        // The expected sizes are multiples of 8 from 48 to 96. A tiny scale such as 0.1 stops at
        // 48, and a scale of zero or NaN gets the full 96.
        Assert.Equal(expected, FontSet.GlyphSizeFor(paintScale));
    }
}
