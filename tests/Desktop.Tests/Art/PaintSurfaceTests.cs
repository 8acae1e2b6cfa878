/*
 * Paints simple shapes on small surfaces and reads pixels back, so the expected values can be
 * worked out by hand. The first four tests cover filling, blending, layers and shadows. The last
 * two paint nothing and ask a shape for its signed distance, negative inside and positive outside.
 */
using TugOfWool.Assets.Art;

namespace TugOfWool.Desktop.Tests.Art;

public sealed class PaintSurfaceTests
{
    [Fact]
    public void A_circle_is_solid_inside_clear_outside_and_soft_on_its_edge()
    {
        var s = new PaintSurface(40, 40);
        s.Fill(Shapes.Circle(20f, 20f, 9.5f), Rgba.Hex(0xFF0000));
        Assert.Equal(1f, s.PixelAt(20, 20).A, 3);
        Assert.Equal(0f, s.PixelAt(2, 2).A, 3);
        // The pixel whose centre lies on the outline is half covered.
        Assert.InRange(s.PixelAt(29, 20).A, 0.3f, 0.7f);
        Assert.Equal(1f, s.PixelAt(20, 20).R, 3);
    }

    [Fact]
    public void Translucent_paint_blends_over_what_is_there()
    {
        var s = new PaintSurface(4, 4);
        s.Fill(Shapes.Rect(0, 0, 4, 4), Rgba.Hex(0x0000FF));
        // Half red over opaque blue leaves 0.5 of each and full alpha; 0.5 × 255 = 127.5 is
        // expected as byte 128.
        s.Fill(Shapes.Rect(0, 0, 4, 4), Rgba.Hex(0xFF0000, 0.5f));
        var c = s.PixelAt(1, 1);
        Assert.Equal(0.5f, c.R, 2);
        Assert.Equal(0.5f, c.B, 2);
        Assert.Equal(1f, c.A, 3);
        var bytes = s.ToRgba8();
        Assert.Equal(new byte[] { 128, 0, 128, 255 }, bytes[..4]);
    }

    [Fact]
    public void A_layer_fades_as_one_so_overlaps_do_not_darken()
    {
        var s = new PaintSurface(20, 10);
        var layer = s.NewLayer();
        layer.Fill(Shapes.Rect(0, 0, 12, 10), Rgba.White);
        layer.Fill(Shapes.Rect(8, 0, 12, 10), Rgba.White);
        // Column 10 lies in both rectangles, column 4 in one. Fading them separately would give 1
        // - 0.5 × 0.5 = 0.75 in the overlap instead of 0.5.
        s.Composite(layer, 0.5f);
        Assert.Equal(s.PixelAt(4, 5).A, s.PixelAt(10, 5).A, 3);
        Assert.Equal(0.5f, s.PixelAt(10, 5).A, 2);
    }

    [Fact]
    public void A_shadow_is_soft_and_offset()
    {
        var s = new PaintSurface(60, 60);
        // The shifted rectangle spans 25 to 35, so (30, 30) is its middle and (20, 20) lies
        // outside it.
        s.Shadow(Shapes.Rect(20, 20, 10, 10), 5f, 5f, 6f, Rgba.Black);
        Assert.True(s.PixelAt(30, 30).A > s.PixelAt(20, 20).A);
        Assert.InRange(s.PixelAt(30, 30).A, 0.2f, 0.99f);
    }

    [Theory]
    [InlineData(5f, 5f, true)]
    [InlineData(15f, 5f, false)]
    [InlineData(0.2f, 0.2f, false)]
    [InlineData(9.5f, 5f, true)]
    public void Rounded_rectangles_cut_their_corners(float x, float y, bool inside)
    {
        // The point (0.2, 0.2) is about 3.96 from the corner circle's centre (3, 3), beyond the
        // radius of 3.
        var r = Shapes.RoundRect(0, 0, 10, 10, 3f);
        Assert.Equal(inside, r.Distance(x, y) < 0f);
    }

    [Fact]
    public void Polygons_cover_their_inside_in_either_winding()
    {
        var cw = Shapes.Polygon(0, 0, 10, 0, 10, 10, 0, 10);
        var ccw = Shapes.Polygon(0, 0, 0, 10, 10, 10, 10, 0);
        Assert.True(cw.Distance(5, 5) < 0 && ccw.Distance(5, 5) < 0);
        Assert.True(cw.Distance(15, 5) > 0 && ccw.Distance(15, 5) > 0);
        Assert.Throws<ArgumentException>(() => Shapes.Polygon(0, 0, 1, 1));
    }
}
