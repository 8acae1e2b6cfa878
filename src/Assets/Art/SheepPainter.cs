namespace TugOfWool.Assets.Art;

/// <summary>
/// Woolly sheep made of overlapping circles with a cute face: dark wool for the bottom side, pink for the top.
/// Heavier classes are bigger and rounder (their class number is drawn on a badge at draw time, at a size that
/// stays readable however small the picture is shown); the big sheep wears a crown, the ghost is a translucent
/// sheet with a sheep's head.
/// </summary>
public static class SheepPainter
{
    public enum Kind
    {
        Class,
        Big,
        Ghost,
    }

    private readonly record struct Palette(Rgba Wool, Rgba Shade, Rgba Light, Rgba Edge, Rgba Face, Rgba Legs);

    private static readonly Palette Dark = new(
        Rgba.Hex(0x45475A), Rgba.Hex(0x2E2F3D), Rgba.Hex(0x6A6D85), Rgba.Hex(0x1F2029), Rgba.Hex(0xF4E1CE), Rgba.Hex(0x2A2630));

    private static readonly Palette Pink = new(
        Rgba.Hex(0xFF9DC6), Rgba.Hex(0xEB7BAA), Rgba.Hex(0xFFCBE1), Rgba.Hex(0xC25582), Rgba.Hex(0xFFF3E8), Rgba.Hex(0x6E3A52));

    private static readonly Palette Snow = new(
        Rgba.Hex(0xFFFFFF), Rgba.Hex(0xE4EAF2), Rgba.Hex(0xFFFFFF), Rgba.Hex(0x3D5A80), Rgba.Hex(0xFFE9D6), Rgba.Hex(0x3D4A66));

    /// <summary>A white, crowned sheep for the big-sheep power-up: the crown ties it to the big sheep it brings.</summary>
    public static void BigIcon(Pen pen) => PaintSheep(pen, Snow, 1f, 1f, crown: true);

    /// <summary>How big a class is drawn in its picture's box, the heaviest class 1 (the field scales the boxes too).</summary>
    public static float ClassZoom(int weightClass) => 0.76f + 0.08f * (Math.Clamp(weightClass, 1, 4) - 1);

    /// <summary>Where a class's badge sits on its picture, as shares of the box from its top-left corner: over the wool's shoulder.</summary>
    public static (float X, float Y) BadgeSpot(int weightClass)
    {
        float z = ClassZoom(weightClass);
        return ((50f + 27f * z) / 100f, (60f - 30f * z) / 100f);
    }

    public static void Paint(Pen pen, bool pink, Kind kind, int weightClass)
    {
        var pal = pink ? Pink : Dark;
        switch (kind)
        {
            case Kind.Ghost:
                PaintGhost(pen, pink);
                return;
            case Kind.Big:
                PaintSheep(pen, pal, 1f, 1f, crown: true);
                return;
            default:
                int c = Math.Clamp(weightClass, 1, 4);
                float t = (c - 1) / 3f;
                PaintSheep(pen.Zoom(50f, 60f, ClassZoom(c)), pal, t, 1f, crown: false);
                return;
        }
    }

    private static Shape Wool(Pen p, float t, float dy = 0f)
    {
        float rx = 29f + 7f * t, ry = 21f + 7f * t;
        float cx = 50f, cy = 60f + dy;
        float rp = 10f + 2.5f * t;
        const int n = 12;
        var parts = new Shape[n + 1];
        parts[0] = p.Ellipse(cx, cy, rx, ry);
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.PI * 2f / n + 0.2f;
            parts[i + 1] = p.Circle(cx + (rx - rp * 0.55f) * MathF.Cos(a), cy + (ry - rp * 0.55f) * MathF.Sin(a), rp);
        }

        return Shapes.Union(parts);
    }

    private static void PaintSheep(Pen p, Palette pal, float t, float alpha, bool crown)
    {
        float bottom = 60f + 21f + 7f * t + 8f;

        // Ground shadow first, then legs behind the wool.
        p.Shadow(p.Ellipse(50f, bottom + 2f, 26f + 6f * t, 4f), 0, 0, 3f, Rgba.Black.WithAlpha(0.28f * alpha));
        float legTop = 70f;
        float[] legX = { 35f, 44f, 56f, 65f };
        for (int i = 0; i < legX.Length; i++)
        {
            float lx = legX[i] + (legX[i] < 50 ? -2f : 2f) * t;
            p.Fill(p.Line(lx, legTop, lx, bottom - 2f, 7f).Grow(p.L(1.2f)), pal.Edge);
            p.Fill(p.Line(lx, legTop, lx, bottom - 2f, 7f), pal.Legs);
        }

        var wool = Wool(p, t);
        p.Fill(wool.Grow(p.L(1.8f)), pal.Edge);
        p.Fill(wool, pal.Shade);
        p.Fill(Wool(p, t, -2.5f).Within(wool), p.VGradient(30f, pal.Light, 80f, pal.Wool));

        // A few lighter curls on the upper wool.
        p.Fill(p.Circle(33f, 52f, 4f + t), pal.Light.WithAlpha(0.65f));
        p.Fill(p.Circle(68f, 53f, 3.5f + t), pal.Light.WithAlpha(0.6f));
        p.Fill(p.Circle(40f, 70f, 3f), pal.Light.WithAlpha(0.45f));
        p.Fill(p.Circle(62f, 72f, 3.2f), pal.Light.WithAlpha(0.45f));

        Head(p, pal, crown);
    }

    private static void Head(Pen p, Palette pal, bool crown)
    {
        var faceDark = pal.Face.Darker(0.12f);

        // Ears.
        p.Fill(p.Ellipse(33f, 42f, 9f, 4.6f, 28f).Grow(p.L(1.3f)), pal.Edge);
        p.Fill(p.Ellipse(67f, 42f, 9f, 4.6f, -28f).Grow(p.L(1.3f)), pal.Edge);
        p.Fill(p.Ellipse(33f, 42f, 9f, 4.6f, 28f), faceDark);
        p.Fill(p.Ellipse(67f, 42f, 9f, 4.6f, -28f), faceDark);
        p.Fill(p.Ellipse(32f, 42.5f, 5f, 2.2f, 28f), Rgba.Hex(0xFFB3C1));
        p.Fill(p.Ellipse(68f, 42.5f, 5f, 2.2f, -28f), Rgba.Hex(0xFFB3C1));

        var head = p.Ellipse(50f, 46f, 14.5f, 16f);
        p.Fill(head.Grow(p.L(1.6f)), pal.Edge);
        p.Fill(head, p.VGradient(32f, pal.Face, 62f, faceDark));

        if (crown)
        {
            Crown(p);
        }
        else
        {
            // Wool tuft on top of the head.
            var tuft = Shapes.Union(p.Circle(43f, 32f, 6f), p.Circle(50f, 29.5f, 6.5f), p.Circle(57f, 32f, 6f));
            p.Fill(tuft.Grow(p.L(1.4f)), pal.Edge);
            p.Fill(tuft, p.VGradient(24f, pal.Light, 38f, pal.Wool));
        }

        // Eyes with a shine, rosy cheeks, a little nose and a smile.
        foreach (float ex in new[] { 44f, 56f })
        {
            p.Fill(p.Ellipse(ex, 46f, 4.4f, 4.9f), Rgba.White);
            p.Fill(p.Circle(ex + 0.6f, 47f, 3f), Rgba.Hex(0x2B2730));
            p.Fill(p.Circle(ex - 0.5f, 45.6f, 1.15f), Rgba.White);
        }

        p.Fill(p.Ellipse(39f, 54f, 3.6f, 2.3f), Rgba.Hex(0xFF7F9A, 0.55f));
        p.Fill(p.Ellipse(61f, 54f, 3.6f, 2.3f), Rgba.Hex(0xFF7F9A, 0.55f));
        p.Fill(p.Ellipse(50f, 54f, 2.4f, 1.6f), Rgba.Hex(0x8A5560));
        p.Fill(p.Arc(50f, 55.2f, 3.2f, 35f, 145f, 1.3f), Rgba.Hex(0x8A5560));
    }

    private static void Crown(Pen p)
    {
        var gold = Rgba.Hex(0xFFC83D);
        var crown = p.Poly(37f, 33f, 36f, 17f, 43.5f, 24f, 50f, 13f, 56.5f, 24f, 64f, 17f, 63f, 33f);
        p.Fill(crown.Grow(p.L(1.6f)), Rgba.Hex(0xA86A00));
        p.Fill(crown, p.VGradient(13f, Rgba.Hex(0xFFE58A), 33f, gold));
        p.Fill(p.RoundRect(36f, 29f, 28f, 5f, 2f), Rgba.Hex(0xF0A818));
        p.Fill(p.Circle(50f, 13.5f, 2.4f), Rgba.Hex(0xFF5A7A));
        p.Fill(p.Circle(36f, 17f, 1.9f), Rgba.Hex(0x58C7FF));
        p.Fill(p.Circle(64f, 17f, 1.9f), Rgba.Hex(0x58C7FF));
        p.Fill(p.Circle(50f, 31.5f, 1.7f), Rgba.Hex(0xFF5A7A));
    }

    private static void PaintGhost(Pen pen, bool pink)
    {
        var sheet = pink ? Rgba.Hex(0xFFE6F2) : Rgba.Hex(0xEAF0FF);
        var edge = pink ? Rgba.Hex(0xE58DB8) : Rgba.Hex(0x8C9AD6);
        var layer = pen.Surface.NewLayer();
        var p = pen.On(layer);

        // A sheet with a woolly crown that hangs down to a wavy hem.
        var parts = new List<Shape>
        {
            p.Circle(50f, 46f, 27f),
            p.Rect(23f, 46f, 54f, 34f),
        };
        for (int i = 0; i < 4; i++)
        {
            parts.Add(p.Circle(29.5f + i * 13.7f, 80f, 7f));
        }

        for (int i = 0; i < 7; i++)
        {
            float a = (200f + i * 23.3f) * MathF.PI / 180f;
            parts.Add(p.Circle(50f + MathF.Cos(a) * 25f, 46f + MathF.Sin(a) * 25f, 7.5f));
        }

        var body = Shapes.Union(parts.ToArray());
        pen.Surface.Shadow(body, 0f, 0f, pen.L(7f), (pink ? Rgba.Hex(0xFF8CC4) : Rgba.Hex(0x9CB0FF)).WithAlpha(0.45f));
        p.Fill(p.Ellipse(28f, 37f, 8f, 4.2f, 28f).Grow(p.L(1.4f)), edge);
        p.Fill(p.Ellipse(72f, 37f, 8f, 4.2f, -28f).Grow(p.L(1.4f)), edge);
        p.Fill(p.Ellipse(28f, 37f, 8f, 4.2f, 28f), sheet);
        p.Fill(p.Ellipse(72f, 37f, 8f, 4.2f, -28f), sheet);
        p.Fill(body.Grow(p.L(1.8f)), edge);
        p.Fill(body, p.VGradient(20f, Rgba.White, 90f, sheet.Darker(0.04f)));

        // A spooky-cute face: big dark eyes, a small round mouth, blush.
        var eye = Rgba.Hex(0x3A3D6B);
        p.Fill(p.Ellipse(42f, 48f, 4.6f, 6f), eye);
        p.Fill(p.Ellipse(58f, 48f, 4.6f, 6f), eye);
        p.Fill(p.Circle(41f, 45.8f, 1.6f), Rgba.White);
        p.Fill(p.Circle(57f, 45.8f, 1.6f), Rgba.White);
        p.Fill(p.Ellipse(50f, 59f, 3f, 3.8f), eye);
        p.Fill(p.Ellipse(35.5f, 56f, 3.6f, 2.1f), Rgba.Hex(0xFF86AE, 0.6f));
        p.Fill(p.Ellipse(64.5f, 56f, 3.6f, 2.1f), Rgba.Hex(0xFF86AE, 0.6f));

        pen.Surface.Composite(layer, 0.78f);
    }

    /// <summary>A sheep of a weight class without its badge, for the game's icon.</summary>
    public static void PaintUnmarked(Pen pen, bool pink, float size) => PaintSheep(pen, pink ? Pink : Dark, Math.Clamp(size, 0f, 1f), 1f, crown: false);
}
