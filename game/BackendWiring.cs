using System.Runtime.CompilerServices;
using Bastionfray.Backend.Auth;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Backend.Transport;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Backend.Identity;
using Bastionfray.Game.Core.Ports.Accounts;
using Bastionfray.Game.Core.Ports.CloudSave;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Online.Identity;
using Bastionfray.Game.Online.Login;
using Bastionfray.Game.Online.UpdateCheck;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Game.CloudSave;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Services;
#if DEBUG
using Bastionfray.Backend.LiveOps.BattlePass.Debug;
#endif

namespace Bastionfray.Game;

/// <summary>
/// The game's login as the start-up sees it: the command line's server choice (set once by the
/// executable before the first scene), the login each game world starts, and its stop when that world ends.
/// </summary>
public static class BackendWiring
{
    static BackendChoice s_choice = BackendChoice.Offline;
    static Func<string, CancellationToken, Task<IEmbeddedServer>>? s_startEmbedded;
    static EarlyStart? s_early;

    // Each world's login, kept with that world past its services, which its end clears, until that world stops it.
    static readonly ConditionalWeakTable<World, BackendLogin> s_logins = new();

    // A world of a process that hosts several (each test's game) may log in elsewhere than the process's choice says.
    static readonly ConditionalWeakTable<World, Configured> s_worldChoices = new();

    sealed record Configured(BackendChoice Choice, Func<string, CancellationToken, Task<IEmbeddedServer>>? StartEmbedded);

    sealed record EarlyStart(string Folder, Task<IEmbeddedServer> Start);

    /// <summary>Called by the executable before the host starts; without it the game plays offline.</summary>
    public static void Configure(BackendChoice choice, Func<string, CancellationToken, Task<IEmbeddedServer>>? startEmbedded)
    {
        s_choice = choice ?? throw new ArgumentNullException(nameof(choice));
        s_startEmbedded = startEmbedded;
    }

    /// <summary>The same for <paramref name="world"/> alone, before its host starts: that world logs in on
    /// <paramref name="choice"/>, every other keeps the process's choice.</summary>
    public static void Configure(World world, BackendChoice choice, Func<string, CancellationToken, Task<IEmbeddedServer>>? startEmbedded) =>
        s_worldChoices.AddOrUpdate(world, new Configured(choice ?? throw new ArgumentNullException(nameof(choice)), startEmbedded));

    /// <summary>
    /// Starts the embedded server as soon as the data folder is known, beside the window's and the
    /// first scene's start, so that the login is in by the time the start-up asks for it. The first
    /// world's login takes this start over; a run that never logs in stops it with the others.
    /// </summary>
    public static void StartEarly(string dataFolder)
    {
        if (s_choice.Mode != BackendMode.Embedded || s_startEmbedded is not { } start || s_early is not null) return;
        string folder = BackendLogin.ServerFolderIn(dataFolder);
        s_early = new EarlyStart(folder, Task.Run(() => start(folder, CancellationToken.None)));
    }

    /// <summary>The embedded server's start: the early one, taken once, for its folder; else <paramref name="start"/>.</summary>
    static Func<string, CancellationToken, Task<IEmbeddedServer>>? StartFor(Func<string, CancellationToken, Task<IEmbeddedServer>>? start)
    {
        if (start is null || Interlocked.Exchange(ref s_early, null) is not { } early) return start;
        return (folder, cancellationToken) => folder == early.Folder ? early.Start : start(folder, cancellationToken);
    }

    static readonly Lock s_identityGate = new();

    /// <summary>
    /// Starts the identity package once per service scope, on the main thread after the preferences
    /// are loaded, so this installation's sticky id exists from the first run on.
    /// </summary>
    internal static void StartIdentity()
    {
        ServiceScope services = DevozoVezarServices.Current;
        try
        {
            lock (s_identityGate)
            {
                if (services.TryGet(out IIdentityService? _)) return;
                services.TryAdd<IKeychainService>(new RunKeychain());
                new IdentityPackage().Initialize();
            }
            if (services.TryGet(out IStickyId? stickyId)) stickyId!.Initialize();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            // The game plays offline without its backend ids.
            Log.Warning($"The identity package could not start ({e.Message}); the backend ids are made at the next start.");
        }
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
        Sdk<ILiveOpsReload>(services);
#if DEBUG
        Sdk<IBattlePassDebugService>(services);
#endif
        Sdk<IPlatformAccountLinks>(services);
        Sdk<INakamaServer>(services);
        Sdk<SettingsCache>(services);
        services.Set<SeasonPass.IBattlePassHost>(new BattlePassHost(() => services.Get<CloudSave.CloudSaveManager>(), services.GetOrAdd<CloudSaveAvailability>(),
            () => services.Get<CloudSave.AccountPlayLock>(),
            Found<INakamaApiService>(services), Found<ITrustedTimeService>(services), Found<IFeatureInstanceService>(services), Found<IConnectivityService>(services))
        {
#if DEBUG
            FindDebugService = Found<IBattlePassDebugService>(services),
#endif
        });
    }

    /// <summary>The backend's <typeparamref name="T"/> in the scope of the calling flow, read at every call.</summary>
    static T? Backend<T>() where T : class => DevozoVezarServices.TryGet(out T? found) ? found : null;

    static Func<T?> Found<T>(ServiceRegistry services) where T : class => () => services.Get<SdkService<T>>()?.Value;

    static void Sdk<T>(ServiceRegistry services) where T : class =>
        services.Set(new SdkService<T>(Backend<T>, DevozoVezarServices.Get<T>));

    /// <summary>
    /// Gives the loading sequence its cloud road: the login (started at once, joined by the start-up),
    /// the platform sign-in and the play lease. Offline, none is there and the start-up plays locally.
    /// </summary>
    internal static void Attach(World world)
    {
        if (s_worldChoices.TryGetValue(world, out Configured? own))
        {
            if (own.Choice.Mode != BackendMode.Offline) Attach(world, own.Choice, own.StartEmbedded);
            return;
        }
        if (s_choice.Mode == BackendMode.Offline) return;
        Attach(world, s_choice, StartFor(s_startEmbedded));
    }

    /// <summary>The cloud save beside the root, when this run has a login.</summary>
    internal static void AttachCloudSave(GameDataManager root)
    {
        if (root.World.Services.Get<BackendLogin>() is null) return;
        new SceneObject("CloudSaveManager", root.Transform).AddComponent<CloudSaveManager>();
        new SceneObject("OfflineMark").AddComponent<OfflineMark>();
    }

    /// <summary>The login of <paramref name="world"/> on <paramref name="choice"/>, started at once; that world's end stops it.</summary>
    internal static BackendLogin Attach(World world, BackendChoice choice, Func<string, CancellationToken, Task<IEmbeddedServer>>? startEmbedded)
    {
        ServiceRegistry services = world.Services;
        var login = new BackendLogin(choice, startEmbedded, Application.PersistentDataPath, new BackendScopeReads(
            static () => DevozoVezarServices.TryGet(out IIdentityService? _),
            static () => DevozoVezarServices.TryGet(out NakamaAuthenticationHandler? handler) ? handler : null));
        services.Set(login);
        // The backend package reads the resolver when it starts, inside the login.
        UpdateCheckResolverRegistry.Register(GameUpdateCheckResolver.Instance);
        services.Set<IBackendApi>(new StartupBackendApi(login));
        services.Set<PlatformSignInFactory>(owner => owner.AddComponent<PlatformAccountLogin>());
        services.Set<PlayLeaseFactory>(host => AccountPlayLock.GetOrCreate(host, services.Get<AccountPlayLock>()));
        // The game's own server trusts no games sign-in key, and no other device reaches it: nothing to link there.
        bool gamesSignIn = choice.Mode != BackendMode.Embedded;
        if (!gamesSignIn) Log.Info("The game's own server takes no games sign-in; this installation plays on its own account.");
        DevozoVezarServices.Current.TryAdd<IPlatformAccountLinks>(new GamesSignInLinks(gamesSignIn, Backend<IIdentityService>, Backend<INakamaServer>));
        services.Set(new GamesSignInChoice());
        services.Set<IAccountLinks>(new AccountLinks(Backend<INakamaApiService>, Backend<INakamaServer>,
            () => services.Get<ICloudSaveController>() as CloudSaveManager, () => services.Get<GameDataManager>(),
            () => services.Get<SeasonPass.BattlePassManager>()?.ActiveFeature?.InstanceId, gamesSignIn));
        s_logins.AddOrUpdate(world, login);
        login.BeginServerStart();
        _ = login.LogInAsync(CancellationToken.None);
        return login;
    }

    /// <summary>An early server start that no world took over is stopped here.</summary>
    static async Task StopUntakenAsync()
    {
        if (Interlocked.Exchange(ref s_early, null) is not { } early) return;
        try
        {
            IEmbeddedServer server = await early.Start.WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
            await server.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Warning("The game's own server did not stop cleanly (" + e.Message + ").");
        }
    }

    /// <summary>Stops the backend and the embedded server that <paramref name="world"/> started, and no other world's; called by
    /// the executable once that world has ended.</summary>
    public static async Task StopAsync(World world)
    {
        await StopUntakenAsync().ConfigureAwait(false);
        if (!s_logins.TryGetValue(world, out BackendLogin? login) || !s_logins.Remove(world)) return;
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
