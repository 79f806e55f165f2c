using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.LiveOps.Gifts.Client;
using Bastionfray.Backend.LiveOps.Gifts.Service;
#if DEBUG
using Bastionfray.Backend.LiveOps.Gifts.Debug;
#endif

namespace Bastionfray.Backend.LiveOps.Gifts.Module;

/// <summary>
/// The gifts module of one service scope: one client for both contracts, the service and the debug
/// service; with its switch on, the pending gifts are fetched in the background after every login.
/// </summary>
public sealed class GiftsModuleInstance : LiveOpsModuleInstance<IGiftsService>, ILiveOpsModuleInstance<GiftsModuleInstance>
{
    bool _autoFetchPendingGiftsOnAuth;
    bool _moduleRegistered;

    GiftsModuleInstance(ServiceScope services) : base(services, () => GiftsLogger.Service)
    {
    }

    public static GiftsModuleInstance In(ServiceScope services) => In(services, scope => new GiftsModuleInstance(scope));

    /// <summary>Off by default: the game asks for its gifts itself.</summary>
    public bool AutoFetchPendingGiftsOnAuth
    {
        get => _autoFetchPendingGiftsOnAuth;
        set
        {
            if (_autoFetchPendingGiftsOnAuth == value) return;
            _autoFetchPendingGiftsOnAuth = value;
            UpdatePostAuthSubscription();
        }
    }

    public void Initialize()
    {
        if (Services.IsRegistered<IGiftsService>())
        {
            GiftsLogger.Service.Info("Module already initialized, skipping");
            return;
        }
        INakamaServer server = Services.Get<INakamaServer>();
        var client = new GrpcGiftsClient();
        RegisterClient<IGiftsClient>(server, client);
#if DEBUG
        RegisterClient<IGiftsDebugClient>(server, client);
#endif
        Publish<IGiftsService>(new GiftsService(client));
#if DEBUG
        Publish<IGiftsDebugService>(new GiftsDebugService(client));
#endif
        _moduleRegistered = true;
        UpdatePostAuthSubscription();
        GiftsLogger.Service.Debug("Module registered");
    }

    protected override void OnShuttingDown() => _moduleRegistered = false;

    protected override Task ShutdownServiceAsync(IGiftsService service) => service.ShutdownAsync();

    void UpdatePostAuthSubscription()
    {
        if (!Services.TryGet(out INakamaApiService? api) || api is not INakamaApiEvents)
        {
            if (_moduleRegistered && _autoFetchPendingGiftsOnAuth)
                GiftsLogger.Service.Warn("AutoFetchPendingGiftsOnAuth is enabled but INakamaApiService is not registered.");
            return;
        }
        if (_autoFetchPendingGiftsOnAuth) SubscribeToPostAuthentication("AutoFetchPendingGiftsOnAuth is enabled but INakamaApiService is not registered.");
        else UnsubscribeFromPostAuthentication();
    }

    /// <summary>A login never waits for gifts.</summary>
    protected override void StartAfterAuthentication(string userId, CancellationToken sessionToken)
    {
        if (_autoFetchPendingGiftsOnAuth) FetchPendingGiftsInBackgroundAsync(userId, sessionToken).Forget();
    }

    async Task FetchPendingGiftsInBackgroundAsync(string userId, CancellationToken sessionToken)
    {
        GiftsLogger.Service.Info("Post-auth: fetching pending gifts for user " + SecretLogFormat.Describe(userId));
        try
        {
            await FetchForUserAsync(userId, sessionToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (sessionToken.IsCancellationRequested)
        {
            GiftsLogger.Service.Info("Post-auth pending-gifts fetch abandoned: user " + SecretLogFormat.Describe(userId) + " is no longer the authenticated account.");
        }
        catch (OperationCanceledException)
        {
            GiftsLogger.Service.Info("Post-auth pending-gifts fetch abandoned: the backend is shutting down.");
        }
        catch (Exception e)
        {
            GiftsLogger.Service.Warn("Post-auth pending-gifts fetch failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    public Task FetchPendingGiftsAfterAuthAsync(CancellationToken cancellationToken)
    {
        if (!Services.TryGet(out INakamaApiService? api))
        {
            GiftsLogger.Service.Warn("FetchPendingGiftsAfterAuthAsync skipped: INakamaApiService is not registered.");
            return Task.CompletedTask;
        }
        if (string.IsNullOrWhiteSpace(api!.UserId))
        {
            GiftsLogger.Service.Warn("FetchPendingGiftsAfterAuthAsync skipped: no authenticated user id is available.");
            return Task.CompletedTask;
        }
        return FetchForUserAsync(api.UserId, cancellationToken);
    }

    Task FetchForUserAsync(string expectedUserId, CancellationToken cancellationToken)
    {
        if (!Services.TryGet(out IGiftsService? service)) return Task.CompletedTask;
        if (string.IsNullOrWhiteSpace(expectedUserId))
        {
            GiftsLogger.Service.Warn("FetchPendingGiftsAfterAuthAsync skipped: expected user id is empty.");
            return Task.CompletedTask;
        }
        if (Services.TryGet(out INakamaApiService? api) && string.Equals(api!.UserId, expectedUserId, StringComparison.Ordinal))
        {
            return InFlightAfterAuth.RunOrJoin(expectedUserId, cancellationToken, async () =>
            {
                cancellationToken.ThrowIfCancellationRequested();
                if (service is GiftsService gifts)
                    await gifts.FetchPendingGiftsAfterAuthAsync(cancellationToken,
                        () => string.Equals(api.UserId, expectedUserId, StringComparison.Ordinal)).ConfigureAwait(false);
            });
        }
        GiftsLogger.Service.Info("FetchPendingGiftsAfterAuthAsync skipped: user " + expectedUserId + " is no longer authenticated.");
        return Task.CompletedTask;
    }
}
