using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Transport.Clients.Players;
using Bastionfray.Backend.Core.Modules;
using Bastionfray.Backend.Core.Platform;

namespace Bastionfray.Backend.LiveOps.FeatureInstances;

/// <summary>The live-ops schedule as the backend package starts it: before the other live-ops modules, which read it.</summary>
public sealed class FeatureInstanceModule(ServiceScope services) : INakamaModule
{
    bool _postAuthenticationSubscribed;
    bool _addedService;
#if DEBUG
    bool _addedDebugService;
#endif

    public string Name => "FeatureInstanceModule";

    public NakamaModuleStage Stage => NakamaModuleStage.LiveOps;

    public static IFeatureInstanceService Api => DevozoVezarServices.Get<IFeatureInstanceService>();

    public static bool TryGetApi(out IFeatureInstanceService? service) => DevozoVezarServices.TryGet(out service);

    public void Initialize()
    {
        INakamaServer server = services.Get<INakamaServer>();
        IUserClient userClient = server.GetClient<IUserClient>();
        var client = new GrpcFeatureInstanceClient(() => services.IsRegistered<IZoParamsBridge>());
        server.RegisterClient<IFeatureInstanceClient>(client);
#if DEBUG
        var debugClient = new GrpcFeatureInstanceDebugClient();
        server.RegisterClient<IFeatureInstanceDebugClient>(debugClient);
#endif
        services.TryGet(out ITrustedTimeService? trustedTime);
        // A schedule the host registered beforehand (a stand-in) is kept.
        _addedService = services.TryAdd<IFeatureInstanceService>(new FeatureInstanceService(client, userClient, trustedTime));
#if DEBUG
        _addedDebugService = services.TryAdd<IFeatureInstanceDebugService>(new FeatureInstanceDebugService(debugClient));
#endif
        if (services.TryGet(out INakamaApiService? api) && api is INakamaApiEvents events)
        {
            events.OnPostAuthentication -= InvalidateListCacheOnPostAuthentication;
            events.OnPostAuthentication += InvalidateListCacheOnPostAuthentication;
            _postAuthenticationSubscribed = true;
        }
    }

    public Task Shutdown()
    {
        if (_postAuthenticationSubscribed)
        {
            if (services.TryGet(out INakamaApiService? api) && api is INakamaApiEvents events) events.OnPostAuthentication -= InvalidateListCacheOnPostAuthentication;
            _postAuthenticationSubscribed = false;
        }
#if DEBUG
        if (_addedDebugService && services.IsRegistered<IFeatureInstanceDebugService>()) services.Remove<IFeatureInstanceDebugService>();
#endif
        if (_addedService && services.IsRegistered<IFeatureInstanceService>()) services.Remove<IFeatureInstanceService>();
        _addedService = false;
#if DEBUG
        _addedDebugService = false;
#endif
        if (services.TryGet(out INakamaServer? server))
        {
#if DEBUG
            server!.UnregisterClient<IFeatureInstanceDebugClient>();
#endif
            server!.UnregisterClient<IFeatureInstanceClient>();
        }
        return Task.CompletedTask;
    }

    /// <summary>The next list after a login always asks the server.</summary>
    public Task InvalidateListCacheOnPostAuthentication(string userId, bool recovered, CancellationToken sessionToken)
    {
        if (services.TryGet(out IFeatureInstanceService? service)) service!.InvalidateListCache();
        return Task.CompletedTask;
    }
}
