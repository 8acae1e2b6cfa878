/*
 * Rectangular collider shape that tests points against the transform's current pose and builds a
 * polygon for the physics library. A size change only marks the shape dirty, so point queries see
 * it before the fixture does.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace TugOfWool.Engine.Physics;

public sealed class BoxCollider2D : Collider2D
{
    // The library cannot build a polygon without area.
    private const float MinHalfExtent = 0.0005f;
    private Vector2 _size = Vector2.One;

    public Vector2 size
    {
        get => _size;
        set
        {
            if (_size != value)
            {
                _size = value;
                MarkShapeDirty();
            }
        }
    }

    public override bool OverlapPoint(Vector2 worldPoint)
    {
        var t = transform;
        var s = t.lossyScale;
        var c = t.TransformPoint(new Vector3(offset.X, offset.Y, 0f));
        // Turning the offset back by the object's angle allows a plain half-extent test: at 90
        // degrees, a point 0.9 above the centre becomes dx 0.9, dy 0, inside a 2 by 1 box.
        float a = -t.eulerAngles.Z * (MathF.PI / 180f);
        float dx = worldPoint.X - c.X, dy = worldPoint.Y - c.Y;
        if (a != 0f)
        {
            float cs = MathF.Cos(a), sn = MathF.Sin(a);
            (dx, dy) = (dx * cs - dy * sn, dx * sn + dy * cs);
        }

        // A mirrored (negative) scale must not give negative extents, which no point could
        // satisfy.
        float hw = MathF.Abs(_size.X * s.X) * 0.5f, hh = MathF.Abs(_size.Y * s.Y) * 0.5f;
        return MathF.Abs(dx) <= hw && MathF.Abs(dy) <= hh;
    }

    internal override Shape CreateShape(Vector2 localCentre, float localAngle, Vector2 absScale)
    {
        float hw = MathF.Max(MathF.Abs(_size.X) * absScale.X * 0.5f, MinHalfExtent);
        float hh = MathF.Max(MathF.Abs(_size.Y) * absScale.Y * 0.5f, MinHalfExtent);
        var box = PolygonTools.CreateRectangle(hw, hh, new AVector2(localCentre.X, localCentre.Y), localAngle);
        return new PolygonShape(box, 1f);
    }
}
