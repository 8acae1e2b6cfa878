/*
 * Draws field and queue items by name on a Pen, mostly in a square of 100 units. TryPaint picks
 * the case: power-ups and the invalid mark paint Badge first and then an emblem over it, while the
 * other items have a method of their own. The hint glows swap in a pen of 100 by 40 for their flat
 * shape. Puff and Shine build their main shape on a separate layer and composite it back, so that
 * step must follow the layer's last fill. No state is kept between calls.
 */
namespace TugOfWool.Assets.Art;

/// <summary>Things on the field and in the queue: food, power-up badges, the dust puff, the hint hand, slots and glows.</summary>
public static class ItemPainter
{
    /// <summary>
    /// Returns true once the item is painted. An unknown name returns false before anything is
    /// drawn, so the pen's surface is left as it was.
    /// </summary>
    public static bool TryPaint(Pen p, string name)
    {
        switch (name)
        {
            case "food":
                Food(p);
                return true;
            case "pu_food":
                Badge(p, Rgba.Hex(0x5CCB5F), Rgba.Hex(0x2E9A43));
                LifeHeart(p);
                return true;
            case "pu_invisible":
                Badge(p, Rgba.Hex(0xB78CFF), Rgba.Hex(0x7A4FD6));
                Ghost(p);
                return true;
            case "pu_speedup":
                Badge(p, Rgba.Hex(0xFFB13D), Rgba.Hex(0xF0701E));
                Bolt(p);
                return true;
            case "pu_big":
                Badge(p, Rgba.Hex(0x5BC2FF), Rgba.Hex(0x2D7FE0));
                // The sheep is drawn by SheepPainter through a zoomed pen, so the 0.72 sets how
                // much of the badge it takes up.
                SheepPainter.BigIcon(p.Zoom(50f, 52f, 0.72f));
                return true;
            case "hint_glow":
                // HintGlow centres its oval at (50, 20) and lets it reach from 3 to 37, so it
                // needs a pen 40 units high; p itself would put it in the wrong place.
                HintGlow(new Pen(p.Surface, p.Text, 100f, 40f), Rgba.Hex(0x5B7BFF, 0.9f), Rgba.Hex(0xBFD0FF, 0.4f));
                return true;
            case "hint_glow_pink":
                HintGlow(new Pen(p.Surface, p.Text, 100f, 40f), Rgba.Hex(0xF0509A, 0.9f), Rgba.Hex(0xFFC6DE, 0.4f));
                return true;
            case "puff":
                Puff(p);
                return true;
            case "hand":
            case "hand_hint":
                Hand(p);
                return true;
            case "mark_invalid":
                Badge(p, Rgba.Hex(0xFF6B6B), Rgba.Hex(0xD93636));
                p.Fill(p.Line(50f, 27f, 50f, 56f, 11f), Rgba.White);
                p.Fill(p.Circle(50f, 71f, 6.5f), Rgba.White);
                return true;
            case "slot_bg":
                Slot(p);
                return true;
            case "charge_ring":
                ChargeRing(p);
                return true;
            case "shine":
                Shine(p);
                return true;
            default:
                return false;
        }
    }

    /// <summary>A round glossy badge with a white rim and a soft shadow.</summary>
    public static void Badge(Pen p, Rgba top, Rgba bottom)
    {
        // The white circle has radius 45 and the coloured disc 39, so the rim is 6 units wide. An
        // emblem has to stay within the disc to keep the rim clear.
        var outer = p.Circle(50f, 48f, 45f);
        p.Shadow(outer, 0f, 3f, 4f, Rgba.Black.WithAlpha(0.3f));
        p.Fill(outer, Rgba.White);
        var disc = p.Circle(50f, 48f, 39f);
        p.Fill(disc, p.VGradient(9f, top, 87f, bottom));
        p.Fill(p.Ellipse(50f, 30f, 27f, 15f).Within(disc), Rgba.White.WithAlpha(0.22f));
    }

    private static void Food(Pen p)
    {
        // A soft light halo: golden hay alone is hard to see on the sandy lanes.
        var halo = p.Circle(50f, 52f, 44f);
        p.Fill(halo, p.Radial(50f, 52f, 44f, Rgba.White.WithAlpha(0.75f), Rgba.White.WithAlpha(0.35f)));
        p.Fill(Shapes.Outline(halo, p.L(2.5f)), Rgba.White.WithAlpha(0.85f));
        p.Shadow(p.Ellipse(50f, 86f, 30f, 6f), 0, 0, 3f, Rgba.Black.WithAlpha(0.25f));
        var hay = Rgba.Hex(0xF2C94C);
        var hayDark = Rgba.Hex(0xC99A2E);
        // Stalks fan out above and below the tie.
        for (int i = -6; i <= 6; i++)
        {
            // The middle stalk is tallest and the outer ones sink by 1.6 a step: i = 6 runs from
            // (57.2, 60) up to (69.2, 27.6), and its lower half goes down to (64.4, 84).
            float top = 18f + MathF.Abs(i) * 1.6f;
            float x0 = 50f + i * 3.2f;
            // The dark, thicker line goes under its own stalk inside the loop, so it also marks
            // that stalk off from the neighbour drawn before it. Painting all the dark lines first
            // would lose those edges.
            p.Fill(p.Line(50f + i * 1.2f, 60f, x0, top, 4.2f).Grow(p.L(0.8f)), hayDark);
            // Testing for 0 keeps the shades alternating on the negative side too, where -5 % 2 is
            // -1 in C#.
            p.Fill(p.Line(50f + i * 1.2f, 60f, x0, top, 4.2f), i % 2 == 0 ? hay : hay.Lighter(0.25f));
            p.Fill(p.Line(50f + i * 1.2f, 60f, 50f + i * 2.4f, 84f, 4.2f).Grow(p.L(0.8f)), hayDark);
            p.Fill(p.Line(50f + i * 1.2f, 60f, 50f + i * 2.4f, 84f, 4.2f), i % 2 == 0 ? hay.Darker(0.05f) : hay);
        }

        // The tie spans 55 to 65 and is painted after the stalks to cover the joint at 60, where
        // their upper and lower halves meet.
        p.Fill(p.RoundRect(33f, 55f, 34f, 10f, 4f), Rgba.Hex(0xE8504F));
        p.Fill(p.RoundRect(33f, 55f, 34f, 4f, 2f), Rgba.Hex(0xFF7A73));

        // Two clover sprigs in front.
        Clover(p, 30f, 66f, 9f, -20f);
        Clover(p, 71f, 68f, 8f, 25f);
    }

    private static void Clover(Pen p, float x, float y, float r, float turn)
    {
        var green = Rgba.Hex(0x44B454);
        var dark = Rgba.Hex(0x2A7F38);
        // The stem leans with the clover's turn: turn = -20 and r = 9 shift its foot about 3.1 to
        // the left and 14.4 down.
        p.Fill(p.Line(x, y, x + MathF.Sin(turn * MathF.PI / 180f) * r, y + r * 1.6f, r * 0.25f), dark);
        for (int i = 0; i < 3; i++)
        {
            // With y growing downward, -90 points up, so the first leaf stands upright before the
            // turn is added and the others follow 120 degrees apart.
            float a = turn - 90f + i * 120f;
            float rad = a * MathF.PI / 180f;
            float lx = x + MathF.Cos(rad) * r * 0.55f, ly = y + MathF.Sin(rad) * r * 0.55f;
            // The heart takes no angle, so a leaf moves round the centre without being rotated
            // itself.
            var leaf = p.Heart(lx, ly, r * 0.55f);
            p.Fill(leaf.Grow(p.L(0.9f)), dark);
            p.Fill(leaf, green);
        }

        p.Fill(p.Circle(x, y, r * 0.18f), Rgba.Hex(0xC9F2A6));
    }

    /// <summary>Life back: a white heart with a green plus (a leaf with a stroke across read as "no food").</summary>
    private static void LifeHeart(Pen p)
    {
        var heart = p.Heart(50f, 50f, 30f);
        p.Fill(heart.Grow(p.L(1.5f)), Rgba.Hex(0x1F7A33).WithAlpha(0.5f));
        p.Fill(heart, p.VGradient(24f, Rgba.White, 78f, Rgba.Hex(0xEFFBEA)));
        // The two strokes cross at (50, 49) and are both 22 long, which keeps the plus even.
        var plus = Shapes.Union(p.Line(50f, 38f, 50f, 60f, 8f), p.Line(39f, 49f, 61f, 49f, 8f));
        p.Fill(plus, Rgba.Hex(0x3DB454));
    }

    private static void Ghost(Pen p)
    {
        // The rectangle is as wide as the head's circle (38) and starts at its centre line, so the
        // sides run straight down without a step.
        var parts = new List<Shape> { p.Circle(50f, 42f, 19f), p.Rect(31f, 42f, 38f, 22f) };
        for (int i = 0; i < 3; i++)
        {
            // The hem's circles are centred at 37.3, 50 and 62.7, so with radius 6.4 they reach
            // from 30.9 to 69.1, in line with the body's sides at 31 and 69.
            parts.Add(p.Circle(37.3f + i * 12.7f, 64f, 6.4f));
        }

        var g = Shapes.Union(parts.ToArray());
        p.Fill(g, Rgba.White);
        p.Fill(p.Ellipse(43f, 44f, 3.4f, 4.6f), Rgba.Hex(0x6A44C4));
        p.Fill(p.Ellipse(57f, 44f, 3.4f, 4.6f), Rgba.Hex(0x6A44C4));
        p.Fill(p.Ellipse(50f, 54f, 2.4f, 2.8f), Rgba.Hex(0x6A44C4));
    }

    private static void Bolt(Pen p)
    {
        var bolt = p.Poly(56f, 16f, 30f, 53f, 47f, 53f, 41f, 82f, 70f, 41f, 52f, 41f, 60f, 16f);
        p.Fill(bolt.Grow(p.L(2f)), Rgba.Hex(0xB85400).WithAlpha(0.45f));
        // The gradient's limits, 16 and 82, are the bolt's highest and lowest points; move them
        // together with the outline.
        p.Fill(bolt, p.VGradient(16f, Rgba.White, 82f, Rgba.Hex(0xFFF3B0)));
    }

    /// <summary>
    /// The spot where a queued sheep will start: a soft oval on the ground in its side's colour, so the ghost sheep
    /// above it reads as "coming here" rather than as a smudge on the sand.
    /// </summary>
    private static void HintGlow(Pen p, Rgba rim, Rgba outer)
    {
        var oval = p.Ellipse(50f, 20f, 46f, 17f);
        p.Fill(oval, p.Radial(50f, 20f, 46f, Rgba.White.WithAlpha(0.8f), outer));
        // The rim is drawn over the fill, so the side's colour stays strong even where the fill
        // has faded to the outer colour.
        p.Fill(Shapes.Outline(oval, p.L(4f)), rim);
    }

    private static void Puff(Pen p)
    {
        // The cloud is finished on its own layer so that the 0.9 opacity applies to it as a whole,
        // highlight included.
        var layer = p.Surface.NewLayer();
        var q = p.On(layer);
        var cloud = Shapes.Union(
            q.Circle(35f, 58f, 19f), q.Circle(52f, 46f, 23f), q.Circle(68f, 58f, 18f),
            q.Circle(50f, 66f, 18f), q.Circle(27f, 70f, 11f), q.Circle(76f, 71f, 11f));
        q.Fill(cloud, q.VGradient(25f, Rgba.White, 85f, Rgba.Hex(0xE3E6EC)));
        q.Fill(q.Circle(44f, 40f, 8f), Rgba.White);
        // The white glow goes onto the surface before the layer is composited, so it lies behind
        // the cloud. It reuses the shape built with q, which works as long as both pens share the
        // same coordinates.
        p.Surface.Shadow(cloud, 0, 0, p.L(4f), Rgba.White.WithAlpha(0.5f));
        p.Surface.Composite(layer, 0.9f);
        // These specks skip the layer, so their own alpha is their full opacity and the 0.9 does
        // not touch them.
        p.Fill(p.Circle(18f, 45f, 5f), Rgba.White.WithAlpha(0.7f));
        p.Fill(p.Circle(84f, 44f, 4f), Rgba.White.WithAlpha(0.7f));
        p.Fill(p.Circle(88f, 82f, 3f), Rgba.White.WithAlpha(0.6f));
    }

    private static void Hand(Pen p)
    {
        var skin = Rgba.Hex(0xFFD6B3);
        var edge = Rgba.Hex(0xB9785A);

        // Tap ripples at the fingertip.
        p.Fill(p.Ring(40f, 16f, 12f, 2.5f), Rgba.White.WithAlpha(0.8f));
        // Both ripples share the fingertip's centre (40, 16) and come before the hand, which then
        // covers their middle.
        p.Fill(p.Ring(40f, 16f, 6.5f, 2.5f), Rgba.White.WithAlpha(0.9f));

        var finger = p.Line(40f, 16f, 40f, 56f, 13f);
        var palm = p.RoundRect(33f, 44f, 36f, 36f, 12f);
        var knuckles = Shapes.Union(p.Line(52f, 50f, 52f, 56f, 12f), p.Line(62f, 53f, 62f, 58f, 11f));
        var thumb = p.Line(33f, 66f, 23f, 55f, 11f);
        // Joining the parts gives the hand one shadow and one outline; outlining them separately
        // would draw dark lines across the palm.
        var hand = Shapes.Union(finger, palm, knuckles, thumb);
        p.Shadow(hand, 2f, 3f, 3f, Rgba.Black.WithAlpha(0.3f));
        p.Fill(hand.Grow(p.L(2f)), edge);
        p.Fill(hand, p.VGradient(10f, skin.Lighter(0.2f), 80f, skin));
        // The creases at 46.5 and 57 put back the gaps between the fingers, which the joined shape
        // has lost.
        p.Fill(p.Line(46.5f, 52f, 46.5f, 58f, 1.2f), edge.WithAlpha(0.6f));
        p.Fill(p.Line(57f, 55f, 57f, 60f, 1.2f), edge.WithAlpha(0.6f));
        p.Fill(p.RoundRect(36f, 17f, 8f, 7f, 3.5f), Rgba.White.WithAlpha(0.55f));

        // The cuff starts at 78 while the palm ends at 80, and it is painted later, so it hides
        // the wrist's edge.
        var cuff = p.RoundRect(31f, 78f, 40f, 14f, 4f);
        p.Fill(cuff.Grow(p.L(1.5f)), Rgba.Hex(0x1F5FA8));
        p.Fill(cuff, p.VGradient(78f, Rgba.Hex(0x5AA7FF), 92f, Rgba.Hex(0x3A83E0)));
    }

    private static void Slot(Pen p)
    {
        var disc = p.Circle(50f, 50f, 46f);
        p.Shadow(disc, 0f, 2f, 3f, Rgba.Black.WithAlpha(0.25f));
        p.Fill(disc, p.VGradient(4f, Rgba.White.WithAlpha(0.95f), 96f, Rgba.Hex(0xDDE8F2, 0.95f)));
        // This gradient runs from dark to light, the reverse of the outer disc, which makes the
        // middle look sunken.
        p.Fill(p.Circle(50f, 51f, 38f), p.VGradient(12f, Rgba.Hex(0xD6E4EF), 88f, Rgba.Hex(0xF4F8FB)));
        p.Fill(p.Ring(50f, 51f, 38f, 1.5f), Rgba.Hex(0xB8CADB));
    }

    private static void ChargeRing(Pen p)
    {
        var ring = p.Ring(50f, 50f, 43f, 9f);
        p.Fill(ring.Grow(p.L(1.2f)), Rgba.Hex(0x2F9E44, 0.6f));
        p.Fill(ring, p.VGradient(0f, Rgba.Hex(0xB8F55A), 100f, Rgba.Hex(0x46C65A)));
        // With y growing downward, 200 to 300 degrees runs over the upper left and past the top,
        // where a highlight is expected.
        p.Fill(p.Arc(50f, 50f, 45f, 200f, 300f, 2.4f), Rgba.White.WithAlpha(0.55f));
    }

    private static void Shine(Pen p)
    {
        var layer = p.Surface.NewLayer();
        var q = p.On(layer);
        for (int i = 0; i < 12; i++)
        {
            float a = i * 30f;
            // Half the ray's angle in degrees: even rays are wide and long, odd ones narrow and
            // short, so twelve rays at steps of 30 look like a twinkle.
            float wide = i % 2 == 0 ? 7f : 4f;
            float len = i % 2 == 0 ? 48f : 38f;
            float r0 = a * MathF.PI / 180f;
            float rl = (a - wide) * MathF.PI / 180f, rr = (a + wide) * MathF.PI / 180f;
            // A ray is a kite: centre, one corner, a tip 2 units further out, the other corner.
            // For i = 0 the corners are near (97.6, 44.2) and (97.6, 55.8) and the tip is at (100,
            // 50).
            q.Fill(q.Poly(50f, 50f, 50f + MathF.Cos(rl) * len, 50f + MathF.Sin(rl) * len, 50f + MathF.Cos(r0) * (len + 2f), 50f + MathF.Sin(r0) * (len + 2f),
                50f + MathF.Cos(rr) * len, 50f + MathF.Sin(rr) * len), q.Radial(50f, 50f, len, Rgba.Hex(0xFFF6C2, 0.9f), Rgba.Hex(0xFFE066, 0f)));
        }

        // The bright core lies over the point where the rays meet and fades to nothing at its rim,
        // so no circle edge shows.
        q.Fill(q.Circle(50f, 50f, 30f), q.Radial(50f, 50f, 30f, Rgba.White.WithAlpha(0.95f), Rgba.Hex(0xFFF0A0, 0f)));
        p.Surface.Composite(layer);
    }
}
