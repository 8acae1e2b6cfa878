/*
 * Builds the outlines that PaintSurface paints, as objects that answer how far a point lies from
 * an edge. The factories turn sizes, angles and point lists into private Shape classes. Circles,
 * ellipses, rounded rectangles, capsules and polygons compute a distance themselves, while unions,
 * cuts, overlaps and offsets wrap other shapes and combine their answers, so they nest freely.
 * PaintSurface first reads Bounds to choose the pixels to visit and then calls Distance at their
 * centres, so bounds that are too small would clip a shape.
 */
namespace TugOfWool.Assets.Art;

/// <summary>Factories for the shapes the painters use. Coordinates are pixels, y down, angles in degrees.</summary>
public static class Shapes
{
    public static Shape Circle(float cx, float cy, float r) => new CircleShape(cx, cy, r);

    /// <summary>
    /// With radii this close the turn makes no visible difference, so it is dropped and the
    /// circle's exact distance replaces the ellipse's estimate.
    /// </summary>
    public static Shape Ellipse(float cx, float cy, float rx, float ry, float rotation = 0f) =>
        MathF.Abs(rx - ry) < 1e-3f ? new CircleShape(cx, cy, rx) : new EllipseShape(cx, cy, rx, ry, rotation);

    /// <summary>A rectangle with rounded corners, turned about its centre.</summary>
    public static Shape RoundRect(float x, float y, float w, float h, float radius, float rotation = 0f) =>
        new RoundRectShape(x + w * 0.5f, y + h * 0.5f, w * 0.5f, h * 0.5f, Math.Clamp(radius, 0f, MathF.Min(w, h) * 0.5f), rotation);

    public static Shape Rect(float x, float y, float w, float h, float rotation = 0f) => RoundRect(x, y, w, h, 0f, rotation);

    /// <summary>A closed polygon from x, y pairs (either winding).</summary>
    public static Shape Polygon(params float[] xy) => new PolygonShape(xy);

    /// <summary>A thick line with round ends.</summary>
    public static Shape Line(float x1, float y1, float x2, float y2, float width) => new CapsuleShape(x1, y1, x2, y2, width * 0.5f);

    /// <summary>
    /// The radius runs along the middle of the band: r = 20 with width 6 covers 17 to 23.
    /// </summary>
    public static Shape Ring(float cx, float cy, float r, float width) => Outline(new CircleShape(cx, cy, r), width);

    /// <summary>A pie slice from angle <paramref name="from"/> to <paramref name="to"/>, 0 pointing right, growing clockwise on screen.</summary>
    public static Shape Pie(float cx, float cy, float r, float from, float to)
    {
        // One straight piece for about every 4 degrees, and at least four: a 90 degree slice gets
        // 22, a 12 degree one gets 4. The extra two points are the centre and the closing end of
        // the arc.
        int steps = Math.Max(4, (int)(MathF.Abs(to - from) / 4f));
        var pts = new float[(steps + 2) * 2];
        pts[0] = cx;
        pts[1] = cy;
        for (int i = 0; i <= steps; i++)
        {
            float a = (from + (to - from) * i / steps) * MathF.PI / 180f;
            pts[2 + i * 2] = cx + MathF.Cos(a) * r;
            pts[3 + i * 2] = cy + MathF.Sin(a) * r;
        }

        return new PolygonShape(pts);
    }

    /// <summary>A thick circular arc with round ends.</summary>
    public static Shape Arc(float cx, float cy, float r, float from, float to, float width)
    {
        // One capsule for about every 6 degrees, at least two, so 90 degrees takes 15. Neighbours
        // share an end point, and their round ends fill the bend between them.
        int steps = Math.Max(2, (int)(MathF.Abs(to - from) / 6f));
        var parts = new Shape[steps];
        for (int i = 0; i < steps; i++)
        {
            float a0 = (from + (to - from) * i / steps) * MathF.PI / 180f;
            float a1 = (from + (to - from) * (i + 1) / steps) * MathF.PI / 180f;
            parts[i] = Line(cx + MathF.Cos(a0) * r, cy + MathF.Sin(a0) * r, cx + MathF.Cos(a1) * r, cy + MathF.Sin(a1) * r, width);
        }

        return Union(parts);
    }

    /// <summary>A star with <paramref name="points"/> tips; rotation 0 puts a tip straight up.</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points = 5, float rotation = 0f)
    {
        // Twice as many corners as tips, two floats each. Even corners lie on the outer radius and
        // odd ones on the inner; with five tips they are 36 degrees apart, starting at -90, which
        // is up because y grows downward.
        var pts = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = (rotation - 90f + i * 180f / points) * MathF.PI / 180f;
            pts[i * 2] = cx + MathF.Cos(a) * r;
            pts[i * 2 + 1] = cy + MathF.Sin(a) * r;
        }

        return new PolygonShape(pts);
    }

    /// <summary>
    /// The first corner points straight up at rotation 0, and r reaches to the corners, not to the
    /// sides. With fewer than three sides no polygon is made and an exception is thrown.
    /// </summary>
    public static Shape RegularPolygon(float cx, float cy, float r, int sides, float rotation = 0f)
    {
        var pts = new float[sides * 2];
        for (int i = 0; i < sides; i++)
        {
            float a = (rotation - 90f + i * 360f / sides) * MathF.PI / 180f;
            pts[i * 2] = cx + MathF.Cos(a) * r;
            pts[i * 2 + 1] = cy + MathF.Sin(a) * r;
        }

        return new PolygonShape(pts);
    }

    /// <summary>A heart whose widest part spans about 2 × <paramref name="size"/>, centred near (cx, cy).</summary>
    public static Shape Heart(float cx, float cy, float size)
    {
        const int n = 64;
        var pts = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            float t = i * MathF.PI * 2f / n;
            float x = 16f * MathF.Pow(MathF.Sin(t), 3);
            // The curve spans -16 to 16 across and has its tip at -17 and its notch at 5. Adding 2
            // evens out the height about the centre, and the minus sign below turns it to suit y
            // down: with size 16 the tip is 15 pixels below cy and the notch 7 above.
            float y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2 * t) - 2f * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            pts[i * 2] = cx + x / 16f * size;
            pts[i * 2 + 1] = cy - (y + 2f) / 16f * size;
        }

        return new PolygonShape(pts);
    }

    public static Shape Union(params Shape[] parts) => new UnionShape(parts);

    /// <summary>
    /// The width is halved because the band reaches to both sides of the edge.
    /// </summary>
    public static Shape Outline(Shape s, float width) => new OffsetShape(s, width * 0.5f, band: true);

    public static Shape Subtract(Shape s, Shape cut) => new SubtractShape(s, cut);

    public static Shape Intersect(Shape a, Shape b) => new IntersectShape(a, b);

    public static Shape Grow(Shape s, float by) => new OffsetShape(s, by, band: false);

    /// <summary>
    /// Turns the sample point backward about the centre, so the caller can measure against an
    /// unturned shape; turning does not change distances. At 90 degrees the offset (0, 1), below
    /// the centre, becomes (1, 0), the shape's own right side.
    /// </summary>
    private static (float, float) Rotate(float x, float y, float cx, float cy, float cos, float sin)
    {
        float dx = x - cx, dy = y - cy;
        return (dx * cos + dy * sin, -dx * sin + dy * cos);
    }

    private sealed class CircleShape : Shape
    {
        private readonly float _cx, _cy, _r;

        public CircleShape(float cx, float cy, float r)
        {
            _cx = cx;
            _cy = cy;
            _r = r;
        }

        /// <summary>
        /// The soft edge reaches half a pixel past the outline, and the extra pixel on each side
        /// leaves room for it.
        /// </summary>
        public override (float X0, float Y0, float X1, float Y1) Bounds => (_cx - _r - 1, _cy - _r - 1, _cx + _r + 1, _cy + _r + 1);

        public override float Distance(float x, float y)
        {
            float dx = x - _cx, dy = y - _cy;
            return MathF.Sqrt(dx * dx + dy * dy) - _r;
        }
    }

    private sealed class EllipseShape : Shape
    {
        private readonly float _cx, _cy, _rx, _ry, _cos, _sin;

        public EllipseShape(float cx, float cy, float rx, float ry, float rotation)
        {
            _cx = cx;
            _cy = cy;
            // A floor on the radii keeps Distance from dividing by zero when an ellipse is flat.
            _rx = MathF.Max(rx, 0.01f);
            _ry = MathF.Max(ry, 0.01f);
            float a = rotation * MathF.PI / 180f;
            _cos = MathF.Cos(a);
            _sin = MathF.Sin(a);
        }

        public override (float X0, float Y0, float X1, float Y1) Bounds
        {
            get
            {
                // The larger radius is used both ways, which holds the ellipse at any turn without
                // working out its exact box.
                float m = MathF.Max(_rx, _ry) + 1;
                return (_cx - m, _cy - m, _cx + m, _cy + m);
            }
        }

        public override float Distance(float x, float y)
        {
            var (px, py) = Rotate(x, y, _cx, _cy, _cos, _sin);
            float ax = px / _rx, ay = py / _ry;
            // An estimate, not the exact distance. k0 is 1 on the edge, and k1 measures how fast
            // k0 changes there, which converts the difference to pixels. With radii 20 and 10, the
            // point (22, 0) gives k0 = 1.1, k1 = 0.055 and a distance of 2. At the centre k1 is 0,
            // so the smaller radius is returned as the depth.
            float k0 = MathF.Sqrt(ax * ax + ay * ay);
            float bx = px / (_rx * _rx), by = py / (_ry * _ry);
            float k1 = MathF.Sqrt(bx * bx + by * by);
            return k1 < 1e-6f ? -MathF.Min(_rx, _ry) : k0 * (k0 - 1f) / k1;
        }
    }

    private sealed class RoundRectShape : Shape
    {
        private readonly float _cx, _cy, _hx, _hy, _r, _cos, _sin;

        public RoundRectShape(float cx, float cy, float hx, float hy, float r, float rotation)
        {
            _cx = cx;
            _cy = cy;
            _hx = hx;
            _hy = hy;
            _r = r;
            float a = rotation * MathF.PI / 180f;
            _cos = MathF.Cos(a);
            _sin = MathF.Sin(a);
        }

        public override (float X0, float Y0, float X1, float Y1) Bounds
        {
            get
            {
                // Half the width and height of the upright box around the turned rectangle; at 90
                // degrees the two half sizes swap.
                float ex = MathF.Abs(_hx * _cos) + MathF.Abs(_hy * _sin) + 1;
                float ey = MathF.Abs(_hx * _sin) + MathF.Abs(_hy * _cos) + 1;
                return (_cx - ex, _cy - ey, _cx + ex, _cy + ey);
            }
        }

        public override float Distance(float x, float y)
        {
            var (px, py) = Rotate(x, y, _cx, _cy, _cos, _sin);
            // Measures from an inner box that is smaller by the corner radius, then takes the
            // radius off again, which rounds the corners. With half sizes 10 and 6 and radius 2,
            // the point (11, 0) gives qx = 3, qy = -4 and a distance of 1; the centre gives -6.
            // RoundRect limits the radius to half the shorter side, so the inner box cannot turn
            // negative.
            float qx = MathF.Abs(px) - (_hx - _r), qy = MathF.Abs(py) - (_hy - _r);
            float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - _r;
        }
    }

    private sealed class CapsuleShape : Shape
    {
        private readonly float _x1, _y1, _x2, _y2, _r;

        public CapsuleShape(float x1, float y1, float x2, float y2, float r)
        {
            _x1 = x1;
            _y1 = y1;
            _x2 = x2;
            _y2 = y2;
            _r = r;
        }

        public override (float X0, float Y0, float X1, float Y1) Bounds =>
            (MathF.Min(_x1, _x2) - _r - 1, MathF.Min(_y1, _y2) - _r - 1, MathF.Max(_x1, _x2) + _r + 1, MathF.Max(_y1, _y2) + _r + 1);

        public override float Distance(float x, float y)
        {
            float ex = _x2 - _x1, ey = _y2 - _y1, wx = x - _x1, wy = y - _y1;
            float ee = ex * ex + ey * ey;
            // Finds the nearest point on the segment; holding t within 0 to 1 is what makes the
            // ends round. For a line from (0, 0) to (10, 0) with r = 2, the point (13, 4) has t =
            // 1 and a distance of 5 - 2 = 3. A line without length becomes a circle.
            float t = ee <= 0f ? 0f : Math.Clamp((wx * ex + wy * ey) / ee, 0f, 1f);
            float dx = wx - ex * t, dy = wy - ey * t;
            return MathF.Sqrt(dx * dx + dy * dy) - _r;
        }
    }

    private sealed class PolygonShape : Shape
    {
        /// <summary>
        /// The caller's array is kept, not copied, and the bounds are worked out once, so the
        /// points must not change after construction.
        /// </summary>
        private readonly float[] _p;
        private readonly (float, float, float, float) _bounds;

        public PolygonShape(float[] xy)
        {
            if (xy.Length < 6 || xy.Length % 2 != 0)
            {
                throw new ArgumentException("A polygon needs at least three x, y pairs.", nameof(xy));
            }

            _p = xy;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int i = 0; i < xy.Length; i += 2)
            {
                x0 = MathF.Min(x0, xy[i]);
                x1 = MathF.Max(x1, xy[i]);
                y0 = MathF.Min(y0, xy[i + 1]);
                y1 = MathF.Max(y1, xy[i + 1]);
            }

            _bounds = (x0 - 1, y0 - 1, x1 + 1, y1 + 1);
        }

        public override (float X0, float Y0, float X1, float Y1) Bounds => _bounds;

        public override float Distance(float x, float y)
        {
            var p = _p;
            int n = p.Length / 2;
            // Holds the squared distance to the nearest edge, so a single square root at the end
            // is enough.
            float d = float.MaxValue;
            float s = 1f;
            // j trails i by one corner and starts at the last, so the closing edge is included.
            for (int i = 0, j = n - 1; i < n; j = i, i++)
            {
                float vix = p[i * 2], viy = p[i * 2 + 1], vjx = p[j * 2], vjy = p[j * 2 + 1];
                float ex = vjx - vix, ey = vjy - viy, wx = x - vix, wy = y - viy;
                float ee = ex * ex + ey * ey;
                // Two equal corners in a row make an edge without length; t = 0 then measures to
                // the corner and avoids dividing by zero.
                float t = ee <= 0f ? 0f : Math.Clamp((wx * ex + wy * ey) / ee, 0f, 1f);
                float bx = wx - ex * t, by = wy - ey * t;
                d = MathF.Min(d, bx * bx + by * by);
                // Flips the sign for an edge that crosses the point's row on one side of it; an
                // odd number of flips means inside. Testing one end with >= and the other with <
                // counts a corner shared by two edges once. Winding does not matter, and an area
                // covered twice by a self-crossing outline counts as outside.
                bool c1 = y >= viy, c2 = y < vjy, c3 = ex * wy > ey * wx;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                {
                    s = -s;
                }
            }

            return s * MathF.Sqrt(d);
        }
    }

    private sealed class UnionShape : Shape
    {
        private readonly Shape[] _parts;
        private readonly (float, float, float, float) _bounds;

        public UnionShape(Shape[] parts)
        {
            _parts = parts;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var s in parts)
            {
                var b = s.Bounds;
                x0 = MathF.Min(x0, b.X0);
                y0 = MathF.Min(y0, b.Y0);
                x1 = MathF.Max(x1, b.X1);
                y1 = MathF.Max(y1, b.Y1);
            }

            // No margin is added here, as the parts' bounds already carry their own.
            _bounds = (x0, y0, x1, y1);
        }

        public override (float X0, float Y0, float X1, float Y1) Bounds => _bounds;

        public override float Distance(float x, float y)
        {
            float d = float.MaxValue;
            for (int i = 0; i < _parts.Length; i++)
            {
                // The nearest part wins. Where parts overlap thinly the value is shallower than
                // the true depth: two rectangles sharing a 2 pixel strip give -1 in its middle.
                // That matters when a union is shrunk or outlined.
                d = MathF.Min(d, _parts[i].Distance(x, y));
            }

            return d;
        }
    }

    private sealed class SubtractShape : Shape
    {
        private readonly Shape _s, _cut;

        public SubtractShape(Shape s, Shape cut)
        {
            _s = s;
            _cut = cut;
        }

        /// <summary>
        /// Cutting can only remove area, so the first shape's bounds still hold.
        /// </summary>
        public override (float X0, float Y0, float X1, float Y1) Bounds => _s.Bounds;

        /// <summary>
        /// Negating the cut's distance turns it inside out, and the larger value keeps points that
        /// are in the shape and out of the cut: -5 in the shape and -2 in the cut gives 2, outside.
        /// </summary>
        public override float Distance(float x, float y) => MathF.Max(_s.Distance(x, y), -_cut.Distance(x, y));
    }

    private sealed class IntersectShape : Shape
    {
        private readonly Shape _a, _b;

        public IntersectShape(Shape a, Shape b)
        {
            _a = a;
            _b = b;
        }

        public override (float X0, float Y0, float X1, float Y1) Bounds
        {
            get
            {
                var a = _a.Bounds;
                var b = _b.Bounds;
                // For shapes far apart the minimum exceeds the maximum, which leaves the painting
                // loops nothing to visit.
                return (MathF.Max(a.X0, b.X0), MathF.Max(a.Y0, b.Y0), MathF.Min(a.X1, b.X1), MathF.Min(a.Y1, b.Y1));
            }
        }

        /// <summary>
        /// The larger distance is negative only where both are, which is the overlap.
        /// </summary>
        public override float Distance(float x, float y) => MathF.Max(_a.Distance(x, y), _b.Distance(x, y));
    }

    /// <summary>
    /// The shape's edge moved out by <paramref name="by"/> pixels, corners rounding off; as a band, both ways from the
    /// edge, which makes an outline of twice that width.
    /// </summary>
    private sealed class OffsetShape : Shape
    {
        private readonly Shape _s;
        private readonly float _by;
        private readonly float _pad;
        private readonly bool _band;

        public OffsetShape(Shape s, float by, bool band)
        {
            _s = s;
            _by = by;
            _band = band;
            // A shrunk shape keeps its bounds; a band reaches out by its half width.
            _pad = band ? by : MathF.Max(by, 0f);
        }

        public override (float X0, float Y0, float X1, float Y1) Bounds
        {
            get
            {
                var b = _s.Bounds;
                return (b.X0 - _pad, b.Y0 - _pad, b.X1 + _pad, b.Y1 + _pad);
            }
        }

        public override float Distance(float x, float y)
        {
            float d = _s.Distance(x, y);
            // Taking off _by moves the edge outward: 2 pixels outside with an offset of 3 becomes
            // -1, inside. For a band the sign is dropped first, so with the same half width a
            // depth of -2 gives -1, in the band, and -4 gives 1, out of it.
            return (_band ? MathF.Abs(d) : d) - _by;
        }
    }
}
