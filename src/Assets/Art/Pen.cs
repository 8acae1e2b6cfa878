namespace TugOfWool.Assets.Art;

/// <summary>
/// Paints in a painter's own design units: a box of <see cref="DesignWidth"/> × <see cref="DesignHeight"/> fitted
/// into the picture and centred, so one drawing serves every size the scene asks for.
/// </summary>
public sealed class Pen
{
    public Pen(PaintSurface surface, ArtText text, float designWidth = 100f, float designHeight = 100f)
    {
        Surface = surface;
        Text = text;
        DesignWidth = designWidth;
        DesignHeight = designHeight;
        K = MathF.Min(surface.Width / designWidth, surface.Height / designHeight);
        Ox = (surface.Width - designWidth * K) * 0.5f;
        Oy = (surface.Height - designHeight * K) * 0.5f;
    }

    private Pen(PaintSurface surface, ArtText text, float designWidth, float designHeight, float ox, float oy, float k)
    {
        Surface = surface;
        Text = text;
        DesignWidth = designWidth;
        DesignHeight = designHeight;
        K = k;
        Ox = ox;
        Oy = oy;
    }

    public PaintSurface Surface { get; }

    public ArtText Text { get; }

    public float DesignWidth { get; }

    public float DesignHeight { get; }

    /// <summary>Pixels per design unit.</summary>
    public float K { get; }

    public float Ox { get; }

    public float Oy { get; }

    /// <summary>A pen whose design box is fitted into the pixel square at (x, y) with side <paramref name="side"/>.</summary>
    public static Pen Area(PaintSurface surface, ArtText text, float x, float y, float side, float designSize = 100f) =>
        new(surface, text, designSize, designSize, x, y, side / designSize);

    /// <summary>The same design box scaled by <paramref name="f"/> about the design point (cx, cy).</summary>
    public Pen Zoom(float cx, float cy, float f) =>
        new(Surface, Text, DesignWidth, DesignHeight, Ox + cx * K * (1f - f), Oy + cy * K * (1f - f), K * f);

    /// <summary>This pen drawing onto another picture of the same size (a layer).</summary>
    public Pen On(PaintSurface layer) => new(layer, Text, DesignWidth, DesignHeight, Ox, Oy, K);

    public float X(float x) => Ox + x * K;

    public float Y(float y) => Oy + y * K;

    public float L(float length) => length * K;

    public Shape Circle(float x, float y, float r) => Shapes.Circle(X(x), Y(y), L(r));

    public Shape Ellipse(float x, float y, float rx, float ry, float rotation = 0f) => Shapes.Ellipse(X(x), Y(y), L(rx), L(ry), rotation);

    public Shape RoundRect(float x, float y, float w, float h, float r, float rotation = 0f) => Shapes.RoundRect(X(x), Y(y), L(w), L(h), L(r), rotation);

    public Shape Rect(float x, float y, float w, float h, float rotation = 0f) => Shapes.Rect(X(x), Y(y), L(w), L(h), rotation);

    public Shape Line(float x1, float y1, float x2, float y2, float width) => Shapes.Line(X(x1), Y(y1), X(x2), Y(y2), L(width));

    public Shape Ring(float x, float y, float r, float width) => Shapes.Ring(X(x), Y(y), L(r), L(width));

    public Shape Arc(float x, float y, float r, float from, float to, float width) => Shapes.Arc(X(x), Y(y), L(r), from, to, L(width));

    public Shape Pie(float x, float y, float r, float from, float to) => Shapes.Pie(X(x), Y(y), L(r), from, to);

    public Shape Star(float x, float y, float outer, float inner, int points = 5, float rotation = 0f) =>
        Shapes.Star(X(x), Y(y), L(outer), L(inner), points, rotation);

    public Shape Heart(float x, float y, float size) => Shapes.Heart(X(x), Y(y), L(size));

    public Shape Poly(params float[] xy)
    {
        var p = new float[xy.Length];
        for (int i = 0; i < xy.Length; i += 2)
        {
            p[i] = X(xy[i]);
            p[i + 1] = Y(xy[i + 1]);
        }

        return Shapes.Polygon(p);
    }

    public void Fill(Shape s, Rgba c) => Surface.Fill(s, c);

    public void Fill(Shape s, Brush b) => Surface.Fill(s, b);

    /// <summary>A vertical gradient across the design box, top colour to bottom colour.</summary>
    public Brush VGradient(float y0, Rgba top, float y1, Rgba bottom) => Brush.Linear(0, Y(y0), top, 0, Y(y1), bottom);

    public Brush Radial(float x, float y, float r, Rgba inner, Rgba outer) => Brush.Radial(X(x), Y(y), L(r), inner, outer);

    /// <summary>A soft shadow under a shape, offset and blurred in design units.</summary>
    public void Shadow(Shape s, float dx, float dy, float blur, Rgba c) => Surface.Shadow(s, L(dx), L(dy), L(blur), c);

    /// <summary>Words centred at (x, y) in design units; false when no font can paint.</summary>
    public bool Write(string text, float x, float y, float size, Rgba fill, bool bold = true, float maxWidth = 0f,
        Rgba? outline = null, float outlineWidth = 0f, Rgba? shadow = null) =>
        Text.Draw(Surface, text, X(x), Y(y), L(size), fill, bold, L(maxWidth), outline, L(outlineWidth), shadow);
}
