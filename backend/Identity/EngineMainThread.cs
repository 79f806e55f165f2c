using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;

namespace Bastionfray.Backend.Identity;

/// <summary>Whether the caller is on the platform's main thread, the only one the id stores read on.</summary>
public static class EngineMainThread
{
    /// <summary>True when no main-thread dispatcher is registered, or when it says so.</summary>
    public static bool IsCurrent(ServiceScope services) =>
        !services.TryGet(out IMainThreadDispatcher? dispatcher) || dispatcher is null || dispatcher.IsMainThread;
}
