/*
 * Draws the interface icons by name on a Pen whose coordinates run over a square of about 100
 * units. TryPaint matches the name, paints a background, then lays the glyph over it, so the
 * background has to come first. Round icons share Button and differ in two colours and a glyph,
 * while the profile toggles go through Toggle, which paints tile, symbol and tick badge itself.
 * Nothing is stored here; the result is what lands on the pen's surface, plus a bool saying
 * whether the name was known.
 */
namespace TugOfWool.Assets.Art;

/// <summary>Round candy buttons with white glyphs, and the male/female toggles of the profile.</summary>
public static class IconPainter
{
    /// <summary>
    /// Matching is exact and case-sensitive. An unknown name returns false with nothing drawn, so
    /// the caller is free to try something else on the same pen.
    /// </summary>
    public static bool TryPaint(Pen p, string name)
    {
        switch (name)
        {
            case "icon_pause":
                Button(p, 0xFFB13D, 0xF07C1E);
                // The bars span 30 to 64 in height, centred on 47 rather than 50, because the
                // button's face is centred at 48 above its lip.
                p.Fill(p.RoundRect(35f, 30f, 11f, 34f, 4f), Rgba.White);
                p.Fill(p.RoundRect(54f, 30f, 11f, 34f, 4f), Rgba.White);
                return true;
            case "icon_play":
                Button(p, 0x7BDB5C, 0x3FAE3A);
                // Grow takes a surface length, unlike the shape coordinates, so the 3 units are
                // converted with p.L first.
                p.Fill(p.Poly(41f, 30f, 67f, 47f, 41f, 64f).Grow(p.L(3f)), Rgba.White);
                return true;
            case "icon_home":
                Button(p, 0x5BB8FF, 0x2F7DE1);
                p.Fill(p.Poly(50f, 24f, 74f, 46f, 26f, 46f).Grow(p.L(2.5f)), Rgba.White);
                // The door is cut out, so the button's gradient shows through. It reaches 68 while
                // the wall ends at 67, which leaves no white sill below it.
                p.Fill(p.RoundRect(33f, 43f, 34f, 24f, 3f).Minus(p.RoundRect(45f, 52f, 10f, 16f, 2.5f)), Rgba.White);
                return true;
            case "icon_restart":
                Button(p, 0x7BDB5C, 0x3FAE3A);
                // The sweep from -40 to 230 degrees leaves a quarter open. Angles turn clockwise
                // because y grows downward, so the arc starts near (62, 38), where the arrowhead
                // sits.
                p.Fill(p.Arc(50f, 48f, 16f, -40f, 230f, 8f), Rgba.White);
                p.Fill(p.Poly(58f, 22f, 72f, 38f, 52f, 40f).Grow(p.L(1.5f)), Rgba.White);
                return true;
            case "icon_settings":
                Button(p, 0x9C8CFF, 0x6A55E0);
                Gear(p);
                return true;
            case "icon_profile":
                Button(p, 0x4FD1C5, 0x2A9D8F);
                p.Fill(p.Circle(50f, 38f, 11f), Rgba.White);
                // The rectangle ends at the ellipse's centre line, 68, so just the upper half
                // remains as shoulders with a flat base.
                p.Fill(p.Ellipse(50f, 68f, 21f, 14f).Within(p.Rect(20f, 52f, 60f, 16f)), Rgba.White);
                return true;
            case "icon_stats":
                Button(p, 0xC77DFF, 0x8E44D6);
                // The three bars share a baseline at 66 (48 + 18, 30 + 36, 40 + 26); a new height
                // needs a matching top.
                p.Fill(p.RoundRect(30f, 48f, 10f, 18f, 3f), Rgba.White);
                p.Fill(p.RoundRect(45f, 30f, 10f, 36f, 3f), Rgba.White);
                p.Fill(p.RoundRect(60f, 40f, 10f, 26f, 3f), Rgba.White);
                return true;
            case "icon_share":
                Button(p, 0x4CC9F0, 0x2196D8);
                p.Fill(p.Line(36f, 48f, 62f, 34f, 4f), Rgba.White);
                p.Fill(p.Line(36f, 48f, 62f, 62f, 4f), Rgba.White);
                // The dots come after the lines and hide their ends.
                p.Fill(p.Circle(36f, 48f, 8f), Rgba.White);
                p.Fill(p.Circle(63f, 33f, 8f), Rgba.White);
                p.Fill(p.Circle(63f, 63f, 8f), Rgba.White);
                return true;
            case "icon_rate":
                Button(p, 0xFF7EB6, 0xE0457F);
                p.Fill(p.Star(50f, 48f, 22f, 10f).Grow(p.L(1.5f)), Rgba.Hex(0xFFE066));
                return true;
            case "icon_back":
                Button(p, 0xFF8A7A, 0xE0503C);
                p.Fill(p.Poly(26f, 47f, 46f, 29f, 46f, 65f).Grow(p.L(2f)), Rgba.White);
                // The shaft starts at 42, inside the arrowhead that ends at 46, so no seam shows
                // between them.
                p.Fill(p.RoundRect(42f, 41f, 31f, 12f, 5f), Rgba.White);
                return true;
            case "icon_edit":
                Button(p, 0xFFB13D, 0xF07C1E);
                p.Fill(p.RoundRect(44f, 20f, 12f, 42f, 3f, 45f), Rgba.White);
                p.Fill(p.Poly(30f, 66f, 33f, 54f, 42f, 63f), Rgba.White);
                // Uses the button's lower colour so the stroke looks like a gap in the pencil;
                // change both together.
                p.Fill(p.Line(58f, 33f, 66f, 41f, 2f), Rgba.Hex(0xF07C1E));
                return true;
            case "icon_music":
                Button(p, 0x9C8CFF, 0x6A55E0);
                p.Fill(p.Ellipse(37f, 62f, 8f, 6f, -20f), Rgba.White);
                p.Fill(p.Ellipse(63f, 56f, 8f, 6f, -20f), Rgba.White);
                p.Fill(p.Line(43f, 62f, 43f, 30f, 4f), Rgba.White);
                p.Fill(p.Line(69f, 56f, 69f, 24f, 4f), Rgba.White);
                // The beam covers the tops of both stems and reaches half a stem width beyond
                // them: 43 - 2 = 41 and 69 + 2 = 71.
                p.Fill(p.Poly(41f, 28f, 71f, 21f, 71f, 31f, 41f, 38f), Rgba.White);
                return true;
            case "icon_sound":
                Button(p, 0x4FD1C5, 0x2A9D8F);
                p.Fill(p.Poly(27f, 40f, 37f, 40f, 50f, 28f, 50f, 66f, 37f, 54f, 27f, 54f).Grow(p.L(1.5f)), Rgba.White);
                p.Fill(p.Arc(52f, 47f, 9f, -50f, 50f, 4f), Rgba.White);
                p.Fill(p.Arc(52f, 47f, 18f, -50f, 50f, 4f), Rgba.White);
                return true;
            case "icon_smile":
                Button(p, 0xFFD84D, 0xF5A300);
                p.Fill(p.Ring(50f, 47f, 21f, 4.5f), Rgba.White);
                p.Fill(p.Circle(42f, 42f, 3.3f), Rgba.White);
                p.Fill(p.Circle(58f, 42f, 3.3f), Rgba.White);
                // With y growing downward, 30 to 150 degrees is the lower part of the circle,
                // which makes a smile.
                p.Fill(p.Arc(50f, 47f, 12f, 30f, 150f, 4f), Rgba.White);
                return true;
            case "male_sel":
                Toggle(p, male: true, on: true);
                return true;
            case "male_dis":
                Toggle(p, male: true, on: false);
                return true;
            case "female_sel":
                Toggle(p, male: false, on: true);
                return true;
            case "female_dis":
                Toggle(p, male: false, on: false);
                return true;
            default:
                return false;
        }
    }

    /// <summary>A round candy button: a darker lip under a glossy face.</summary>
    public static void Button(Pen p, uint top, uint bottom)
    {
        // Same radius as the face but 5 units lower, so a crescent stays visible below it once the
        // face is painted.
        var lip = p.Circle(50f, 53f, 43f);
        p.Shadow(lip, 0f, 2f, 3.5f, Rgba.Black.WithAlpha(0.3f));
        p.Fill(lip, Rgba.Hex(bottom).Darker(0.2f));
        var face = p.Circle(50f, 48f, 43f);
        // The gradient runs from 5 to 91, the top and bottom of the face (48 minus and plus 43).
        p.Fill(face, p.VGradient(5f, Rgba.Hex(top), 91f, Rgba.Hex(bottom)));
        p.Fill(p.Ellipse(50f, 27f, 29f, 14f).Within(face), Rgba.White.WithAlpha(0.25f));
        p.Fill(p.Ring(50f, 48f, 41.5f, 2.5f), Rgba.White.WithAlpha(0.35f));
    }

    private static void Gear(Pen p)
    {
        var parts = new Shape[9];
        parts[0] = p.Circle(50f, 48f, 17f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45f;
            float r = a * MathF.PI / 180f;
            // The shape's own rotation takes degrees while Cos and Sin take radians, hence both a
            // and r. Subtracting 5.5 centres the 11 unit tooth on a circle of radius 19, so it
            // overlaps the hub of radius 17; the first tooth is centred at (69, 48).
            parts[i + 1] = p.RoundRect(50f + MathF.Cos(r) * 19f - 5.5f, 48f + MathF.Sin(r) * 19f - 5.5f, 11f, 11f, 2.5f, a);
        }

        // Joining comes before cutting, so the hole goes through the finished gear and shows the
        // button behind.
        p.Fill(Shapes.Union(parts).Minus(p.Circle(50f, 48f, 7.5f)), Rgba.White);
    }

    private static void Toggle(Pen p, bool male, bool on)
    {
        var top = male ? Rgba.Hex(0x5BB8FF) : Rgba.Hex(0xFF8CC6);
        var bottom = male ? Rgba.Hex(0x2F7DE1) : Rgba.Hex(0xE0528F);
        // Both toggles turn the same grey when off, so the symbol alone tells them apart.
        if (!on)
        {
            top = Rgba.Hex(0xD5DAE1);
            bottom = Rgba.Hex(0xAEB6C1);
        }

        var tile = p.RoundRect(6f, 6f, 88f, 84f, 22f);
        p.Shadow(tile, 0f, 3f, 3.5f, Rgba.Black.WithAlpha(on ? 0.3f : 0.18f));
        // The lip is the tile moved down by 4, painted between shadow and tile so that just its
        // lower edge shows.
        p.Fill(p.RoundRect(6f, 10f, 88f, 84f, 22f), bottom.Darker(0.2f));
        p.Fill(tile, p.VGradient(6f, top, 90f, bottom));
        p.Fill(p.RoundRect(14f, 10f, 72f, 26f, 13f), Rgba.White.WithAlpha(0.2f));

        var glyph = on ? Rgba.White : Rgba.White.WithAlpha(0.85f);
        if (male)
        {
            p.Fill(p.Ring(44f, 54f, 16f, 7f), glyph);
            p.Fill(p.Line(56f, 42f, 70f, 28f, 7f), glyph);
            p.Fill(p.Poly(58f, 22f, 76f, 22f, 76f, 40f).Grow(p.L(1.5f)), glyph);
        }
        else
        {
            p.Fill(p.Ring(50f, 40f, 16f, 7f), glyph);
            p.Fill(p.Line(50f, 56f, 50f, 80f, 7f), glyph);
            p.Fill(p.Line(40f, 69f, 60f, 69f, 7f), glyph);
        }

        if (on)
        {
            // The badge sits on the tile's top right corner and is painted last to stay above the
            // gloss and the symbol.
            var badge = p.Circle(82f, 16f, 11f);
            p.Shadow(badge, 0f, 1.5f, 2f, Rgba.Black.WithAlpha(0.3f));
            p.Fill(badge, Rgba.Hex(0x3FCB5A));
            p.Fill(p.Ring(82f, 16f, 11f, 2.2f), Rgba.White);
            p.Fill(Shapes.Union(p.Line(76.5f, 16.5f, 80.5f, 20.5f, 3f), p.Line(80.5f, 20.5f, 87.5f, 12.5f, 3f)), Rgba.White);
        }
    }
}
