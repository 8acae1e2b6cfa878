/*
 * Circular collider shape that tests points at the transform's current pose and builds the
 * library's circle, both taking their radius from WorldRadius.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace TugOfWool.Engine.Physics;

public sealed class CircleCollider2D : Collider2D
{
    private const float MinRadius = 0.0005f;
    private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set
        {
            if (_radius != value)
            {
                _radius = value;
                MarkShapeDirty();
            }
        }
    }

    public override bool OverlapPoint(Vector2 worldPoint)
    {
        var t = transform;
        var s = t.lossyScale;
        var c = t.TransformPoint(new Vector3(offset.X, offset.Y, 0f));
        // Scale (-2, 1) with radius 0.5 gives 0.5 * max(2, 1) = 1; without the absolute values the
        // mirrored axis would lose to the smaller one.
        float r = WorldRadius(new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)));
        float dx = worldPoint.X - c.X, dy = worldPoint.Y - c.Y;
        return dx * dx + dy * dy <= r * r;
    }

    /// <summary>
    /// localAngle goes unused, since turning a circle about its own centre changes nothing.
    /// </summary>
    internal override Shape CreateShape(Vector2 localCentre, float localAngle, Vector2 absScale) =>
        new CircleShape(MathF.Max(WorldRadius(absScale), MinRadius), 1f) { Position = new AVector2(localCentre.X, localCentre.Y) };

    // A circle stays a circle: the larger scale axis wins.
    private float WorldRadius(Vector2 absScale) => MathF.Abs(_radius) * MathF.Max(absScale.X, absScale.Y);
}
