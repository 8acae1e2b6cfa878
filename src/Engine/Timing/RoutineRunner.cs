/*
 * Steps each routine's enumerator once its wait is over. Start runs the body at once up to its
 * first yield; Step records the yielded value as the next wait, and RunDue or RunEndOfFrame
 * resumes the routine when that wait ends. Stopping only sets IsDone: the entry stays listed until
 * Compact runs at the end of RunDue, so a routine can stop others without shifting the list being
 * walked.
 */
using System.Collections;
using TugOfWool.Engine.Scene;

namespace TugOfWool.Engine.Timing;

/// <summary>Resumes routines whose wait has ended; each routine is owned by one behaviour.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _routines = new();
    private readonly GameScene _scene;

    internal RoutineRunner(GameScene scene)
    {
        _scene = scene;
    }

    public int Count => _routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        _routines.Add(r);
        Step(r);
        return r;
    }

    internal void Stop(Routine? r)
    {
        if (r is not null)
        {
            r.IsDone = true;
        }
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            if (ReferenceEquals(_routines[i].Owner, owner))
            {
                _routines[i].IsDone = true;
            }
        }
    }

    internal void RunDue()
    {
        double now = _scene.Time.TimeExact;
        int frame = _scene.Time.frameCount;
        bool anyHeld = _scene.AnyClockHeld;
        // Routines started during the loop land past this count; they have had their first step
        // and wait for the next run.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone)
            {
                continue;
            }

            if (anyHeld && IsHeld(r))
            {
                // It keeps what it has left to wait; a frame wait or a finished request resumes once the clock runs.
                r.ResumeAt += _scene.Time.deltaTime;
                r.StartFrame = frame;
                continue;
            }

            // EndOfFrame falls to false here because RunEndOfFrame resumes those.
            bool ready = r.Wait switch
            {
                RoutineWait.NextFrame => frame > r.StartFrame,
                RoutineWait.Seconds => now + 1e-6 >= r.ResumeAt,
                RoutineWait.Pending => r.Pending is null || r.Pending.IsDone,
                _ => false,
            };
            if (ready)
            {
                Step(r);
            }
        }

        Compact();
    }

    internal void RunEndOfFrame()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && r.Wait == RoutineWait.EndOfFrame && !(_scene.AnyClockHeld && IsHeld(r)))
            {
                Step(r);
            }
        }
    }

    /// <summary>
    /// A destroyed owner counts as not held, and its gameObject is not read.
    /// </summary>
    private static bool IsHeld(Routine r) => !r.Owner.IsDestroyed && r.Owner.gameObject.IsOnHeldClock;

    private void Step(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception ex)
        {
            // A failed routine counts as done, so one waiting on it carries on.
            r.IsDone = true;
            _scene.ReportException(r.Owner, "routine", ex);
            return;
        }

        // The body may have stopped itself during MoveNext; what it yielded is then ignored.
        if (!more || r.IsDone)
        {
            r.IsDone = true;
            return;
        }

        r.Pending = null;
        switch (r.Body.Current)
        {
            case WaitForSeconds w:
                r.Wait = RoutineWait.Seconds;
                r.ResumeAt = _scene.Time.TimeExact + w.Seconds;
                break;
            case WaitForEndOfFrame:
                r.Wait = RoutineWait.EndOfFrame;
                break;
            case IEnumerator inner:
                r.Wait = RoutineWait.Pending;
                // The inner body runs as its own routine with the same owner. It is listed after
                // the outer one, so when it ends in RunDue the outer resumes on the next run.
                r.Pending = Start(r.Owner, inner);
                break;
            case IPendingOperation op:
                r.Wait = RoutineWait.Pending;
                r.Pending = op;
                break;
            // Null, or a value of no type above, waits one frame.
            default:
                r.Wait = RoutineWait.NextFrame;
                r.StartFrame = _scene.Time.frameCount;
                break;
        }
    }

    /// <summary>
    /// Slides live routines forward in place, keeping their order: A, done, C becomes A, C.
    /// </summary>
    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            if (!_routines[i].IsDone)
            {
                _routines[w++] = _routines[i];
            }
        }

        if (w < _routines.Count)
        {
            _routines.RemoveRange(w, _routines.Count - w);
        }
    }
}
