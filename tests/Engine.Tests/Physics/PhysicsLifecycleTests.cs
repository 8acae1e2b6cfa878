/*
 * Checks what happens to events and native bodies when objects, shapes or parents are destroyed,
 * disabled or re-enabled, often from inside an event handler. A recorder's After callback makes
 * the change while the step's events are still being delivered, and later frames show who was told
 * about it. The rule running through the tests is that a removed or inactive receiver hears
 * nothing more, while a partner that got an enter gets one matching exit. Shapes switched on again
 * must be picked up as new overlaps on the following step.
 */
using TugOfWool.Engine.Physics;
using TugOfWool.Engine.Scene;
using static TugOfWool.Engine.Tests.Physics.PhysicsFixtures;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace TugOfWool.Engine.Tests.Physics;

public class PhysicsLifecycleTests
{
    /// <summary>
    /// Four ways to take the sheep out of the simulation: destroying the object, destroying its
    /// collider, deactivating the object, and disabling the collider. They must look the same to
    /// the event receivers.
    /// </summary>
    [Theory]
    [InlineData("object")]
    [InlineData("shape")]
    [InlineData("deactivate")]
    [InlineData("disable shape")]
    public void A_sheep_removed_by_its_own_handler_gets_no_further_events_and_nothing_crashes(string how)
    {
        var scene = new GameScene();
        // Two identical areas at the same spot make the sheep enter both in one step, so one enter
        // is still waiting when the handler removes the sheep.
        var finishA = Box(scene, "finishA", Vector2.Zero, new Vector2(2f, 1f));
        var finishB = Box(scene, "finishB", Vector2.Zero, new Vector2(2f, 1f));
        var sheep = Circle(scene, "sheep", new Vector2(0f, -1f), 0.3f);
        sheep.AddComponent<VelocityDriver>().Velocity = new Vector2(0f, 2f);
        var first = sheep.Rec();
        // The second recorder sits on the same object behind the first, so it shows whether
        // delivery stops within a single event once the first handler has removed the sheep.
        var second = sheep.AddComponent<PhysicsRecorder>();
        first.After = (rec, kind, other) =>
        {
            if (kind != "enter")
            {
                return;
            }

            switch (how)
            {
                case "object":
                    rec.Scene.Destroy(rec.gameObject);
                    break;
                case "shape":
                    rec.Scene.Destroy(rec.GetComponent<CircleCollider2D>());
                    break;
                case "deactivate":
                    rec.gameObject.SetActive(false);
                    break;
                default:
                    rec.GetComponent<CircleCollider2D>()!.enabled = false;
                    break;
            }
        };

        // The sheep would reach the areas after about 6 steps and leave them after about 54, so 90
        // frames would also reveal a stray stay or exit.
        Run(scene, 90);

        Assert.Empty(scene.Exceptions);

        // Both areas were entered in the same step; the sheep's first handler saw one enter and nothing after.
        Assert.Single(first.Events);
        Assert.Equal("enter", first.Events[0].Kind);
        Assert.Empty(second.Events);

        // An area that got the enter before the sheep went away gets one exit; the other gets nothing.
        int enters = 0;
        foreach (var area in new[] { finishA, finishB })
        {
            // Either 0 and 0 or 1 and 1: an area that was never told of the enter must not be told
            // of an exit.
            Assert.Equal(area.Rec().Count("enter"), area.Rec().Count("exit"));
            Assert.Equal(0, area.Rec().Count("stay"));
            enters += area.Rec().Count("enter");
        }

        // Whether one area or none heard the enter depends on which side of the first pair is
        // served first; the test accepts both orders.
        Assert.InRange(enters, 0, 1);
        if (how == "object")
        {
            Assert.True(sheep.IsDestroyed);
            Assert.DoesNotContain(sheep, scene.Roots);
            // The two areas have no Rigidbody2D but still own a native body each, so two remain
            // once the sheep's body is gone.
            Assert.Equal(2, scene.Physics.Native.BodyList.Count);
        }
    }

    /// <summary>
    /// One area is disabled while its own enter is still pending, then enabled before the next
    /// step. The skipped enter must arrive late rather than be lost.
    /// </summary>
    [Fact]
    public void A_shape_switched_off_and_on_again_between_steps_gets_its_skipped_enter_on_the_next_step()
    {
        var scene = new GameScene();
        var areas = new[] { Box(scene, "one", Vector2.Zero, new Vector2(2f, 1f)), Box(scene, "two", Vector2.Zero, new Vector2(2f, 1f)) };
        var sheep = Circle(scene, "sheep", new Vector2(0f, -0.9f), 0.3f);
        sheep.AddComponent<VelocityDriver>().Velocity = new Vector2(0f, 1f);
        sheep.Rb().velocity = new Vector2(0f, 1f);
        BoxCollider2D? switchedOff = null;
        sheep.Rec().After = (rec, kind, other) =>
        {
            // The null check limits the switch to the first enter. Without it, the late enter from
            // the second area would switch off the first one.
            if (kind == "enter" && switchedOff is null)
            {
                // Both areas are entered in one step; the first handler switches the other one off.
                var otherArea = other.gameObject == areas[0] ? areas[1] : areas[0];
                switchedOff = otherArea.GetComponent<BoxCollider2D>()!;
                switchedOff.enabled = false;
            }
        };

        // Runs up to the step of the first enter and no further, so the collider can be enabled
        // again before another step passes. The centre has to rise from -0.9 to about -0.8, which
        // takes around 6 steps.
        while (switchedOff is null)
        {
            scene.Frame(Dt);
        }

        int enterStep = sheep.Rec().Events[0].Step;
        // A single event proves that the enter of the disabled area was dropped from the current
        // delivery.
        Assert.Single(sheep.Rec().Events);
        switchedOff.enabled = true;
        Run(scene, 5);

        var late = switchedOff.gameObject;
        Assert.Equal("enter stay", sheep.Rec().Sequence(late.name));
        // The late enter must carry the very next step number, not that of the step in which it
        // was skipped.
        Assert.Equal(enterStep + 1, sheep.Rec().Events.Find(e => e.Other == late.name).Step);
        Assert.Equal("enter stay", late.Rec().Sequence("sheep"));
        Assert.Empty(scene.Exceptions);
    }

    [Fact]
    public void A_handler_destroying_a_picked_item_stops_its_events_and_the_sheep_sees_it_leave_once()
    {
        var scene = new GameScene();
        var food = Circle(scene, "Food", new Vector2(0f, 0f), 0.2f, body: false, trigger: true);
        // Taken now because the object is destroyed during the run, while its recorded events are
        // read afterwards.
        var foodRec = food.Rec();
        var sheep = Circle(scene, "sheep", new Vector2(0f, -1f), 0.3f);
        sheep.AddComponent<VelocityDriver>().Velocity = new Vector2(0f, 1f);
        sheep.Rec().After = (rec, kind, other) =>
        {
            if (kind == "enter" && other.gameObject.name == "Food")
            {
                // The collider goes first, which ends the overlap before a stay can occur; the
                // object itself follows half a second later. Contact comes after about 30 steps
                // and the object's end about 30 steps after that, well inside the 120 frames.
                rec.Scene.Destroy(other);
                rec.Scene.Destroy(other.gameObject, 0.5f);
            }
        };

        Run(scene, 120);

        Assert.Empty(scene.Exceptions);
        Assert.Equal("enter exit", sheep.Rec().Sequence("Food"));
        Assert.Equal(1, sheep.Rec().Count("exit"));

        // The item's own side got the enter in the same delivery only if it came first; never anything after.
        Assert.Equal(0, foodRec.Count("stay"));
        Assert.Equal(0, foodRec.Count("exit"));
        Assert.True(food.IsDestroyed);
    }

    /// <summary>
    /// The area reaches from y = -2 to 2 and the sheep moves less than 0.2 in total, so an exit can
    /// come only from the deactivation and not from movement.
    /// </summary>
    [Fact]
    public void Deactivating_a_parent_disables_the_body_and_the_area_sees_the_exit_once()
    {
        var scene = new GameScene();
        var area = Box(scene, "area", Vector2.Zero, new Vector2(2f, 4f));
        var lane = new GameObject(scene, "lane");
        var sheep = Circle(scene, "sheep", new Vector2(0f, -0.5f), 0.3f, parent: lane.transform);
        sheep.AddComponent<VelocityDriver>().Velocity = new Vector2(0f, 0.5f);
        Run(scene, 10);
        Assert.True(sheep.Rb().IsSimulated);
        Assert.Equal("enter stay", area.Rec().Sequence("sheep"));

        lane.SetActive(false);
        Run(scene, 1);
        // Read after one inactive frame; the next 20 frames must leave it exactly equal, although
        // the driver's velocity is still set.
        var held = sheep.transform.position;
        Assert.False(sheep.Rb().IsSimulated);
        Assert.Null(sheep.GetComponent<CircleCollider2D>()!.Fixture);
        Run(scene, 20);
        Assert.Equal(held, sheep.transform.position);
        // The area is still active and hears the exit. The sheep is inactive at that moment and
        // does not, so its own record goes straight from stay to a new enter after reactivation.
        Assert.Equal("enter stay exit", area.Rec().Sequence("sheep"));
        Assert.Equal("enter stay", sheep.Rec().Sequence("area"));

        lane.SetActive(true);
        Run(scene, 10);
        Assert.True(sheep.Rb().IsSimulated);
        Assert.True(sheep.transform.position.Y > held.Y);
        Assert.Equal("enter stay exit enter stay", area.Rec().Sequence("sheep"));
        Assert.Equal("enter stay enter stay", sheep.Rec().Sequence("area"));
        Assert.Empty(scene.Exceptions);
    }

    /// <summary>
    /// The body sits on the parent and the shape on a child without a body. The gate shows the
    /// opposite case: a shape with no body above it, which must follow its transform when game code
    /// moves it.
    /// </summary>
    [Fact]
    public void A_shape_on_a_child_joins_its_ancestors_body_and_a_shape_without_body_follows_its_transform()
    {
        var scene = new GameScene();
        var sheep = new GameObject(scene, "sheep");
        var rb = sheep.AddComponent<Rigidbody2D>();
        rb.velocity = new Vector2(0f, 1f);
        var wool = new GameObject(scene, "wool", sheep.transform);
        wool.transform.localPosition = new Vector3(0f, 0.5f, 0f);
        wool.AddComponent<CircleCollider2D>().radius = 0.2f;
        var woolRec = wool.AddComponent<PhysicsRecorder>();
        var sheepRec = sheep.AddComponent<PhysicsRecorder>();

        var gate = Box(scene, "gate", new Vector2(5f, 2f), new Vector2(1f, 0.2f));
        Run(scene, 1);
        // The child's fixture must be attached to the parent's native body, not to one of its own.
        Assert.Same(rb.Native, wool.GetComponent<CircleCollider2D>()!.Fixture!.Body);

        // Game code moves the static area into the sheep's way.
        gate.transform.position = new Vector3(0f, 2f, 0f);
        // The wool's centre starts 0.5 above the sheep and overlaps the gate between y = 1.7 and
        // 2.3, roughly steps 72 to 108, so 120 frames cover the whole crossing.
        Run(scene, 120);

        Assert.Empty(scene.Exceptions);
        // Both the object with the shape and the object with the body get the callbacks, but the
        // gate sees the shape's object, the wool, as its partner.
        Assert.Equal("enter stay exit", woolRec.Sequence("gate"));
        Assert.Equal("enter stay exit", sheepRec.Sequence("gate"));
        Assert.Equal("enter stay exit", gate.Rec().Sequence("wool"));
    }
}
