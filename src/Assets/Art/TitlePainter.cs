/*
 * Paints the pictures whose main content is lettering, choosing by exact name in TryPaint and
 * leaving the surface untouched when the name is not one of its own. Everything is laid out in
 * shares of the surface or box, so the same code serves any size, and later fills cover earlier
 * ones, which makes the order of the drawing steps part of the design. The logo and the
 * promotional square borrow their sheep from SheepPainter through pens confined to small square
 * areas.
 */
namespace TugOfWool.Assets.Art;

/// <summary>Words as pictures: the game's logo, the mode banners and the promotional square.</summary>
public static class TitlePainter
{
    public const string GameTitle = "Tug of Wool";

    private static readonly Rgba Brown = Rgba.Hex(0x6B3A1E);

    /// <summary>
    /// A false result tells the caller to go on to its next matcher, so the default case must not
    /// draw.
    /// </summary>
    public static bool TryPaint(PaintSurface s, ArtText text, string name)
    {
        switch (name)
        {
            case "mode_normal":
                Banner(s, text, "NORMAL", Rgba.Hex(0x7BDB5C), Rgba.Hex(0x2F9E44));
                return true;
            case "mode_quick":
                Banner(s, text, "QUICK MATCH", Rgba.Hex(0xFFB13D), Rgba.Hex(0xE0631E));
                return true;
            case "mode_rescue":
                Banner(s, text, "RESCUE", Rgba.Hex(0x4FD1E5), Rgba.Hex(0x1F8FC0));
                return true;
            case "mode_crazy":
                Banner(s, text, "CRAZY", Rgba.Hex(0xD08CFF), Rgba.Hex(0x8E44D6));
                return true;
            case "title":
                Logo(s, text, 0f, 0f, s.Width, s.Height);
                return true;
            case "promo_ss":
                Promo(s, text);
                return true;
            default:
                return false;
        }
    }

    /// <summary>A wide rounded banner with folded ends and the words in big outlined letters.</summary>
    public static void Banner(PaintSurface s, ArtText text, string words, Rgba top, Rgba bottom)
    {
        // The unit u is a hundredth of the shorter side, which keeps margins and corners in
        // proportion. On 400 by 100 it is 1, and the band runs from y 6 to y 90.
        float w = s.Width, h = s.Height, u = MathF.Min(w, h) / 100f;
        var band = Shapes.RoundRect(4 * u, 6 * u, w - 8 * u, h - 16 * u, (h - 16 * u) * 0.3f);
        s.Shadow(band, 0, 3 * u, 4 * u, Rgba.Black.WithAlpha(0.3f));
        // Same shape as the band but 4 units lower, so once the band covers it only a dark lip
        // shows along the bottom edge.
        s.Fill(Shapes.RoundRect(4 * u, 10 * u, w - 8 * u, h - 16 * u, (h - 16 * u) * 0.3f), bottom.Darker(0.25f));
        s.Fill(band, Brush.Linear(0, 6 * u, top, 0, h - 10 * u, bottom));
        s.Fill(Shapes.RoundRect(9 * u, 10 * u, w - 18 * u, (h - 16 * u) * 0.35f, (h - 16 * u) * 0.17f), Rgba.White.WithAlpha(0.25f));
        s.Fill(Shapes.Outline(Shapes.RoundRect(7 * u, 9 * u, w - 14 * u, h - 22 * u, (h - 22 * u) * 0.28f), 1.2f * u), Rgba.White.WithAlpha(0.4f));
        // Little sparkles at the ends.
        s.Fill(Shapes.Star(12 * u + h * 0.1f, h * 0.45f, h * 0.09f, h * 0.035f), Rgba.White.WithAlpha(0.85f));
        s.Fill(Shapes.Star(w - 12 * u - h * 0.1f, h * 0.45f, h * 0.09f, h * 0.035f), Rgba.White.WithAlpha(0.85f));
        // The width limit keeps the words off the stars: on 400 by 100 it is 400 - 14 - 75 = 311,
        // so text starts at 44.5 or later, while the left star ends at 31. At 100 by 100 only 11
        // would remain, so the layout relies on a surface much wider than tall.
        text.Draw(s, words, w * 0.5f, h * 0.45f, (h - 16 * u) * 0.56f, Rgba.White, bold: true, maxWidth: w - 14 * u - h * 0.75f,
            outline: bottom.Darker(0.35f), outlineWidth: h * 0.045f, shadow: Rgba.Black.WithAlpha(0.3f));
    }

    /// <summary>"Tug of Wool" over a rope pulled by a dark and a pink sheep, fitted into the given box.</summary>
    public static void Logo(PaintSurface s, ArtText text, float x, float y, float w, float h)
    {
        // The smaller limit wins, so the sheep fit both ways: a 400 by 200 box gives min(124, 104)
        // = 104, leaving the middle of the rope visible between them.
        float side = MathF.Min(h * 0.62f, w * 0.26f);
        float ropeY = y + h * 0.72f;
        var rope = Shapes.Line(x + w * 0.12f, ropeY, x + w * 0.88f, ropeY, h * 0.05f);
        s.Fill(rope.Grow(h * 0.008f), Rgba.Hex(0x8A5A2B));
        s.Fill(rope, Rgba.Hex(0xE7B96A));
        // Slanted strokes give the rope its twist. The step is a twentieth of h, so h must be
        // positive for the loop to advance.
        for (float rx = x + w * 0.13f; rx < x + w * 0.87f; rx += h * 0.05f)
        {
            s.Fill(Shapes.Line(rx, ropeY - h * 0.02f, rx + h * 0.025f, ropeY + h * 0.02f, h * 0.008f), Rgba.Hex(0xB9833F));
        }

        s.Fill(Shapes.RoundRect(x + w * 0.5f - h * 0.03f, ropeY - h * 0.05f, h * 0.06f, h * 0.1f, h * 0.02f), Rgba.Hex(0xFF5A5A));
        // Both sheep come after the rope so that they hide its ends, and both are class 3 so that
        // the sides look evenly matched.
        SheepPainter.Paint(Pen.Area(s, text, x + w * 0.01f, y + h - side * 1.02f, side), pink: false, SheepPainter.Kind.Class, 3);
        SheepPainter.Paint(Pen.Area(s, text, x + w * 0.99f - side, y + h - side * 1.02f, side), pink: true, SheepPainter.Kind.Class, 3);

        var words = Rgba.Hex(0xFFF8E7);
        float size = h * 0.42f;
        bool drawn = text.Draw(s, GameTitle, x + w * 0.5f, y + h * 0.33f, size, words, bold: true, maxWidth: w * 0.92f,
            outline: Brown, outlineWidth: size * 0.09f, shadow: Rgba.Black.WithAlpha(0.35f));
        // Without drawn lettering, a plain gold plate fills roughly the space the title would have
        // taken, so the logo does not look empty there.
        if (!drawn)
        {
            s.Fill(Shapes.RoundRect(x + w * 0.1f, y + h * 0.15f, w * 0.8f, h * 0.35f, h * 0.1f), Rgba.Hex(0xFFC23D));
        }
    }

    private static void Promo(PaintSurface s, ArtText text)
    {
        float w = s.Width, h = s.Height, u = MathF.Min(w, h) / 100f;
        FieldPainter.Meadow(s, "promo_ss");
        s.Fill(Shapes.Rect(0, 0, w, h), Brush.Radial(w * 0.5f, h * 0.4f, MathF.Max(w, h) * 0.8f, Rgba.White.WithAlpha(0.15f), Rgba.Black.WithAlpha(0.15f)));

        // Three lanes with sheep pushing from both ends.
        for (int i = 0; i < 3; i++)
        {
            float lx = w * (0.22f + i * 0.28f);
            // The radius is half the 14-unit width, which makes the lane ends full half circles.
            var lane = Shapes.RoundRect(lx - 7 * u, h * 0.38f, 14 * u, h * 0.6f, 7 * u);
            s.Fill(lane.Grow(0.8f * u), Rgba.Hex(0xC99A5B));
            s.Fill(lane, Rgba.Hex(0xF3D9A4));
        }

        float side = 21 * u;
        for (int i = 0; i < 3; i++)
        {
            float lx = w * (0.22f + i * 0.28f);
            // The meeting point shifts lane by lane, to 0.54, 0.60 and 0.66 of the height, so the
            // three contests look to be at different stages.
            float meet = h * (0.6f + (i - 1) * 0.06f);
            // The dark box hangs below the meeting point and the pink one stands above it, each
            // reaching 5% of its side past that point, so the two overlap slightly and seem to
            // push.
            SheepPainter.Paint(Pen.Area(s, text, lx - side * 0.5f, meet - side * 0.05f, side), pink: false, SheepPainter.Kind.Class, 2 + i % 3);
            // For i = 0, 1, 2 both class formulas give 2, 3 and 4, so each lane pairs equals;
            // changing one formula alone would break that.
            SheepPainter.Paint(Pen.Area(s, text, lx - side * 0.5f, meet - side * 0.95f, side), pink: true, SheepPainter.Kind.Class, 1 + (i + 1) % 4);
        }

        // Plate and ribbon are painted after the lanes and sheep, so they stay readable wherever
        // the two overlap.
        var plate = Shapes.RoundRect(6 * u, 5 * u, w - 12 * u, 30 * u, 8 * u);
        s.Shadow(plate, 0, 1.5f * u, 2.5f * u, Rgba.Black.WithAlpha(0.35f));
        s.Fill(plate, Brush.Linear(0, 5 * u, Rgba.Hex(0xFFF6DA, 0.95f), 0, 35 * u, Rgba.Hex(0xFFE3A3, 0.95f)));
        s.Fill(Shapes.Outline(plate, 1f * u), Rgba.Hex(0xC98A3A));
        text.Draw(s, GameTitle, w * 0.5f, 17 * u, 15 * u, Rgba.Hex(0xFFF8E7), bold: true, maxWidth: w - 22 * u,
            outline: Brown, outlineWidth: 1.6f * u, shadow: Rgba.Black.WithAlpha(0.3f));
        text.Draw(s, "Push your flock across!", w * 0.5f, 29 * u, 5.5f * u, Brown, bold: true, maxWidth: w - 24 * u);

        var ribbon = Shapes.RoundRect(26 * u, h - 14 * u, w - 52 * u, 10 * u, 5 * u);
        s.Shadow(ribbon, 0, 1 * u, 2 * u, Rgba.Black.WithAlpha(0.3f));
        s.Fill(ribbon, Brush.Linear(0, h - 14 * u, Rgba.Hex(0xFF7A8A), 0, h - 4 * u, Rgba.Hex(0xE0455C)));
        // The centre at h - 9u is the middle of the ribbon, which spans h - 14u to h - 4u.
        text.Draw(s, "PLAY NOW", w * 0.5f, h - 9 * u, 6 * u, Rgba.White, bold: true, maxWidth: w - 60 * u,
            outline: Rgba.Hex(0x9C2B3A), outlineWidth: 0.6f * u);
    }
}
