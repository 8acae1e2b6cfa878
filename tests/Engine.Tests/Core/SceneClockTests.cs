/*
 * Checks that a GameClock-like pause made with CreateClock stops only what is attached to it.
 * Objects under a parent with the clock, or the physics world given it, are compared before,
 * during and after Hold, while the scene itself keeps getting frames. Waits must resume with the
 * time they had left, neither restarted nor fired in a burst on release.
 */
using System.Collections;
using TugOfWool.Engine.Physics;
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.Tests.Physics;
using TugOfWool.Engine.Timing;
using Vector2 = System.Numerics.Vector2;

namespace TugOfWool.Engine.Tests.Core;

/// <summary>A held clock holds its part of the scene still and gives back every wait untouched; the rest runs on.</summary>
public class SceneClockTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Shows two things a hold must stop: per-frame updates, by a count, and a timed coroutine, by
    /// the time at which it resumes.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public List<float> Resumed { get; } = new();

        public int Updates;

        protected internal override void Update() => Updates++;

        public IEnumerator Wait(float seconds)
        {
            yield return new WaitForSeconds(seconds);
            Resumed.Add(Time.time);
        }
    }

    private static void Run(GameScene scene, float seconds)
    {
        // Rounded, not truncated, since a quotient that falls just under a whole number would lose
        // a frame: 0.25 s must give 15.
        int frames = (int)Math.Round(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            scene.Frame(Dt);
        }
    }

    [Fact]
    public void Under_a_held_clock_updates_calls_routines_and_delayed_destroys_stand_still_and_keep_what_they_had_left()
    {
        var scene = new GameScene();
        var clock = scene.CreateClock("match");
        // Only the parent is given the clock; held and doomed come under it as children, while
        // free stays outside as the control.
        var field = new GameObject(scene, "field") { clock = clock };
        var held = new GameObject(scene, "held", field.transform).AddComponent<Probe>();
        var heldWaiter = held.gameObject.AddComponent<Waiter>();
        var free = new GameObject(scene, "free").AddComponent<Probe>();
        var doomed = new GameObject(scene, "doomed", field.transform);
        scene.Frame(Dt);

        held.Invoke(nameof(Probe.Tick), 1f);
        held.InvokeRepeating(nameof(Probe.Tick), 0.5f, 0.5f);
        heldWaiter.StartCoroutine(heldWaiter.Wait(1f));
        scene.Destroy(doomed, 1f);
        free.Invoke(nameof(Probe.Tick), 1f);
        Run(scene, 0.25f);
        // Taken just before the hold, so any Update during the 3 s that follow shows as a
        // difference.
        int updates = heldWaiter.Updates;

        clock.Hold();
        Run(scene, 3f);
        Assert.Equal(updates, heldWaiter.Updates);
        Assert.Equal(0, held.Ticks);
        Assert.Empty(heldWaiter.Resumed);
        Assert.False(doomed.IsDestroyed);
        // The free object's 1 s call comes due during the hold, which proves that the scene's own
        // time went on.
        Assert.Equal(1, free.Ticks);
        Assert.Equal(3f, (float)clock.HeldSeconds, 2);

        // Each wait had 0.25 s done when the clock stopped: the repeating call is due 0.25 s after the clock runs
        // again and every 0.5 s after, the single call, the routine and the destroy 0.75 s after.
        clock.Release();
        float released = scene.Time.time;
        Run(scene, 0.2f);
        Assert.True(heldWaiter.Updates > updates);
        Assert.Equal(0, held.Ticks);
        Run(scene, 0.1f);
        Assert.Equal(1, held.Ticks);
        Assert.False(doomed.IsDestroyed);
        Run(scene, 0.5f);
        // The held objects have now run 0.25 + 0.2 + 0.1 + 0.5 = 1.05 s: repeating ticks at 0.5
        // and 1.0 s plus the single call at 1.0 s make 3.
        Assert.Equal(3, held.Ticks);
        Assert.Single(heldWaiter.Resumed);
        Assert.Equal(released + 0.75f, heldWaiter.Resumed[0], 1);
        Assert.True(doomed.IsDestroyed);
    }

    /// <summary>
    /// Two holds need two releases: after the first release the clock is still held and the ball
    /// must not move at all, hence the exact comparison.
    /// </summary>
    [Fact]
    public void Holds_are_counted_and_a_physics_world_on_the_clock_takes_no_steps_while_held()
    {
        var scene = new GameScene();
        var clock = scene.CreateClock("match");
        scene.Physics.clock = clock;
        var ball = PhysicsFixtures.Circle(scene, "ball", Vector2.Zero, 0.2f);
        ball.AddComponent<VelocityDriver>().Velocity = new Vector2(0f, 1f);
        Run(scene, 0.5f);
        float y = ball.transform.position.Y;
        Assert.True(y > 0.4f);

        clock.Hold();
        clock.Hold();
        Run(scene, 1f);
        clock.Release();
        Assert.True(clock.IsHeld);
        Run(scene, 1f);
        Assert.Equal(y, ball.transform.position.Y);

        clock.Release();
        // One release more than there were holds; the clock must simply stay running.
        clock.Release();
        Assert.False(clock.IsHeld);
        Run(scene, 0.5f);
        // Half a second at 1 unit per second adds about 0.5; one decimal place allows for physics
        // steps not lining up with frames.
        Assert.Equal(y + 0.5f, ball.transform.position.Y, 1);
    }
}
