using TugOfWool.Engine.Scene;

namespace TugOfWool.Engine.Physics;

/// <summary>A physics body. Mass is set last by the world, after shapes and type, so it survives recomputation.</summary>
public sealed class Rigidbody2D : Component
{
    private float _mass = 1f;
    private Vector2 _velocity;
    private RigidbodyConstraints2D _constraints;
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;

    public float mass
    {
        get => _mass;
        set
        {
            _mass = value;
            World?.BodyChanged(this);
        }
    }

    public Vector2 velocity
    {
        get => World?.GetVelocity(this) ?? _velocity;
        set
        {
            _velocity = value;
            World?.SetVelocity(this, value);
        }
    }

    public RigidbodyConstraints2D constraints
    {
        get => _constraints;
        set
        {
            if (_constraints == value)
            {
                return;
            }

            _constraints = value;
            World?.BodyChanged(this);
        }
    }

    public RigidbodyType2D bodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value)
            {
                return;
            }

            _bodyType = value;
            World?.BodyChanged(this);
        }
    }

    internal Vector2 StoredVelocity => _velocity;

    internal PhysicsWorld2D? World { get; set; }

    internal object? Native { get; set; }

    protected internal override void OnLive() => Scene.Physics.AddBody(this);

    protected internal override void HierarchyActiveChanged(bool active) => Scene.Physics.BodyActiveChanged(this, active);

    protected internal override void OnRemoved() => Scene.Physics.RemoveBody(this);
}
