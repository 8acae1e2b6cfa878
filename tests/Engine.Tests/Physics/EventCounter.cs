/*
 * Turns each collision and trigger callback into one integer increment, so a test can read
 * afterwards how often an object's handlers ran; the collision and collider passed in are ignored.
 */
using TugOfWool.Engine.Physics;
using TugOfWool.Engine.Scene;

namespace TugOfWool.Engine.Tests.Physics;

/// <summary>Counts events without allocating, for the allocation checks.</summary>
internal sealed class EventCounter : Behaviour
{
    public int Collisions;
    public int Enters;
    public int Stays;
    public int Exits;

    protected internal override void OnCollisionEnter2D(Collision2D collision) => Collisions++;

    protected internal override void OnTriggerEnter2D(Collider2D other) => Enters++;

    protected internal override void OnTriggerStay2D(Collider2D other) => Stays++;

    protected internal override void OnTriggerExit2D(Collider2D other) => Exits++;
}
