/*
 * Checks how a portrait view is fitted into a window, how points convert between window and screen
 * pixels, and which window points count as inside.
 */
using System.Numerics;
using TugOfWool.Desktop.Rendering;

namespace TugOfWool.Desktop.Tests.Rendering;

public sealed class ViewportTests
{
    /// <summary>
    /// At 1200x700 the height limits the view: 700 * 9 / 16 = 393.75, rounded to 394, leaving (1200
    /// - 394) / 2 = 403 on each side. An empty window still gives a 1x1 view.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1200, 700, 403, 0, 394, 700)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(0, 0, 0, 0, 1, 1)]
    public void The_view_is_the_largest_centred_portrait_rectangle(int ww, int wh, int x, int y, int w, int h)
    {
        Assert.Equal(new Viewport(x, y, w, h), Viewport.Fit(ww, wh));
    }

    [Fact]
    public void Window_pixels_map_to_screen_pixels_from_the_bottom_left_and_back()
    {
        var v = Viewport.Fit(1200, 700);
        Assert.Equal(new Vector2(0f, 700f), v.WindowToScreen(new Vector2(403f, 0f)));
        Assert.Equal(new Vector2(394f, 0f), v.WindowToScreen(new Vector2(797f, 700f)));
        var p = new Vector2(512.5f, 233.25f);
        Assert.Equal(p, v.ScreenToWindow(v.WindowToScreen(p)));
    }

    /// <summary>
    /// The left and top edges belong to the view, the right edge at 403 + 394 = 797 does not.
    /// </summary>
    [Theory]
    [InlineData(403f, 0f, true)]
    [InlineData(402f, 10f, false)]
    [InlineData(796.9f, 699.9f, true)]
    [InlineData(797f, 10f, false)]
    public void Only_points_inside_the_view_are_in_it(float x, float y, bool inside)
    {
        Assert.Equal(inside, Viewport.Fit(1200, 700).ContainsWindowPoint(new Vector2(x, y)));
    }
}
