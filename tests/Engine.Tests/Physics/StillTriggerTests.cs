/*
 * Checks the world's own pairing of motionless triggers against the physics library at two levels.
 * Random fixture pairs built by Make go through both PhysicsWorld2D.Touching and the library's
 * overlap test. Whole crossings are then simulated twice, with and without a kinematic body on the
 * area, and Crossing boils each run down to a string so the two can be compared. A last scenario
 * switches one live collider from solid to trigger within a single scene. Events come from the
 * recorder on the mover, so a scene has to run before its results are read.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using TugOfWool.Engine.Physics;
using TugOfWool.Engine.Scene;
using static TugOfWool.Engine.Tests.Physics.PhysicsFixtures;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace TugOfWool.Engine.Tests.Physics;

// Still trigger areas are paired by the world itself; these hold that to what the library's own sensors do.
public class StillTriggerTests
{
    [Theory]
    [InlineData("circle", "circle")]
    [InlineData("circle", "box")]
    [InlineData("box", "circle")]
    [InlineData("box", "box")]
    public void The_overlap_test_agrees_with_the_librarys_own(string still, string moving)
    {
        var world = new World(AVector2.Zero);
        // The fixed seed repeats the same 3000 pairs on each run, so the case number in a failure
        // message can be reproduced.
        var random = new System.Random(4711);
        int overlapping = 0;
        for (int i = 0; i < 3000; i++)
        {
            var a = Make(world, still, BodyType.Static, random);
            var b = Make(world, moving, BodyType.Dynamic, random);
            // No world step runs here, so the transforms are exactly those the bodies were created
            // with.
            a.Body.GetTransform(out ATransform xa);
            b.Body.GetTransform(out ATransform xb);
            // The zeros are child indexes; circles and polygons have just one child.
            bool library = Collision.TestOverlap(a.Shape, 0, b.Shape, 0, ref xa, ref xb);
            Assert.True(library == PhysicsWorld2D.Touching(a, b), $"case {i}: the library says {library}");
            if (library)
            {
                overlapping++;
            }

            // Without the removals the world would pile up 6000 bodies over the loop.
            world.Remove(a.Body);
            world.Remove(b.Body);
        }

        // Both answers occur often enough for the comparison to mean something.
        Assert.InRange(overlapping, 300, 2700);
    }

    [Theory]
    [InlineData("box", 2f)]
    [InlineData("box", 0.37f)]
    [InlineData("circle", 1.3f)]
    public void A_still_area_reports_on_the_same_steps_as_one_the_library_pairs(string shape, float speed)
    {
        // A kinematic body standing still is paired by the library; without a body the world pairs it.
        var ours = Crossing(shape, speed, kinematic: false);
        var library = Crossing(shape, speed, kinematic: true);

        Assert.Equal(library, ours);
        // Two runs that never touched would also compare equal, so both events must have occurred.
        Assert.Contains("enter", ours);
        Assert.Contains("exit", ours);
    }

    [Fact]
    public void An_area_switched_in_and_out_of_trigger_mode_leaves_the_library_pairing_to_match()
    {
        var scene = new GameScene();
        var wall = Box(scene, "wall", Vector2.Zero, new Vector2(2f, 0.2f), trigger: false);
        var mover = Circle(scene, "mover", new Vector2(0f, -1f), 0.2f);
        mover.AddComponent<VelocityDriver>().Velocity = new Vector2(0f, 1f);

        Run(scene, 90);
        // The driver pushes the mover into the wall on every frame, yet the contact is reported
        // once.
        Assert.Equal(1, mover.Rec().Count("collision"));
        Assert.True(mover.transform.position.Y < 0f, "a solid wall stops the sheep");

        // As a trigger the wall lets it through and reports the overlap instead.
        wall.GetComponent<BoxCollider2D>()!.isTrigger = true;
        Run(scene, 60);
        Assert.True(mover.transform.position.Y > 0.5f, "a trigger lets the sheep pass");
        // Sequence folds repeated stays into one word, so this checks the order of kinds and not
        // how many steps the overlap lasted.
        Assert.Equal("collision enter stay exit", mover.Rec().Sequence("wall"));
        Assert.Empty(scene.Exceptions);
    }

    private static string Crossing(string shape, float speed, bool kinematic)
    {
        var scene = new GameScene();
        var area = shape == "box"
            ? Box(scene, "area", new Vector2(0.1f, 0f), new Vector2(0.9f, 0.8f))
            : Circle(scene, "area", new Vector2(0.1f, 0f), 0.26f, body: false, trigger: true);
        // The body is the only difference between the two runs, so any mismatch comes from who
        // does the pairing.
        if (kinematic)
        {
            area.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        }

        var mover = Circle(scene, "mover", new Vector2(0f, -1.5f), 0.3f);
        mover.AddComponent<VelocityDriver>().Velocity = new Vector2(0f, speed);
        // The frame count scales with speed so that the mover covers about 3.2 units, from -1.5 to
        // roughly 1.7: 96 frames at speed 2, 518 at 0.37.
        Run(scene, (int)(3.2f / speed * 60f));
        Assert.Empty(scene.Exceptions);

        var steps = new List<string>();
        foreach (var e in mover.Rec().Events)
        {
            // Stays are only counted, at the end of the string; enter and exit keep their step
            // number.
            if (e.Kind != "stay")
            {
                steps.Add(e.Kind + "@" + e.Step);
            }
        }

        return string.Join(" ", steps) + " stays " + mover.Rec().Count("stay");
    }

    private static Fixture Make(World world, string shape, BodyType type, System.Random random)
    {
        float x = (float)(random.NextDouble() * 2.4 - 1.2);
        float y = (float)(random.NextDouble() * 2.4 - 1.2);
        float angle = (float)(random.NextDouble() * Math.PI * 2);
        var body = world.CreateBody(new AVector2(x, y), angle, type);
        // Both shapes sit off their body's origin, and the rectangle is also turned by 0.3
        // radians, so a test that ignored the body's rotation or the shape's own offset would
        // disagree with the library.
        Shape made = shape == "circle"
            ? new CircleShape((float)(0.1 + random.NextDouble() * 0.5), 1f) { Position = new AVector2(0.1f, -0.05f) }
            : new PolygonShape(PolygonTools.CreateRectangle(
                (float)(0.1 + random.NextDouble() * 0.6), (float)(0.1 + random.NextDouble() * 0.6), new AVector2(0.05f, 0f), 0.3f), 1f);
        return body.CreateFixture(made);
    }
}
