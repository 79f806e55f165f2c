using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Transport;

namespace Bastionfray.Game.Online.Platform;

/// <summary>
/// Fills the backend's platform interfaces with the engine's. The fill-ins forward to the engine's
/// facades, which answer for the world the calling code runs for, so one set serves the process.
/// </summary>
internal static class OnlinePlatform
{
    public static void Install()
    {
        ServiceScope services = DevozoVezarServices.Current;
        services.TryAdd<ILogSink>(new EngineLogSink());
        services.TryAdd<IStoredPreferences>(new EngineStoredPreferences());
        services.TryAdd<IDataFolder>(new EngineDataFolder());
        services.TryAdd<IMainThreadDispatcher>(new EngineMainThreadDispatcher());
        services.TryAdd<IAppLifecycle>(new EngineAppLifecycle());
        services.TryAdd<IConnectivityService>(new EngineConnectivity());
        services.TryAdd<IUrlOpener>(new EngineUrlOpener());
        services.TryAdd<IApplicationInfo>(new EngineApplicationInfo());
        services.TryAdd<IStorePlatform>(new EngineStorePlatform());
        services.TryAdd<IPackagedSettings>(new ContentSettings());
        services.TryAdd<ITrustedTimeService>(new DeviceTrustedTimeService(TimeProvider.System));
    }

    /// <summary>At start-up, before the first scene: the backend environment a debugger page chose (debug builds only).</summary>
    public static void ApplyStoredEnvironment() => NakamaDebuggerEnvironmentSession.ApplyPersistedEnvironmentEarly();
}
