using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Backend.Transport;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Online.Login;
using Bastionfray.Game.Online.UpdateCheck;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Game.CloudSave;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Services;

namespace Bastionfray.Game;

/// <summary>
/// The game's login as the start-up sees it: the command line's server choice (set once by the
/// executable before the first scene), the login of each game world, and its stop at the end.
/// </summary>
public static class BackendWiring
{
    static BackendChoice s_Choice = BackendChoice.Offline;
    static Func<string, CancellationToken, Task<IEmbeddedServer>>? s_StartEmbedded;
    static BackendLogin? s_Current;

    /// <summary>Called by the executable before the host starts; without it the game plays offline.</summary>
    public static void Configure(BackendChoice choice, Func<string, CancellationToken, Task<IEmbeddedServer>>? startEmbedded)
    {
        s_Choice = choice ?? throw new ArgumentNullException(nameof(choice));
        s_StartEmbedded = startEmbedded;
    }

    /// <summary>
    /// The maker SDK's services the game's components declare, each found in the SDK's registry of the
    /// calling flow at every read (online or not: the SDK's own platform services are there offline too).
    /// </summary>
    internal static void AttachSdkServices(ServiceRegistry services)
    {
        Sdk<INakamaApiService>(services);
        Sdk<IPresenceService>(services);
        Sdk<IAccountService>(services);
        Sdk<IIdentityService>(services);
        Sdk<IConnectivityService>(services);
        Sdk<ITrustedTimeService>(services);
        Sdk<IFeatureInstanceService>(services);
#if DEBUG
        Sdk<IBattlePassDebugService>(services);
#endif
        Sdk<IPlatformAccountLinks>(services);
        Sdk<SettingsCache>(services);
    }

    static void Sdk<T>(ServiceRegistry services) where T : class =>
        services.Set(new SdkService<T>(() => DevozoVezarServices.TryGet(out T? found) ? found : null, DevozoVezarServices.Get<T>));

    /// <summary>
    /// Gives the loading sequence its cloud road: the login (started at once, joined by the start-up),
    /// the platform sign-in and the play lease. Offline, none is there and the start-up plays locally.
    /// </summary>
    internal static void Attach(ServiceRegistry services)
    {
        if (s_Choice.Mode == BackendMode.Offline) return;
        s_Current = Attach(services, s_Choice, s_StartEmbedded);
    }

    /// <summary>The cloud save beside the root, when this run has a login.</summary>
    internal static void AttachCloudSave(GameDataManager root)
    {
        if (root.World.Services.Get<BackendLogin>() is null) return;
        new SceneObject("CloudSaveManager", root.Transform).AddComponent<CloudSaveManager>();
        new SceneObject("OfflineMark").AddComponent<OfflineMark>();
    }

    /// <summary>The login of one world on <paramref name="choice"/>, started at once.</summary>
    internal static BackendLogin Attach(ServiceRegistry services, BackendChoice choice, Func<string, CancellationToken, Task<IEmbeddedServer>>? startEmbedded)
    {
        var login = new BackendLogin(choice, startEmbedded, Application.PersistentDataPath);
        services.Set(login);
        // The backend package reads the resolver when it starts, inside the login.
        UpdateCheckResolverRegistry.Register(GameUpdateCheckResolver.Instance);
        services.Set<IBackendApi>(new StartupBackendApi(login));
        services.Set<PlatformSignInFactory>(owner => owner.AddComponent<PlatformAccountLogin>());
        services.Set<PlayLeaseFactory>(host => AccountPlayLock.GetOrCreate(host, services.Get<AccountPlayLock>()));
        // The game's own server trusts no games sign-in key, and no other device reaches it: nothing to link there.
        bool gamesSignIn = choice.Mode != BackendMode.Embedded;
        if (!gamesSignIn) Log.Info("The game's own server takes no games sign-in; this installation plays on its own account.");
        DevozoVezarServices.Current.TryAdd<IPlatformAccountLinks>(new GamesSignInLinks(gamesSignIn));
        services.Set<IAccountLinks>(new AccountLinks(services, gamesSignIn));
        login.BeginServerStart();
        _ = login.LogInAsync(CancellationToken.None);
        return login;
    }

    /// <summary>Stops the backend and the embedded server of the last world; called by the executable once the game has ended.</summary>
    public static async Task StopAsync()
    {
        if (Interlocked.Exchange(ref s_Current, null) is not { } login) return;
        try
        {
            await login.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            Log.Warning("The game's own server did not stop within 10 s.");
        }
    }
}
