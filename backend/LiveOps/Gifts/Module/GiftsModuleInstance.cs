using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Registry;

namespace Bastionfray.Backend.LiveOps.Gifts;

/// <summary>
/// The gifts module of one service scope: one client for both contracts, the service and the debug
/// service; with its switch on, the pending gifts are fetched in the background after every login.
/// </summary>
public sealed class GiftsModuleInstance
{
    readonly ServiceScope _services;
    readonly InFlightTaskGuard _inFlightFetchOnAuth = new();
    bool _autoFetchPendingGiftsOnAuth;
    bool _moduleRegistered;
    bool _postAuthenticationSubscribed;

    GiftsModuleInstance(ServiceScope services) => _services = services;

    public static GiftsModuleInstance In(ServiceScope services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (services.TryGet(out GiftsModuleInstance? module)) return module!;
        services.TryAdd(new GiftsModuleInstance(services));
        return services.Get<GiftsModuleInstance>();
    }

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
        if (_services.IsRegistered<IGiftsService>())
        {
            GiftsLogger.Service.Info("Module already initialized, skipping");
            return;
        }
        INakamaServer server = _services.Get<INakamaServer>();
        var client = new GrpcGiftsClient();
        server.RegisterClient<IGiftsClient>(client);
#if DEBUG
        server.RegisterClient<IGiftsDebugClient>(client);
#endif
        _services.Add<IGiftsService>(new GiftsService(client));
#if DEBUG
        _services.Add<IGiftsDebugService>(new GiftsDebugService(client));
#endif
        _moduleRegistered = true;
        UpdatePostAuthSubscription();
        GiftsLogger.Service.Debug("Module registered");
    }

    public async Task Shutdown()
    {
        if (_postAuthenticationSubscribed)
        {
            if (_services.TryGet(out INakamaApiService? api) && api is INakamaApiEvents events) events.OnPostAuthentication -= OnPostAuthenticationCompleted;
            _postAuthenticationSubscribed = false;
        }
        _inFlightFetchOnAuth.Reset();
        _moduleRegistered = false;
        if (_services.TryGet(out IGiftsService? service)) await service!.ShutdownAsync().ConfigureAwait(false);
#if DEBUG
        if (_services.IsRegistered<IGiftsDebugService>()) _services.Remove<IGiftsDebugService>();
#endif
        if (_services.IsRegistered<IGiftsService>()) _services.Remove<IGiftsService>();
        if (_services.TryGet(out INakamaServer? server))
        {
#if DEBUG
            server!.UnregisterClient<IGiftsDebugClient>();
#endif
            server!.UnregisterClient<IGiftsClient>();
        }
    }

    void UpdatePostAuthSubscription()
    {
        if (!_services.TryGet(out INakamaApiService? api) || api is not INakamaApiEvents events)
        {
            if (_moduleRegistered && _autoFetchPendingGiftsOnAuth)
                GiftsLogger.Service.Warn("AutoFetchPendingGiftsOnAuth is enabled but INakamaApiService is not registered.");
            return;
        }
        events.OnPostAuthentication -= OnPostAuthenticationCompleted;
        if (_autoFetchPendingGiftsOnAuth)
        {
            events.OnPostAuthentication += OnPostAuthenticationCompleted;
            _postAuthenticationSubscribed = true;
        }
        else
        {
            _postAuthenticationSubscribed = false;
        }
    }

    /// <summary>A login never waits for gifts.</summary>
    public Task OnPostAuthenticationCompleted(string userId, bool recovered, CancellationToken sessionToken)
    {
        if (_autoFetchPendingGiftsOnAuth) FetchPendingGiftsInBackgroundAsync(userId, sessionToken).Forget();
        return Task.CompletedTask;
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
        if (!_services.TryGet(out INakamaApiService? api))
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
        if (!_services.TryGet(out IGiftsService? service)) return Task.CompletedTask;
        if (string.IsNullOrWhiteSpace(expectedUserId))
        {
            GiftsLogger.Service.Warn("FetchPendingGiftsAfterAuthAsync skipped: expected user id is empty.");
            return Task.CompletedTask;
        }
        if (_services.TryGet(out INakamaApiService? api) && string.Equals(api!.UserId, expectedUserId, StringComparison.Ordinal))
        {
            return _inFlightFetchOnAuth.RunOrJoin(expectedUserId, cancellationToken, async () =>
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
