/*
 * Selects which Behaviour handler a physics event is delivered to.
 */
namespace TugOfWool.Engine.Physics;

internal enum PhysicsEventKind
{
    CollisionEnter,
    TriggerEnter,
    TriggerStay,
    TriggerExit,
}
