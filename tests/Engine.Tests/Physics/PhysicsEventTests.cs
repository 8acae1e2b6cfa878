/*
 * Runs small scenes through the fixed-step simulation and checks which contact and trigger events
 * reach the objects on both sides, how often and on which step. A test places its objects with the
 * shared fixtures, advances the scene frame by frame, then reads the recorders attached to those
 * objects. The expected steps are worked out from starting positions, radii and speeds, so
 * changing one of these means recalculating the frame counts and ranges too. An exception thrown
 * in a handler lands in scene.Exceptions instead of ending the run, which is why several tests
 * check that list before the events.
 */
using TugOfWool.Engine.Physics;
using TugOfWool.Engine.Scene;
using static TugOfWool.Engine.Tests.Physics.PhysicsFixtures;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace TugOfWool.Engine.Tests.Physics;

public class PhysicsEventTests
{
    /// <summary>
    /// The rows vary what could split one lasting contact into several begins: velocity set again
    /// while the two push, frozen axes, and a sideways offset of 0.03 that makes the hit slightly
    /// off-centre.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, RigidbodyConstraints2D.None)]
    [InlineData(true, 0f, RigidbodyConstraints2D.None)]
    [InlineData(true, 0f, RigidbodyConstraints2D.FreezePositionX | RigidbodyConstraints2D.FreezeRotation)]
    [InlineData(true, 0.03f, RigidbodyConstraints2D.FreezePositionX | RigidbodyConstraints2D.FreezeRotation)]
    public void Two_circles_moving_together_get_exactly_one_contact_begin_each(bool driveEveryFrame, float xOffset, RigidbodyConstraints2D constraints)
    {
        var scene = new GameScene();
        var a = Circle(scene, "a", new Vector2(0f, -1.5f), 0.3f);
        var b = Circle(scene, "b", new Vector2(xOffset, 1.5f), 0.3f);
        a.Rb().constraints = constraints;
        b.Rb().constraints = constraints;
        a.Rb().velocity = new Vector2(0f, 1f);
        b.Rb().velocity = new Vector2(0f, -1f);
        if (driveEveryFrame)
        {
            a.AddComponent<VelocityDriver>().Velocity = new Vector2(0f, 1f);
            b.AddComponent<VelocityDriver>().Velocity = new Vector2(0f, -1f);
        }

        // Contact is due near step 72, so 180 frames leave about 108 steps of pushing in which a
        // repeated begin would show up.
        Run(scene, 180);

        Assert.Empty(scene.Exceptions);
        Assert.Equal(new[] { "collision" }, a.Rec().Events.ConvertAll(e => e.Kind));
        Assert.Equal(new[] { "collision" }, b.Rec().Events.ConvertAll(e => e.Kind));
        Assert.Equal("b", a.Rec().Events[0].Other);
        // Own and other are relative to the receiver: a's recorder must name b's collider as other
        // and its own as own, and b's recorder must hold the mirror image.
        Assert.Same(b.GetComponent<CircleCollider2D>(), a.Rec().LastCollisionOther);
        Assert.Same(a.GetComponent<CircleCollider2D>(), a.Rec().LastCollisionOwn);
        Assert.Same(b, a.Rec().LastCollisionObject);
        Assert.Same(b.Rb(), a.Rec().LastCollisionBody);
        Assert.Same(a.GetComponent<CircleCollider2D>(), b.Rec().LastCollisionOther);

        // The contact came when they met (the gap of 2.4 closes at 2 units a second), and they did not pass.
        int step = a.Rec().Events[0].Step;
        // 1.2 seconds of approach is 72 steps of 1/60, so the range allows two steps early and
        // four late.
        Assert.InRange(step, 70, 76);
        Assert.True(a.transform.position.Y < b.transform.position.Y);
    }

    /// <summary>
    /// Covers an area with and without an explicit static body, a mover that is solid or itself a
    /// trigger, and a slow crossing. At speed 0.5 the overlap lasts four times as long as at 2,
    /// which tests that the number of stays follows the steps and not a fixed count.
    /// </summary>
    [Theory]
    [InlineData(false, false, 2f)]
    [InlineData(true, false, 2f)]
    [InlineData(false, true, 2f)]
    [InlineData(false, false, 0.5f)]
    public void A_body_crossing_a_trigger_box_gets_enter_once_stay_between_and_exit_once(bool areaHasStaticBody, bool moverIsTrigger, float speed)
    {
        var scene = new GameScene();
        var area = Box(scene, "area", Vector2.Zero, new Vector2(2f, 1f));
        if (areaHasStaticBody)
        {
            area.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Static;
        }

        var mover = Circle(scene, "mover", new Vector2(0f, -1.5f), 0.2f, trigger: moverIsTrigger);
        mover.AddComponent<VelocityDriver>().Velocity = new Vector2(0f, speed);

        // Geometric overlap while |y| < 0.7; record the steps it lasts.
        int first = -1, last = -1;
        // Enough frames to travel 3.2 units, from y = -1.5 to about 1.7, well past the upper limit
        // of 0.7. At speed 2 that is 96 frames, at 0.5 it is 384.
        int frames = (int)(3.2f / speed * 60f);
        for (int i = 0; i < frames; i++)
        {
            scene.Frame(Dt);
            // The limit of 0.7 is the box's half height of 0.5 plus the circle's radius of 0.2.
            if (MathF.Abs(mover.transform.position.Y) < 0.7f)
            {
                if (first < 0)
                {
                    first = scene.Physics.StepCount;
                }

                last = scene.Physics.StepCount;
            }
        }

        Assert.Empty(scene.Exceptions);
        foreach (var (rec, other) in new[] { (mover.Rec(), "area"), (area.Rec(), "mover") })
        {
            // Sequence gives a run of stays as a single word, so the exact number of stays has to
            // be checked separately below.
            Assert.Equal("enter stay exit", rec.Sequence(other));
            Assert.Equal(1, rec.Count("enter"));
            Assert.Equal(1, rec.Count("exit"));
            Assert.Equal(0, rec.Count("collision"));
            var ev = rec.Events;
            // Find on a list of tuples returns a default value with step 0 when nothing matches;
            // the counts asserted above guarantee that a real enter and exit exist.
            int enter = ev.Find(e => e.Kind == "enter").Step;
            int exit = ev.Find(e => e.Kind == "exit").Step;

            // One stay on every step in between, none on the enter or exit step.
            Assert.Equal(exit - enter - 1, rec.Count("stay"));
            Assert.All(ev.FindAll(e => e.Kind == "stay"), e => Assert.InRange(e.Step, enter + 1, exit - 1));

            // Sensor events may trail the geometry by a step or two, never lead it.
            // (the library pads polygons by a skin of 0.01, hence one step of slack the other way).
            Assert.InRange(enter, first - 1, first + 2);
            Assert.InRange(exit, last, last + 3);
        }
    }

    /// <summary>
    /// The area and the item overlap from the start, but neither has a Rigidbody2D, so that pair
    /// must stay silent. The mover is a trigger as well, yet its dynamic body is enough for the
    /// area to report it.
    /// </summary>
    [Fact]
    public void Two_triggers_report_when_one_of_them_has_a_dynamic_body_and_not_when_both_are_static()
    {
        var scene = new GameScene();
        var area = Box(scene, "area", Vector2.Zero, new Vector2(2f, 1f));
        // At x = 0.5 with radius 0.2 the item lies inside the area but 0.1 clear of the mover's
        // path along x = 0, so the mover never touches it.
        var item = Circle(scene, "item", new Vector2(0.5f, 0f), 0.2f, body: false, trigger: true);
        var mover = Circle(scene, "mover", new Vector2(0f, -1.5f), 0.2f, trigger: true);
        mover.AddComponent<VelocityDriver>().Velocity = new Vector2(0f, 2f);

        Run(scene, 100);

        Assert.Empty(scene.Exceptions);
        Assert.Equal("enter stay exit", mover.Rec().Sequence("area"));
        Assert.Equal("enter stay exit", area.Rec().Sequence("mover"));
        Assert.Equal(string.Empty, area.Rec().Sequence("item"));
        Assert.Equal(string.Empty, item.Rec().Sequence("area"));
    }

    /// <summary>
    /// The ghost drives up at 2 into a body coming down at 0.2. In one case it is a trigger before
    /// the first frame; in the other it turns into one in the middle of a contact, where the solid
    /// contact has to end and a trigger overlap has to begin.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_switched_to_trigger_passes_through_another_body_and_still_reports_triggers(bool switchWhileTouching)
    {
        var scene = new GameScene();
        var finish = Box(scene, "finish", new Vector2(0f, 2.5f), new Vector2(2f, 1f));
        var ghost = Circle(scene, "ghost", new Vector2(0f, -1.5f), 0.3f);
        var other = Circle(scene, "other", new Vector2(0f, 0.5f), 0.3f);
        // Without a fixed x, the push could turn the two bodies aside, and the ghost might go
        // round the other one instead of through it.
        var lane = RigidbodyConstraints2D.FreezePositionX | RigidbodyConstraints2D.FreezeRotation;
        ghost.Rb().constraints = lane;
        other.Rb().constraints = lane;
        ghost.AddComponent<VelocityDriver>().Velocity = new Vector2(0f, 2f);
        other.AddComponent<VelocityDriver>().Velocity = new Vector2(0f, -0.2f);
        var shape = ghost.GetComponent<CircleCollider2D>()!;
        if (!switchWhileTouching)
        {
            shape.isTrigger = true;
        }

        for (int i = 0; i < 240; i++)
        {
            scene.Frame(Dt);
            // The isTrigger check makes the switch happen once. The inner run adds 20 steps to the
            // 240 of the loop, so this case simulates 260 steps in total.
            if (switchWhileTouching && !shape.isTrigger && ghost.Rec().Count("collision") > 0)
            {
                // Let the two push for a while, then the ghost turns invisible.
                Run(scene, 20);
                shape.isTrigger = true;
            }
        }

        Assert.Empty(scene.Exceptions);
        // 0.6 is the sum of both radii, so the ghost has not just overtaken the other body but
        // left it completely.
        Assert.True(ghost.transform.position.Y > other.transform.position.Y + 0.6f, "the ghost went through");
        Assert.Equal(switchWhileTouching ? 1 : 0, ghost.Rec().Count("collision"));
        Assert.Equal(switchWhileTouching ? 1 : 0, other.Rec().Count("collision"));
        Assert.Equal("enter stay exit", ghost.Rec().Sequence("finish"));
        Assert.Equal("enter stay exit", finish.Rec().Sequence("ghost"));

        // Passing through the other body is a trigger overlap of its own.
        Assert.StartsWith("enter", other.Rec().Sequence("ghost").Replace("collision ", string.Empty));
        Assert.EndsWith("exit", other.Rec().Sequence("ghost"));
    }

    /// <summary>
    /// The circle starts at y = -0.6 with radius 0.2 and so reaches 0.1 into the box, whose lower
    /// edge is at -0.5. The enter comes without movement, and three frames are enough for an enter
    /// followed by stays.
    /// </summary>
    [Fact]
    public void Events_reach_every_active_behaviour_of_both_objects_and_skip_disabled_ones()
    {
        var scene = new GameScene();
        var area = Box(scene, "area", Vector2.Zero, new Vector2(2f, 1f));
        var mover = Circle(scene, "mover", new Vector2(0f, -0.6f), 0.2f);
        // Rec() keeps returning the recorder added by the fixture, so the extra ones are reached
        // through their own variables.
        var second = mover.AddComponent<PhysicsRecorder>();
        var off = mover.AddComponent<PhysicsRecorder>();
        off.enabled = false;

        Run(scene, 3);

        Assert.Equal("enter stay", mover.Rec().Sequence("area"));
        Assert.Equal("enter stay", second.Sequence("area"));
        Assert.Empty(off.Events);
        Assert.Equal("enter stay", area.Rec().Sequence("mover"));
    }

    [Fact]
    public void A_handler_that_throws_is_reported_and_the_other_behaviours_still_get_the_event()
    {
        var scene = new GameScene();
        Box(scene, "area", Vector2.Zero, new Vector2(2f, 1f));
        var mover = Circle(scene, "mover", new Vector2(0f, -0.6f), 0.2f);
        // This throws on stays as well as on the enter. The second recorder must still get its
        // complete sequence, so one failing handler may not cut the delivery short on any step.
        mover.Rec().After = (_, kind, _) => throw new InvalidOperationException("handler " + kind);
        var second = mover.AddComponent<PhysicsRecorder>();

        Run(scene, 3);

        Assert.Equal("enter stay", second.Sequence("area"));
        // The logged text must name both the callback that failed and the message of the
        // exception, so that a failing game script can be found from the log.
        Assert.Contains(scene.Exceptions, e => e.Contains("OnTriggerEnter2D") && e.Contains("handler enter"));
    }
}
