using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Storage.Tracking;
using Bastionfray.Backend.Core.Modules;

namespace Bastionfray.Backend.Storage.Module;

/// <summary>
/// The storage module as the backend package starts and stops it: first at start, last before the
/// server at teardown. A package that built no facade (no identity to log in with) has no account
/// for the storage to follow, so the storage then does not start.
/// </summary>
public sealed class StorageNakamaModule(ServiceScope services) : INakamaModule
{
    public string Name => "StorageModule";

    public NakamaModuleStage Stage => NakamaModuleStage.Storage;

    public void Initialize()
    {
        if (!services.IsRegistered<INakamaApiService>())
        {
            CloudStorageLogger.Service.Info("No backend facade to follow; synced storage does not start.");
            return;
        }
        StorageModuleInstance.In(services).Initialize();
    }

    /// <summary>A sync has no use in a teardown, and the live-ops modules' last loads and flushes would wait behind one the server is slow to answer.</summary>
    public void BeginTeardown() => StorageModuleInstance.In(services).StopSyncing();

    public Task Shutdown() => StorageModuleInstance.In(services).Shutdown();
}
