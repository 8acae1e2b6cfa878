using nkast.Aether.Physics2D.Dynamics;
using TugOfWool.Engine.Scene;

namespace TugOfWool.Engine.Physics;

/// <summary>
/// A physics body. The world creates the native body before the next step and re-applies the mass last,
/// after shapes, type and rotation freezing, because the library recomputes it from density on each of those.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private float _mass = 1f;

    /// <summary>Applies at once (also from event handlers, which run outside the step).</summary>
    public float mass
    {
        get => _mass;
        set
        {
            _mass = value;
            if (Native is not null)
            {
                PhysicsWorld2D.ApplyMass(this);
            }
        }
    }

    /// <summary>
    /// The velocity pushed into the body before every step; after a step it holds what the solver left,
    /// except on frozen axes, which keep the value last written here.
    /// </summary>
    public Vector2 velocity { get; set; }

    public RigidbodyConstraints2D constraints { get; set; }

    public RigidbodyType2D bodyType { get; set; } = RigidbodyType2D.Dynamic;

    internal Body? Native { get; set; }

    /// <summary>Shapes whose fixtures sit on this body.</summary>
    internal List<Collider2D> Shapes { get; } = new();

    /// <summary>Set when fixtures, type or rotation freezing changed: the mass must be written again.</summary>
    internal bool MassDirty { get; set; }

    /// <summary>Constraints as applied to the native body at the last step.</summary>
    internal RigidbodyConstraints2D AppliedConstraints { get; set; }

    /// <summary>Where a frozen axis is held (world units).</summary>
    internal Vector2 HoldTarget { get; set; }

    /// <summary>The transform's world position and angle as last read back after writing the body pose.</summary>
    internal Vector2 SyncedPosition { get; set; }

    internal float SyncedAngle { get; set; }

    /// <summary>The transform's chain stamp when its pose was last compared with the body's (or written from it).</summary>
    internal long SyncedStamp { get; set; }

    /// <summary>True while the native body takes part in the simulation.</summary>
    internal bool IsSimulated => Native is not null && Native.Enabled;

    internal bool WantsSimulation => IsLiveComponent && !IsDestroyed && gameObject.activeInHierarchy;

    protected internal override void OnLive() => Scene.Physics.AddBody(this);

    protected internal override void OnRemoved() => Scene.Physics.RemoveBody(this);
}
