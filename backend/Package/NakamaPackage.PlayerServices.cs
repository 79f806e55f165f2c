using Bastionfray.Backend.Auth.UpdateCheck;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Identity;
using Bastionfray.Backend.Linking;
using Bastionfray.Backend.Players;
using Bastionfray.Backend.Push;
using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Transport.Clients.Inventory;
using Bastionfray.Backend.Transport.Clients.Push;

namespace Bastionfray.Backend.Package;

public sealed partial class NakamaPackage
{
    /// <summary>The player-facing services over their clients (the inventory once the identity service is there), and the update check of the start-up.</summary>
    void BuildPlayerServices(NakamaServer server, IAccountClient accountClient, PlayerProfileService profiles, IApplicationInfo? application)
    {
        AddOwnedService<IPlayerProfileService>(profiles);
#if DEBUG
        AddOwnedService<IPlayerProfileDebugService>(profiles);
#endif
        AddOwnedService<IAccountService>(new AccountService(accountClient, () => server.UserId, StickyIdDeviceMigrator.ClearPendingUnlinkForDeletedAccount));
        AddOwnedService<IUserService>(new UserService(server));
        if (_services.TryGet(out IIdentityService? identity) && identity is not null)
        {
            var inventoryClient = new GrpcInventoryClient();
            server.RegisterClient<IInventoryClient>(inventoryClient);
            var inventory = new InventoryService(inventoryClient, identity);
            AddOwnedService<IInventoryService>(inventory);
#if DEBUG
            AddOwnedService<IInventoryDebugService>(inventory);
#endif
        }
        if (_services.TryGet(out IStoredPreferences? preferences) && preferences is not null)
            AddOwnedService(new UpdateCheckRunner(server, preferences, () => application?.Version ?? server.ApplicationVersion,
                RuntimePlatforms.OfStoreBuild(_services.TryGet(out IStorePlatform? store) ? store : null), () => server.UserId, _clock));
    }

    /// <summary>The push-token lifecycle over the facade's login events; only a mobile platform receives push tokens.</summary>
    FcmTokenLifecycle? BuildPushTokenLifecycle(NakamaServer server, INakamaApiEvents apiEvents)
    {
        MobilePlatform platform;
        try
        {
            platform = MobilePlatformExtensions.FromRuntimePlatform(RuntimePlatforms.Current);
        }
        catch (ArgumentOutOfRangeException)
        {
            NakamaLogger.Fcm.Info("No push tokens on this platform; the push-token lifecycle is not started.");
            return null;
        }
        var client = new GrpcFcmClient();
        server.RegisterClient<IFcmClient>(client);
        var lifecycle = new FcmTokenLifecycle(client, apiEvents, platform);
        AddOwnedService(lifecycle);
        return lifecycle;
    }
}
