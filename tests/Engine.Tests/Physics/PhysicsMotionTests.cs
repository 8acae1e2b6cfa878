/*
 * Checks how bodies move and how their state passes between transforms, the Rigidbody2D component
 * and the native body. Constraints, mass and positions are changed at different moments, and the
 * tests then step the scene and compare both sides. Transform values on a frozen axis are compared
 * exactly, while native positions get a small tolerance because the solver may shift them a
 * little. Frame time is tested on its own, since the other tests rely on one frame of Dt being one
 * step.
 */
using TugOfWool.Engine.Physics;
using TugOfWool.Engine.Scene;
using static TugOfWool.Engine.Tests.Physics.PhysicsFixtures;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace TugOfWool.Engine.Tests.Physics;

public class PhysicsMotionTests
{
    private const RigidbodyConstraints2D Lane = RigidbodyConstraints2D.FreezePositionX | RigidbodyConstraints2D.FreezeRotation;

    /// <summary>
    /// The rows add difficulties one by one: a free run, a parent away from the origin so that
    /// local and world x differ, and finally a bumper that pushes from the side.
    /// </summary>
    [Theory]
    [InlineData(-1.6f, false, false)]
    [InlineData(0.4f, true, false)]
    [InlineData(2.4f, true, true)]
    public void Freezing_x_and_rotation_keeps_x_exactly_while_the_body_moves_in_y(float x, bool underParent, bool pushedOffCentre)
    {
        var scene = new GameScene();
        Transform? parent = null;
        if (underParent)
        {
            var container = new GameObject(scene, "container");
            container.transform.position = new Vector3(0.4f, -0.3f, 0f);
            parent = container.transform;
        }

        var sheep = Circle(scene, "sheep", new Vector2(x, -3f), 0.3f, parent: parent);
        sheep.Rb().constraints = Lane;

        // Game code asks for sideways motion too: the lane wins.
        sheep.Rb().velocity = new Vector2(1.5f, 1f);
        sheep.AddComponent<VelocityDriver>().Velocity = new Vector2(1.5f, 1f);
        if (pushedOffCentre)
        {
            // An offset of 0.25 against a touching distance of 0.6 gives the contact a clear
            // sideways part, which would move or turn a body that was not constrained. The two
            // meet after about 44 steps.
            var bumper = Circle(scene, "bumper", new Vector2(x + 0.25f, -1f), 0.3f);
            bumper.AddComponent<VelocityDriver>().Velocity = new Vector2(0f, -1f);
        }

        float startX = sheep.transform.position.X;
        float startLocalX = sheep.transform.localPosition.X;
        float lastY = sheep.transform.position.Y;
        for (int i = 0; i < 120; i++)
        {
            scene.Frame(Dt);
            // Exact equality is intended here: even a tiny drift in the transform, repeated each
            // frame, would add up and move the sheep out of its lane.
            Assert.Equal(startX, sheep.transform.position.X);
            Assert.Equal(startLocalX, sheep.transform.localPosition.X);
            Assert.Equal(0f, sheep.transform.eulerAngles.Z);
            // The bumper may hold the sheep back, so steady upward progress is required only
            // without it.
            if (!pushedOffCentre)
            {
                Assert.True(sheep.transform.position.Y > lastY);
            }

            lastY = sheep.transform.position.Y;
        }

        Assert.Empty(scene.Exceptions);
        Assert.Equal(0f, sheep.Rb().Native!.AngularVelocity);

        // The body itself never strays from the lane by more than the solver's slop.
        Assert.InRange(sheep.Rb().Native!.Position.X, startX - 0.01f, startX + 0.01f);
        if (!pushedOffCentre)
        {
            // 120 steps at speed 1 cover 2 units, from -3 to -1, compared to three decimals.
            Assert.Equal(-3f + 2f, sheep.transform.position.Y, 3);
        }
    }

    /// <summary>
    /// Works like a pause: the bodies are frozen while touching each other and overlapping the
    /// area, then released. Neither the freeze nor the release may look like a new contact to the
    /// event side.
    /// </summary>
    [Fact]
    public void Freezing_everything_holds_the_body_and_resuming_restores_its_motion_without_new_events()
    {
        var scene = new GameScene();
        var area = Box(scene, "area", new Vector2(0f, 0f), new Vector2(2f, 3f));
        var front = Circle(scene, "front", new Vector2(0f, -0.2f), 0.3f);
        var back = Circle(scene, "back", new Vector2(0f, -1.2f), 0.3f);
        foreach (var s in new[] { front, back })
        {
            s.Rb().constraints = Lane;
            s.Rb().velocity = new Vector2(0f, 0.5f);
        }

        // The back one is faster and catches up: they form a column inside the area.
        back.Rb().velocity = new Vector2(0f, 1.5f);
        // The free gap is 0.4 and closes at 1 unit a second, so they meet near step 24 and are
        // pushing when the 60 frames end.
        Run(scene, 60);
        Assert.Equal(1, back.Rec().Count("collision"));
        int eventsBefore = front.Rec().Events.Count + back.Rec().Events.Count;
        Assert.Equal("enter stay", front.Rec().Sequence("area"));

        var frozen = RigidbodyConstraints2D.FreezeAll;
        front.Rb().constraints = frozen;
        back.Rb().constraints = frozen;
        var heldFront = front.transform.position;
        var heldBack = back.transform.position;
        // Kept to show that freezing leaves the stored velocity readable and unchanged; the motion
        // resumes from it without being set again.
        var stored = back.Rb().velocity;
        for (int i = 0; i < 40; i++)
        {
            scene.Frame(Dt);
            Assert.Equal(heldFront, front.transform.position);
            Assert.Equal(heldBack, back.transform.position);
            // The native body must hold still too. If only the transform were held, the body could
            // drift and the sheep would jump on release.
            Assert.Equal(heldFront.Y, front.Rb().Native!.Position.Y, 4);
            Assert.Equal(heldBack.Y, back.Rb().Native!.Position.Y, 4);
        }

        Assert.Equal(stored, back.Rb().velocity);

        front.Rb().constraints = Lane;
        back.Rb().constraints = Lane;
        Run(scene, 30);

        Assert.True(front.transform.position.Y > heldFront.Y + 0.1f, "moving again");
        Assert.Equal(heldFront.X, front.transform.position.X);
        Assert.Empty(scene.Exceptions);

        // While frozen and after: only stays, no new begins, enters or exits.
        var later = new List<(string Kind, string Other, int Step)>();
        later.AddRange(front.Rec().Events);
        later.AddRange(back.Rec().Events);
        // The total must have grown, which proves that stays kept coming; the counts below then
        // rule out new events of the other kinds.
        Assert.True(later.Count > eventsBefore);
        Assert.Equal(1, back.Rec().Count("collision"));
        Assert.Equal(1, front.Rec().Count("collision"));
        Assert.Equal(1, front.Rec().Count("enter"));
        Assert.Equal(0, front.Rec().Count("exit"));
        Assert.Equal(2, area.Rec().Count("enter"));
        Assert.Equal(0, area.Rec().Count("exit"));
    }

    /// <summary>
    /// The moments at which the mass is set, relative to adding the first shape and to the first
    /// step.
    /// </summary>
    public static TheoryData<string> MassOrders => new() { "before shapes", "after shapes", "after first step", "changed later" };

    [Theory]
    [MemberData(nameof(MassOrders))]
    public void Mass_set_before_or_after_adding_shapes_sticks(string when)
    {
        var scene = new GameScene();
        var go = new GameObject(scene, "sheep");
        var rb = go.AddComponent<Rigidbody2D>();
        if (when == "before shapes")
        {
            rb.mass = 6f;
        }

        go.AddComponent<CircleCollider2D>().radius = 0.4f;
        if (when == "after shapes")
        {
            rb.mass = 6f;
        }

        scene.Frame(Dt);
        if (when == "after first step")
        {
            rb.mass = 6f;
            // Checked without another frame: once the native body exists, setting the mass has to
            // reach it at once.
            Assert.Equal(6f, rb.Native!.Mass);
        }
        else if (when == "changed later")
        {
            // The value 3 gets a full step to take effect, so the later 6 has to replace a mass
            // already in use.
            rb.mass = 3f;
            scene.Frame(Dt);
            rb.mass = 6f;
        }

        // Things that make the library recompute the mass from density.
        var child = new GameObject(scene, "extra", go.transform);
        child.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);
        scene.Frame(Dt);
        // A frame follows each change so that it is applied on its own. Otherwise the switch to
        // kinematic and back could cancel out before reaching the native body.
        rb.constraints = Lane;
        scene.Frame(Dt);
        rb.bodyType = RigidbodyType2D.Kinematic;
        scene.Frame(Dt);
        rb.bodyType = RigidbodyType2D.Dynamic;
        scene.Frame(Dt);

        Assert.Equal(6f, rb.mass);
        Assert.Equal(6f, rb.Native!.Mass);
        // The circle and the child's box are both attached, so the mass held with a second shape
        // really present.
        Assert.Equal(2, rb.Native.FixtureList.Count);
        Assert.Empty(scene.Exceptions);
    }

    [Fact]
    public void Heavier_body_pushes_a_lighter_one_in_a_head_on_contact()
    {
        var scene = new GameScene();
        var heavy = Circle(scene, "heavy", new Vector2(0f, -1f), 0.3f);
        var light = Circle(scene, "light", new Vector2(0f, 1f), 0.3f);
        heavy.Rb().mass = 9f;
        light.Rb().mass = 1f;
        heavy.Rb().velocity = new Vector2(0f, 1f);
        light.Rb().velocity = new Vector2(0f, -1f);
        Run(scene, 90);
        // Momentum is 9 - 1 = 8 over a total mass of 10, a common speed of 0.8 upward. Even a
        // fully elastic hit would leave 0.6 and 2.6, so both signs hold whatever the bounce.
        Assert.True(heavy.Rb().velocity.Y > 0f, "the column moves the heavy body's way");
        Assert.True(light.Rb().velocity.Y > 0f);
    }

    /// <summary>
    /// Half a step of time gives no step yet, and a full second gives 5 instead of 60, which keeps
    /// a long stall from causing a burst of simulation.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1)]
    [InlineData(1f / 30f, 2)]
    [InlineData(1f / 120f, 0)]
    [InlineData(1f, 5)]
    public void Frame_time_becomes_fixed_steps_with_at_most_five_a_frame(float frame, int steps)
    {
        var scene = new GameScene();
        scene.Frame(frame);
        Assert.Equal(steps, scene.Physics.StepCount);
        if (frame == 1f)
        {
            // The dropped rest does not come back later.
            scene.Frame(1f / 60f);
            // 5 + 1 = 6. If the 55 dropped steps were still owed, this frame would run five more
            // and the count would be 10.
            Assert.Equal(6, scene.Physics.StepCount);
        }
    }

    [Fact]
    public void Moving_an_object_from_game_code_teleports_its_body_and_resets_the_lane()
    {
        var scene = new GameScene();
        var sheep = Circle(scene, "sheep", new Vector2(-1.6f, -3.8f), 0.3f);
        sheep.Rb().constraints = Lane;
        sheep.AddComponent<VelocityDriver>().Velocity = new Vector2(0f, 1f);
        Run(scene, 10);

        var lane = new GameObject(scene, "PigContainer");
        lane.transform.position = new Vector3(1.4f, 0f, 0f);
        // Parenting comes first because the local position set next is measured from the new
        // parent: 1.4 + 0 gives the new world x.
        sheep.transform.SetParent(lane.transform);
        sheep.transform.localPosition = new Vector3(0f, -3.8f, 0f);
        Run(scene, 30);

        // The frozen x must now be 1.4. A lane still remembered from the start would pull the body
        // back to -1.6.
        Assert.Equal(1.4f, sheep.Rb().Native!.Position.X, 4);
        Assert.Equal(1.4f, sheep.transform.position.X, 4);
        Assert.Equal(0f, sheep.transform.localPosition.X);
        // 30 steps at speed 1 add 0.5 to the new starting height, so the 10 steps before the move
        // leave no trace.
        Assert.Equal(-3.8f + 0.5f, sheep.transform.position.Y, 3);
    }
}
