namespace TugOfWool.Assets.Art;

/// <summary>The colour a painted shape takes at each pixel: plain, or a linear or radial gradient.</summary>
public abstract class Brush
{
    public abstract Rgba At(float x, float y);

    public static Brush Solid(Rgba c) => new SolidBrush(c);

    /// <summary>From <paramref name="c0"/> at (x0, y0) to <paramref name="c1"/> at (x1, y1), held flat beyond the ends.</summary>
    public static Brush Linear(float x0, float y0, Rgba c0, float x1, float y1, Rgba c1) => new LinearBrush(x0, y0, c0, x1, y1, c1);

    /// <summary>From <paramref name="inner"/> at the centre to <paramref name="outer"/> at radius <paramref name="r"/>.</summary>
    public static Brush Radial(float cx, float cy, float r, Rgba inner, Rgba outer) => new RadialBrush(cx, cy, r, inner, outer);

    private sealed class SolidBrush : Brush
    {
        private readonly Rgba _c;

        public SolidBrush(Rgba c) => _c = c;

        public override Rgba At(float x, float y) => _c;
    }

    private sealed class LinearBrush : Brush
    {
        private readonly float _x0, _y0, _dx, _dy, _inv;
        private readonly Rgba _c0, _c1;

        public LinearBrush(float x0, float y0, Rgba c0, float x1, float y1, Rgba c1)
        {
            _x0 = x0;
            _y0 = y0;
            _dx = x1 - x0;
            _dy = y1 - y0;
            float ll = _dx * _dx + _dy * _dy;
            _inv = ll <= 0f ? 0f : 1f / ll;
            _c0 = c0;
            _c1 = c1;
        }

        public override Rgba At(float x, float y)
        {
            float t = Math.Clamp(((x - _x0) * _dx + (y - _y0) * _dy) * _inv, 0f, 1f);
            return _c0.Mix(_c1, t);
        }
    }

    private sealed class RadialBrush : Brush
    {
        private readonly float _cx, _cy, _r;
        private readonly Rgba _inner, _outer;

        public RadialBrush(float cx, float cy, float r, Rgba inner, Rgba outer)
        {
            _cx = cx;
            _cy = cy;
            _r = MathF.Max(r, 0.001f);
            _inner = inner;
            _outer = outer;
        }

        public override Rgba At(float x, float y)
        {
            float dx = x - _cx, dy = y - _cy;
            float t = Math.Clamp(MathF.Sqrt(dx * dx + dy * dy) / _r, 0f, 1f);
            return _inner.Mix(_outer, t);
        }
    }
}
