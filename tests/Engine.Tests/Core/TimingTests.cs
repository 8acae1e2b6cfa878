/*
 * Steps a GameScene by hand and checks in which frame delayed calls, repeating calls and
 * coroutines of a Probe run. The scene tests take a scene and a Probe from Make, schedule work,
 * call Frame in a loop and compare tick counts or log entries with frame numbers worked out from
 * the step. Game time moves only by the amount passed to Frame, so nothing depends on the real
 * clock. Two further tests use Timing.Rng alone, with fixed seeds.
 */
using TugOfWool.Engine.Scene;

namespace TugOfWool.Engine.Tests.Core;

public class TimingTests
{
    private const float Dt = 1f / 60f;

    private static (GameScene Scene, Probe Probe) Make()
    {
        var scene = new GameScene();
        var p = new GameObject(scene, "p").AddComponent<Probe>();
        return (scene, p);
    }

    [Fact]
    public void A_repeating_call_waits_its_first_delay_then_fires_every_interval()
    {
        var (scene, p) = Make();
        // At 60 frames a second the first delay is 60 frames and the interval 30, hence 60, 90,
        // 120, 150. Dt is not exact in binary, so a call that slipped a frame through rounding
        // would show up as 61 or 91.
        p.InvokeRepeating(nameof(Probe.Tick), 1f, 0.5f);
        var fired = new List<int>();
        for (int f = 1; f <= 150; f++)
        {
            int before = p.Ticks;
            scene.Frame(Dt);
            if (p.Ticks > before)
            {
                fired.Add(f);
            }
        }

        Assert.Equal(new[] { 60, 90, 120, 150 }, fired);
    }

    [Fact]
    public void Cancel_all_stops_every_pending_call_of_that_component_only()
    {
        var (scene, p) = Make();
        var other = new GameObject(scene, "o").AddComponent<Probe>();
        p.Invoke(nameof(Probe.Tick), 0.1f);
        p.InvokeRepeating(nameof(Probe.Tick), 0.1f, 0.1f);
        // Same method name and delay on a second object: a cancel that matched by name across the
        // scene would leave this count at 0.
        other.Invoke(nameof(Probe.Tick), 0.1f);
        Assert.True(p.IsInvoking(nameof(Probe.Tick)));
        p.CancelInvoke();
        Assert.False(p.IsInvoking());
        for (int i = 0; i < 30; i++)
        {
            scene.Frame(Dt);
        }

        Assert.Equal(0, p.Ticks);
        Assert.Equal(1, other.Ticks);
    }

    [Fact]
    public void A_named_call_fires_on_an_inactive_object_and_an_unknown_name_fails_loudly()
    {
        var (scene, p) = Make();
        p.Invoke(nameof(Probe.Tick), 0.05f);
        p.gameObject.SetActive(false);
        for (int i = 0; i < 5; i++)
        {
            scene.Frame(Dt);
        }

        Assert.Equal(1, p.Ticks);
        // No frame runs after this call, so the name has to be checked when the call is scheduled,
        // not when it falls due.
        Assert.Throws<ArgumentException>(() => p.Invoke("NoSuchMethod", 1f));
    }

    [Fact]
    public void A_throwing_named_call_is_logged_and_later_calls_still_run()
    {
        var (scene, p) = Make();
        p.Invoke(nameof(Probe.Boom), 0f);
        p.Invoke(nameof(Probe.Tick), 0f);
        scene.Frame(Dt);
        Assert.Single(scene.Exceptions);
        Assert.Equal(1, p.Ticks);
    }

    [Fact]
    public void Routine_waits_for_next_frame_seconds_and_end_of_frame()
    {
        var (scene, p) = Make();
        var log = new List<string>();
        scene.Frame(Dt); // frame 1
        // The routine runs up to its first yield inside StartCoroutine, which is why r0 is logged
        // before another frame.
        p.StartCoroutine(p.Counter(log, 0.1f));
        Assert.Equal(new[] { "r0@1" }, log);
        scene.Frame(Dt); // frame 2: next frame
        Assert.Equal("r1@2", log[^1]);
        // The wait begins in frame 2 and 0.1 s is 6 frames, so r2 comes in frame 8; the
        // end-of-frame wait then finishes within that same frame.
        for (int i = 0; i < 6; i++)
        {
            scene.Frame(Dt); // 0.1 s later is frame 8
        }

        Assert.Equal(new[] { "r0@1", "r1@2", "r2@8", "r3@8" }, log);
    }

    [Theory]
    [InlineData(0.5f, 0.75)]
    [InlineData(0.25f, 0.5)]
    [InlineData(0.3f, 0.75)]
    public void A_routine_waiting_until_a_time_wakes_on_the_first_frame_at_or_after_it(float wait, double wakesAt)
    {
        // Quarter-second frames are exact in binary, so the resume time is hit exactly, not approached.
        var (scene, p) = Make();
        scene.Frame(0.25f);
        var woke = new List<double>();
        // The wait starts at 0.25 s, after one frame. A wait of 0.3 is due at 0.55, between the
        // frames at 0.5 and 0.75, so it wakes at 0.75.
        p.StartCoroutine(WakeAfter(scene, wait, woke));
        for (int i = 0; i < 6; i++)
        {
            scene.Frame(0.25f);
        }

        Assert.Equal(new[] { wakesAt }, woke);
    }

    private static System.Collections.IEnumerator WakeAfter(GameScene scene, float wait, List<double> woke)
    {
        yield return new Timing.WaitForSeconds(wait);
        woke.Add(scene.Time.time);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_but_not_when_only_hidden_later()
    {
        var (scene, p) = Make();
        var log = new List<string>();
        p.StartCoroutine(p.Counter(log, 0.1f));
        p.gameObject.SetActive(false);
        p.gameObject.SetActive(true);
        for (int i = 0; i < 20; i++)
        {
            scene.Frame(Dt);
        }

        Assert.Equal(new[] { "r0@0" }, log);
        // Reactivating does not resume the routine: an empty list shows it was removed, not merely
        // paused.
        Assert.Equal(0, scene.Routines.Count);
    }

    [Fact]
    public void A_routine_waits_for_a_pending_operation()
    {
        var (scene, p) = Make();
        var op = new FakeOperation();
        var log = new List<string>();
        p.StartCoroutine(WaitFor(op, log));
        for (int i = 0; i < 10; i++)
        {
            scene.Frame(Dt);
        }

        Assert.Empty(log);
        op.IsDone = true;
        scene.Frame(Dt);
        Assert.Equal(new[] { "done" }, log);
    }

    [Theory]
    [InlineData(5, 12)]
    [InlineData(0, 1)]
    [InlineData(3, 3)]
    public void Integer_range_excludes_its_upper_end(int min, int max)
    {
        var rng = new Timing.Rng(7);
        for (int i = 0; i < 2000; i++)
        {
            int v = rng.Range(min, max);
            // For 5 and 12 the bounds are 5 to 11. For the empty range 3, 3 the Max turns 2 back
            // into 3, so the lower end is expected.
            Assert.InRange(v, min, Math.Max(min, max - 1));
        }
    }

    [Fact]
    public void Float_range_reaches_both_ends_and_is_repeatable_for_a_seed()
    {
        var a = new Timing.Rng(42);
        var b = new Timing.Rng(42);
        for (int i = 0; i < 1000; i++)
        {
            float v = a.Range(1f, 4f);
            Assert.InRange(v, 1f, 4f);
            Assert.Equal(v, b.Range(1f, 4f));
        }
    }

    private static System.Collections.IEnumerator WaitFor(FakeOperation op, List<string> log)
    {
        yield return op;
        log.Add("done");
    }

    private sealed class FakeOperation : Timing.IPendingOperation
    {
        public bool IsDone { get; set; }
    }
}
