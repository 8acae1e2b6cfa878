/*
 * Paints emotes and avatars through a Pen on a square layout of about 100 units, centred on (50,
 * 50) with y growing downwards. Emote and Avatar are the entry points: each lays down a shadow, a
 * rim and a disc, then adds features from back to front, since later fills cover earlier ones.
 * Avatar also picks colours from fixed tables by index and leaves hair and extras to helpers.
 * Angles are in degrees, 0 to the right and 90 straight down, so an arc from 20 to 160 smiles and
 * one from 200 to 340 bulges upwards.
 */
namespace TugOfWool.Assets.Art;

/// <summary>Round faces: the ten emotes (0–4 happy or teasing, 5–9 upset) and the fifteen avatars (0–8 boys, 9–14 girls).</summary>
public static class FacePainter
{
    private static readonly Rgba Ink = Rgba.Hex(0x4A2A12);
    private static readonly Rgba Mouth = Rgba.Hex(0x9C2B3A);

    /// <summary>
    /// The index is not clamped: 0 to 8 have their own case, and 9 or any other value gets the
    /// dizzy face. Only 6 changes the disc colours.
    /// </summary>
    public static void Emote(Pen p, int index)
    {
        bool angry = index == 6;
        var top = angry ? Rgba.Hex(0xFF8A5C) : Rgba.Hex(0xFFE066);
        var bottom = angry ? Rgba.Hex(0xF0463C) : Rgba.Hex(0xFFB224);
        var face = p.Circle(50f, 50f, 44f);
        p.Shadow(face, 0f, 3f, 3.5f, Rgba.Black.WithAlpha(0.3f));
        // Painted before the face, so only the 2 units beyond its radius of 44 stay visible as a
        // rim. Grow works on a finished shape, so its length goes through p.L first.
        p.Fill(face.Grow(p.L(2f)), angry ? Rgba.Hex(0xB82E22) : Rgba.Hex(0xE08A00));
        p.Fill(face, p.VGradient(6f, top, 94f, bottom));
        p.Fill(p.Ellipse(50f, 26f, 26f, 13f).Within(face), Rgba.White.WithAlpha(0.28f));

        switch (index)
        {
            case 0: // laughing
                HappyEyes(p);
                // The lower half of a disc, from y 56 down to 78. Teeth take the top 4 units and
                // the tongue 65.5 to 76.5, with the mouth colour showing between them.
                p.Fill(p.Pie(50f, 56f, 22f, 0f, 180f), Mouth);
                p.Fill(p.Ellipse(50f, 71f, 11f, 5.5f).Within(p.Pie(50f, 56f, 22f, 0f, 180f)), Rgba.Hex(0xFF7A8A));
                p.Fill(p.Rect(30f, 56f, 40f, 4f).Within(p.Pie(50f, 56f, 22f, 0f, 180f)), Rgba.White);
                Tear(p, 20f, 52f);
                Tear(p, 80f, 52f);
                break;
            case 1: // wink
                p.Fill(p.Ellipse(36f, 42f, 5f, 6.5f), Ink);
                p.Fill(p.Circle(34.5f, 40f, 1.7f), Rgba.White);
                // The closed eye uses the same 200 to 340 sweep as HappyEyes.
                p.Fill(p.Arc(64f, 46f, 8f, 200f, 340f, 3.6f), Ink);
                p.Fill(p.Arc(50f, 52f, 20f, 25f, 155f, 4.2f), Ink);
                Cheeks(p);
                break;
            case 2: // tongue out
                DotEyes(p);
                p.Fill(p.Arc(50f, 54f, 19f, 20f, 160f, 4.2f), Ink);
                // The grown copy goes first and leaves a 1.2 unit dark edge. The tongue starts at
                // y 66, above the smile's lowest point at 73, so it covers the middle of the line
                // and seems to come out of it.
                p.Fill(p.RoundRect(42f, 66f, 16f, 17f, 8f).Grow(p.L(1.2f)), Mouth);
                p.Fill(p.RoundRect(42f, 66f, 16f, 17f, 8f), Rgba.Hex(0xFF6F86));
                p.Fill(p.Line(50f, 70f, 50f, 75f, 1.4f), Mouth.WithAlpha(0.35f));
                break;
            case 3: // cool
                // The bridge runs from x 44 to 56 and overlaps each lens by 2 units, so the three
                // parts fill as one piece without a gap.
                var shades = Shapes.Union(p.RoundRect(18f, 34f, 28f, 16f, 6f), p.RoundRect(54f, 34f, 28f, 16f, 6f), p.Rect(44f, 37f, 12f, 4f));
                p.Fill(shades, Rgba.Hex(0x222430));
                p.Fill(p.Line(24f, 38f, 30f, 38f, 2.4f), Rgba.White.WithAlpha(0.7f));
                p.Fill(p.Line(60f, 38f, 66f, 38f, 2.4f), Rgba.White.WithAlpha(0.7f));
                // A lopsided smirk: the ends fall at about x 45.5 and 68.7, so the mouth sits
                // right of the face's middle.
                p.Fill(p.Arc(54f, 56f, 17f, 30f, 120f, 4.2f), Ink);
                break;
            case 4: // in love
                p.Fill(p.Heart(36f, 42f, 10f), Rgba.Hex(0xF0304F));
                p.Fill(p.Heart(64f, 42f, 10f), Rgba.Hex(0xF0304F));
                p.Fill(p.Circle(32f, 38f, 2f), Rgba.White.WithAlpha(0.8f));
                p.Fill(p.Circle(60f, 38f, 2f), Rgba.White.WithAlpha(0.8f));
                p.Fill(p.Arc(50f, 54f, 18f, 25f, 155f, 4.2f), Ink);
                Cheeks(p);
                break;
            case 5: // sad
                DotEyes(p);
                // Sad brows rise towards the middle, from y 30 to 26; the angry ones in case 6
                // fall towards it, from 28 to 36. That slope carries the mood.
                p.Fill(p.Line(26f, 30f, 40f, 26f, 3.4f), Ink);
                p.Fill(p.Line(60f, 26f, 74f, 30f, 3.4f), Ink);
                // The centre lies below the mouth, so the sweep takes the top of the circle: the
                // middle is at y 66 and the ends sink to about 71, a frown.
                p.Fill(p.Arc(50f, 82f, 16f, 225f, 315f, 4.2f), Ink);
                break;
            case 6: // angry
                p.Fill(p.Line(24f, 28f, 42f, 36f, 4.5f), Ink);
                p.Fill(p.Line(58f, 36f, 76f, 28f, 4.5f), Ink);
                p.Fill(p.Ellipse(36f, 45f, 5f, 5.5f), Ink);
                p.Fill(p.Ellipse(64f, 45f, 5f, 5.5f), Ink);
                p.Fill(p.RoundRect(34f, 64f, 32f, 11f, 5.5f), Mouth);
                p.Fill(p.Rect(36f, 68.5f, 28f, 2.2f), Rgba.White.WithAlpha(0.9f));
                break;
            case 7: // shocked
                p.Fill(p.Circle(36f, 42f, 9f), Rgba.White);
                p.Fill(p.Circle(64f, 42f, 9f), Rgba.White);
                // Whites, then rings, then pupils: in another order the white would hide the rest
                // of the eye.
                p.Fill(p.Ring(36f, 42f, 9f, 1.6f), Ink);
                p.Fill(p.Ring(64f, 42f, 9f, 1.6f), Ink);
                p.Fill(p.Circle(36f, 43f, 3.4f), Ink);
                p.Fill(p.Circle(64f, 43f, 3.4f), Ink);
                p.Fill(p.Ellipse(50f, 70f, 8f, 11f), Mouth);
                p.Fill(p.Line(24f, 26f, 38f, 22f, 3.2f), Ink);
                p.Fill(p.Line(62f, 22f, 76f, 26f, 3.2f), Ink);
                break;
            case 8: // crying
                p.Fill(p.Arc(36f, 38f, 8f, 20f, 160f, 3.6f), Ink);
                p.Fill(p.Arc(64f, 38f, 8f, 20f, 160f, 3.6f), Ink);
                var stream = Rgba.Hex(0x5BC0FF, 0.9f);
                // The clipping circle repeats the face's own numbers, so the two need to change
                // together.
                p.Fill(p.RoundRect(31f, 47f, 9f, 38f, 4.5f).Within(p.Circle(50f, 50f, 44f)), stream);
                p.Fill(p.RoundRect(60f, 47f, 9f, 38f, 4.5f).Within(p.Circle(50f, 50f, 44f)), stream);
                p.Fill(p.Arc(50f, 80f, 13f, 230f, 310f, 4.2f), Ink);
                break;
            default: // dizzy
                foreach (float ex in new[] { 36f, 64f })
                {
                    // Two strokes cross at (ex, 42), each reaching 6 units to every side.
                    p.Fill(p.Line(ex - 6f, 36f, ex + 6f, 48f, 3.6f), Ink);
                    p.Fill(p.Line(ex + 6f, 36f, ex - 6f, 48f, 3.6f), Ink);
                }

                // Two half circles make one wave: the first arches over x 36 to 48, the second
                // dips under 48 to 60, and they join at (48, 70).
                p.Fill(p.Arc(42f, 70f, 6f, 180f, 360f, 3.4f), Ink);
                p.Fill(p.Arc(54f, 70f, 6f, 0f, 180f, 3.4f), Ink);
                // The first two stars are centred just outside the 46 unit rim, the third on the
                // disc near its edge.
                p.Fill(p.Star(16f, 16f, 7f, 3f), Rgba.Hex(0xFFF27A));
                p.Fill(p.Star(84f, 14f, 6f, 2.6f), Rgba.Hex(0xFFF27A));
                p.Fill(p.Star(88f, 34f, 4.5f, 2f), Rgba.Hex(0xFFF27A));
                break;
        }
    }

    /// <summary>
    /// Both highlights sit 1.5 left and 2 above their eye's centre, not mirrored, so the light
    /// seems to come from one side.
    /// </summary>
    private static void DotEyes(Pen p)
    {
        p.Fill(p.Ellipse(36f, 44f, 5f, 6.5f), Ink);
        p.Fill(p.Ellipse(64f, 44f, 5f, 6.5f), Ink);
        p.Fill(p.Circle(34.5f, 42f, 1.7f), Rgba.White);
        p.Fill(p.Circle(62.5f, 42f, 1.7f), Rgba.White);
    }

    private static void HappyEyes(Pen p)
    {
        p.Fill(p.Arc(36f, 44f, 8f, 200f, 340f, 3.8f), Ink);
        p.Fill(p.Arc(64f, 44f, 8f, 200f, 340f, 3.8f), Ink);
    }

    private static void Cheeks(Pen p)
    {
        p.Fill(p.Ellipse(25f, 58f, 6f, 3.6f), Rgba.Hex(0xFF6F7F, 0.45f));
        p.Fill(p.Ellipse(75f, 58f, 6f, 3.6f), Rgba.Hex(0xFF6F7F, 0.45f));
    }

    /// <summary>
    /// The tip is at y - 6 and the round end reaches y + 7.5. The triangle's base is 4.2 wide to
    /// each side, where the circle measures about 4.24, so the outline has no visible step.
    /// </summary>
    private static void Tear(Pen p, float x, float y)
    {
        var drop = Shapes.Union(p.Circle(x, y + 3f, 4.5f), p.Poly(x - 4.2f, y + 1.5f, x, y - 6f, x + 4.2f, y + 1.5f));
        p.Fill(drop, Rgba.Hex(0x6CCBFF));
    }

    /// <summary>
    /// Looked up by the Skin number in People, so several avatars share an entry.
    /// </summary>
    private static readonly Rgba[] Skins =
    {
        Rgba.Hex(0xFFE1C4), Rgba.Hex(0xF6C9A2), Rgba.Hex(0xE2A878), Rgba.Hex(0xC68852), Rgba.Hex(0x8E5B3A),
    };

    /// <summary>
    /// One entry per avatar, as in Shirts and People. A new avatar needs a row in all three, a
    /// higher clamp in Avatar, and a place on the right side of the boy and girl split at 9.
    /// </summary>
    private static readonly Rgba[] Backgrounds =
    {
        Rgba.Hex(0x8FD3FF), Rgba.Hex(0xFFD36E), Rgba.Hex(0xB5E48C), Rgba.Hex(0xFFA8A8), Rgba.Hex(0xC9B6FF),
        Rgba.Hex(0x7FE0D0), Rgba.Hex(0xFFB86B), Rgba.Hex(0xA0C4FF), Rgba.Hex(0xF4A6D7), Rgba.Hex(0xFFE08A),
        Rgba.Hex(0x9BE7A8), Rgba.Hex(0xB8C0FF), Rgba.Hex(0xFFC2A8), Rgba.Hex(0x8EDCF0), Rgba.Hex(0xE7B8FF),
    };

    private static readonly Rgba[] Shirts =
    {
        Rgba.Hex(0x3A86FF), Rgba.Hex(0xFF595E), Rgba.Hex(0x2BB673), Rgba.Hex(0xFFB703), Rgba.Hex(0x6A4C93),
        Rgba.Hex(0xFB8500), Rgba.Hex(0x1D3557), Rgba.Hex(0x06A77D), Rgba.Hex(0xE63946), Rgba.Hex(0xFF70A6),
        Rgba.Hex(0x9B5DE5), Rgba.Hex(0x00BBF9), Rgba.Hex(0xF15BB5), Rgba.Hex(0x43AA8B), Rgba.Hex(0xFF9F1C),
    };

    // Per avatar: skin, hair colour.
    private static readonly (int Skin, uint Hair)[] People =
    {
        (0, 0x4A3022), (2, 0x1E1E24), (1, 0xE0B252), (4, 0x141418), (1, 0xB5542C), (3, 0x2C1E16),
        (0, 0x6B4A3A), (2, 0x1E1E24), (1, 0x8A5A3C),
        (1, 0x5A3825), (0, 0xE8C15A), (3, 0x1A1416), (2, 0xB5542C), (4, 0x2A1B14), (0, 0x7A4A9A),
    };

    public static void Avatar(Pen p, int index)
    {
        // Keeps the table lookups in range: -3 paints avatar 0 and 20 paints avatar 14.
        index = Math.Clamp(index, 0, 14);
        var (skinIndex, hairHex) = People[index];
        var skin = Skins[skinIndex];
        var hair = Rgba.Hex(hairHex);
        var hairDark = hair.Darker(0.25f);
        var bg = Backgrounds[index];
        var disc = p.Circle(50f, 50f, 47f);
        p.Shadow(disc, 0f, 2.5f, 3f, Rgba.Black.WithAlpha(0.3f));
        // The white rim reaches 49.5 units from the centre, just inside the 100 unit square.
        p.Fill(disc.Grow(p.L(2.5f)), Rgba.White);
        p.Fill(disc, p.VGradient(3f, bg.Lighter(0.3f), 97f, bg));
        for (int i = 0; i < 5; i++)
        {
            // Five pale dots at x 18 to 82, alternating between y 20 and 30, with radii 3, 4, 5,
            // 3, 4. The last would reach about 47.9 from the centre, so the disc of 47 trims it.
            p.Fill(p.Circle(18f + i * 16f, 20f + (i % 2) * 10f, 3f + (i % 3)).Within(disc), Rgba.White.WithAlpha(0.2f));
        }

        bool girl = index >= 9;
        // Styles count from 0 within each group: avatar 12 is girl style 3, the bob with a clip.
        int style = girl ? index - 9 : index;

        if (girl)
        {
            // Has to come before shoulders and head, which then cover its middle and leave hair
            // showing at the sides.
            BackHair(p, style, hair, disc);
        }

        // Shoulders and neck.
        var shirt = Shirts[index];
        // Centred at y 100, so only the top of the ellipse, from y 76, shows as shoulders; the
        // disc cuts off the rest.
        p.Fill(p.Ellipse(50f, 100f, 36f, 24f).Within(disc), shirt);
        p.Fill(p.Ellipse(50f, 78f, 10f, 5f).Within(disc), shirt.Darker(0.2f));
        // The neck runs from y 62 to 78: it covers the collar's middle, and the head, which ends
        // at y 70, later hides its top.
        p.Fill(p.RoundRect(43f, 62f, 14f, 16f, 5f), skin.Darker(0.1f));

        // Head.
        p.Fill(p.Circle(29f, 52f, 5.5f), skin.Darker(0.05f));
        p.Fill(p.Circle(71f, 52f, 5.5f), skin.Darker(0.05f));
        // Painted over the ears, whose inner halves vanish under the head's edge near x 29.5 and
        // 70.5.
        var head = p.Ellipse(50f, 48f, 20.5f, 22f);
        p.Fill(head, skin);

        if (girl)
        {
            GirlHair(p, style, hair, hairDark);
        }
        else
        {
            BoyHair(p, style, hair, hairDark);
        }

        // Face.
        var eye = Rgba.Hex(0x2B2226);
        // The face follows the hair so that a low fringe cannot hide the eyes or brows.
        p.Fill(p.Ellipse(42f, 51f, 2.8f, 3.4f), eye);
        p.Fill(p.Ellipse(58f, 51f, 2.8f, 3.4f), eye);
        p.Fill(p.Circle(41.2f, 49.8f, 1f), Rgba.White);
        p.Fill(p.Circle(57.2f, 49.8f, 1f), Rgba.White);
        if (girl)
        {
            p.Fill(p.Line(38.5f, 47.5f, 40f, 46.5f, 1.1f), eye);
            p.Fill(p.Line(61.5f, 47.5f, 60f, 46.5f, 1.1f), eye);
        }
        else
        {
            p.Fill(p.Line(38f, 44.5f, 45f, 44f, 1.8f), hairDark);
            p.Fill(p.Line(55f, 44f, 62f, 44.5f, 1.8f), hairDark);
        }

        p.Fill(p.Ellipse(36f, 58f, 3.5f, 2.2f), Rgba.Hex(0xFF7F8F, 0.45f));
        p.Fill(p.Ellipse(64f, 58f, 3.5f, 2.2f), Rgba.Hex(0xFF7F8F, 0.45f));
        p.Fill(p.Arc(50f, 56f, 7f, 30f, 150f, 2f), Rgba.Hex(0xA2473E));

        // Last, because glasses must lie over the eyes. It takes the avatar index, not the style.
        Accessory(p, index);
    }

    private static void BoyHair(Pen p, int style, Rgba hair, Rgba dark)
    {
        // A circle 2.5 units wider than the head on each side, cut straight at y 43 to form the
        // hairline. Styles 4 and 8 build their own shape instead.
        var cap = Shapes.Intersect(p.Circle(50f, 46f, 23f), p.Rect(20f, 18f, 60f, 25f));
        switch (style)
        {
            case 0: // short with a fringe
                p.Fill(Shapes.Union(cap, p.Ellipse(42f, 38f, 14f, 7f, -10f)), hair);
                break;
            case 1: // spiky
                // The spikes peak at y 24, 16, 13, 16 and 24, while their base at y 40 lies above
                // the cap's lower edge, so the two merge.
                p.Fill(Shapes.Union(cap, p.Poly(27f, 40f, 28f, 24f, 35f, 28f, 38f, 16f, 45f, 25f, 51f, 13f, 56f, 25f, 63f, 16f, 65f, 28f, 72f, 24f, 73f, 40f)), hair);
                break;
            case 2: // side part with a swoosh
                p.Fill(Shapes.Union(cap, p.Ellipse(58f, 33f, 17f, 8f, 12f)), hair);
                p.Fill(p.Line(40f, 27f, 36f, 37f, 1.5f), dark);
                break;
            case 3: // curly
                for (int i = 0; i < 11; i++)
                {
                    // Steps of 18 degrees from 180 to 360 place 11 curls from (30, 44) over the
                    // top at (50, 25) to (70, 44). The ellipse after the loop fills the space
                    // under them.
                    float a = (180f + i * 18f) * MathF.PI / 180f;
                    p.Fill(p.Circle(50f + MathF.Cos(a) * 20f, 44f + MathF.Sin(a) * 19f, 7f), hair);
                }

                p.Fill(p.Ellipse(50f, 32f, 18f, 9f), hair);
                break;
            case 4: // buzz cut
                // Only one unit wider than the head and slightly see-through, so skin tints the
                // hair.
                p.Fill(Shapes.Intersect(p.Circle(50f, 47f, 21.5f), p.Rect(20f, 20f, 60f, 20f)), hair.WithAlpha(0.85f));
                break;
            case 5: // baseball cap
                // The hair shape becomes the cap's cloth here; the hair colour shows just as a
                // tuft at each side.
                p.Fill(cap, Rgba.Hex(0xE63946));
                p.Fill(p.Ellipse(30.5f, 44f, 2.5f, 5f), hair);
                p.Fill(p.Ellipse(69.5f, 44f, 2.5f, 5f), hair);
                p.Fill(p.Ellipse(52f, 38.5f, 22f, 4.5f, -4f), Rgba.Hex(0xB71C2C));
                p.Fill(p.Circle(50f, 24.5f, 2.5f), Rgba.Hex(0xB71C2C));
                break;
            case 6: // swept fringe
                p.Fill(Shapes.Union(cap, p.Poly(28f, 36f, 40f, 26f, 74f, 30f, 66f, 42f, 54f, 36f, 40f, 42f)), hair);
                p.Fill(p.Line(44f, 31f, 62f, 33f, 1.4f), dark);
                break;
            case 7: // short, wears glasses
                // The glasses come from Accessory, which matches avatar index 7.
                p.Fill(Shapes.Union(cap, p.Ellipse(56f, 37f, 12f, 6f, 10f)), hair);
                break;
            default: // beanie
                // The straight cut at y 40 is hidden by the band, which spans 35 to 43. This style
                // uses neither hair colour, so the avatar's shows only in the brows.
                var beanie = Shapes.Intersect(p.Circle(50f, 46f, 24f), p.Rect(20f, 16f, 60f, 24f));
                p.Fill(beanie, Rgba.Hex(0x2A9D8F));
                p.Fill(p.RoundRect(26f, 35f, 48f, 8f, 4f), Rgba.Hex(0x21867A));
                p.Fill(p.Circle(50f, 21f, 5f), Rgba.White);
                break;
        }
    }

    private static void BackHair(Pen p, int style, Rgba hair, Shape disc)
    {
        // Styles 1, 2 and 4 match no case and get nothing here; GirlHair paints their ponytail,
        // pigtails or bun.
        switch (style)
        {
            case 0: // long straight
                p.Fill(p.RoundRect(27f, 30f, 46f, 56f, 14f).Within(disc), hair);
                break;
            case 3: // bob
                p.Fill(p.RoundRect(26f, 28f, 48f, 40f, 18f), hair);
                break;
            case 5: // long curls
                for (int i = 0; i < 6; i++)
                {
                    // Six curls down each side, 6 units apart but 13 wide, so they overlap into
                    // one strand from y 50 to 80.
                    p.Fill(p.Circle(28f, 50f + i * 6f, 6.5f).Within(disc), hair);
                    p.Fill(p.Circle(72f, 50f + i * 6f, 6.5f).Within(disc), hair);
                }

                break;
        }
    }

    private static void GirlHair(Pen p, int style, Rgba hair, Rgba dark)
    {
        var cap = Shapes.Intersect(p.Circle(50f, 46f, 23f), p.Rect(20f, 18f, 60f, 23f));
        var fringe = Shapes.Union(p.Ellipse(41f, 37f, 12f, 6f, 15f), p.Ellipse(59f, 37f, 12f, 6f, -15f));
        // Split in two around the main hair: what grows out of it comes first, so the cap covers
        // the roots, and ornaments come second to lie on top.
        switch (style)
        {
            case 1: // ponytail
                p.Fill(p.Ellipse(76f, 42f, 9f, 16f, -25f), hair);
                p.Fill(p.Circle(70f, 30f, 3.5f), Rgba.Hex(0xFF4D8D));
                break;
            case 2: // pigtails
                p.Fill(p.Ellipse(24f, 50f, 8f, 12f, 15f), hair);
                p.Fill(p.Ellipse(76f, 50f, 8f, 12f, -15f), hair);
                p.Fill(p.Circle(29f, 40f, 3.2f), Rgba.Hex(0xFFD23F));
                p.Fill(p.Circle(71f, 40f, 3.2f), Rgba.Hex(0xFFD23F));
                break;
            case 4: // bun
                p.Fill(p.Circle(50f, 20f, 10f), hair);
                p.Fill(p.Ellipse(50f, 28f, 9f, 2.5f), dark);
                break;
        }

        p.Fill(Shapes.Union(cap, fringe), hair);
        // A light streak on the upper left, the same side as the eye highlights.
        p.Fill(p.Arc(50f, 46f, 19f, 215f, 250f, 1.6f), hair.Lighter(0.3f));

        switch (style)
        {
            case 0: // a bow
                Bow(p, 66f, 28f, Rgba.Hex(0xFF4D8D));
                break;
            case 3: // a hair clip
                p.Fill(p.RoundRect(32f, 33f, 10f, 4f, 2f, -20f), Rgba.Hex(0x4CC9F0));
                break;
            case 4: // a flower in the bun
                for (int i = 0; i < 5; i++)
                {
                    // Five petals 72 degrees apart close the circle around (60, 18), at the bun's
                    // right edge. The yellow centre follows, since the petals overlap there.
                    float a = i * 72f * MathF.PI / 180f;
                    p.Fill(p.Circle(60f + MathF.Cos(a) * 3.2f, 18f + MathF.Sin(a) * 3.2f, 2.6f), Rgba.White);
                }

                p.Fill(p.Circle(60f, 18f, 2f), Rgba.Hex(0xFFC233));
                break;
            case 5: // headband
                p.Fill(p.Arc(50f, 47f, 22f, 200f, 340f, 4f), Rgba.Hex(0x9B5DE5));
                break;
        }
    }

    /// <summary>
    /// Both triangles have their tip at (x, y), and the darker knot goes last to cover the joint.
    /// </summary>
    private static void Bow(Pen p, float x, float y, Rgba c)
    {
        p.Fill(p.Poly(x, y, x - 9f, y - 6f, x - 9f, y + 6f), c);
        p.Fill(p.Poly(x, y, x + 9f, y - 6f, x + 9f, y + 6f), c);
        p.Fill(p.Circle(x, y, 2.8f), c.Darker(0.2f));
    }

    private static void Accessory(Pen p, int index)
    {
        // Any index without a case gets no extra.
        switch (index)
        {
            case 7: // glasses
                var frame = Rgba.Hex(0x263238);
                // The rings share their centres with Avatar's eyes, so move both together. The
                // bridge fills the gap between the rims, x 48.5 to 51.5.
                p.Fill(p.Ring(42f, 51f, 6.5f, 1.8f), frame);
                p.Fill(p.Ring(58f, 51f, 6.5f, 1.8f), frame);
                p.Fill(p.Line(48.5f, 50f, 51.5f, 50f, 1.6f), frame);
                break;
            case 4: // freckles
                // Three freckles around each blush spot, mirrored about x 50.
                foreach (var (fx, fy) in new[] { (38f, 57f), (40.5f, 59f), (36f, 59.5f), (62f, 57f), (59.5f, 59f), (64f, 59.5f) })
                {
                    p.Fill(p.Circle(fx, fy, 0.8f), Rgba.Hex(0xA0522D, 0.7f));
                }

                break;
            case 12: // star earrings
                // Same x as the ears, 29 and 71, and low enough to hang from their lower edge at y
                // 57.5.
                p.Fill(p.Star(29f, 60f, 3.5f, 1.5f), Rgba.Hex(0xFFD23F));
                p.Fill(p.Star(71f, 60f, 3.5f, 1.5f), Rgba.Hex(0xFFD23F));
                break;
        }
    }
}
