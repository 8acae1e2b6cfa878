namespace TugOfWool.Assets.Art;

/// <summary>Plain rounded pieces: the lane's weight comparison plate and the promotion video's screen before a frame arrives.</summary>
public static class PanelPainter
{
    /// <summary>A two-tone rounded plate in a white rim: pink above for the top side, slate below for the bottom side.</summary>
    public static void Plate(PaintSurface s)
    {
        // Design box 100 × 120: the top side's total on pink, the bottom side's on slate, as in their strips.
        var p = new Pen(s, new ArtText(null), 100f, 120f);
        var outer = p.RoundRect(3f, 3f, 94f, 112f, 20f);
        p.Shadow(outer, 0f, 2f, 3f, Rgba.Black.WithAlpha(0.3f));
        p.Fill(outer, Rgba.White);
        var inner = p.RoundRect(8f, 8f, 84f, 102f, 15f);
        p.Fill(inner, p.VGradient(8f, Rgba.Hex(0xF77FB5), 59f, Rgba.Hex(0xE0508C)));
        p.Fill(Shapes.Intersect(inner, p.Rect(0f, 59f, 100f, 61f)), p.VGradient(59f, Rgba.Hex(0x5A5E7A), 110f, Rgba.Hex(0x3C3F55)));
        p.Fill(p.Rect(8f, 57.5f, 84f, 3f), Rgba.White);
        p.Fill(Shapes.Intersect(inner, p.Ellipse(50f, 14f, 40f, 9f)), Rgba.White.WithAlpha(0.22f));
    }

    /// <summary>A dark rounded screen with a play sign, shown until the first video frame arrives.</summary>
    public static void VideoScreen(PaintSurface s)
    {
        float w = s.Width, h = s.Height, u = MathF.Min(w, h) / 100f;
        var screen = Shapes.RoundRect(2 * u, 2 * u, w - 4 * u, h - 4 * u, 8 * u);
        s.Fill(screen, Brush.Linear(0, 0, Rgba.Hex(0x3A4660), 0, h, Rgba.Hex(0x1E2536)));
        s.Fill(Shapes.Circle(w * 0.5f, h * 0.5f, 22 * u), Rgba.White.WithAlpha(0.9f));
        float cx = w * 0.5f + 3 * u, cy = h * 0.5f;
        s.Fill(Shapes.Polygon(cx - 9 * u, cy - 12 * u, cx + 12 * u, cy, cx - 9 * u, cy + 12 * u).Grow(1.5f * u), Rgba.Hex(0x2E3A52));
    }
}
