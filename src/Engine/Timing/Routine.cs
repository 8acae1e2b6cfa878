/*
 * Holds what RoutineRunner tracks for one routine; being an IPendingOperation itself, it can be
 * yielded by another routine, which then waits until this one finishes, fails or is stopped.
 */
using System.Collections;
using TugOfWool.Engine.Scene;

namespace TugOfWool.Engine.Timing;

/// <summary>Handle of a running stepwise routine.</summary>
public sealed class Routine : IPendingOperation
{
    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal Behaviour Owner { get; }

    internal IEnumerator Body { get; }

    internal RoutineWait Wait { get; set; }

    internal double ResumeAt { get; set; }

    internal int StartFrame { get; set; }

    internal IPendingOperation? Pending { get; set; }

    public bool IsDone { get; internal set; }
}
