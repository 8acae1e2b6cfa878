using System.Diagnostics;
using TugOfWool.Assets.Art;
using Xunit.Abstractions;

namespace TugOfWool.Desktop.Tests.Art;

/// <summary>The game's icon: a rounded meadow tile with a dark and a pink sheep, clear outside the tile, at every size shipped.</summary>
public sealed class AppIconTests
{
    private readonly ITestOutputHelper _output;

    public AppIconTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [Theory]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(256)]
    public void The_icon_is_a_tile_with_a_dark_and_a_pink_sheep_and_clear_corners(int size)
    {
        var clock = Stopwatch.StartNew();
        var icon = AppIcon.Paint(size);
        _output.WriteLine($"{size} px painted in {clock.Elapsed.TotalMilliseconds:F1} ms");

        Assert.Equal(size, icon.Width);
        Assert.Equal(size, icon.Height);
        Assert.True(icon.PixelAt(0, 0).A < 0.05f, "the corner must stay clear for the desktop's background");
        Assert.True(icon.PixelAt(size / 2, size / 8).A > 0.99f, "the tile is opaque");

        // [0] left half, [1] right half.
        var dark = new int[2];
        var pink = new int[2];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var c = icon.PixelAt(x, y);
                int half = x < size / 2 ? 0 : 1;
                if (c.A > 0.9f && c.R < 0.35f && c.G < 0.35f && c.B < 0.4f)
                {
                    dark[half]++;
                }
                else if (c.A > 0.9f && c.R > 0.9f && c.G < 0.75f && c.B > 0.6f)
                {
                    pink[half]++;
                }
            }
        }

        // The dark sheep on the left and the pink one on the right, each a fair part of the picture.
        Assert.True(dark[0] > size * size / 50 && dark[0] > 4 * dark[1], $"dark wool left {dark[0]}, right {dark[1]}");
        Assert.True(pink[1] > size * size / 50 && pink[1] > 4 * pink[0], $"pink wool left {pink[0]}, right {pink[1]}");
    }
}
