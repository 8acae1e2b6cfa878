using TugOfWool.Engine.Input;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Timing;

namespace TugOfWool.Engine.Scene;

/// <summary>Something attached to a game object. Behaviours add the entry points; engine parts (bodies, colliders, UI) hook the internal life events.</summary>
public abstract class Component : SceneObject
{
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform transform => gameObject.transform;

    public override string name
    {
        get => gameObject.name;
        set => gameObject.name = value;
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public GameScene Scene => gameObject.Scene;

    // Services of the running scene, named the way game code reads them.
    protected TimeInfo Time => Scene.Time;

    protected Rng Random => Scene.Rng;

    protected Log Log => Scene.Log;

    protected InputState Input => Scene.Input;

    protected ScreenInfo Screen => Scene.Screen;

    internal bool IsLiveComponent { get; private set; }

    internal void Attach(GameObject go) => _gameObject = go;

    internal void GoLive()
    {
        if (IsLiveComponent)
        {
            return;
        }

        IsLiveComponent = true;
        OnLive();
        if (gameObject.activeInHierarchy)
        {
            HierarchyActiveChanged(true);
        }
    }

    /// <summary>The component has joined the running scene (once).</summary>
    protected internal virtual void OnLive()
    {
    }

    /// <summary>The object became active or inactive in the hierarchy.</summary>
    protected internal virtual void HierarchyActiveChanged(bool active)
    {
    }

    /// <summary>The component is being removed for good (end of frame after a destroy).</summary>
    protected internal virtual void OnRemoved()
    {
    }

    public T? GetComponent<T>()
        where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public GameObject Instantiate(Prefab prefab, Transform? parent = null) => Scene.Instantiate(prefab, parent);

    public void Destroy(SceneObject? obj, float delay = 0f) => Scene.Destroy(obj, delay);
}
