namespace TugOfWool.Engine.Physics;

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size { get; set; } = Vector2.One;

    public override bool OverlapPoint(Vector2 worldPoint)
    {
        var s = transform.lossyScale;
        var c = transform.position;
        float hw = MathF.Abs(size.X * s.X) * 0.5f, hh = MathF.Abs(size.Y * s.Y) * 0.5f;
        float cx = c.X + offset.X * s.X, cy = c.Y + offset.Y * s.Y;
        return worldPoint.X >= cx - hw && worldPoint.X <= cx + hw && worldPoint.Y >= cy - hh && worldPoint.Y <= cy + hh;
    }
}
