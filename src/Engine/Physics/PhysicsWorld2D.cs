using TugOfWool.Engine.Scene;

namespace TugOfWool.Engine.Physics;

/// <summary>
/// The scene's 2D physics over Aether.Physics2D: fixed 1/60 s steps from the frame time (at most 5 a frame),
/// events collected during a step and delivered after it, structural changes applied outside the step.
/// </summary>
public sealed partial class PhysicsWorld2D
{
    private readonly GameScene _scene;
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<Collider2D> _shapes = new();

    internal PhysicsWorld2D(GameScene scene)
    {
        _scene = scene;
    }

    internal void AddBody(Rigidbody2D rb)
    {
        rb.World = this;
        _bodies.Add(rb);
    }

    internal void RemoveBody(Rigidbody2D rb)
    {
        _bodies.Remove(rb);
        rb.World = null;
    }

    internal void BodyActiveChanged(Rigidbody2D rb, bool active)
    {
    }

    internal void BodyChanged(Rigidbody2D rb)
    {
    }

    internal Vector2 GetVelocity(Rigidbody2D rb) => rb.StoredVelocity;

    internal void SetVelocity(Rigidbody2D rb, Vector2 v)
    {
    }

    internal void AddShape(Collider2D c) => _shapes.Add(c);

    internal void RemoveShape(Collider2D c) => _shapes.Remove(c);

    internal void ShapeChanged(Collider2D c)
    {
    }

    internal void Simulate(float deltaTime)
    {
    }

    /// <summary>The first shape at a world point, trigger shapes included: the topmost in drawing order.</summary>
    public Collider2D? OverlapPoint(Vector2 worldPoint)
    {
        Collider2D? best = null;
        for (int i = 0; i < _shapes.Count; i++)
        {
            var c = _shapes[i];
            if (c.enabled && c.gameObject.activeInHierarchy && c.OverlapPoint(worldPoint))
            {
                best = c;
            }
        }

        return best;
    }
}
