namespace TugOfWool.Engine.Physics;

/// <summary>One event collected during a step, delivered after it.</summary>
internal readonly struct PhysicsEvent
{
    public PhysicsEvent(PhysicsEventKind kind, Collider2D a, Collider2D b, long key, bool toA = true, bool toB = true)
    {
        Kind = kind;
        A = a;
        B = b;
        Key = key;
        ToA = toA;
        ToB = toB;
    }

    public PhysicsEventKind Kind { get; }

    public Collider2D A { get; }

    public Collider2D B { get; }

    /// <summary>The trigger pair's key (unused for contact begins).</summary>
    public long Key { get; }

    /// <summary>For an exit: whether side A (B) had its enter, so it gets the exit.</summary>
    public bool ToA { get; }

    public bool ToB { get; }
}
