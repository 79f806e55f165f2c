using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Registry;

namespace Bastionfray.Backend.LiveOps;

/// <summary>A live-ops module as its package entry and the backend package start and stop it; one per service scope.</summary>
public interface ILiveOpsModuleInstance<TSelf> where TSelf : class, ILiveOpsModuleInstance<TSelf>
{
    static abstract TSelf In(ServiceScope services);

    void Initialize();

    Task Shutdown();
}

/// <summary>A live-ops module that runs work after every login.</summary>
public interface ILiveOpsFeatureModuleInstance<TSelf> : ILiveOpsModuleInstance<TSelf> where TSelf : class, ILiveOpsFeatureModuleInstance<TSelf>
{
    Task InitializeAfterAuthenticationAsync(string userId, CancellationToken cancellationToken);
}

/// <summary>
/// What every live-ops module of one service scope does alike: registers its server clients and
/// publishes its objects, takes back exactly those at shutdown, and follows the logins while it is
/// asked to run work after them. A module that binds what it keeps in the synced storage follows the
/// storage too: the login of another account in the session (a link or switch moved it) replaces the
/// storage, so its post-login work waits until the storage has synced that account's objects; and when
/// the storage was replaced under what it bound, that work runs again once the storage has synced.
/// </summary>
public abstract class LiveOpsModuleInstance<TService> where TService : class
{
    readonly Func<LogCategory> _log;
    readonly List<Action> _unpublish = [];
    readonly List<Action<INakamaServer>> _unregisterClients = [];
    bool _postAuthenticationSubscribed;
    IStorageService? _followedStorage;
    readonly Lock _loginGate = new();
    (string UserId, CancellationToken Session, ExecutionContext? Flow)? _lastLogin;
    long _storageReplacements;
    long _replacementsBoundAgain;
    // 1 while the signed-in account's post-login work waits for its storage and no run was started for it.
    int _loginWaits;
    // The storage has synced since the last login: a wipe it tells of later concerns what it holds now.
    volatile bool _syncedSinceLogin;

    protected LiveOpsModuleInstance(ServiceScope services, Func<LogCategory> log)
    {
        Services = services;
        _log = log;
    }

    protected ServiceScope Services { get; }

    protected LogCategory Log => _log();

    /// <summary>One run per user after a login; a second login of the same user joins it.</summary>
    protected InFlightTaskGuard InFlightAfterAuth { get; } = new();

    /// <summary>True from the first object published until the shutdown took them back.</summary>
    protected bool IsPublished => _unpublish.Count > 0;

    /// <summary>The scope's one module of its kind, made on first use.</summary>
    protected static TModule In<TModule>(ServiceScope services, Func<ServiceScope, TModule> create) where TModule : class
    {
        ArgumentNullException.ThrowIfNull(services);
        if (services.TryGet(out TModule? module)) return module!;
        services.TryAdd(create(services));
        return services.Get<TModule>();
    }

    protected void Publish<T>(T instance) where T : class
    {
        Services.Add(instance);
        _unpublish.Add(() =>
        {
            if (Services.IsRegistered<T>()) Services.Remove<T>();
        });
    }

    /// <summary>Registers <paramref name="client"/> unless <paramref name="keepRegistered"/> and one is there already; answers the one in use.</summary>
    protected TClient RegisterClient<TClient>(INakamaServer server, TClient client, bool keepRegistered = false) where TClient : class, INakamaClient
    {
        if (!keepRegistered || !server.HasClient<TClient>()) server.RegisterClient(client);
        _unregisterClients.Add(registered => registered.UnregisterClient<TClient>());
        return server.GetClient<TClient>();
    }

    protected void SubscribeToPostAuthentication(string missingApiWarning)
    {
        if (Services.TryGet(out INakamaApiService? api) && api is INakamaApiEvents events)
        {
            events.OnPostAuthentication -= OnPostAuthenticationCompleted;
            events.OnPostAuthentication += OnPostAuthenticationCompleted;
            _postAuthenticationSubscribed = true;
            FollowStorageReplacement();
        }
        else
        {
            Log.Warn(missingApiWarning);
        }
    }

    protected void UnsubscribeFromPostAuthentication()
    {
        if (Services.TryGet(out INakamaApiService? api) && api is INakamaApiEvents events) events.OnPostAuthentication -= OnPostAuthenticationCompleted;
        _postAuthenticationSubscribed = false;
        StopFollowingStorageReplacement();
    }

    /// <summary>Starts the post-login work in the background; the login never waits for it.</summary>
    public Task OnPostAuthenticationCompleted(string userId, bool recovered, CancellationToken sessionToken)
    {
        string? previous;
        lock (_loginGate)
        {
            previous = _lastLogin?.UserId;
            _lastLogin = (userId, sessionToken, ExecutionContext.Capture());
            _syncedSinceLogin = false;
        }
        if (_followedStorage is not null && previous is not null && !string.Equals(previous, userId, StringComparison.Ordinal))
        {
            // What the module holds is the previous account's until the storage has synced this one's.
            Interlocked.Exchange(ref _loginWaits, 1);
            Interlocked.Increment(ref _storageReplacements);
            Log.Info("Another account signed in (user " + SecretLogFormat.Describe(userId) + "): its post-login work waits until the synced storage holds its objects.");
            return Task.CompletedTask;
        }
        StartAfterAuthentication(userId, sessionToken);
        return Task.CompletedTask;
    }

    protected abstract void StartAfterAuthentication(string userId, CancellationToken sessionToken);

    /// <summary>The last login this module followed, while its session lasts and it is still the signed-in account.</summary>
    protected (string UserId, CancellationToken Session)? SignedInLogin()
    {
        (string UserId, CancellationToken Session, ExecutionContext? Flow)? login;
        lock (_loginGate) login = _lastLogin;
        if (login is not { } last || last.Session.IsCancellationRequested) return null;
        if (!Services.TryGet(out INakamaApiService? api) || !string.Equals(api!.UserId, last.UserId, StringComparison.Ordinal)) return null;
        return (last.UserId, last.Session);
    }

    /// <summary>Whether the module binds what it keeps in the synced storage, so that a replaced storage has it bind again.</summary>
    protected virtual bool BindsToStorage => false;

    /// <summary>The post-login work once the replaced storage has synced, after the run in flight, which may have bound the
    /// previous owner's storage; unless <paramref name="waited"/> (the login's work has not run yet), nothing when what the
    /// module bound lives on.</summary>
    protected virtual Task RunAgainAfterStorageReplacedAsync(string userId, CancellationToken sessionToken, bool waited) => Task.CompletedTask;

    void FollowStorageReplacement()
    {
        if (!BindsToStorage || _followedStorage is not null || !Services.TryGet(out IStorageService? storage)) return;
        storage!.OnStorageInvalidated += OnStorageReplaced;
        storage.OnSynced += OnStorageSynced;
        storage.OnSyncFailed += OnStorageSyncFailed;
        _followedStorage = storage;
    }

    void StopFollowingStorageReplacement()
    {
        if (_followedStorage is { } storage)
        {
            storage.OnStorageInvalidated -= OnStorageReplaced;
            storage.OnSynced -= OnStorageSynced;
            storage.OnSyncFailed -= OnStorageSyncFailed;
        }
        _followedStorage = null;
    }

    // The storage tells of a wipe on its own time: the sync after it may have ended already.
    void OnStorageReplaced(IReadOnlyList<Type> invalidatedTypes)
    {
        Interlocked.Increment(ref _storageReplacements);
        if (_syncedSinceLogin && _followedStorage is { IsSynced: true, IsInvalidating: false }) BindWhenDue();
    }

    // A storage that cannot reach the server holds what it holds; the work waits no longer.
    void OnStorageSyncFailed(Exception error) => OnStorageSynced();

    void OnStorageSynced()
    {
        _syncedSinceLogin = true;
        BindWhenDue();
    }

    // Binding reads the storage, which holds the new owner's objects only once it has synced them.
    void BindWhenDue()
    {
        long replacements = Interlocked.Read(ref _storageReplacements);
        if (replacements == Interlocked.Read(ref _replacementsBoundAgain)) return;
        (string UserId, CancellationToken Session, ExecutionContext? Flow)? login;
        lock (_loginGate) login = _lastLogin;
        if (login is not { } last || last.Session.IsCancellationRequested) return;
        // A login of another account since then runs its own work.
        if (!Services.TryGet(out INakamaApiService? api) || !string.Equals(api!.UserId, last.UserId, StringComparison.Ordinal)) return;
        // The storage raises this on whichever flow ran its sync; the work runs in the flow of the login it repeats.
        bool waited = Interlocked.Exchange(ref _loginWaits, 0) == 1;
        if (last.Flow is { } flow) ExecutionContext.Run(flow, _ => Task.Run(() => BindAgainAsync(last.UserId, last.Session, replacements, waited)), null);
        else _ = Task.Run(() => BindAgainAsync(last.UserId, last.Session, replacements, waited));
    }

    async Task BindAgainAsync(string userId, CancellationToken session, long replacements, bool waited)
    {
        try
        {
            await RunAgainAfterStorageReplacedAsync(userId, session, waited).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (session.IsCancellationRequested)
        {
            Log.Info("Post-auth sync abandoned: user " + SecretLogFormat.Describe(userId) + " is no longer the authenticated account.");
            return;
        }
        catch (Exception e)
        {
            // Still due: the storage's next sync tries again, as the login's own work when this was it.
            if (waited) Interlocked.Exchange(ref _loginWaits, 1);
            string failure = e.GetType().Name + ": " + e.Message;
            // A storage synchronising anew under the run stops it; its sync brings the run back.
            if (_followedStorage is { IsSynced: false }) Log.Info("Post-auth sync after the storage was replaced waits for the storage's sync under way (" + failure + ").");
            else Log.Warn("Post-auth sync after the storage was replaced failed: " + failure);
            return;
        }
        long seen;
        do seen = Interlocked.Read(ref _replacementsBoundAgain);
        while (seen < replacements && Interlocked.CompareExchange(ref _replacementsBoundAgain, replacements, seen) != seen);
    }

    protected abstract Task ShutdownServiceAsync(TService service);

    /// <summary>Called first at shutdown, before the service stops.</summary>
    protected virtual void OnShuttingDown()
    {
    }

    public async Task Shutdown()
    {
        if (_postAuthenticationSubscribed) UnsubscribeFromPostAuthentication();
        StopFollowingStorageReplacement();
        lock (_loginGate) _lastLogin = null;
        Interlocked.Exchange(ref _loginWaits, 0);
        Interlocked.Exchange(ref _replacementsBoundAgain, Interlocked.Read(ref _storageReplacements));
        InFlightAfterAuth.Reset();
        OnShuttingDown();
        bool hadService = Services.TryGet(out TService? service);
        if (hadService) await ShutdownServiceAsync(service!).ConfigureAwait(false);
        for (int index = _unpublish.Count - 1; index >= 0; index--) _unpublish[index]();
        _unpublish.Clear();
        if (Services.TryGet(out INakamaServer? server))
        {
            foreach (Action<INakamaServer> unregister in _unregisterClients) unregister(server!);
        }
        _unregisterClients.Clear();
        if (hadService) Log.Debug("Module shut down");
    }
}
