/*
 * Holds one object's components and its place in the tree, and works out when those components
 * wake, switch on and switch off. SetActive and HierarchyChanged both lead to RecomputeActive,
 * which refreshes a cached flag from the parent's and pushes the change down the subtree. Objects
 * made while the scene is building stay dormant: flags change but no handlers run until CommitTree
 * takes the tree live. Components attached to a live object go live at once. Lookups walk the
 * component list in the order of adding, then the children.
 */
using System.Diagnostics.CodeAnalysis;
using TugOfWool.Engine.Timing;

namespace TugOfWool.Engine.Scene;

/// <summary>A node of the scene: name, tag, active flag, transform and components.</summary>
public sealed class GameObject : SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of this object's own flag and its parent's. It starts false, so it must be
    /// computed once before the object can count as active.
    /// </summary>
    private bool _activeInHierarchy;
    private string _name;

    /// <summary>Creates an object at the scene's root. While the scene is building (a template or the scene itself) it stays dormant until committed.</summary>
    public GameObject(GameScene scene, string name, Transform? parent = null)
    {
        Scene = scene;
        _name = name;
        transform = new Transform(this);
        Id = scene.NextObjectId();
        scene.AddRoot(this);
        IsLive = !scene.IsBuilding;
        if (parent is not null)
        {
            transform.SetParent(parent, false);
        }
        else
        {
            // A root has no parent to follow, so without this it would keep the default false. No
            // components exist yet, so there is nobody to notify.
            RecomputeActive(notify: false);
        }

        scene.ObjectCreated(this);
    }

    public GameScene Scene { get; }

    internal long Id { get; }

    internal bool IsLive { get; set; }

    public override string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public string tag { get; set; } = "Untagged";

    public Transform transform { get; }

    /// <summary>Survives scene resets (the kept-alive flag).</summary>
    public bool KeepAlive { get; set; }

    /// <summary>The clock this object and its children run on; null takes the parent's (the scene's own time at the top).</summary>
    public SceneClock? clock { get; set; }

    /// <summary>True while the clock this object runs on is held: it stands still.</summary>
    public bool IsOnHeldClock
    {
        get
        {
            if (!Scene.AnyClockHeld)
            {
                return false;
            }

            // The nearest clock on the way up decides alone: an object with its own running clock
            // keeps moving even under a parent whose clock is held.
            for (var t = transform; t is not null; t = t.parent)
            {
                if (t.gameObject.clock is { } c)
                {
                    return c.IsHeld;
                }
            }

            return false;
        }
    }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => _activeInHierarchy;

    internal List<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        RecomputeActive(notify: IsLive);
    }

    internal void HierarchyChanged() => RecomputeActive(notify: IsLive);

    private void RecomputeActive(bool notify)
    {
        bool parentActive = transform.parent is null || transform.parent.gameObject._activeInHierarchy;
        bool now = _activeSelf && parentActive;
        // Descendants depend on this flag only, so an unchanged value ends the walk. Switching on
        // a child of an inactive parent stops here (false == false); its own flag is remembered
        // and takes effect when the parent becomes active.
        if (now == _activeInHierarchy)
        {
            return;
        }

        // Set before the handlers and the children run, because both read it.
        _activeInHierarchy = now;
        if (notify && !IsDestroyed)
        {
            // Indexed because a handler may add components, which would make a foreach throw.
            for (int i = 0; i < _components.Count; i++)
            {
                _components[i].HierarchyActiveChanged(now);
            }
        }

        var kids = transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            kids[i].gameObject.RecomputeActive(notify);
        }
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException(type.Name));
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// Attaching comes first because a component's gameObject throws until then. On a live, active
    /// object a behaviour's Awake and OnEnable run before AddComponent returns, so values the
    /// caller sets afterwards come too late for them.
    /// </summary>
    private void AttachComponent(Component c)
    {
        c.Attach(this);
        _components.Add(c);
        if (IsLive)
        {
            c.GoLive();
        }
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>()
        where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            // A destroyed component stays listed until the end of the frame, so it is skipped
            // here.
            if (_components[i] is T t && !_components[i].IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, which lets GetComponentsInChildren gather a whole
    /// subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (includeInactive || _activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null)
            {
                return own;
            }
        }

        var kids = transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = kids[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (includeInactive || _activeInHierarchy)
        {
            GetComponents(results);
        }

        var kids = transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            kids[i].gameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>Commits a dormant tree: marks it live, then wakes each object's behaviours in tree order.</summary>
    internal void CommitTree()
    {
        // Set before the loop so that a component added during an Awake goes live at once; when
        // the loop reaches it, GoLive returns early.
        IsLive = true;
        for (int i = 0; i < _components.Count; i++)
        {
            _components[i].GoLive();
        }

        var kids = transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            kids[i].gameObject.CommitTree();
        }
    }
}
