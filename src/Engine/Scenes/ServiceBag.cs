namespace Roarshambo.Engine.Scenes;

/// <summary>Services looked up by type, for things the host adds to a world after it is made.</summary>
public sealed class ServiceBag
{
    private readonly Dictionary<Type, object> _items = [];

    public void Add<T>(T service) where T : class => _items[typeof(T)] = service;

    public T? Get<T>() where T : class => _items.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public bool Remove<T>() where T : class => _items.Remove(typeof(T));

    public T Require<T>() where T : class => Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");
}
