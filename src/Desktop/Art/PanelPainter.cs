namespace TugOfWool.Desktop.Art;

/// <summary>Plain rounded pieces: the lane's weight comparison plate and the promotion video's screen before a frame arrives.</summary>
public static class PanelPainter
{
    /// <summary>A white rounded plate with a soft shadow and a small pointer at the bottom.</summary>
    public static void Plate(PaintSurface s)
    {
        float w = s.Width, h = s.Height, u = MathF.Min(w, h) / 100f;
        float bottom = h - 14 * u;
        var plate = Shapes.Union(
            Shapes.RoundRect(5 * u, 5 * u, w - 10 * u, bottom - 5 * u, 18 * u),
            Shapes.Polygon(w * 0.5f - 9 * u, bottom - 2 * u, w * 0.5f + 9 * u, bottom - 2 * u, w * 0.5f, h - 4 * u));
        s.Shadow(plate, 0, 2 * u, 3 * u, Rgba.Black.WithAlpha(0.3f));
        s.Fill(plate.Grow(1.5f * u), Rgba.Hex(0xB9C7D6));
        s.Fill(plate, Brush.Linear(0, 5 * u, Rgba.White, 0, bottom, Rgba.Hex(0xEEF4FA)));
        s.Fill(Shapes.RoundRect(12 * u, 10 * u, w - 24 * u, (bottom - 5 * u) * 0.3f, 10 * u), Rgba.White.WithAlpha(0.7f));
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
