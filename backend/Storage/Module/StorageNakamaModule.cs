using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Package;

namespace Bastionfray.Backend.Storage.Module;

/// <summary>The storage module as the backend package starts and stops it: first at start, last before the server at teardown.</summary>
public sealed class StorageNakamaModule(ServiceScope services) : INakamaModule
{
    public string Name => "StorageModule";

    public NakamaModuleStage Stage => NakamaModuleStage.Storage;

    public void Initialize() => StorageModuleInstance.In(services).Initialize();

    public Task Shutdown() => StorageModuleInstance.In(services).Shutdown();
}
