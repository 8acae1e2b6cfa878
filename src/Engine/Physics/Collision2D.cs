using TugOfWool.Engine.Scene;

namespace TugOfWool.Engine.Physics;

/// <summary>
/// What a contact-begin handler is told: the other shape, its body and object.
/// The world reuses one instance per delivery, so read it inside the handler and do not keep it.
/// </summary>
public sealed class Collision2D
{
    public Collision2D(Collider2D collider, Collider2D otherCollider)
    {
        this.collider = collider;
        this.otherCollider = otherCollider;
    }

    /// <summary>The other object's shape.</summary>
    public Collider2D collider { get; internal set; }

    /// <summary>This object's own shape.</summary>
    public Collider2D otherCollider { get; internal set; }

    public GameObject gameObject => collider.gameObject;

    public Rigidbody2D? rigidbody => collider.attachedRigidbody;
}
