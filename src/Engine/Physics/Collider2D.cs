using TugOfWool.Engine.Scene;

namespace TugOfWool.Engine.Physics;

/// <summary>A contact shape. A trigger-only shape reports overlaps instead of colliding; it can be switched at run time.</summary>
public abstract class Collider2D : Component
{
    private bool _isTrigger;
    private bool _enabled = true;

    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }

            _isTrigger = value;
            Scene.Physics.ShapeChanged(this);
        }
    }

    public bool enabled
    {
        get => _enabled && !IsDestroyed;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            Scene.Physics.ShapeChanged(this);
        }
    }

    public Vector2 offset { get; set; }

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

    internal object? Native { get; set; }

    /// <summary>Whether a world point lies inside the shape (in world units).</summary>
    public abstract bool OverlapPoint(Vector2 worldPoint);

    protected internal override void OnLive() => Scene.Physics.AddShape(this);

    protected internal override void HierarchyActiveChanged(bool active) => Scene.Physics.ShapeChanged(this);

    protected internal override void OnRemoved() => Scene.Physics.RemoveShape(this);
}
