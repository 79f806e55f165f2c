using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.Transport;

namespace Bastionfray.Backend.LiveOps;

/// <summary>The bound containers of a live-ops service as the game reads them.</summary>
public interface ILiveOpsContainers<TContainer, TData> where TData : class
{
    IReadOnlyDictionary<string, TContainer> Containers { get; }

    /// <summary>Throws a key-not-found error for a container that is not bound.</summary>
    TContainer GetContainer(string containerId);

    /// <summary>The first bound container's snapshot; throws when nothing is bound.</summary>
    TData? CurrentData { get; }

    bool IsInitialized { get; }

    event Action? OnInitialized;
    event Action? OnContainersChanged;

    /// <summary>The running or last write of the cache.</summary>
    Task LastFlushTask { get; }

    Task ShutdownAsync();
}

/// <summary>What a live-ops service needs of each bound container's handler.</summary>
public interface ILiveOpsContainerHandler
{
    bool IsInitialized { get; }

    void Shutdown();
}

/// <summary>
/// What the live-ops services that bind containers share: the bound containers, replaced whole and
/// read without a lock; bindings run one after another in call order; the one stored cache all
/// handlers share; and the drop of both when the account's storage is replaced under them.
/// </summary>
public abstract class LiveOpsContainerService<THandler, TContainer, TCache>
    where THandler : class, TContainer, ILiveOpsContainerHandler
    where TCache : StorageObject<TCache>
{
    readonly Func<LogCategory> _log;
    readonly string _feature;
    readonly LiveOpsEventRaiser _events;
    LiveOpsBindings<THandler, TContainer> _bound = LiveOpsBindings<THandler, TContainer>.Empty;
    int _bindDepth;
    volatile bool _initializedEventFired;

    readonly INakamaClient _client;

    /// <param name="delayBeforeAttempt">The wait before each retry of a call; the inline live-ops call's when null.</param>
    /// <param name="feature">The feature as its log lines name it: "Lava Quest".</param>
    /// <param name="concernsCache">Whether an invalidation of these stored types reaches the cache.</param>
    private protected LiveOpsContainerService(INakamaClient client, INakamaServer server, IStorageService storage, ITrustedTimeService trustedTime,
        IConnectivityService? connectivity, Func<int, TimeSpan>? delayBeforeAttempt, TimeProvider? retryClock,
        Func<LogCategory> log, string feature, Func<IReadOnlyList<Type>, bool> concernsCache)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        Server = server ?? throw new ArgumentNullException(nameof(server));
        ArgumentNullException.ThrowIfNull(storage);
        TrustedTime = trustedTime ?? throw new ArgumentNullException(nameof(trustedTime));
        Connectivity = connectivity;
        DelayBeforeAttempt = delayBeforeAttempt;
        RetryClock = retryClock ?? TimeProvider.System;
        _log = log;
        _feature = feature;
        _events = new LiveOpsEventRaiser(log);
        Caches = new LiveOpsCacheKeeper<TCache>(storage, log, feature, concernsCache, ApplyPendingInvalidation, OnCacheLoaded);
        Caches.SubscribeToStorageInvalidation();
    }

    public const int MaxCacheLoadAttempts = LiveOpsCacheKeeper<TCache>.MaxLoadAttempts;

    public event Action? OnInitialized;
    public event Action? OnContainersChanged;

    private protected INakamaServer Server { get; }

    private protected ITrustedTimeService TrustedTime { get; }

    private protected IConnectivityService? Connectivity { get; }

    private protected Func<int, TimeSpan>? DelayBeforeAttempt { get; }

    private protected TimeProvider RetryClock { get; }

    private protected LiveOpsCacheKeeper<TCache> Caches { get; }

    private protected RunsInCallOrder Binds { get; } = new();

    private protected LogCategory Log => _log();

    /// <summary>The bindings as they stand, without acting on a pending invalidation.</summary>
    private protected LiveOpsBindings<THandler, TContainer> Bindings => Volatile.Read(ref _bound);

    /// <summary>The bindings once a pending invalidation has been acted on.</summary>
    private protected LiveOpsBindings<THandler, TContainer> Current
    {
        get
        {
            ApplyPendingInvalidation();
            return Volatile.Read(ref _bound);
        }
    }

    private protected bool InitializedEventFired
    {
        get => _initializedEventFired;
        set => _initializedEventFired = value;
    }

    private protected bool IsOnlineReady() => Server.IsAuthenticated && _client.IsReady;

    /// <summary>Fetches the named containers' configurations (all when none are named), retried once after a transient failure.</summary>
    private protected Task<Result<Dictionary<string, TConfig>, TCode>> FetchConfigsAsync<TConfig, TCode>(
        Func<CancellationToken, Task<Dictionary<string, TConfig>>> fetch, TCode cancelled, TCode requestFailed, CancellationToken cancellationToken)
        where TCode : struct, Enum =>
        LiveOpsRetry.ExecuteAsync(async token => await fetch(token).ConfigureAwait(false) ?? [], _ => true, LiveOpsRetry.InlineCall.MaxAttempts, cancellationToken,
            _feature + " config fetch was cancelled.", cancelled, requestFailed, "GetConfigs", DelayBeforeAttempt ?? LiveOpsRetry.InlineCall.DelayBeforeAttempt,
            LiveOpsRetry.InlineCall.IsTransient, (_, e) => Log.Warn("GetConfigs failed (" + e.Message + "). Retrying once."), RetryClock);

    public IReadOnlyDictionary<string, TContainer> Containers => Current.Containers;

    public TContainer GetContainer(string containerId) => Current.GetContainer(containerId);

    public THandler GetContainerHandler(string containerId) => Current.GetHandler(containerId);

    public IReadOnlyList<string> BoundContainerIds => Bindings.Ids;

    public bool IsInitialized => Current.Handlers.Values.Any(h => h.IsInitialized);

    public Task LastFlushTask => Caches.LastFlushTask;

    internal TCache? DataCache => Caches.Cache;

    internal void RequestCacheFlush() => Caches.RequestFlush();

    /// <summary>Runs on a freshly loaded cache once it is the live one.</summary>
    private protected virtual void OnCacheLoaded(TCache cache)
    {
    }

    private protected void Publish(LiveOpsBindings<THandler, TContainer> bindings) => Volatile.Write(ref _bound, bindings);

    /// <summary>Takes every binding away and shuts its handlers down.</summary>
    private protected void DropBindings() => ShutDownHandlers(Interlocked.Exchange(ref _bound, LiveOpsBindings<THandler, TContainer>.Empty));

    private protected void ShutDownHandlers(LiveOpsBindings<THandler, TContainer> bindings)
    {
        foreach (THandler handler in bindings.Handlers.Values)
            Log.RunContinuing(handler.Shutdown, "A " + _feature + " container handler threw during teardown; continuing.");
    }

    /// <summary>
    /// Runs a binding's changes with invalidations held back, so that a binding never works on a cache
    /// dropped half way; the last binding to end acts on what came meanwhile.
    /// </summary>
    private protected void WhileBinding(Action bind)
    {
        Interlocked.Increment(ref _bindDepth);
        try
        {
            bind();
        }
        finally
        {
            EndBinding();
        }
    }

    private protected async Task WhileBindingAsync(Func<Task> bind)
    {
        Interlocked.Increment(ref _bindDepth);
        try
        {
            await bind().ConfigureAwait(false);
        }
        finally
        {
            EndBinding();
        }
    }

    void EndBinding()
    {
        if (Interlocked.Decrement(ref _bindDepth) <= 0)
        {
            Interlocked.Exchange(ref _bindDepth, 0);
            ApplyPendingInvalidation();
        }
    }

    private protected void ApplyPendingInvalidation()
    {
        if (Volatile.Read(ref _bindDepth) > 0 || !Caches.TryDropInvalidated()) return;
        DropBindings();
        _initializedEventFired = false;
        // An expected step of an account link or switch: the module's post-login work binds the new account's containers.
        Log.Info("The account's synced storage was replaced (account link or switch): the " + _feature + " cache of the previous account was dropped with its bindings; "
            + "the module binds the signed-in account's again.");
        RaiseContainersChanged();
    }

    private protected void RaiseContainersChanged() => RaiseEventSafely(OnContainersChanged, "OnContainersChanged subscriber threw; continuing.");

    private protected void RaiseInitialized() => RaiseEventSafely(OnInitialized, "OnInitialized subscriber threw; continuing.");

    /// <summary>Calls each subscriber in turn; one that throws is logged with <paramref name="label"/> and the next still runs.</summary>
    private protected void RaiseEventSafely(Action? subscribers, string label) => _events.Raise(subscribers, label);
}
