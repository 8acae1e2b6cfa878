namespace TugOfWool.Assets.Art;

/// <summary>
/// A filled outline described by its signed distance in pixels (negative inside). Painting samples it at pixel
/// centres, so every edge comes out anti-aliased without supersampling.
/// </summary>
public abstract class Shape
{
    /// <summary>Pixel bounds that hold every point the shape can cover: min x, min y, max x, max y.</summary>
    public abstract (float X0, float Y0, float X1, float Y1) Bounds { get; }

    public abstract float Distance(float x, float y);

    /// <summary>Only the band of <paramref name="width"/> pixels around the outline.</summary>
    public Shape Outline(float width) => Shapes.Outline(this, width);

    /// <summary>This shape with <paramref name="cut"/> taken away.</summary>
    public Shape Minus(Shape cut) => Shapes.Subtract(this, cut);

    /// <summary>Where this shape and <paramref name="other"/> overlap.</summary>
    public Shape Within(Shape other) => Shapes.Intersect(this, other);

    /// <summary>Grown (positive) or shrunk (negative) by <paramref name="by"/> pixels; corners round off.</summary>
    public Shape Grow(float by) => Shapes.Grow(this, by);
}
