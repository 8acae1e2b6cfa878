/*
 * Keeps one object per type, keyed by the type argument given to Set, so a lookup must name that
 * same type, not a base class or interface.
 */
namespace TugOfWool.Engine.Scene;

/// <summary>Typed services the host hangs on a scene.</summary>
public sealed class ServiceBag
{
    private readonly Dictionary<Type, object> _items = new();

    public void Set<T>(T service)
        where T : class => _items[typeof(T)] = service;

    public T? Get<T>()
        where T : class => _items.TryGetValue(typeof(T), out var o) ? (T)o : null;

    public T Require<T>()
        where T : class => Get<T>() ?? throw new InvalidOperationException($"Service {typeof(T).Name} is not set on this scene.");
}
