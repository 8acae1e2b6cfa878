/*
 * Checks the arithmetic that turns anchors, pivots, offsets, sizes and scales into pixel rects on
 * a canvas fitted to the window. The tests build small object trees through UiHarness, set
 * RectTransform values and compare UiLayout's answers with figures worked out by hand. Layout is
 * read straight after the values are set, without running a frame. Screen rects have their origin
 * at the bottom left and include scale, whereas RectSize stays in unscaled canvas units.
 */
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.UI;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace TugOfWool.Engine.Tests.UI;

public class UiLayoutTests
{
    private const float Eps = 1e-3f;

    // screen w, h | anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta | own scale | expected min x, min y, width, height (pixels)
    public static TheoryData<int, int, float[], float, float[]> Cases => new()
    {
        // Centred 200x100 on the reference screen, then on a half-size window and on a landscape window (letterboxed).
        { 1080, 1920, new[] { .5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 200f, 100f }, 1f, new[] { 440f, 910f, 200f, 100f } },
        { 540, 960, new[] { .5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 200f, 100f }, 1f, new[] { 220f, 455f, 100f, 50f } },
        { 1920, 1080, new[] { .5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 200f, 100f }, 1f, new[] { 903.75f, 511.875f, 112.5f, 56.25f } },
        // Stretched with a margin.
        { 1080, 1920, new[] { 0f, 0f, 1f, 1f, .5f, .5f, 0f, 0f, -100f, -100f }, 1f, new[] { 50f, 50f, 980f, 1820f } },
        { 1920, 1080, new[] { 0f, 0f, 1f, 1f, .5f, .5f, 0f, 0f, 0f, 0f }, 1f, new[] { 656.25f, 0f, 607.5f, 1080f } },
        // Corner anchors with the pivot in that corner.
        { 1080, 1920, new[] { 0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f }, 1f, new[] { 10f, 20f, 100f, 50f } },
        { 1080, 1920, new[] { 1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f }, 1f, new[] { 970f, 1850f, 100f, 50f } },
        { 540, 960, new[] { 1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f }, 1f, new[] { 485f, 925f, 50f, 25f } },
        // Anchor at the top edge, pivot at the bottom: the rect hangs above the anchor point.
        { 1080, 1920, new[] { .5f, 1f, .5f, 1f, .5f, 0f, 0f, -300f, 400f, 200f }, 1f, new[] { 340f, 1620f, 400f, 200f } },
        // Horizontal stretch only.
        { 1080, 1920, new[] { 0f, 0f, 1f, 0f, .5f, 0f, 0f, 100f, -80f, 150f }, 1f, new[] { 40f, 100f, 1000f, 150f } },
        // Scale about the pivot: centred pivot grows both ways, a corner pivot stays put.
        { 1080, 1920, new[] { .5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 200f, 100f }, 2f, new[] { 340f, 860f, 400f, 200f } },
        { 1080, 1920, new[] { .5f, .5f, .5f, .5f, 0f, 0f, 0f, 0f, 200f, 100f }, .5f, new[] { 540f, 960f, 100f, 50f } },
        { 540, 960, new[] { .5f, .5f, .5f, .5f, 1f, 1f, 0f, 0f, 200f, 100f }, .5f, new[] { 220f, 455f, 50f, 25f } },
    };

    /// <summary>
    /// Worked case for the 1920 by 1080 window: the scale is 0.5625, so the canvas is 607.5 pixels
    /// wide with a 656.25 margin on the left. The centred 200 unit box starts at unit 440, which
    /// gives 656.25 + 440 * 0.5625 = 903.75, and is 112.5 wide.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Screen_rect_follows_anchors_pivot_position_size_scale_and_the_letterboxed_canvas(int w, int h, float[] layout, float scale, float[] expected)
    {
        var ui = new UiHarness(w, h);
        var go = new GameObject(ui.Scene, "box", ui.CanvasObject.transform);
        var rt = go.AddComponent<RectTransform>();
        // The ten floats are read in pairs: anchorMin, anchorMax, pivot, anchoredPosition,
        // sizeDelta. A new row must keep that order.
        rt.anchorMin = new Vector2(layout[0], layout[1]);
        rt.anchorMax = new Vector2(layout[2], layout[3]);
        rt.pivot = new Vector2(layout[4], layout[5]);
        rt.anchoredPosition = new Vector2(layout[6], layout[7]);
        rt.sizeDelta = new Vector2(layout[8], layout[9]);
        // Scale works about the pivot. With pivot (1, 1) and scale 0.5, the box from x 440 to 540
        // keeps its right edge and becomes 490 to 540 in units when it is 100 wide, or 440 to 540
        // when it is 200 wide.
        go.transform.localScale = new Vector3(scale, scale, 1f);

        var r = UiLayout.ScreenRect(rt);

        AssertRect(expected, r);
    }

    [Theory]
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    [InlineData(540, 960, .5f, 0f, 0f)]
    [InlineData(1920, 1080, .5625f, 656.25f, 0f)]
    [InlineData(1080, 1080, .5625f, 236.25f, 0f)]
    [InlineData(2000, 5000, 1.851852f, 0f, 722.2222f)]
    public void Canvas_scales_uniformly_to_fit_and_is_centred(int w, int h, float factor, float x, float y)
    {
        var ui = new UiHarness(w, h);
        // The factor is the smaller of w / 1080 and h / 1920. For 2000 by 5000 that is 1.8519
        // against 2.6042, so width decides and the spare height is left over.
        Assert.Equal(factor, ui.Canvas.ScaleFactor, 4);
        var r = ui.Canvas.ScreenRect;
        // Spare space is split evenly. A 1080 by 1080 window fits a 607.5 wide canvas, leaving
        // (1080 - 607.5) / 2 = 236.25 on the left.
        Assert.Equal(x, r.Min.X, 2);
        Assert.Equal(y, r.Min.Y, 2);
        Assert.Equal(1080f * factor, r.Width, 2);
        Assert.Equal(1920f * factor, r.Height, 2);
    }

    [Fact]
    public void Scales_compound_down_the_tree_about_each_pivot()
    {
        var ui = new UiHarness();
        var panel = ui.Panel("panel");
        panel.transform.localScale = new Vector3(.5f, .5f, 1f);
        var child = UiHarness.Node(ui.Scene, "corner", panel.transform, Vector2.Zero, new Vector2(100f, 100f));
        var rt = child.GetComponent<RectTransform>()!;
        // Anchors and pivot all at (1, 1) pin the box's top-right corner to the panel's top-right
        // corner.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.One;
        var grand = UiHarness.Node(ui.Scene, "dot", child.transform, Vector2.Zero, new Vector2(20f, 20f));
        grand.transform.localScale = new Vector3(2f, 2f, 1f);

        // The panel shrinks to half about the canvas centre; the corner box hugs its top-right corner at half size.
        AssertRect(new[] { 270f, 480f, 540f, 960f }, UiLayout.ScreenRect(panel.GetComponent<RectTransform>()!));
        // The halved panel ends at (810, 1440). The 100 unit box is drawn at 50 pixels, so its
        // lower-left corner is at (760, 1390).
        AssertRect(new[] { 760f, 1390f, 50f, 50f }, UiLayout.ScreenRect(rt));
        // The dot sits in the box's centre; its own doubling cancels the panel's halving.
        AssertRect(new[] { 775f, 1405f, 20f, 20f }, UiLayout.ScreenRect(grand.GetComponent<RectTransform>()!));
        // RectSize ignores both the object's own scale and that of its parents, so it still reads
        // 100 while the box covers 50 pixels.
        Assert.Equal(new Vector2(100f, 100f), rt.RectSize);
    }

    [Fact]
    public void An_object_without_a_rect_transform_takes_its_parents_rect_and_lays_out_its_children_in_it()
    {
        var ui = new UiHarness(540, 960);
        var box = UiHarness.Node(ui.Scene, "box", ui.CanvasObject.transform, new Vector2(100f, 0f), new Vector2(400f, 200f));
        // Has no RectTransform, so it sits between box and inner as a pass-through level in the
        // layout.
        var plain = new GameObject(ui.Scene, "plain", box.transform);
        var inner = UiHarness.Node(ui.Scene, "inner", plain.transform, Vector2.Zero, Vector2.Zero);
        var irt = inner.GetComponent<RectTransform>()!;
        irt.anchorMin = Vector2.Zero;
        irt.anchorMax = Vector2.One;

        Assert.True(UiLayout.TryGetScreenRect(plain, out var pr));
        var br = UiLayout.ScreenRect(box.GetComponent<RectTransform>()!);
        Assert.Equal(br, pr);
        // The inner node stretches over its parent with zero sizeDelta, so it can only equal the
        // box if the plain object hands the box's rect on unchanged.
        Assert.Equal(br, UiLayout.ScreenRect(irt));
        Assert.Equal(new Vector2(400f, 200f), irt.RectSize);
    }

    [Fact]
    public void Stretched_sizes_follow_the_parent_and_objects_outside_a_canvas_have_no_screen_rect()
    {
        var ui = new UiHarness();
        var panel = ui.Panel("panel");
        panel.GetComponent<RectTransform>()!.sizeDelta = new Vector2(-80f, -120f);
        var bar = UiHarness.Node(ui.Scene, "bar", panel.transform, Vector2.Zero, new Vector2(-20f, 60f));
        var brt = bar.GetComponent<RectTransform>()!;
        brt.anchorMin = new Vector2(0f, .5f);
        brt.anchorMax = new Vector2(1f, .5f);

        // For stretched anchors sizeDelta is a difference: 1080 - 80 = 1000 and 1920 - 120 = 1800.
        Assert.Equal(new Vector2(1000f, 1800f), panel.GetComponent<RectTransform>()!.RectSize);
        Assert.Equal(new Vector2(980f, 60f), brt.RectSize);
        var (min, size) = brt.LocalRectInParent();
        // Measured from the parent's lower-left corner: (1000 - 980) / 2 = 10 across, and 1800 / 2
        // - 60 / 2 = 870 up.
        Assert.Equal(new Vector2(10f, 870f), min);
        Assert.Equal(new Vector2(980f, 60f), size);

        // Created without a parent, so there is no canvas above it to give it a place on the
        // screen.
        var loose = new GameObject(ui.Scene, "loose");
        Assert.False(UiLayout.TryGetScreenRect(loose, out _));
    }

    [Fact]
    public void A_frame_maps_screen_points_to_the_objects_own_units_and_back()
    {
        var ui = new UiHarness(540, 960);
        var box = UiHarness.Node(ui.Scene, "box", ui.CanvasObject.transform, Vector2.Zero, new Vector2(200f, 100f));
        // The doubling cancels the half-size window, so the box covers 200 by 100 pixels around
        // (270, 480).
        box.transform.localScale = new Vector3(2f, 2f, 1f);
        Assert.True(UiLayout.TryGetFrame(box, out var f));
        var centre = f.ScreenRect.Center;
        // Local points count from the rect's lower-left corner in unscaled units, so the centre is
        // half the size, (100, 50), and not zero.
        Assert.Equal(new Vector2(100f, 50f), f.ScreenToLocal(centre));
        Assert.Equal(centre, f.LocalToScreen(new Vector2(100f, 50f)));
        Assert.Equal(new Vector2(200f, 100f), f.Size);
    }

    /// <summary>
    /// Expects min x, min y, width and height, not two corners. Each may differ by less than Eps
    /// pixels to absorb float rounding, and a failure prints both rects in full.
    /// </summary>
    private static void AssertRect(float[] expected, UiRect r)
    {
        Assert.True(
            MathF.Abs(expected[0] - r.Min.X) < Eps && MathF.Abs(expected[1] - r.Min.Y) < Eps
            && MathF.Abs(expected[2] - r.Width) < Eps && MathF.Abs(expected[3] - r.Height) < Eps,
            $"expected ({expected[0]}, {expected[1]}, {expected[2]}, {expected[3]}), got ({r.Min.X}, {r.Min.Y}, {r.Width}, {r.Height})");
    }
}
