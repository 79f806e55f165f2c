using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Modules;

namespace Bastionfray.Backend.LiveOps.Gifts;

/// <summary>The gifts package's entry, on the service scope this code runs in.</summary>
public static class GiftsModule
{
    public static bool AutoFetchPendingGiftsOnAuth
    {
        get => GiftsModuleInstance.In(DevozoVezarServices.Current).AutoFetchPendingGiftsOnAuth;
        set => GiftsModuleInstance.In(DevozoVezarServices.Current).AutoFetchPendingGiftsOnAuth = value;
    }

    public static IGiftsService Api => DevozoVezarServices.Get<IGiftsService>();

    public static bool TryGetApi(out IGiftsService? service) => DevozoVezarServices.TryGet(out service);

    public static void Initialize() => GiftsModuleInstance.In(DevozoVezarServices.Current).Initialize();

    public static Task Shutdown() => GiftsModuleInstance.In(DevozoVezarServices.Current).Shutdown();

    public static Task FetchPendingGiftsAfterAuthAsync(CancellationToken cancellationToken) =>
        GiftsModuleInstance.In(DevozoVezarServices.Current).FetchPendingGiftsAfterAuthAsync(cancellationToken);
}

/// <summary>The gifts package as the backend package starts and stops it, with the other live-ops modules.</summary>
public sealed class GiftsNakamaModule(ServiceScope services) : INakamaModule
{
    public string Name => "GiftsModule";

    public NakamaModuleStage Stage => NakamaModuleStage.LiveOps;

    public void Initialize() => GiftsModuleInstance.In(services).Initialize();

    public Task Shutdown() => GiftsModuleInstance.In(services).Shutdown();
}
