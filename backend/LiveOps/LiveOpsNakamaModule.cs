using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Modules;
using Bastionfray.Backend.Core.Registry;

namespace Bastionfray.Backend.LiveOps;

/// <summary>A live-ops module as the backend package starts and stops it, with the others; one with a cache needs synced storage.</summary>
public abstract class LiveOpsNakamaModule<TModule>(ServiceScope services, string name, Func<LogCategory> log, string? noStorageMessage) : INakamaModule
    where TModule : class, ILiveOpsModuleInstance<TModule>
{
    public string Name => name;

    public NakamaModuleStage Stage => NakamaModuleStage.LiveOps;

    public void Initialize()
    {
        if (noStorageMessage is not null && !services.IsRegistered<IStorageService>())
        {
            log().Info(noStorageMessage);
            return;
        }
        TModule.In(services).Initialize();
    }

    public Task Shutdown() => TModule.In(services).Shutdown();
}
