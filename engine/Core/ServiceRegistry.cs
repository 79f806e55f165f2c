namespace Bastionfray.Engine.Core;

/// <summary>
/// The services of one world, keyed by the type they are asked for. The composition root fills it;
/// components reach it through <see cref="Component.World"/>. An absent service reads as null, and the
/// caller skips what it wanted of it.
/// </summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> _services = new();

    internal ICreationWatch? Watch;

    /// <summary>Registers <paramref name="service"/> as the <typeparamref name="T"/>, replacing any before it; null removes it.</summary>
    public void Set<T>(T? service) where T : class
    {
        if (service is null) _services.Remove(typeof(T));
        else
        {
            _services[typeof(T)] = service;
            Watch?.ServiceRegistered(typeof(T), service);
        }
    }

    /// <summary>Registers <paramref name="service"/> only when no <typeparamref name="T"/> is registered yet.</summary>
    public bool TryAdd<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!_services.TryAdd(typeof(T), service)) return false;
        Watch?.ServiceRegistered(typeof(T), service);
        return true;
    }

    /// <summary>The registered <typeparamref name="T"/>, made and registered on first ask: state that
    /// belongs to the world (and goes with it) but to no manager of its own.</summary>
    public T GetOrAdd<T>() where T : class, new()
    {
        if (_services.TryGetValue(typeof(T), out object? s)) return (T)s;
        var made = new T();
        _services[typeof(T)] = made;
        Watch?.ServiceRegistered(typeof(T), made);
        return made;
    }

    /// <summary>The registered <typeparamref name="T"/>, or null. A destroyed component reads as missing.</summary>
    public T? Get<T>() where T : class =>
        _services.TryGetValue(typeof(T), out object? s) && s is not EngineObject { IsAlive: false } ? (T)s : null;

    /// <summary>The service registered as <paramref name="type"/>, or null; a destroyed component reads as missing.</summary>
    internal object? Get(Type type) =>
        _services.TryGetValue(type, out object? s) && s is not EngineObject { IsAlive: false } ? s : null;

    /// <summary>
    /// The <typeparamref name="T"/> a component keeps in <paramref name="kept"/>: looked up only while
    /// it is missing (not registered yet, or destroyed since), so a consumer that starts before its
    /// service resolves it once it exists and never again.
    /// </summary>
    public T? Keep<T>(ref T? kept) where T : class =>
        kept is not null && kept is not EngineObject { IsAlive: false } ? kept : kept = Get<T>();

    /// <summary>Removes the <typeparamref name="T"/> if it is <paramref name="service"/> (a leaving manager unregisters only itself).</summary>
    public void Remove<T>(T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out object? s) && ReferenceEquals(s, service)) _services.Remove(typeof(T));
    }

    internal void Clear() => _services.Clear();
}
