/*
 * Builds the circles and boxes the physics tests work with, attaches an event recorder to each,
 * and offers short accessors and a frame loop to drive the scene.
 */
using TugOfWool.Engine.Physics;
using TugOfWool.Engine.Scene;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace TugOfWool.Engine.Tests.Physics;

/// <summary>Small builders for physics scenes.</summary>
internal static class PhysicsFixtures
{
    /// <summary>
    /// Equals one fixed step, so a frame of this length advances StepCount by one and frame counts
    /// can be read as step counts.
    /// </summary>
    public const float Dt = 1f / 60f;

    public static GameObject Circle(GameScene scene, string name, Vector2 at, float radius, bool body = true, bool trigger = false, Transform? parent = null)
    {
        var go = new GameObject(scene, name, parent);
        // Sets the world position after parenting, so `at` is not relative to the parent: x = 2.4
        // under a parent at 0.4 gives a local x of 2.
        go.transform.position = new Vector3(at, 0f);
        if (body)
        {
            go.AddComponent<Rigidbody2D>();
        }

        var c = go.AddComponent<CircleCollider2D>();
        c.radius = radius;
        c.isTrigger = trigger;
        go.AddComponent<PhysicsRecorder>();
        return go;
    }

    /// <summary>
    /// Adds no Rigidbody2D and is a trigger by default, which makes it a static area unless the
    /// caller changes it.
    /// </summary>
    public static GameObject Box(GameScene scene, string name, Vector2 at, Vector2 size, bool trigger = true, Transform? parent = null)
    {
        var go = new GameObject(scene, name, parent);
        go.transform.position = new Vector3(at, 0f);
        var c = go.AddComponent<BoxCollider2D>();
        c.size = size;
        c.isTrigger = trigger;
        go.AddComponent<PhysicsRecorder>();
        return go;
    }

    public static PhysicsRecorder Rec(this GameObject go) => go.GetComponent<PhysicsRecorder>()!;

    public static Rigidbody2D Rb(this GameObject go) => go.GetComponent<Rigidbody2D>()!;

    public static void Run(GameScene scene, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            scene.Frame(Dt);
        }
    }
}
