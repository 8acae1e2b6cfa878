/*
 * Paints the pictures of a win or loss result from code, choosing both the drawing and its colours
 * from the picture's name. TryPaint turns the suffix into a Mood and the rest of the name into one
 * drawing method, which paints straight onto the given surface. Most drawings work in a 100 by 100
 * design box through a Pen, while the card and the caption measure from the surface itself so they
 * can stretch to its shape. Later fills cover earlier ones, so the order of calls within each
 * method is part of the picture. The rays can be painted whole or as single pieces, and both ways
 * share the same Ray and Glow code.
 */
namespace TugOfWool.Assets.Art;

/// <summary>The result panel's pieces: crowns, rays, the popup card, decorations and the caption ribbons. Losing looks cooler.</summary>
public static class ResultPainter
{
    /// <summary>
    /// The colours that tell a win from a loss; most drawings keep the same shapes and only swap
    /// these.
    /// </summary>
    private readonly record struct Mood(Rgba Main, Rgba Deep, Rgba Light, Rgba Accent, Rgba Accent2);

    private static readonly Mood Win = new(Rgba.Hex(0xFFC23D), Rgba.Hex(0xE07A12), Rgba.Hex(0xFFF0A8), Rgba.Hex(0xFF5A7A), Rgba.Hex(0x5BC2FF));
    private static readonly Mood Lose = new(Rgba.Hex(0x9FB4D6), Rgba.Hex(0x5B6F9A), Rgba.Hex(0xE3ECF8), Rgba.Hex(0x7C8FC9), Rgba.Hex(0xA7C7E7));

    /// <summary>
    /// Returns false before anything is painted when the suffix or the stem is unknown, so the
    /// surface is then left as it was. Matching is ordinal and case-sensitive.
    /// </summary>
    public static bool TryPaint(PaintSurface s, ArtText text, string name)
    {
        bool win = name.EndsWith("_win", StringComparison.Ordinal);
        bool lose = name.EndsWith("_lose", StringComparison.Ordinal);
        if (!win && !lose)
        {
            return false;
        }

        var mood = win ? Win : Lose;
        // The suffix check guarantees an underscore, and the last one belongs to the suffix:
        // "rayglow_lose" gives "rayglow".
        string stem = name[..name.LastIndexOf('_')];
        var pen = new Pen(s, text);
        switch (stem)
        {
            case "crown":
                Crown(pen, mood, win);
                return true;
            case "rays":
                Rays(pen, mood);
                return true;
            case "ray":
                RayPiece(s, text, mood);
                return true;
            case "rayglow":
                GlowPiece(s, text, mood);
                return true;
            case "popup":
                Popup(s, mood);
                return true;
            case "caption":
                Caption(s, text, mood, win ? "YOU WIN!" : "YOU LOSE");
                return true;
            case "deco1":
                Confetti(pen, mood, win);
                return true;
            case "deco2":
                Stars(pen, mood);
                return true;
            case "deco3":
                Ribbon(pen, mood);
                return true;
            case "deco4":
                // Here the mood changes the subject and not just the colours.
                if (win)
                {
                    Balloons(pen, mood);
                }
                else
                {
                    Cloud(pen, mood);
                }

                return true;
            default:
                return false;
        }
    }

    private static void Crown(Pen p, Mood m, bool win)
    {
        // The losing crown is drawn at 95% about (50, 55), so everything placed through q shrinks
        // together.
        var q = win ? p : p.Zoom(50f, 55f, 0.95f);
        float tilt = win ? 0f : -8f;
        var body = q.Poly(14f, 78f, 10f, 30f, 31f, 50f, 50f, 18f, 69f, 50f, 90f, 30f, 86f, 78f);
        // The body is already in pixels, so using p here affects only the shadow's offset and
        // blur, which stay unshrunk for both moods.
        p.Shadow(body, 0f, 3f, 4f, Rgba.Black.WithAlpha(0.3f));
        // Grow takes pixels, hence q.L. The larger dark shape goes first, and the body over it
        // leaves a rim 2.5 units wide.
        q.Fill(body.Grow(q.L(2.5f)), m.Deep.Darker(0.2f));
        q.Fill(body, q.VGradient(18f, m.Light, 80f, m.Main));
        // Only the band turns, by a fifth of the tilt: -1.6 when losing, 0 when winning.
        var band = q.RoundRect(12f, 70f, 76f, 14f, 5f, tilt * 0.2f);
        q.Fill(band.Grow(q.L(2f)), m.Deep.Darker(0.2f));
        q.Fill(band, q.VGradient(70f, m.Main, 84f, m.Deep));
        foreach (var (x, y, r) in new[] { (10f, 28f, 5.5f), (50f, 15f, 6.5f), (90f, 28f, 5.5f) })
        {
            q.Fill(q.Circle(x, y, r + 1.5f), m.Deep.Darker(0.2f));
            q.Fill(q.Circle(x, y, r), m.Light);
        }

        q.Fill(q.Circle(50f, 77f, 5f), m.Accent);
        q.Fill(q.Circle(30f, 77f, 3.6f), m.Accent2);
        q.Fill(q.Circle(70f, 77f, 3.6f), m.Accent2);
        q.Fill(q.Poly(50f, 38f, 56f, 50f, 50f, 62f, 44f, 50f), m.Accent);
        q.Fill(q.Line(22f, 40f, 26f, 62f, 3f), Rgba.White.WithAlpha(0.45f));
        if (!win)
        {
            // A jagged dark crack, painted last so that it runs over the finished crown.
            q.Fill(q.Poly(60f, 18f, 64f, 34f, 58f, 38f, 63f, 52f, 57f, 40f, 62f, 35f), m.Deep.Darker(0.3f).WithAlpha(0.7f));
        }
    }

    private static void Rays(Pen p, Mood m)
    {
        // Rays and glow are built up on their own layer and reach the picture in one composite.
        // The layer must match the surface's size, because On keeps the pen's offset and scale.
        var layer = p.Surface.NewLayer();
        var q = p.On(layer);
        for (int i = 0; i < RayPieces.Count; i++)
        {
            // With 16 rays the starts lie 22.5 degrees apart and each ray spans 12.375, so ray 1
            // runs from 22.5 to 34.875 and a gap of 10.125 follows.
            float a0 = i * 360f / RayPieces.Count;
            Ray(q, m, a0, a0 + RayPieces.Span);
        }

        Glow(q, m);
        p.Surface.Composite(layer);
    }

    /// <summary>
    /// The gradient reaches zero alpha exactly at the pie's radius, so a ray fades out without a
    /// hard outer edge. Angles are in degrees.
    /// </summary>
    private static void Ray(Pen q, Mood m, float from, float to) =>
        q.Fill(q.Pie(50f, 50f, RayPieces.Radius, from, to), q.Radial(50f, 50f, RayPieces.Radius, m.Light.WithAlpha(0.95f), m.Main.WithAlpha(0f)));

    private static void Glow(Pen q, Mood m) =>
        q.Fill(q.Circle(50f, 50f, RayPieces.GlowRadius), q.Radial(50f, 50f, RayPieces.GlowRadius, Rgba.White.WithAlpha(0.8f), m.Light.WithAlpha(0f)));

    // One ray pointing up, its foot at the middle of the bottom edge: the rays' design box placed so.
    private static void RayPiece(PaintSurface s, ArtText text, Mood m)
    {
        float k = RayPieces.RayScale(s.Height);
        // Puts design point (50, 50), the ray's foot, at the middle of the width and Margin above
        // the bottom. At height 104, k is 2, the foot lands at y 102 and the tip at y 2.
        var q = Pen.Area(s, text, (s.Width * 0.5f) - (50f * k), s.Height - RayPieces.Margin - (50f * k), 100f * k);
        // Minus 90 degrees points up, and half the span on either side centres the ray on it.
        // RayPieces.Turn relies on this direction.
        Ray(q, m, -90f - (RayPieces.Span * 0.5f), -90f + (RayPieces.Span * 0.5f));
    }

    private static void GlowPiece(PaintSurface s, ArtText text, Mood m)
    {
        // For a side of 64, k is 60/44, so the glow's radius of 22 units becomes 30 pixels and
        // leaves the 2-pixel margin all round.
        float k = RayPieces.GlowScale(Math.Min(s.Width, s.Height));
        Glow(Pen.Area(s, text, (s.Width * 0.5f) - (50f * k), (s.Height * 0.5f) - (50f * k), 100f * k), m);
    }

    private static void Popup(PaintSurface s, Mood m)
    {
        // One unit is a hundredth of the shorter side, so rims and corners keep their proportions
        // on a long card.
        float w = s.Width, h = s.Height, u = MathF.Min(w, h) / 100f;
        var card = Shapes.RoundRect(4 * u, 4 * u, w - 8 * u, h - 9 * u, 9 * u);
        s.Shadow(card, 0, 2 * u, 3 * u, Rgba.Black.WithAlpha(0.35f));
        s.Fill(card.Grow(1.2f * u), m.Deep.Darker(0.15f));
        s.Fill(card, Brush.Linear(0, 4 * u, m.Main.Lighter(0.15f), 0, h, m.Deep));
        var inner = Shapes.RoundRect(9 * u, 9 * u, w - 18 * u, h - 19 * u, 6 * u);
        s.Fill(inner, Brush.Linear(0, 9 * u, Rgba.Hex(0xFFFDF6), 0, h - 10 * u, Rgba.Hex(0xFFF4DD).Mix(m.Light, 0.4f)));
        s.Fill(Shapes.Outline(inner, 0.8f * u), m.Deep.WithAlpha(0.35f));
        // Stitching round the card and a gloss stripe along the top.
        s.Fill(Shapes.RoundRect(9 * u, 9 * u, w - 18 * u, 7 * u, 6 * u).Within(inner), Rgba.White.WithAlpha(0.6f));
        // The dots run midway between the card's edge and the inner panel: 6.5u lies between 4u
        // and 9u, and h - 7.5u between h - 10u and h - 5u. A square card gets 16 in each row.
        for (float x = 12 * u; x < w - 12 * u; x += 5 * u)
        {
            s.Fill(Shapes.Circle(x, 6.5f * u, 0.7f * u), Rgba.White.WithAlpha(0.5f));
            s.Fill(Shapes.Circle(x, h - 7.5f * u, 0.7f * u), Rgba.White.WithAlpha(0.5f));
        }
    }

    private static void Caption(PaintSurface s, ArtText text, Mood m, string words)
    {
        float w = s.Width, h = s.Height, u = h / 100f;
        // Capping by height stops the ends growing too long on a wide ribbon. At 400 by 100 the
        // width decides: 56 against 70.
        float endW = MathF.Min(w * 0.14f, h * 0.7f);
        // Folded ribbon ends behind the band.
        var left = Shapes.Polygon(0, h * 0.3f, endW * 1.3f, h * 0.3f, endW * 1.3f, h * 0.92f, 0, h * 0.92f, endW * 0.45f, h * 0.61f);
        var right = Shapes.Polygon(w, h * 0.3f, w - endW * 1.3f, h * 0.3f, w - endW * 1.3f, h * 0.92f, w, h * 0.92f, w - endW * 0.45f, h * 0.61f);
        s.Fill(left, m.Deep.Darker(0.1f));
        s.Fill(right, m.Deep.Darker(0.1f));
        // The band starts at 0.8 endW while the ends reach 1.3 endW, so painting it after them
        // hides their inner edges.
        var band = Shapes.RoundRect(endW * 0.8f, h * 0.08f, w - endW * 1.6f, h * 0.7f, h * 0.12f);
        s.Shadow(band, 0, 3 * u, 4 * u, Rgba.Black.WithAlpha(0.3f));
        s.Fill(band.Grow(2.5f * u), m.Deep.Darker(0.2f));
        s.Fill(band, Brush.Linear(0, h * 0.08f, m.Light, 0, h * 0.78f, m.Main));
        s.Fill(Shapes.RoundRect(endW, h * 0.13f, w - endW * 2f, h * 0.18f, h * 0.09f), Rgba.White.WithAlpha(0.35f));
        // The width limit is narrower than the band, which is w - 1.6 endW, so the words keep
        // clear of its ends.
        text.Draw(s, words, w * 0.5f, h * 0.44f, h * 0.46f, Rgba.White, bold: true, maxWidth: w - endW * 2.4f,
            outline: m.Deep.Darker(0.25f), outlineWidth: h * 0.05f, shadow: Rgba.Black.WithAlpha(0.3f));
    }

    private static void Confetti(Pen p, Mood m, bool win)
    {
        var colours = win
            ? new[] { m.Accent, m.Accent2, m.Main, Rgba.Hex(0x7BDB5C), Rgba.Hex(0xC77DFF) }
            : new[] { m.Main, m.Deep, m.Accent, m.Accent2, Rgba.Hex(0xC9D6EA) };
        // A fixed seed for each mood scatters the pieces the same way at every paint. Each piece
        // takes x, y and turn in that order, even a circle that ignores turn, so another draw in
        // the loop would move all later pieces.
        var rng = new Random(win ? 11 : 12);
        for (int i = 0; i < 22; i++)
        {
            float x = 8f + (float)rng.NextDouble() * 84f, y = 8f + (float)rng.NextDouble() * 84f;
            var c = colours[i % colours.Length];
            float turn = (float)rng.NextDouble() * 180f;
            Shape piece = (i % 3) switch
            {
                0 => p.RoundRect(x - 5f, y - 2f, 10f, 4f, 1.2f, turn),
                1 => p.Circle(x, y, 2.6f),
                _ => win ? p.Star(x, y, 4.5f, 2f, 5, turn) : p.Ellipse(x, y, 2.2f, 3.6f, turn),
            };
            p.Fill(piece, c);
        }
    }

    private static void Stars(Pen p, Mood m)
    {
        foreach (var (x, y, r) in new[] { (50f, 45f, 30f), (18f, 70f, 13f), (82f, 22f, 12f), (80f, 78f, 9f) })
        {
            var star = p.Star(x, y, r, r * 0.48f);
            var rounded = star.Grow(p.L(r * 0.06f));
            p.Shadow(rounded, 0f, 1.5f, 2f, Rgba.Black.WithAlpha(0.25f));
            p.Fill(rounded.Grow(p.L(1.6f)), m.Deep.Darker(0.15f));
            p.Fill(rounded, p.VGradient(y - r, m.Light, y + r, m.Main));
            p.Fill(p.Circle(x - r * 0.25f, y - r * 0.2f, r * 0.12f), Rgba.White.WithAlpha(0.7f));
        }
    }

    private static void Ribbon(Pen p, Mood m)
    {
        var parts = new List<Shape>();
        for (int i = 0; i < 24; i++)
        {
            float t0 = i / 24f, t1 = (i + 1) / 24f;
            float x0 = 10f + t0 * 80f, x1 = 10f + t1 * 80f;
            float y0 = 50f + MathF.Sin(t0 * MathF.PI * 3f) * 22f, y1 = 50f + MathF.Sin(t1 * MathF.PI * 3f) * 22f;
            parts.Add(p.Line(x0, y0, x1, y1, 9f));
        }

        // Joining the 24 segments first gives the shadow and rim one outline instead of marking
        // every joint.
        var ribbon = Shapes.Union(parts.ToArray());
        p.Shadow(ribbon, 0f, 2f, 2.5f, Rgba.Black.WithAlpha(0.2f));
        p.Fill(ribbon.Grow(p.L(1.4f)), m.Deep.Darker(0.2f));
        p.Fill(ribbon, m.Accent);
        for (int i = 0; i < 3; i++)
        {
            // Uses the ribbon's own curve, so the dots sit on its centre line: t = 0.25/3 gives x
            // 16.7 and y about 65.6.
            float t = (i + 0.25f) / 3f;
            float x = 10f + t * 80f, y = 50f + MathF.Sin(t * MathF.PI * 3f) * 22f;
            p.Fill(p.Circle(x, y, 2f), Rgba.White.WithAlpha(0.7f));
        }
    }

    private static void Balloons(Pen p, Mood m)
    {
        foreach (var (x, y, c) in new[] { (32f, 36f, m.Accent), (66f, 30f, m.Accent2), (52f, 50f, m.Main) })
        {
            // The strings lean together towards x 50, keeping a fifth of each balloon's offset: x
            // 32 ends at 46.4.
            p.Fill(p.Line(x, y + 20f, 50f + (x - 50f) * 0.2f, 96f, 1.2f), Rgba.White.WithAlpha(0.9f));
            var b = p.Ellipse(x, y, 15f, 18f);
            p.Shadow(b, 0f, 2f, 2.5f, Rgba.Black.WithAlpha(0.2f));
            p.Fill(b, p.Radial(x - 5f, y - 7f, 24f, c.Lighter(0.35f), c.Darker(0.1f)));
            // The knot's tip at y + 16 reaches inside the balloon, whose bottom is y + 18, so no
            // gap shows; its base meets the string at y + 20.
            p.Fill(p.Poly(x - 3f, y + 20f, x + 3f, y + 20f, x, y + 16f), c.Darker(0.15f));
            p.Fill(p.Ellipse(x - 6f, y - 8f, 3f, 5f, 30f), Rgba.White.WithAlpha(0.55f));
        }
    }

    private static void Cloud(Pen p, Mood m)
    {
        // A single union keeps the rim from showing where the puffs overlap.
        var cloud = Shapes.Union(p.Circle(34f, 46f, 15f), p.Circle(52f, 38f, 19f), p.Circle(68f, 48f, 14f), p.RoundRect(22f, 44f, 58f, 18f, 9f));
        p.Shadow(cloud, 0f, 2f, 3f, Rgba.Black.WithAlpha(0.2f));
        p.Fill(cloud.Grow(p.L(1.5f)), m.Deep.WithAlpha(0.8f));
        p.Fill(cloud, p.VGradient(20f, Rgba.White, 62f, m.Light));
        foreach (var (x, y) in new[] { (34f, 74f), (50f, 82f), (66f, 74f) })
        {
            var drop = Shapes.Union(p.Circle(x, y + 2f, 3.5f), p.Poly(x - 3.3f, y + 1f, x, y - 5f, x + 3.3f, y + 1f));
            p.Fill(drop, m.Accent2);
        }
    }
}
