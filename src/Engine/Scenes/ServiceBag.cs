namespace Roarshambo.Engine.Scenes;

/// <summary>Services looked up by type, for things the host adds to a world after it is made.</summary>
public sealed class ServiceBag
{
    private readonly Dictionary<Type, object> _items = [];

    public void Add<T>(T service) where T : class => _items[typeof(T)] = service;

    public T? Get<T>() where T : class => _items.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service of this type, made and added on first use.</summary>
    public T GetOrAdd<T>() where T : class, new()
    {
        if (Get<T>() is { } service)
        {
            return service;
        }
        var made = new T();
        Add(made);
        return made;
    }

    public bool Remove<T>() where T : class => _items.Remove(typeof(T));

    public T Require<T>() where T : class => Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");
}
