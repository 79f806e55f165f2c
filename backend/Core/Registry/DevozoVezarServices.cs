namespace Bastionfray.Backend.Core.Registry;

/// <summary>
/// The SDK's service registry: one scope for the process, unless a flow has entered a scope of its
/// own with <see cref="UseIsolatedScope"/> (a test, or a host that keeps its services apart); work
/// that flow starts sees the same scope.
/// </summary>
public static class DevozoVezarServices
{
    static readonly ServiceScope s_process = new();
    static readonly AsyncLocal<ServiceScope?> s_entered = new();

    /// <summary>The scope this code runs in.</summary>
    public static ServiceScope Current => s_entered.Value ?? s_process;

    /// <summary>Enters a fresh, empty scope for this flow until the returned handle is disposed.</summary>
    public static IDisposable UseIsolatedScope(ServiceScope? scope = null)
    {
        ServiceScope? previous = s_entered.Value;
        s_entered.Value = scope ?? new ServiceScope();
        return new Exit(previous);
    }

    public static void Add<T>(T instance) where T : class => Current.Add(instance);
    public static void Add<T>(Type implementationType, ServiceLifeCycle lifeCycle = ServiceLifeCycle.Singleton) where T : class => Current.Add<T>(implementationType, lifeCycle);
    public static void Add<T>(Func<T> factory, ServiceLifeCycle lifeCycle = ServiceLifeCycle.Singleton) where T : class => Current.Add(factory, lifeCycle);
    public static bool TryAdd<T>(T instance) where T : class => Current.TryAdd(instance);
    public static void Replace<T>(T instance) where T : class => Current.Replace(instance);
    public static T Get<T>() where T : class => Current.Get<T>();
    public static bool TryGet<T>(out T? service) where T : class => Current.TryGet(out service);
    public static bool IsRegistered<T>() where T : class => Current.IsRegistered<T>();
    public static bool Remove<T>() where T : class => Current.Remove<T>();

    sealed class Exit(ServiceScope? previous) : IDisposable
    {
        bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            s_entered.Value = previous;
        }
    }
}
