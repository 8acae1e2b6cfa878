/*
 * Paints the ground of the playing field: Meadow, Lane and Pen are separate entry points that
 * cover a surface from back to front, so later shapes lie over earlier ones. Sizes are shares of
 * the surface's own sides, some with a small minimum. Meadow and Lane scatter their details with a
 * Random seeded from a name and read through Next, so the order of those reads decides the
 * picture. Lane colours its sand with LaneBrush and, when upright, ends in PenEnds. No state
 * changes between calls.
 */
namespace TugOfWool.Assets.Art;

/// <summary>The playing field: the meadow, the sandy lanes and the two pens at the lane ends.</summary>
public static class FieldPainter
{
    public static readonly Rgba GrassTop = Rgba.Hex(0x8BD463);
    public static readonly Rgba GrassBottom = Rgba.Hex(0x62B548);

    /// <summary>Green field with soft mowing stripes, grass tufts and little flowers, the same on every run.</summary>
    public static void Meadow(PaintSurface s, string seedName)
    {
        float w = s.Width, h = s.Height;
        // One unit is a hundredth of the shorter side, and the counts below divide the area by u
        // squared, so density holds at any resolution. A 400 by 800 surface has u = 4, giving 16
        // bands, 22 patches, 125 tufts and 47 flowers.
        float u = MathF.Min(w, h) / 100f;
        s.Fill(Shapes.Rect(0, 0, w, h), Brush.Linear(0, 0, GrassTop, 0, h, GrassBottom));
        int bands = Math.Max(4, (int)(h / (12f * u)));
        for (int i = 0; i < bands; i += 2)
        {
            // Stepping by two leaves alternate bands plain. Since h is a float, i * h / bands
            // keeps its fraction and the stripes stay evenly spaced.
            s.Fill(Shapes.Rect(0, i * h / bands, w, h / bands), Rgba.White.WithAlpha(0.055f));
        }

        // One generator feeds patches, tufts and flowers in turn, so adding, removing or
        // reordering a read moves everything drawn after it.
        var rng = new Random(Seed(seedName));
        int patches = Math.Max(3, (int)(w * h / (900f * u * u)));
        for (int i = 0; i < patches; i++)
        {
            float x = Next(rng, 0, w), y = Next(rng, 0, h);
            s.Fill(Shapes.Ellipse(x, y, Next(rng, 8, 18) * u, Next(rng, 5, 10) * u, Next(rng, -20, 20)), Rgba.Hex(0x3F8F2F, 0.06f));
        }

        int tufts = Math.Max(6, (int)(w * h / (160f * u * u)));
        for (int i = 0; i < tufts; i++)
        {
            // A tuft uses six reads: two for place, one for scale and three inside Tuft for the
            // lean of its blades.
            Tuft(s, Next(rng, 0, w), Next(rng, 0, h), u * Next(rng, 0.8f, 1.3f), rng);
        }

        int flowers = Math.Max(4, (int)(w * h / (420f * u * u)));
        for (int i = 0; i < flowers; i++)
        {
            float x = Next(rng, 0, w), y = Next(rng, 0, h);
            int kind = rng.Next(4);
            var petal = kind switch
            {
                0 => Rgba.White,
                1 => Rgba.Hex(0xFFF3A6),
                2 => Rgba.Hex(0xFFC2DD),
                _ => Rgba.Hex(0xD9D2FF),
            };
            // Petals stand 72 degrees apart, so a turn between 0 and 72 already covers every
            // distinct pose.
            Flower(s, x, y, u * Next(rng, 1.0f, 1.5f), petal, Next(rng, 0, 72));
        }
    }

    /// <summary>A sandy path strip with rounded ends, darker at the edges, with a few pebbles.</summary>
    public static void Lane(PaintSurface s, string seedName)
    {
        float w = s.Width, h = s.Height;
        // A square surface counts as tall, so it also gets the pen ends.
        bool tall = h >= w;
        float thick = tall ? w : h;
        float m = MathF.Max(1f, thick * 0.04f);
        // Half the strip's own width, which makes the ends full half circles: thick = 100 gives m
        // = 4, a strip 92 wide and r = 46.
        float r = thick * 0.5f - m;
        var strip = Shapes.RoundRect(m, m, w - 2 * m, h - 2 * m, r);
        var edge = Rgba.Hex(0xC99A5B);
        var sand = Rgba.Hex(0xF3D9A4);
        var sandEdge = Rgba.Hex(0xE4BF80);
        // Laid down before the sand, so just its rim shows; growing by 0.6 of the margin keeps
        // that rim on the surface.
        s.Fill(strip.Grow(m * 0.6f), edge.WithAlpha(0.85f));
        Brush across = tall
            ? new LaneBrush(m, w - m, true, sandEdge, sand)
            : new LaneBrush(m, h - m, false, sandEdge, sand);
        s.Fill(strip, across);

        var rng = new Random(Seed(seedName));
        float length = tall ? h : w;
        int pebbles = Math.Max(3, (int)(length / (thick * 0.35f)));
        for (int i = 0; i < pebbles; i++)
        {
            // Positions are picked along and across the lane, then swapped into x and y by
            // orientation. The limits keep pebbles off the rounded ends and the dark edges.
            float along = Next(rng, thick * 0.5f, length - thick * 0.5f);
            float side = Next(rng, m * 3, thick - m * 3);
            float pr = thick * Next(rng, 0.025f, 0.05f);
            float px = tall ? side : along, py = tall ? along : side;
            s.Fill(Shapes.Ellipse(px, py, pr * 1.3f, pr, Next(rng, 0, 180)), Rgba.Hex(0xD2AE73, 0.8f));
            s.Fill(Shapes.Ellipse(px - pr * 0.3f, py - pr * 0.3f, pr * 0.5f, pr * 0.35f), Rgba.White.WithAlpha(0.35f));
        }

        // Faint hoof-worn track down the middle.
        float dash = thick * 0.35f;
        // The step of 2.2 dashes leaves a gap of 1.2. The test looks at a dash's start, so the
        // last may run past the limit: a 100 by 600 lane has starts from 60 to 522, and the last
        // dash ends at 557.
        for (float a = thick * 0.6f; a < length - thick * 0.6f; a += dash * 2.2f)
        {
            var d = tall
                ? Shapes.RoundRect(w * 0.5f - thick * 0.05f, a, thick * 0.1f, dash, thick * 0.05f)
                : Shapes.RoundRect(a, h * 0.5f - thick * 0.05f, dash, thick * 0.1f, thick * 0.05f);
            s.Fill(d, Rgba.Hex(0xC9A063, 0.25f));
        }

        if (tall)
        {
            // Comes last so the see-through pen colours also tint the pebbles and the track.
            // PenEnds measures its depth down the height, so it suits upright lanes.
            PenEnds(s, strip, w, h, thick);
        }
    }

    // The finish areas begin 1.3 units in from each end of the 9.2 unit lane: that part of the path takes its pen's
    // colour behind a chalk line, so a sheep is seen crossing into the pen it scores in.
    private const float PenShare = 1.3f / 9.2f;

    private static void PenEnds(PaintSurface s, Shape strip, float w, float h, float thick)
    {
        // The share is taken of the full surface height, margins included: 920 high gives 130 at
        // each end.
        float depth = h * PenShare;
        // Clipping to the strip makes the tint follow the rounded ends instead of spilling onto
        // the grass.
        var top = Shapes.Rect(0f, 0f, w, depth).Within(strip);
        var bottom = Shapes.Rect(0f, h - depth, w, depth).Within(strip);
        s.Fill(top, Brush.Linear(0, 0, Rgba.Hex(0xF7A8CB, 0.75f), 0, depth, Rgba.Hex(0xF7C9DC, 0.55f)));
        s.Fill(bottom, Brush.Linear(0, h - depth, Rgba.Hex(0xB5C8E6, 0.55f), 0, h, Rgba.Hex(0x9DB4DC, 0.75f)));
        float line = MathF.Max(1.5f, thick * 0.06f);
        float dash = thick * 0.16f;
        for (float x = thick * 0.1f; x < w - thick * 0.1f; x += dash * 1.8f)
        {
            // Subtracting half the line width centres the chalk on the boundary between pen and
            // path.
            s.Fill(Shapes.RoundRect(x, depth - line * 0.5f, dash, line, line * 0.5f), Rgba.White.WithAlpha(0.9f));
            s.Fill(Shapes.RoundRect(x, h - depth - line * 0.5f, dash, line, line * 0.5f), Rgba.White.WithAlpha(0.9f));
        }
    }

    /// <summary>A soft-coloured pen (blue-grey for the bottom side, pink for the top) fenced with posts and rails.</summary>
    public static void Pen(PaintSurface s, bool enemy)
    {
        float w = s.Width, h = s.Height;
        float u = MathF.Min(w, h);
        float m = u * 0.08f;
        var fill = enemy ? Rgba.Hex(0xF7C9DC) : Rgba.Hex(0xBFD0E6);
        var area = Shapes.RoundRect(m, m, w - 2 * m, h - 2 * m, u * 0.14f);
        s.Fill(area, Brush.Linear(0, 0, fill.Lighter(0.25f).WithAlpha(0.92f), 0, h, fill.WithAlpha(0.92f)));
        s.Fill(Shapes.Outline(area, u * 0.025f), fill.Darker(0.18f).WithAlpha(0.7f));

        var wood = Rgba.Hex(0xB9804F);
        var woodDark = Rgba.Hex(0x8A5A33);
        float rail = u * 0.045f;
        float inset = m * 0.9f;
        // Rails run round the pen; posts stand at even steps along them.
        foreach (float off in new[] { -rail * 0.9f, rail * 0.9f })
        {
            // The two rings differ in y alone, so the top and bottom runs split into a pair of
            // rails while the side runs lie over one another.
            var ring = Shapes.Outline(Shapes.RoundRect(inset, inset + off, w - 2 * inset, h - 2 * inset, u * 0.12f), rail);
            s.Fill(ring.Grow(u * 0.008f), woodDark.WithAlpha(0.85f));
            s.Fill(ring, wood);
        }

        float post = u * 0.07f;
        // Rounds to whole steps near 0.3u. For 200 by 200 the span is 171.2 and the wish is 60, so
        // 2.85 becomes 3 steps of about 57.
        int nx = Math.Max(2, (int)MathF.Round((w - 2 * inset) / (u * 0.3f)));
        int ny = Math.Max(1, (int)MathF.Round((h - 2 * inset) / (u * 0.3f)));
        for (int i = 0; i <= nx; i++)
        {
            float x = inset + (w - 2 * inset) * i / nx;
            Post(s, x, inset, post, wood, woodDark);
            Post(s, x, h - inset, post, wood, woodDark);
        }

        // The corners were drawn with the rows above, so this skips both ends; ny = 1 adds no side
        // posts.
        for (int j = 1; j < ny; j++)
        {
            float y = inset + (h - 2 * inset) * j / ny;
            Post(s, inset, y, post, wood, woodDark);
            Post(s, w - inset, y, post, wood, woodDark);
        }
    }

    private static void Post(PaintSurface s, float x, float y, float size, Rgba wood, Rgba dark)
    {
        var p = Shapes.RoundRect(x - size * 0.5f, y - size * 0.8f, size, size * 1.6f, size * 0.3f);
        s.Shadow(p, size * 0.1f, size * 0.2f, size * 0.3f, Rgba.Black.WithAlpha(0.25f));
        s.Fill(p.Grow(size * 0.12f), dark);
        s.Fill(p, Brush.Linear(x - size * 0.5f, 0, wood.Lighter(0.2f), x + size * 0.5f, 0, wood));
    }

    private static void Tuft(PaintSurface s, float x, float y, float u, Random rng)
    {
        var c = Rgba.Hex(0x3E9A35, 0.55f);
        for (int i = -1; i <= 1; i++)
        {
            // Outer blades lean away from the middle one by 1.3 units, give or take 0.3, and stand
            // 2.0 units high against its 2.6.
            float lean = i * 1.3f + Next(rng, -0.3f, 0.3f);
            s.Fill(Shapes.Line(x + i * 0.7f * u, y, x + (i * 0.7f + lean) * u, y - (2.6f - MathF.Abs(i) * 0.6f) * u, 0.55f * u), c);
        }
    }

    private static void Flower(PaintSurface s, float x, float y, float u, Rgba petal, float turn)
    {
        s.Fill(Shapes.Circle(x + 0.25f * u, y + 0.35f * u, 1.55f * u), Rgba.Black.WithAlpha(0.08f));
        for (int i = 0; i < 5; i++)
        {
            float a = (turn + i * 72f) * MathF.PI / 180f;
            s.Fill(Shapes.Circle(x + MathF.Cos(a) * 0.85f * u, y + MathF.Sin(a) * 0.85f * u, 0.62f * u), petal);
        }

        s.Fill(Shapes.Circle(x, y, 0.48f * u), Rgba.Hex(0xFFC233));
    }

    private static float Next(Random r, float min, float max) => min + (float)r.NextDouble() * (max - min);

    /// <summary>
    /// A hash of our own, because string.GetHashCode differs between .NET processes. "a" gives 17 *
    /// 31 + 97 = 624, and an empty name gives 17.
    /// </summary>
    private static int Seed(string name)
    {
        int h = 17;
        foreach (char c in name)
        {
            h = h * 31 + c;
        }

        return h;
    }

    // Sand darker toward the long edges, brightest along the middle.
    private sealed class LaneBrush : Brush
    {
        private readonly float _from, _to;
        private readonly bool _acrossX;
        private readonly Rgba _edge, _mid;

        public LaneBrush(float from, float to, bool acrossX, Rgba edge, Rgba mid)
        {
            _from = from;
            _to = to;
            _acrossX = acrossX;
            _edge = edge;
            _mid = mid;
        }

        public override Rgba At(float x, float y)
        {
            float v = _acrossX ? x : y;
            // The floor of 1 avoids dividing by zero on a very thin lane, and the clamp gives
            // points beyond the strip the edge colour.
            float t = Math.Clamp((v - _from) / MathF.Max(1f, _to - _from), 0f, 1f);
            // k is 0 at both edges and 1 in the middle, and the power keeps the bright part broad:
            // a quarter of the way across it is already about 0.82.
            float k = 1f - MathF.Pow(MathF.Abs(t * 2f - 1f), 2.5f);
            return _edge.Mix(_mid, k);
        }
    }
}
