/*
 * Checks the scheduler through a component's Schedule, ScheduleRepeating and Invoke, the last of
 * which finds its method by name. Make gives each test a new scene with one Probe, the test
 * schedules calls, and Run steps frames until they should have fired. Delegates write to a local
 * list or counter while named calls show up in the Probe's Ticks and Calls. Handles returned by
 * the delegate forms are then asked whether their call is still pending. Delays turn into frames
 * at 60 to the second, so 0.1 s is about 6 frames.
 */
using System.Collections;
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.Timing;

namespace TugOfWool.Engine.Tests.Core;

/// <summary>Calls scheduled with a delegate: the handle, cancel-all, repeating, and what a due call schedules.</summary>
public class ScheduledCallTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Returns the scene as well, because a call fires only when the test steps that scene.
    /// </summary>
    private static (GameScene Scene, Probe Probe) Make()
    {
        var scene = new GameScene();
        var p = new GameObject(scene, "p").AddComponent<Probe>();
        return (scene, p);
    }

    private static void Run(GameScene scene, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            scene.Frame(Dt);
        }
    }

    /// <summary>
    /// Three calls share an owner and a delay, so only the handle tells them apart. Ten frames,
    /// about 0.167 s, are enough for the two that remain.
    /// </summary>
    [Fact]
    public void A_handle_cancels_its_own_call_and_no_other()
    {
        var (scene, p) = Make();
        var fired = new List<string>();
        var a = p.Schedule(() => fired.Add("a"), 0.1f);
        var b = p.Schedule(() => fired.Add("b"), 0.1f);
        p.Invoke(nameof(Probe.Tick), 0.1f);

        a.Cancel();
        Assert.False(a.IsPending);
        Assert.True(b.IsPending);
        // b stops being pending once it has fired, not only when it is cancelled.
        Run(scene, 10);

        Assert.Equal(new[] { "b" }, fired);
        Assert.Equal(1, p.Ticks);
        Assert.False(b.IsPending);
    }

    /// <summary>
    /// A handle must refer to one call, not to a slot: cancelling an old handle after its slot has
    /// a new owner must do nothing to that new call. One old handle comes from a call that fired,
    /// the other from one that was cancelled.
    /// </summary>
    [Fact]
    public void A_handle_to_a_finished_call_stays_stale_when_its_slot_is_reused()
    {
        var (scene, p) = Make();
        var fired = new List<string>();
        var done = p.Schedule(() => fired.Add("first"), 0f);
        scene.Frame(Dt);
        var cancelled = p.Schedule(() => fired.Add("dropped"), 0f);
        cancelled.Cancel();
        scene.Frame(Dt);

        // Both old calls have given their slots back; the next calls take them.
        var later = p.Schedule(() => fired.Add("later"), 0f);
        var repeating = p.ScheduleRepeating(() => fired.Add("tick"), 0f, 0.5f);
        done.Cancel();
        cancelled.Cancel();
        Assert.False(done.IsPending);
        Assert.True(later.IsPending);
        Assert.True(repeating.IsPending);
        // With no delay both new calls fire in this frame; the repeating one is next due 0.5 s
        // later, so it adds a single tick.
        scene.Frame(Dt);

        Assert.Equal(new[] { "first", "later", "tick" }, fired);
    }

    /// <summary>
    /// CancelInvoke without a name clears everything its own component has waiting, by delegate or
    /// by name, and the handles report it. The same kind of call on another component must survive.
    /// </summary>
    [Fact]
    public void Cancel_all_stops_typed_and_named_calls_of_that_component_only()
    {
        var (scene, p) = Make();
        var other = new GameObject(scene, "o").AddComponent<Probe>();
        var fired = new List<string>();
        var once = p.Schedule(() => fired.Add("p once"), 0.1f);
        var again = p.ScheduleRepeating(() => fired.Add("p again"), 0.1f, 0.1f);
        p.Invoke(nameof(Probe.Tick), 0.1f);
        other.Schedule(() => fired.Add("other"), 0.1f);
        Assert.True(p.IsInvoking());

        p.CancelInvoke();
        Assert.False(p.IsInvoking());
        Assert.False(once.IsPending);
        Assert.False(again.IsPending);
        // Half a second, long enough for the 0.1 s repeating call to have fired several times had
        // it been left.
        Run(scene, 30);

        Assert.Equal(new[] { "other" }, fired);
        Assert.Equal(0, p.Ticks);
    }

    [Fact]
    public void A_named_cancel_leaves_typed_calls_alone()
    {
        var (scene, p) = Make();
        int typed = 0;
        // Aims at the same method as the named call below, so without the cancel Ticks would reach
        // 2.
        p.Schedule(p.Tick, 0.1f);
        p.Schedule(() => typed++, 0.1f);
        p.Invoke(nameof(Probe.Tick), 0.1f);

        p.CancelInvoke(nameof(Probe.Tick));
        Run(scene, 10);

        // The typed call to the same method has no name, so only the named one went.
        Assert.Equal(1, p.Ticks);
        Assert.Equal(1, typed);
    }

    [Fact]
    public void A_repeating_call_waits_its_first_delay_then_fires_every_interval_until_its_handle_cancels_it()
    {
        var (scene, p) = Make();
        var fired = new List<int>();
        // Given a value first because the lambda captures it before ScheduleRepeating returns. The
        // lambda reads the variable when it fires, and by then it holds the real handle.
        ScheduledCall call = default;
        call = p.ScheduleRepeating(() =>
        {
            fired.Add(scene.Time.frameCount);
            if (fired.Count == 4)
            {
                // Cancels from inside the running call, which must stop the next repeat from being
                // queued.
                call.Cancel();
            }
        }, 1f, 0.5f);

        // Four seconds: left alone, the call would also fire at frames 180, 210 and 240.
        Run(scene, 240);

        Assert.Equal(new[] { 60, 90, 120, 150 }, fired);
        Assert.False(call.IsPending);
        // A cancelled repeat must leave nothing behind in the scheduler.
        Assert.Equal(0, scene.Scheduler.Count);
    }

    /// <summary>
    /// An interval of zero or less is refused with an exception, and the refused call must not be
    /// left pending.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    public void A_repeating_call_needs_an_interval(float interval)
    {
        var (_, p) = Make();
        Assert.Throws<ArgumentOutOfRangeException>(() => p.ScheduleRepeating(() => { }, 0f, interval));
        Assert.False(p.IsInvoking());
    }

    /// <summary>
    /// Even with no delay, a call made while due calls are running waits a frame. Otherwise a call
    /// that keeps scheduling itself with zero delay would never let the frame end.
    /// </summary>
    [Fact]
    public void A_call_scheduled_from_a_due_call_waits_for_the_next_frame()
    {
        var (scene, p) = Make();
        var fired = new List<string>();
        p.Schedule(() =>
        {
            fired.Add("outer@" + scene.Time.frameCount);
            p.Schedule(() => fired.Add("typed@" + scene.Time.frameCount), 0f);
            p.Invoke(nameof(Probe.Tick), 0f);
        }, 0f);

        scene.Frame(Dt);
        Assert.Equal(new[] { "outer@1" }, fired);
        Assert.Equal(0, p.Ticks);

        scene.Frame(Dt);
        Assert.Equal(new[] { "outer@1", "typed@2" }, fired);
        Assert.Equal(new[] { "Tick@2" }, p.Calls.Where(c => c.StartsWith("Tick")));
    }

    /// <summary>
    /// Due time comes first, so the call scheduled first but due at 0.2 s runs last. Among calls
    /// due together, scheduling order decides, with named and delegate calls in one sequence.
    /// </summary>
    [Fact]
    public void Due_calls_run_in_the_order_they_were_scheduled()
    {
        var (scene, p) = Make();
        var fired = new List<string>();
        p.Schedule(() => fired.Add("late"), 0.2f);
        p.Schedule(() => fired.Add("one"), 0.1f);
        p.Invoke(nameof(Probe.Tick), 0.1f);
        // Reads Ticks when it fires, not when it is scheduled, so the 1 in its text proves that
        // the named Tick ran before it.
        p.Schedule(() => fired.Add("two:" + p.Ticks), 0.1f);

        Run(scene, 20);

        Assert.Equal(new[] { "one", "two:1", "late" }, fired);
    }

    /// <summary>
    /// Deactivating an object does not stop its calls, but destroying it does. The destroy happens
    /// before any frame, so the repeating call, first due after 0.05 s or 3 frames, gets no turn.
    /// </summary>
    [Fact]
    public void A_call_runs_on_an_inactive_object_and_stops_when_its_component_is_destroyed()
    {
        var (scene, p) = Make();
        var other = new GameObject(scene, "o").AddComponent<Probe>();
        int onInactive = 0, onDestroyed = 0;
        p.Schedule(() => onInactive++, 0.05f);
        p.gameObject.SetActive(false);
        var gone = other.ScheduleRepeating(() => onDestroyed++, 0.05f, 0.05f);
        scene.Destroy(other.gameObject);
        Run(scene, 10);

        Assert.Equal(1, onInactive);
        Assert.Equal(0, onDestroyed);
        Assert.False(gone.IsPending);
    }

    [Fact]
    public void A_call_on_a_held_clock_keeps_what_it_had_left_to_wait()
    {
        var scene = new GameScene();
        var clock = scene.CreateClock("match");
        var field = new GameObject(scene, "field") { clock = clock };
        var held = new GameObject(scene, "held", field.transform).AddComponent<Probe>();
        var free = new GameObject(scene, "free").AddComponent<Probe>();
        var fired = new List<string>();
        held.Schedule(() => fired.Add("held@" + scene.Time.frameCount), 0.5f);
        free.Schedule(() => fired.Add("free@" + scene.Time.frameCount), 0.5f);
        // Uses up 15 of the 30 frames that 0.5 s takes.
        Run(scene, 15);

        clock.Hold();
        // The free call fires at frame 30, inside this hold. The held one resumes after frame 75
        // with 15 frames left, which gives frame 90.
        Run(scene, 60);
        clock.Release();
        Run(scene, 30);

        // Fifteen frames of wait remained when the clock was held; they run out after it is released.
        Assert.Equal(new[] { "free@30", "held@90" }, fired);
    }

    /// <summary>
    /// The throwing call is scheduled first, so the second runs only if the scheduler catches the
    /// exception and carries on within the same frame.
    /// </summary>
    [Fact]
    public void A_throwing_call_is_reported_and_later_calls_still_run()
    {
        var (scene, p) = Make();
        int after = 0;
        p.Schedule(() => throw new InvalidOperationException("boom"), 0f);
        p.Schedule(() => after++, 0f);

        scene.Frame(Dt);

        // Single also checks that the failure is recorded just once.
        Assert.Contains("boom", Assert.Single(scene.Exceptions));
        Assert.Equal(1, after);
    }
}
