using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using TugOfWool.Engine.Scene;

namespace TugOfWool.Engine.Physics;

/// <summary>
/// A contact shape. A trigger-only shape reports overlaps instead of colliding; it can be switched at run time.
/// The shape joins the body on its object or the nearest ancestor; without any body it gets a static body of its own.
/// Changes to any of these properties take effect before the next physics step.
/// </summary>
public abstract class Collider2D : Component
{
    private bool _enabled = true;
    private Vector2 _offset;

    public bool isTrigger { get; set; }

    /// <summary>
    /// The shape only answers point queries (a touch area): it makes no contacts and reports no overlaps, so the
    /// physics never tests it against the bodies that cross it.
    /// </summary>
    public bool queriesOnly { get; set; }

    public bool enabled
    {
        get => _enabled && !IsDestroyed;
        set => _enabled = value;
    }

    public Vector2 offset
    {
        get => _offset;
        set
        {
            if (_offset != value)
            {
                _offset = value;
                ShapeDirty = true;
            }
        }
    }

    /// <summary>The body on this object or the nearest ancestor, if any.</summary>
    public Rigidbody2D? attachedRigidbody
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
            {
                var rb = t.gameObject.GetComponent<Rigidbody2D>();
                if (rb is not null)
                {
                    return rb;
                }
            }

            return null;
        }
    }

    /// <summary>Whether a world point lies inside the shape (in world units), at the transform's current pose.</summary>
    public abstract bool OverlapPoint(Vector2 worldPoint);

    internal int Id { get; set; }

    internal Fixture? Fixture { get; set; }

    /// <summary>The static body made for a shape that has no body in its ancestry.</summary>
    internal Body? OwnBody { get; set; }

    /// <summary>The body whose native body carries the fixture (null with an own static body).</summary>
    internal Rigidbody2D? Owner { get; set; }

    /// <summary>Size, radius or offset changed since the fixture was built.</summary>
    internal bool ShapeDirty { get; set; }

    /// <summary>The object's world scale when the fixture was built.</summary>
    internal Vector2 BuiltScale { get; set; }

    internal Vector2 SyncedPosition { get; set; }

    internal float SyncedAngle { get; set; }

    /// <summary>The transform's chain stamp and the world's body epoch when the shape was last checked in full.</summary>
    internal long SyncedStamp { get; set; }

    internal long SyncedBodyEpoch { get; set; } = -1;

    /// <summary>Takes part in physics: live, enabled, not destroyed, active in the hierarchy.</summary>
    internal bool IsLive => IsLiveComponent && _enabled && !IsDestroyed && gameObject.activeInHierarchy;

    /// <summary>The library shape in the frame of the carrying body: centre and angle relative to it.</summary>
    internal abstract Shape CreateShape(Vector2 localCentre, float localAngle, Vector2 absScale);

    protected void MarkShapeDirty() => ShapeDirty = true;

    protected internal override void OnLive() => Scene.Physics.AddShape(this);

    protected internal override void OnRemoved() => Scene.Physics.RemoveShape(this);
}
