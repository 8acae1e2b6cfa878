using System.Collections;
using System.Diagnostics.CodeAnalysis;
using TugOfWool.Engine.Physics;
using TugOfWool.Engine.Timing;

namespace TugOfWool.Engine.Scene;

/// <summary>
/// A component with entry points. Life cycle, in the order the scene calls them:
/// <list type="number">
/// <item><c>Awake</c> once, when the object first becomes live and active (at creation for an active object).</item>
/// <item><c>OnEnable</c> whenever the object becomes active in the hierarchy (and right after <c>Awake</c>); <c>OnDisable</c> when it stops being.</item>
/// <item><c>Start</c> once, before the first <c>Update</c>, in the frame after creation.</item>
/// <item>Each frame: input, UI selection, physics steps (contact and trigger handlers), then <c>Start</c>s, then <c>Update</c>s in creation order,
/// then due delayed calls (typed and named) and routines, then drawing, end-of-frame routines and deferred destroys.</item>
/// </list>
/// Routines stop when the object becomes inactive; delayed calls keep running (they are timers).
/// </summary>
/// <remarks>
/// Handlers bound to controls and calls made by name are found by reflection, on the behaviour's own type and
/// the behaviours it derives from; the annotation keeps those methods in a trimmed, ahead-of-time build.
/// </remarks>
[DynamicallyAccessedMembers(BehaviourMethods.Kept)]
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken { get; private set; }

    internal bool Started { get; set; }

    internal bool IsEnabledLive { get; private set; }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (!IsLiveComponent || !Awoken || !gameObject.activeInHierarchy)
            {
                return;
            }

            SetLiveEnabled(value);
        }
    }

    public bool isActiveAndEnabled => _enabled && IsLiveComponent && gameObject.activeInHierarchy && !IsDestroyed;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnCollisionEnter2D(Collision2D collision)
    {
    }

    protected internal virtual void OnTriggerEnter2D(Collider2D other)
    {
    }

    protected internal virtual void OnTriggerStay2D(Collider2D other)
    {
    }

    protected internal virtual void OnTriggerExit2D(Collider2D other)
    {
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> FrameTypes = new();

    // Only behaviours with a per-frame step (or a Start) sit in the update list.
    protected internal override void OnLive()
    {
        var type = GetType();
        if (!FrameTypes.TryGetValue(type, out bool framed))
        {
            framed = BehaviourMethods.Overrides(type, nameof(Update)) || BehaviourMethods.Overrides(type, nameof(Start));
            FrameTypes.TryAdd(type, framed);
        }

        if (framed)
        {
            Scene.RegisterBehaviour(this);
        }
        else
        {
            Started = true;
        }
    }

    protected internal override void HierarchyActiveChanged(bool active)
    {
        if (active)
        {
            if (!Awoken)
            {
                Awoken = true;
                Scene.SafeCall(this, "Awake", static b => b.Awake());
                if (IsDestroyed || !gameObject.activeInHierarchy)
                {
                    return;
                }
            }

            if (_enabled)
            {
                SetLiveEnabled(true);
            }
        }
        else
        {
            Scene.Routines.StopAll(this);
            if (IsEnabledLive)
            {
                SetLiveEnabled(false);
            }
        }
    }

    private void SetLiveEnabled(bool on)
    {
        if (IsEnabledLive == on)
        {
            return;
        }

        IsEnabledLive = on;
        if (on)
        {
            Scene.SafeCall(this, "OnEnable", static b => b.OnEnable());
        }
        else
        {
            Scene.SafeCall(this, "OnDisable", static b => b.OnDisable());
        }
    }

    // Delayed calls are owned by this component: they stop when it is destroyed, keep waiting while its clock
    // is held, and still run while its object is inactive.
    public ScheduledCall Schedule(Action action, float delay)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Scene.Scheduler.Schedule(this, action, null, delay, -1f);
    }

    public ScheduledCall ScheduleRepeating(Action action, float firstDelay, float interval)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(interval);
        return Scene.Scheduler.Schedule(this, action, null, firstDelay, interval);
    }

    // Named calls: resolved by name once, then scheduled like any other call.
    public void Invoke(string methodName, float delay) => Scene.Scheduler.ScheduleNamed(this, methodName, delay, -1f);

    public void InvokeRepeating(string methodName, float firstDelay, float interval) =>
        Scene.Scheduler.ScheduleNamed(this, methodName, firstDelay, interval);

    public void CancelInvoke() => Scene.Scheduler.CancelAll(this);

    public void CancelInvoke(string methodName) => Scene.Scheduler.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => Scene.Scheduler.IsPending(this, methodName);

    public bool IsInvoking() => Scene.Scheduler.HasAny(this);

    public Routine StartCoroutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) => Scene.Routines.Stop(routine);

    public void StopAllCoroutines() => Scene.Routines.StopAll(this);
}
