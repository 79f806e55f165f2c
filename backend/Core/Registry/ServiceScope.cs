using System.Collections.Concurrent;
using System.Globalization;
using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Backend.Core.Registry;

/// <summary>
/// A registry of services by contract type, one slot per contract: what the SDK and the backend
/// packages publish and find (the facade, the server connection, storage, identity, connectivity,
/// trusted time, the platform fill-ins). Reached through <see cref="DevozoVezarServices"/>.
/// </summary>
public sealed class ServiceScope
{
    readonly ConcurrentDictionary<Type, ServiceSlot> _slots = new();
    readonly ConcurrentDictionary<Type, Func<ServiceRegistration>> _registrations = new();

    public event Action<ServiceRegistration>? ServiceRegistered;
    public event Action<Type>? ServiceRemoved;
    public event Action? ServicesCleared;

    /// <summary>The registrations made so far, described as they stand now.</summary>
    public IReadOnlyList<ServiceRegistration> Registrations => _registrations.Values.Select(describe => describe()).ToList();

    ServiceSlot SlotOf<T>() => _slots.GetOrAdd(typeof(T), static t => new ServiceSlot(t));

    /// <summary>Registers <paramref name="instance"/> as the singleton of <typeparamref name="T"/>; fails when <typeparamref name="T"/> is registered already.</summary>
    public void Add<T>(T instance) where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        Register<T>(instance, null, ServiceLifeCycle.Singleton, null, replace: false);
    }

    /// <summary>Registers <paramref name="implementationType"/>, made with its parameterless constructor on the first Get (or on every Get when transient).</summary>
    public void Add<T>(Type implementationType, ServiceLifeCycle lifeCycle = ServiceLifeCycle.Singleton) where T : class
    {
        CheckImplementation<T>(implementationType);
        Register<T>(null, implementationType, lifeCycle, null, replace: false);
    }

    public void Add<T>(Func<T> factory, ServiceLifeCycle lifeCycle = ServiceLifeCycle.Singleton) where T : class
    {
        ArgumentNullException.ThrowIfNull(factory);
        Register<T>(null, null, lifeCycle, factory, replace: false);
    }

    /// <summary>Registers <paramref name="instance"/> unless <typeparamref name="T"/> is registered already; true when it was.</summary>
    public bool TryAdd<T>(T instance) where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        ServiceSlot slot = SlotOf<T>();
        lock (slot.Lock)
        {
            if (slot.IsInitialized) return false;
            Store(slot, instance, null, ServiceLifeCycle.Singleton, null);
        }
        Recorded(slot);
        return true;
    }

    /// <summary>Replaces an existing registration of the same life cycle; the replaced instance is disposed.</summary>
    public void Replace<T>(T instance) where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        Register<T>(instance, null, ServiceLifeCycle.Singleton, null, replace: true);
    }

    public void Replace<T>(Type implementationType, ServiceLifeCycle lifeCycle) where T : class
    {
        CheckImplementation<T>(implementationType);
        Register<T>(null, implementationType, lifeCycle, null, replace: true);
    }

    static void CheckImplementation<T>(Type implementationType)
    {
        ArgumentNullException.ThrowIfNull(implementationType);
        if (!typeof(T).IsAssignableFrom(implementationType))
            throw new ArgumentException($"{implementationType.FullName} does not implement {typeof(T).FullName}.", nameof(implementationType));
    }

    void Register<T>(T? instance, Type? serviceType, ServiceLifeCycle lifeCycle, Func<T>? factory, bool replace) where T : class
    {
        ServiceSlot slot = SlotOf<T>();
        lock (slot.Lock)
        {
            if (!replace && slot.IsInitialized)
                throw new ArgumentException(Format("An item with the same key has already been added. Key: {0}", typeof(T).FullName));
            if (replace)
            {
                if (slot.ServiceType is null && slot.Factory is null && slot.Instance is null)
                    throw new ArgumentException(Format("Can not replace a binding that has not been registered. Key: {0}", typeof(T).FullName));
                if (slot.LifeCycle != lifeCycle)
                    throw new ArgumentException(Format("Can not replace binding with a different life cycle existing ({0}) != replaced ({1}). Key: {2}", slot.LifeCycle, lifeCycle, typeof(T).FullName));
                if (!slot.IsDisposed && !ReferenceEquals(slot.Instance, instance) && slot.Instance is IDisposable old)
                    old.Dispose();
            }
            if (instance is not null && lifeCycle == ServiceLifeCycle.Transient)
                throw new ArgumentException(Format("Cannot seed a transient instance. Key: {0}", typeof(T).FullName));
            Store(slot, instance, serviceType, lifeCycle, factory);
        }
        Recorded(slot);
    }

    static void Store(ServiceSlot slot, object? instance, Type? serviceType, ServiceLifeCycle lifeCycle, Func<object>? factory)
    {
        slot.Instance = instance;
        slot.ServiceType = serviceType;
        slot.LifeCycle = lifeCycle;
        slot.Factory = factory;
        slot.IsInitialized = true;
        slot.IsDisposed = false;
    }

    void Recorded(ServiceSlot slot)
    {
        _registrations[slot.ContractType] = slot.Describe;
        Action<ServiceRegistration>? handlers = ServiceRegistered;
        if (handlers is null) return;
        ServiceRegistration registration = slot.Describe();
        foreach (Action<ServiceRegistration> handler in handlers.GetInvocationList().Cast<Action<ServiceRegistration>>())
        {
            try { handler(registration); }
            catch (Exception e) { CoreLogger.Core.Exception(e, Format("ServiceRegistered handler failed for '{0}'.", slot.ContractType)); }
        }
    }

    /// <summary>The instance of <typeparamref name="T"/>, made on demand from its registration (or, for a class contract never added, from its own parameterless constructor).</summary>
    public T Get<T>() where T : class
    {
        ServiceSlot slot = SlotOf<T>();
        if (slot.Instance is T ready) return ready;
        if (typeof(T).IsInterface && !slot.IsInitialized)
            throw new InvalidOperationException(Format("ServiceBridge<{0}, {1}> not initialized. Did you forget to add the service?", typeof(DevozoVezarServices), typeof(T)));
        bool recorded = false;
        T made;
        lock (slot.Lock)
        {
            if (slot.Instance is T kept && slot.LifeCycle == ServiceLifeCycle.Singleton) return kept;
            made = slot.Factory is not null ? (T)slot.Factory()
                : (T)Activator.CreateInstance(slot.ServiceType ?? typeof(T))!;
            if (slot.LifeCycle == ServiceLifeCycle.Singleton)
            {
                slot.Instance = made;
                if (!slot.IsInitialized)
                {
                    slot.IsInitialized = true;
                    recorded = true;
                }
            }
        }
        if (recorded) Recorded(slot);
        return made;
    }

    /// <summary>True with the instance when one exists (registered or made already); never makes one.</summary>
    public bool TryGet<T>(out T? service) where T : class
    {
        service = _slots.TryGetValue(typeof(T), out ServiceSlot? slot) ? slot.Instance as T : null;
        return service is not null;
    }

    public bool IsRegistered<T>() where T : class => _slots.TryGetValue(typeof(T), out ServiceSlot? slot) && slot.IsInitialized;

    /// <summary>Disposes the instance when it is disposable and forgets the registration; true when there was one.</summary>
    public bool Remove<T>() where T : class
    {
        if (!_slots.TryGetValue(typeof(T), out ServiceSlot? slot)) return false;
        bool wasInitialized;
        lock (slot.Lock)
        {
            slot.DisposeInstance();
            if (!slot.IsInitialized && slot.Instance is null) return false;
            wasInitialized = slot.IsInitialized;
            slot.Forget();
        }
        if (wasInitialized)
        {
            _registrations.TryRemove(typeof(T), out _);
            ServiceRemoved?.Invoke(typeof(T));
        }
        return true;
    }

    /// <summary>Disposes and forgets every registration.</summary>
    public void Clear()
    {
        foreach (ServiceSlot slot in _slots.Values)
            lock (slot.Lock)
            {
                slot.DisposeInstance();
                slot.Forget();
            }
        _registrations.Clear();
        ServicesCleared?.Invoke();
    }

    static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
