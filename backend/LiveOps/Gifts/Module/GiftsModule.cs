using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.LiveOps.Gifts.Service;

namespace Bastionfray.Backend.LiveOps.Gifts.Module;

/// <summary>The gifts package's entry, on the service scope this code runs in.</summary>
public sealed class GiftsModule : LiveOpsModuleEntry<GiftsModuleInstance, IGiftsService>
{
    GiftsModule()
    {
    }

    public static bool AutoFetchPendingGiftsOnAuth
    {
        get => Current.AutoFetchPendingGiftsOnAuth;
        set => Current.AutoFetchPendingGiftsOnAuth = value;
    }

    public static Task FetchPendingGiftsAfterAuthAsync(CancellationToken cancellationToken) => Current.FetchPendingGiftsAfterAuthAsync(cancellationToken);
}

/// <summary>The gifts package as the backend package starts and stops it, with the other live-ops modules.</summary>
public sealed class GiftsNakamaModule(ServiceScope services)
    : LiveOpsNakamaModule<GiftsModuleInstance>(services, "GiftsModule", () => GiftsLogger.Service, noStorageMessage: null);
