/*
 * Kinds of body a Rigidbody2D can be; Dynamic, being zero, is the default.
 */
namespace TugOfWool.Engine.Physics;

public enum RigidbodyType2D
{
    Dynamic,
    Kinematic,
    Static,
}
