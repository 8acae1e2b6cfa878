namespace TugOfWool.Engine.Physics;

public sealed class CircleCollider2D : Collider2D
{
    public float radius { get; set; } = 0.5f;

    public override bool OverlapPoint(Vector2 worldPoint)
    {
        var s = transform.lossyScale;
        var c = transform.position;
        float r = radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        var d = worldPoint - new Vector2(c.X + offset.X * s.X, c.Y + offset.Y * s.Y);
        return d.LengthSquared() <= r * r;
    }
}
