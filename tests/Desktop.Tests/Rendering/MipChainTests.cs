using TugOfWool.Desktop.Rendering;

namespace TugOfWool.Desktop.Tests.Rendering;

/// <summary>Mip chains made on the CPU: the levels Raylib reads after the picture, each the 2×2 mean of the one above.</summary>
public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(256, 256, 9)]
    [InlineData(300, 40, 9)]
    [InlineData(5, 3, 3)]
    public void Levels_go_down_to_one_pixel(int w, int h, int levels)
    {
        Assert.Equal(levels, MipChain.Levels(w, h));
        var chain = MipChain.Build(new byte[w * h * 4], w, h, 4, out int built);
        Assert.Equal(levels, built);
        long expected = 0;
        for (int l = 0, lw = w, lh = h; l < levels; l++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
        {
            expected += lw * lh * 4;
        }

        Assert.Equal(expected, chain.Length);
    }

    [Fact]
    public void Each_level_is_the_rounded_mean_of_the_pixels_above_it()
    {
        // 2×2 grey-alpha picture: the next level is one pixel, the mean of the four.
        byte[] px = { 0, 255, 10, 255, 20, 0, 31, 1 };
        var chain = MipChain.Build(px, 2, 2, 2, out int levels);
        Assert.Equal(2, levels);
        Assert.Equal(px, chain[..8]);
        Assert.Equal(new byte[] { (0 + 10 + 20 + 31 + 2) / 4, (255 + 255 + 0 + 1 + 2) / 4 }, chain[8..]);
    }

    [Fact]
    public void An_odd_edge_repeats_its_last_pixel()
    {
        // 3×1 RGBA: the next level is 1×1 from columns 0 and 1 only (the box never reads past the picture).
        byte[] px = { 100, 0, 0, 255, 200, 0, 0, 255, 7, 7, 7, 7 };
        var chain = MipChain.Build(px, 3, 1, 4, out int levels);
        Assert.Equal(2, levels);
        Assert.Equal(new byte[] { 150, 0, 0, 255 }, chain[12..]);
    }
}
