/*
 * Turns engine callbacks into a list of strings that tests compare for order, with frame numbers
 * on scheduled calls and coroutine steps to show timing too.
 */
using System.Collections;
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.Timing;

namespace TugOfWool.Engine.Tests.Core;

/// <summary>A behaviour that writes down every entry point it sees.</summary>
internal sealed class Probe : Behaviour
{
    public List<string> Calls { get; } = new();

    /// <summary>
    /// Counts Tick calls alone, apart from the lifecycle entries in Calls.
    /// </summary>
    public int Ticks;

    protected internal override void Awake() => Calls.Add("Awake");

    protected internal override void OnEnable() => Calls.Add("OnEnable");

    protected internal override void OnDisable() => Calls.Add("OnDisable");

    protected internal override void Start() => Calls.Add("Start");

    protected internal override void Update() => Calls.Add("Update");

    protected internal override void OnDestroy() => Calls.Add("OnDestroy");

    public void Tick()
    {
        Ticks++;
        Calls.Add("Tick@" + Time.frameCount);
    }

    public void Boom() => throw new InvalidOperationException("boom");

    /// <summary>
    /// Logs the frame number on entry and after each of three waits: a bare null, a timed wait and
    /// the end of the frame. Comparing neighbouring numbers shows how long each wait took.
    /// </summary>
    public IEnumerator Counter(List<string> log, float wait)
    {
        log.Add("r0@" + Time.frameCount);
        yield return null;
        log.Add("r1@" + Time.frameCount);
        yield return new WaitForSeconds(wait);
        log.Add("r2@" + Time.frameCount);
        yield return WaitForEndOfFrame.Instance;
        log.Add("r3@" + Time.frameCount);
    }
}
