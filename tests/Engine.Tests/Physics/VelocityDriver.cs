using TugOfWool.Engine.Physics;
using TugOfWool.Engine.Scene;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace TugOfWool.Engine.Tests.Physics;

/// <summary>Forces its body's velocity every frame, as the game's sheep do.</summary>
internal sealed class VelocityDriver : Behaviour
{
    public Vector2 Velocity { get; set; }

    protected internal override void Update() => GetComponent<Rigidbody2D>()!.velocity = Velocity;
}
