using System.Collections.Concurrent;
using System.Reflection;
using TugOfWool.Engine.Scene;

namespace TugOfWool.Engine.Timing;

/// <summary>
/// Delayed and repeating calls, each owned by one behaviour. The core takes a delegate and returns a handle;
/// the by-name calls resolve their name once per type (failing loudly when it does not exist) and schedule
/// through the same core, keeping the name so they can be cancelled or asked about by it.
/// </summary>
public sealed class Scheduler
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo> Methods = new();
    private readonly List<Entry> _entries = new();
    private readonly Stack<Entry> _free = new();
    private readonly GameScene _scene;

    internal Scheduler(GameScene scene)
    {
        _scene = scene;
    }

    public int Count => _entries.Count;

    /// <summary>
    /// The one way a call gets in. A call with an interval above zero repeats; otherwise it runs once.
    /// <paramref name="name"/> is null for typed calls.
    /// </summary>
    internal ScheduledCall Schedule(Behaviour owner, Action action, string? name, float delay, float interval)
    {
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.Owner = owner;
        e.Name = name;
        e.Action = action;
        e.Due = _scene.Time.TimeExact + Math.Max(0f, delay);
        e.Interval = interval;
        e.Dead = false;
        _entries.Add(e);
        return new ScheduledCall(e, e.Version);
    }

    internal void ScheduleNamed(Behaviour owner, string methodName, float delay, float interval) =>
        Schedule(owner, Resolve(owner, methodName), methodName, delay, interval);

    private static Action Resolve(Behaviour owner, string methodName)
    {
        var type = owner.GetType();
        if (!Methods.TryGetValue((type, methodName), out var mi))
        {
            mi = BehaviourMethods.FindParameterless(type, methodName);
            Methods.TryAdd((type, methodName), mi);
        }

        return (Action)Delegate.CreateDelegate(typeof(Action), owner, mi);
    }

    internal void CancelAll(Behaviour owner)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            if (ReferenceEquals(_entries[i].Owner, owner))
            {
                _entries[i].Dead = true;
            }
        }
    }

    internal void Cancel(Behaviour owner, string methodName)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (ReferenceEquals(e.Owner, owner) && e.Name == methodName)
            {
                e.Dead = true;
            }
        }
    }

    internal bool IsPending(Behaviour owner, string methodName)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Dead && ReferenceEquals(e.Owner, owner) && e.Name == methodName)
            {
                return true;
            }
        }

        return false;
    }

    internal bool HasAny(Behaviour owner)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            if (!_entries[i].Dead && ReferenceEquals(_entries[i].Owner, owner))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Runs the calls that were due when the run began; what they schedule waits for the next frame.</summary>
    internal void RunDue()
    {
        double now = _scene.Time.TimeExact + 1e-6;
        bool anyHeld = _scene.AnyClockHeld;
        int count = _entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Dead)
            {
                continue;
            }

            // A call on a held clock keeps what it has left to wait.
            if (anyHeld && !e.Owner.IsDestroyed && e.Owner.gameObject.IsOnHeldClock)
            {
                e.Due += _scene.Time.deltaTime;
                continue;
            }

            if (e.Due > now)
            {
                continue;
            }

            if (e.Owner.IsDestroyed)
            {
                e.Dead = true;
                continue;
            }

            if (e.Interval > 0f)
            {
                e.Due += e.Interval;
            }
            else
            {
                e.Dead = true;
            }

            try
            {
                e.Action!();
            }
            catch (Exception ex)
            {
                _scene.ReportException(e.Owner, e.Name ?? e.Action!.Method.Name, ex);
            }
        }

        int w = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Dead)
            {
                // A new version makes every handle to the old call stale before the entry is reused.
                e.Version++;
                e.Action = null;
                e.Owner = null!;
                _free.Push(e);
            }
            else
            {
                _entries[w++] = e;
            }
        }

        if (w < _entries.Count)
        {
            _entries.RemoveRange(w, _entries.Count - w);
        }
    }

    internal sealed class Entry
    {
        public Behaviour Owner = null!;
        public string? Name;
        public Action? Action;
        public double Due;
        public float Interval;
        public bool Dead;
        public int Version;
    }
}
