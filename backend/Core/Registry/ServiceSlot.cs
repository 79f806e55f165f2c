/*
 * Mutable state of one contract's registration, which ServiceScope fills, reads and resets. The
 * slot outlives its registration: Forget empties it, and the same object and lock serve the next
 * one.
 */
namespace Bastionfray.Backend.Core.Registry;

/// <summary>One contract's registration in a <see cref="ServiceScope"/>; guarded by its own lock.</summary>
internal sealed class ServiceSlot(Type contractType)
{
    internal readonly object Lock = new();
    internal readonly Type ContractType = contractType;
    /// <summary>
    /// Volatile because ServiceScope's Get and TryGet read the instance without taking the lock.
    /// </summary>
    volatile object? _instance;
    internal bool IsInitialized;
    internal Type? ServiceType;
    internal ServiceLifeCycle LifeCycle;
    internal Func<object>? Factory;
    internal bool IsDisposed;

    internal object? Instance { get => _instance; set => _instance = value; }

    internal ServiceRegistration Describe()
    {
        lock (Lock)
            return new ServiceRegistration(ContractType, ServiceType ?? Instance?.GetType(), LifeCycle, Instance is not null);
    }

    internal void DisposeInstance()
    {
        // The flag is set only after Dispose returns, so a throwing Dispose leaves the instance
        // counted as undisposed.
        if (!IsDisposed && Instance is IDisposable disposable)
        {
            disposable.Dispose();
            IsDisposed = true;
        }
    }

    /// <summary>
    /// Call under Lock and after DisposeInstance, since the reference needed for disposal is
    /// dropped here.
    /// </summary>
    internal void Forget()
    {
        Instance = null;
        ServiceType = null;
        Factory = null;
        LifeCycle = ServiceLifeCycle.Singleton;
        IsInitialized = false;
        IsDisposed = false;
    }
}
