/*
 * Holds the scene's object tree and drives it one Frame at a time. Build and Instantiate create
 * trees while _building is raised, then commit them, which sends behaviours with a Start or Update
 * to RegisterBehaviour. Destroy only flags and queues; ProcessDestroys later runs the final
 * handlers and unlinks the objects, so lists are not cut while a frame step walks them. Calls into
 * behaviours go through SafeCall, which logs an exception and lets the frame go on.
 */
using TugOfWool.Engine.Audio;
using TugOfWool.Engine.Input;
using TugOfWool.Engine.Physics;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Timing;
using TugOfWool.Engine.UI;

namespace TugOfWool.Engine.Scene;

/// <summary>
/// Owns every object and runs the frame: input, UI selection, physics, starts and updates,
/// delayed calls and routines, drawing, end-of-frame routines and deferred destroys.
/// </summary>
public sealed class GameScene
{
    private readonly List<GameObject> _roots = new();
    /// <summary>
    /// Kept in order of registration, which is the order of Start and Update.
    /// </summary>
    private readonly List<Behaviour> _behaviours = new();
    /// <summary>
    /// Behaviours registered while RunBehaviours is looping; they join _behaviours after it.
    /// </summary>
    private readonly List<Behaviour> _pendingBehaviours = new();
    /// <summary>
    /// Objects already flagged as destroyed, waiting for ProcessDestroys.
    /// </summary>
    private readonly List<SceneObject> _destroyQueue = new();
    // Room for a crowded match's timed destroys (hit sparks, emotes) from the start, so the first ones do not grow it mid-play.
    private readonly List<(SceneObject Obj, double Due)> _delayedDestroys = new(64);
    private readonly List<string> _exceptions = new();
    private long _nextId;
    private long _poseStamp;
    /// <summary>
    /// Depth of nested builds, not a flag: a prefab may instantiate another while it is being
    /// built, and only the outermost build commits.
    /// </summary>
    private int _building;
    private bool _inUpdate;
    private int _heldClocks;
    private readonly List<SceneClock> _clocks = new();

    public GameScene(int seed = 0, Log? log = null)
    {
        Log = log ?? new Log();
        Rng = new Rng(seed);
        Scheduler = new Scheduler(this);
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld2D(this);
        EventSystem = new EventSystem(this);
        Audio = new AudioSystem(new SilentAudioBackend());
    }

    public TimeInfo Time { get; } = new();

    public Rng Rng { get; }

    public Log Log { get; }

    public InputState Input { get; } = new();

    public ScreenInfo Screen { get; } = new();

    public Scheduler Scheduler { get; }

    public RoutineRunner Routines { get; }

    public PhysicsWorld2D Physics { get; }

    public EventSystem EventSystem { get; }

    public AudioSystem Audio { get; set; }

    public Camera? MainCamera { get; set; }

    public SpriteCatalog Sprites { get; } = new();

    /// <summary>Services the game or host hangs on the scene (settings store, HTTP, links, ...).</summary>
    public ServiceBag Services { get; } = new();

    /// <summary>
    /// A live view of the list, not a copy.
    /// </summary>
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Number of live objects in the tree, destroyed ones excluded.</summary>
    public int ObjectCount { get; private set; }

    /// <summary>Exceptions caught from entry points, delayed calls and routines, as logged.</summary>
    public IReadOnlyList<string> Exceptions => _exceptions;

    public bool IsBuilding => _building > 0;

    /// <summary>True while any clock of this scene is held (a quick test before walking an object's parents).</summary>
    public bool AnyClockHeld => _heldClocks > 0;

    /// <summary>A clock that a part of the scene can be put on, to hold that part still while the rest goes on.</summary>
    public SceneClock CreateClock(string name)
    {
        var clock = new SceneClock(this, name);
        _clocks.Add(clock);
        return clock;
    }

    /// <summary>
    /// Needs exactly one call per change of state; an extra true would leave AnyClockHeld on after
    /// the last release.
    /// </summary>
    internal void ClockHeld(SceneClock clock, bool held) => _heldClocks += held ? 1 : -1;

    private void CountHeldTime(float deltaTime)
    {
        for (int i = 0; i < _clocks.Count; i++)
        {
            if (_clocks[i].IsHeld)
            {
                _clocks[i].HeldSeconds += deltaTime;
            }
        }
    }

    internal long NextObjectId() => ++_nextId;

    internal long NextPoseStamp() => ++_poseStamp;

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go))
        {
            _roots.Add(go);
        }
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    /// <summary>
    /// Balanced by the decrement in RemoveTree, so an object flagged as destroyed still counts
    /// until it is removed.
    /// </summary>
    internal void ObjectCreated(GameObject go) => ObjectCount++;

    /// <summary>Builds a tree dormant (no entry point runs), then commits it: templates and the scene itself are made this way.</summary>
    public GameObject Build(Func<GameObject> build)
    {
        _building++;
        GameObject root;
        try
        {
            root = build();
        }
        finally
        {
            // Restored even when the callback throws; otherwise later objects would be created
            // dormant and never commit.
            _building--;
        }

        // An inner build leaves its tree dormant; it wakes when the outer root's CommitTree
        // reaches it as a descendant.
        if (_building == 0)
        {
            root.CommitTree();
        }

        return root;
    }

    public GameObject Instantiate(Prefab prefab, Transform? parent = null)
    {
        _building++;
        GameObject go;
        try
        {
            go = prefab.Build(this);
            go.name = prefab.Name;
            if (parent is not null)
            {
                // Parented before the commit, so Awake sees the final parent and active state.
                // Under an inactive parent the components still go live, but Awake waits until the
                // object becomes active.
                go.transform.SetParent(parent, false);
            }
        }
        finally
        {
            _building--;
        }

        if (_building == 0)
        {
            go.CommitTree();
        }

        return go;
    }

    /// <summary>First object with that name, depth-first in tree order; inactive ones only when asked.</summary>
    public GameObject? Find(string name, bool includeInactive = false)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var found = FindIn(_roots[i], name, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static GameObject? FindIn(GameObject go, string name, bool includeInactive)
    {
        // Cuts off the whole branch: children of an inactive object are inactive too, and
        // destroying an object flags its children.
        if (go.IsDestroyed || (!includeInactive && !go.activeInHierarchy))
        {
            return null;
        }

        if (go.name == name)
        {
            return go;
        }

        var kids = go.transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var f = FindIn(kids[i].gameObject, name, includeInactive);
            if (f is not null)
            {
                return f;
            }
        }

        return null;
    }

    internal void RegisterBehaviour(Behaviour b)
    {
        // Adding to _behaviours during the loops would mix newcomers into the running pass. A
        // behaviour created in an Update of frame 10 therefore gets its Start in frame 11.
        if (_inUpdate)
        {
            _pendingBehaviours.Add(b);
        }
        else
        {
            _behaviours.Add(b);
        }
    }

    /// <summary>Destroys an object (with its children) or a component at the end of the frame, or after a delay.</summary>
    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        // Ignoring flagged objects keeps each one in the queue only once, however often Destroy is
        // called on it.
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        if (delay > 0f)
        {
            // The object is not flagged yet and lives on normally until ProcessDelayedDestroys
            // finds it due. A zero or negative delay skips this and destroys now.
            _delayedDestroys.Add((obj, Time.TimeExact + delay));
            return;
        }

        if (obj is GameObject go)
        {
            // Nothing is told here; OnDisable and OnDestroy for a whole object run in RemoveTree.
            FlagDestroyed(go);
        }
        else if (obj is Component c)
        {
            c.IsDestroyed = true;
            if (c is Behaviour b)
            {
                Scheduler.CancelAll(b);
                Routines.StopAll(b);
            }

            // For a single component, OnDisable runs now, inside the Destroy call, while OnDestroy
            // waits for ProcessDestroys.
            c.HierarchyActiveChanged(false);
        }

        _destroyQueue.Add(obj);
    }

    /// <summary>
    /// Marks the whole tree at once, so that lookups and the update loops pass over it for the rest
    /// of the frame, and stops its delayed calls and routines straight away.
    /// </summary>
    private void FlagDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            comps[i].IsDestroyed = true;
            if (comps[i] is Behaviour b)
            {
                Scheduler.CancelAll(b);
                Routines.StopAll(b);
            }
        }

        var kids = go.transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            FlagDestroyed(kids[i].gameObject);
        }
    }

    /// <summary>Destroys every root object that is not kept alive (a scene change).</summary>
    public void Clear()
    {
        // Destroy leaves _roots untouched, so the index stays valid; the roots leave the list in
        // ProcessDestroys below. KeepAlive is read on roots only, so setting it on a child does
        // not save the child.
        for (int i = 0; i < _roots.Count; i++)
        {
            if (!_roots[i].KeepAlive)
            {
                Destroy(_roots[i]);
            }
        }

        ProcessDestroys();
    }

    /// <summary>One whole frame. <paramref name="render"/> draws between the routines and the end of the frame.</summary>
    public void Frame(float deltaTime, Action? render = null)
    {
        // Time moves first, so each step below sees this frame's time. The total is summed as a
        // double, and the float is only a copy of it.
        Time.deltaTime = deltaTime;
        Time.TimeExact += deltaTime;
        Time.frameCount++;
        Time.realtimeSinceStartup = (float)Time.TimeExact;

        if (_heldClocks > 0)
        {
            CountHeldTime(deltaTime);
        }

        Input.BeginFrame();
        EventSystem.Process();
        Physics.Simulate(deltaTime);
        RunBehaviours();
        Scheduler.RunDue();
        // Comes before drawing, so an object whose time is up is already flagged when render runs.
        ProcessDelayedDestroys();
        Routines.RunDue();
        render?.Invoke();
        Routines.RunEndOfFrame();
        // Stays last, so what was flagged anywhere in the frame is still linked in the tree until
        // the other steps are done.
        ProcessDestroys();
    }

    private void RunBehaviours()
    {
        _inUpdate = true;
        try
        {
            // Two passes over the same count, so every Start due this frame runs before the first
            // Update. Conditions are checked again in the second pass, because a Start may disable
            // or destroy another behaviour.
            int count = _behaviours.Count;
            for (int i = 0; i < count; i++)
            {
                var b = _behaviours[i];
                if (!b.Started && b.isActiveAndEnabled && b.Awoken && !b.gameObject.IsOnHeldClock)
                {
                    // Set before the call, so a Start that throws is not tried again. A behaviour
                    // that is inactive or on a held clock stays unstarted and is checked again
                    // next frame.
                    b.Started = true;
                    SafeCall(b, "Start", static x => x.Start());
                }
            }

            for (int i = 0; i < count; i++)
            {
                var b = _behaviours[i];
                if (b.Started && b.isActiveAndEnabled && !b.gameObject.IsOnHeldClock)
                {
                    SafeCall(b, "Update", static x => x.Update());
                }
            }
        }
        finally
        {
            _inUpdate = false;
        }

        if (_pendingBehaviours.Count > 0)
        {
            // Behaviours destroyed while pending are added as well; ProcessDestroys drops them at
            // the end of the frame.
            _behaviours.AddRange(_pendingBehaviours);
            _pendingBehaviours.Clear();
        }
    }

    private void ProcessDelayedDestroys()
    {
        // The small margin absorbs rounding in the summed times: with the time at 1.0, an entry
        // due at 1.0000005 goes now rather than a frame later.
        double now = Time.TimeExact + 1e-6;
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = _delayedDestroys[i];
            if (_heldClocks > 0 && OnHeldClock(obj))
            {
                // Moves the deadline along with the time, so the remaining wait stands still: due
                // 5.0 with a step of 0.1 becomes 5.1. Objects destroyed in the meantime are not
                // held; their entry runs out and Destroy ignores it.
                _delayedDestroys[i] = (obj, due + Time.deltaTime);
                continue;
            }

            if (due <= now)
            {
                _delayedDestroys.RemoveAt(i);
                Destroy(obj);
            }
        }
    }

    private static bool OnHeldClock(SceneObject obj) => obj switch
    {
        GameObject go => !go.IsDestroyed && go.IsOnHeldClock,
        Component c => !c.IsDestroyed && c.gameObject.IsOnHeldClock,
        _ => false,
    };

    internal void ProcessDestroys()
    {
        if (_destroyQueue.Count == 0)
        {
            return;
        }

        // Count is read on each pass, so objects destroyed by an OnDestroy handler are queued
        // behind and removed in this same run.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case GameObject go:
                    RemoveTree(go, detach: true);
                    break;
                case Component c:
                    if (c is Behaviour b)
                    {
                        SafeCall(b, "OnDestroy", static x => x.OnDestroy());
                    }

                    c.OnRemoved();
                    c.gameObject.RemoveComponent(c);
                    break;
            }
        }

        _destroyQueue.Clear();
        // Closes the gaps in place and keeps the order. With A, destroyed B and C, w ends at 2,
        // the list reads A, C, C, and the last entry is cut.
        int w = 0;
        for (int i = 0; i < _behaviours.Count; i++)
        {
            if (!_behaviours[i].IsDestroyed)
            {
                _behaviours[w++] = _behaviours[i];
            }
        }

        if (w < _behaviours.Count)
        {
            _behaviours.RemoveRange(w, _behaviours.Count - w);
        }
    }

    private void RemoveTree(GameObject go, bool detach)
    {
        var kids = go.transform.ChildList;
        // Children go before their parent, so a parent's OnDestroy runs after those of its
        // descendants.
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            RemoveTree(kids[i].gameObject, detach: false);
        }

        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // A behaviour that never had its Awake gets neither OnDisable nor OnDestroy, but
            // OnRemoved still runs for it.
            if (comps[i] is Behaviour b && b.Awoken)
            {
                if (b.IsEnabledLive)
                {
                    SafeCall(b, "OnDisable", static x => x.OnDisable());
                }

                SafeCall(b, "OnDestroy", static x => x.OnDestroy());
            }

            comps[i].OnRemoved();
        }

        // Only the top of the tree is unlinked; descendants stay attached to their parents and
        // leave the scene with them.
        if (detach)
        {
            var parent = go.transform.parent;
            if (parent is not null)
            {
                parent.ChildList.Remove(go.transform);
            }
            else
            {
                _roots.Remove(go);
            }
        }

        ObjectCount--;
    }

    /// <summary>
    /// The behaviour is passed as an argument so that callers can use static lambdas, which capture
    /// nothing and so need no new delegate per call.
    /// </summary>
    internal void SafeCall(Behaviour b, string what, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception ex)
        {
            ReportException(b, what, ex);
        }
    }

    public void ReportExceptionPublic(Behaviour owner, string what, Exception ex) => ReportException(owner, what, ex);

    internal void ReportException(Behaviour owner, string what, Exception ex)
    {
        // The name is read through the game object, which throws when the component is not
        // attached; the fallback keeps error reporting from failing itself.
        string objName = owner.IsLiveComponent ? SafeName(owner) : "?";
        string line = $"Exception in {owner.GetType().Name}.{what} on '{objName}': {ex}";
        _exceptions.Add(line);
        Log.Error(line);
    }

    private static string SafeName(Component c)
    {
        try
        {
            return c.name;
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }
}
