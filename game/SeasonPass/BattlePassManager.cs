using System.Collections;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Backend.Transport;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Threading;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Shop;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Services;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Meta.Analytics;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu.Sequences;

namespace Bastionfray.Game.SeasonPass;

/// <summary>
/// The game's season pass: binds the scheduled season passes to the battle pass containers, keeps
/// the match tokens in the account's outbox and delivers them, and pays milestone rewards into the
/// save once each. Every outside change becomes one coalesced state pass on the main thread.
/// </summary>
public sealed partial class BattlePassManager : Singleton<BattlePassManager>, ISeasonPass, IPassPresentation, IBattlePassSession
{
    [Needs] readonly ServiceRef<IBattlePassHost> m_Host = default;
    [Needs] readonly ServiceRef<GameDataManager> m_GameDataManager = default;
    [Needs] readonly ServiceRef<IAPManager> m_IAPManager = default;
    [Needs] readonly ServiceRef<IPlayLease> m_PlayLease = default;
    [Needs] readonly ServiceRef<ModeManager> m_ModeManager = default;
    [Needs] readonly ServiceRef<LoadingManager> m_LoadingManager = default;
    [Needs] readonly ServiceRef<ItemFactory> m_ItemFactory = default;
    [Needs] readonly ServiceRef<PlayerInventory> m_PlayerInventory = default;
    [Needs] readonly ServiceRef<ProgressManager> m_ProgressManager = default;
    [Needs] readonly ServiceRef<SequenceManager> m_SequenceManager = default;
    [Needs] readonly ServiceRef<UIDirector> m_UIDirector = default;
    [Needs] readonly ServiceRef<OWKAnalyticsManager> m_OWKAnalyticsManager = default;
    [Needs] readonly ServiceRef<BalancingDataHandler> m_BalancingDataHandler = default;
    [Needs] readonly ServiceRef<AudioManager> m_AudioManager = default;
    [Needs] readonly ServiceRef<CustomParticle> m_CustomParticle = default;
#if DEBUG
    [Needs] readonly ServiceRef<InputHandler> m_InputHandler = default;
    [Needs] readonly ServiceRef<IMatchTutorial> m_MatchTutorial = default;
#endif

    // The parts, each owning its state; made with the manager, so a clone makes its own.
    [NoClone] readonly BattlePassNeeds needs;
    [NoClone] readonly BattlePassFeatures features;
    [NoClone] readonly BattlePassTokens tokens;
    [NoClone] readonly BattlePassRewards rewards;
    [NoClone] readonly BattlePassClaims claims;
    [NoClone] readonly BattlePassPremium premium;
    [NoClone] readonly BattlePassEvents events;
#if DEBUG
    [NoClone] readonly BattlePassDebugTools debugTools;
#endif

    /// <summary>A fixed container-to-instance binding used instead of the schedule.</summary>
    public sealed class ContainerBinding
    {
        public string ContainerId = "";
        public string InstanceId = "";
    }

    public List<ContainerBinding> containerBindings = [];
    public string activeContainerId = "";

    IBattlePassService? service;
    SynchronizationContext? mainThreadContext;
    int stateProcessingQueued;
    int pendingProgressSync;
    bool applicationPaused;
    bool pausedForStoreCheckout;
    DateTime? scheduledFeatureBoundary;
    [NoClone] readonly SemaphoreSlim operationGate = new(1, 1);
    Task<bool>? initializationTask;
    bool initializationRequested;
    string? observedUserId;
    bool initialized;
    bool destroyed;
    Action? stateChanged;
    [NoClone] Action? boundaryCall;

    /// <summary>The number of state passes run; tests count the coalescing with it.</summary>
    internal int StatePassCount { get; private set; }

    /// <summary>The folder of the three season pass files; a test may set it before the object starts.</summary>
    internal string DataFolder { get; set; } = Application.PersistentDataPath;

    public string? LocalSaveUserId { get; private set; }
    public string? LastError { get; private set; }

    public event Action StateChanged
    {
        add
        {
            Action? seen, next;
            do next = (Action?)Delegate.Combine(seen = Volatile.Read(ref stateChanged), value);
            while (Interlocked.CompareExchange(ref stateChanged, next, seen) != seen);
        }
        remove
        {
            Action? seen, next;
            do next = (Action?)Delegate.Remove(seen = Volatile.Read(ref stateChanged), value);
            while (Interlocked.CompareExchange(ref stateChanged, next, seen) != seen);
        }
    }

    protected override DuplicatePolicy Duplicates => DuplicatePolicy.DisableNewcomer;

    protected override void OnDuplicate(BattlePassManager existing) => Log.Error("Only one BattlePassManager may be active.");

    protected override void OnAwake()
    {
        if (!SeasonPassMode)
        {
            World.Services.Remove(this);
            Enabled = false;
            return;
        }
        World.Services.Set<ISeasonPass>(this);
        World.Services.Set<IPassPresentation>(this);
        World.Services.Set<ISeasonPassTokens>(this);
        World.Services.Set<ISeasonPassPurchase>(this);
        World.Services.Set<ISeasonPassStoreCheckout>(this);
        mainThreadContext = SynchronizationContext.Current ?? World.MainContext;
        if (m_Host.Value is { } host) host.CloudSaveAvailabilityChanged += OnCloudSaveAvailabilityChanged;
        features.OpenCache(Path.Combine(DataFolder, BattlePassFeatureCache.FileName));
    }

    protected override void OnDestroy()
    {
        initialized = false;
        destroyed = true;
        if (m_Host.Value is { } host) host.CloudSaveAvailabilityChanged -= OnCloudSaveAvailabilityChanged;
        events.StopObservingAccount();
        events.StopObservingService();
        // Each removal leaves a registration of another copy alone.
        base.OnDestroy();
        World.Services.Remove<ISeasonPass>(this);
        World.Services.Remove<IPassPresentation>(this);
        World.Services.Remove<ISeasonPassTokens>(this);
        World.Services.Remove<ISeasonPassPurchase>(this);
        World.Services.Remove<ISeasonPassStoreCheckout>(this);
    }

    // ---- queries --------------------------------------------------------------------------------

    /// <summary>The match mode's season pass flag; before the menu stage builds the mode its default (on) holds.</summary>
    public bool SeasonPassMode => IsSeasonPassMode(m_ModeManager.Value);

    /// <summary>The season pass flag of <paramref name="mode"/>; without a mode the default (on).</summary>
    public static bool IsSeasonPassMode(ModeManager? mode) => mode is null || mode.useSeasonPass;

    public bool IsFeatureEnabled =>
        SeasonPassMode && m_IAPManager.Value is { MonitorizationFeaturesActiv: true }
        && m_GameDataManager.Value?.ProgressSave?.PlayerInfo is { } player && player.PlayerLevel >= MinimumArena;

    public static bool IsSeasonPassFeatureId(string? featureId) =>
        !string.IsNullOrWhiteSpace(featureId) && featureId.Contains(SeasonPassFeaturePattern, StringComparison.OrdinalIgnoreCase);

    public INakamaApiService? GetAuthenticatedApi() => m_Host.Value?.Api is { IsUserAuthenticated: true } api ? api : null;

    /// <summary>The trusted clock when one is registered, else the device's.</summary>
    public DateTime GetFeatureUtcNow() =>
        m_Host.Value?.TrustedTime is { } trusted
            ? DateTimeOffset.FromUnixTimeSeconds(trusted.Timestamp).UtcDateTime
            : DeviceClock.UtcNow;

    public bool IsBusy => operationGate.CurrentCount == 0;

    public bool HasLoadedAccount =>
        !destroyed && service is not null && !string.IsNullOrEmpty(LocalSaveUserId)
        && GetAuthenticatedApi() is { } api && string.Equals(api.UserId, LocalSaveUserId, StringComparison.Ordinal);

    public bool HasActiveContainer =>
        service is { ActiveContainerId: { Length: > 0 } id } && service.Containers.ContainsKey(id);

    public bool IsReady =>
        SeasonPassMode && initialized && HasLoadedAccount && HasActiveContainer && ServiceHasSynced(service!.ActiveContainerId);

    public string? ActiveContainerId => HasLoadedAccount ? service!.ActiveContainerId : null;

    public BattlePassData? CurrentData => IsReady ? service!.CurrentData : null;

    public BattlePassFeatureInfo? ActiveFeature => ActiveContainerId is { } id && features.TryGetFeature(id, out BattlePassFeatureInfo? feature) ? feature : null;

    /// <summary>The feature cache's user while it owns the loaded local save.</summary>
    public string? PresentationUserId => features.PresentationUserId;

    bool ServiceHasSynced(string? containerId) =>
        containerId is not null && service is not null && service.Containers.TryGetValue(containerId, out IBattlePassContainer? container) && container.HasSyncedOnce;

    // ---- what the cloud save and the play lease say; tests may replace them ----------------------

    // The defaults read the services this manager declares.
    public BattlePassManager()
    {
        CloudSaveOwner = () => m_Host.Value?.LocalSaveUserId;
        CloudSaveReadyUser = () => m_Host.Value?.CloudSaveReadyUser ?? "";
        LeaseHeld = () => m_Host.Value is { HasLease: true };
        LeaseBlocked = () => m_Host.Value is { IsLeaseBlocked: true };
        needs = new BattlePassNeeds
        {
            GameData = new(() => m_GameDataManager.Value), Progress = new(() => m_ProgressManager.Value), Inventory = new(() => m_PlayerInventory.Value),
            Items = new(() => m_ItemFactory.Value), Balancing = new(() => m_BalancingDataHandler.Value), Analytics = new(() => m_OWKAnalyticsManager.Value),
            Loading = new(() => m_LoadingManager.Value), Sequences = new(() => m_SequenceManager.Value), Director = new(() => m_UIDirector.Value),
            Audio = new(() => m_AudioManager.Value), Particles = new(() => m_CustomParticle.Value), Schedule = new(() => m_Host.Value?.FeatureInstances),
            SaveAndSyncNow = () => m_Host.Value?.SaveAndSyncNow(),
#if DEBUG
            Input = new(() => m_InputHandler.Value), MatchTutorial = new(() => m_MatchTutorial.Value), DebugService = new(() => m_Host.Value?.DebugService),
#endif
        };
        features = new BattlePassFeatures(this, needs);
        tokens = new BattlePassTokens(this, needs, features, () => premium!.ResumePaidPremiumPurchase());
        rewards = new BattlePassRewards(this, needs, features, tokens);
        claims = new BattlePassClaims(this, needs, features, tokens, rewards);
        events = new BattlePassEvents(this, features, claims.OnClaimsRefused);
        premium = new BattlePassPremium(this, needs, features, tokens, rewards,
            () => m_IAPManager.Value is { } iap ? new IapPremiumStore(iap) : null,
            () => m_Host.Value?.Connectivity is { CurrentState: NetworkState.Connected });
#if DEBUG
        debugTools = new BattlePassDebugTools(this, needs, features, tokens, rewards, claims, premium, () => Interlocked.Exchange(ref pendingProgressSync, 0),
            () => m_GameDataManager.Value is { IsDebugFullResetInProgress: true },
            () => m_Host.Value?.LeaseToken ?? new CancellationToken(canceled: true));
#endif
    }

    /// <summary>The backend user that owns the loaded local save, none when unknown.</summary>
    internal Func<string?> CloudSaveOwner { get; set; }

    /// <summary>The cloud save's signed-in user when it is ready and nothing of another device waits, else empty.</summary>
    internal Func<string> CloudSaveReadyUser { get; set; }

    internal Func<bool> LeaseHeld { get; set; }

    internal Func<bool> LeaseBlocked { get; set; }

    // ---- notifications and commands --------------------------------------------------------------

    public void NotifyStateChanged()
    {
        RequestStateProcessing(false);
        Action? subscribers = Volatile.Read(ref stateChanged);
        if (subscribers is null) return;
        foreach (Action subscriber in subscribers.GetInvocationList().Cast<Action>())
        {
            try
            {
                subscriber();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Queues one state pass on the main thread; any thread.</summary>
    public void RequestStateProcessing(bool syncProgress)
    {
        // Off the main thread the mode is left to the pass, which reads it there.
        if (MainThread.IsMainThread && !SeasonPassMode) return;
        if (syncProgress) Interlocked.Exchange(ref pendingProgressSync, 1);
        if (destroyed || mainThreadContext is null || Interlocked.Exchange(ref stateProcessingQueued, 1) == 1) return;
        mainThreadContext.Post(_ => _ = StatePassAsync(), null);
    }

    public void OnMenuPresentationChanged() => NotifyStateChanged();

    public void OnMatchReturned()
    {
        RequestStateProcessing(true);
        NotifyStateChanged();
    }

    public bool SetActiveContainerId(string containerId)
    {
        if (IsBusy || !HasLoadedAccount || string.IsNullOrWhiteSpace(containerId) || !service!.Containers.ContainsKey(containerId)) return false;
        service.SetActiveContainerId(containerId);
        ObserveContainers();
        NotifyStateChanged();
        return true;
    }

    public Task<Backend.Core.Results.Result<BattlePassSyncResult, BattlePassError>> SyncAsync(IReadOnlyDictionary<string, int>? balances,
        CancellationToken cancellationToken)
    {
        Dictionary<string, int>? copy = balances is null ? null : new Dictionary<string, int>(balances, StringComparer.Ordinal);
        return RunAsync(token => service!.SyncAsync(copy, token), cancellationToken, requireActiveContainer: true, updateFeatureCache: true, isFeatureFetch: true);
    }

    public Task<Backend.Core.Results.Result<BattlePassSyncAllResult, BattlePassError>> SyncAllAsync(CancellationToken cancellationToken) =>
        RunAsync(token => service is BattlePassService all
                ? all.SyncAllAsync(token)
                : Task.FromResult<Backend.Core.Results.Result<BattlePassSyncAllResult, BattlePassError>>(BattlePassError.NotReady),
            cancellationToken, requireActiveContainer: false, updateFeatureCache: true, isFeatureFetch: true);

    // ---- account and service events ----------------------------------------------------------------

    void AttachAccountEvents() => events.ObserveAccount(m_Host.Value?.Api);

    /// <summary>The cloud save became ready (or stopped being): a requested initialisation may start now.</summary>
    void OnCloudSaveAvailabilityChanged() => RequestStateProcessing(false);

    void AttachService(IBattlePassService resolved)
    {
        if (ReferenceEquals(resolved, service)) return;
        events.StopObservingService();
        service = resolved;
        initialized = false;
        premium.InstallPaymentProvider();
        events.ObserveService(resolved);
    }

    bool ObserveContainers() => events.ObserveContainers(service);

    void OnServiceDataChanged() => events.MarkDataChanged();

    // ---- the state pass -----------------------------------------------------------------------------

    async Task StatePassAsync()
    {
        await Task.Yield();
        Interlocked.Exchange(ref stateProcessingQueued, 0);
        if (destroyed || applicationPaused || !SeasonPassMode) return;
        StatePassCount++;
        try
        {
            ProcessStateChanges();
            ScheduleFeatureBoundary();
            // The outbox stays due while an initialisation is on its way to the gate or no account is loaded yet.
            if (IsBusy || initializationTask is { IsCompleted: false } || !HasLoadedAccount || Volatile.Read(ref pendingProgressSync) == 0) return;
            Interlocked.Exchange(ref pendingProgressSync, 0);
            await tokens.SynchronizeProgressAsync();
        }
        catch (Exception e) when (!destroyed)
        {
            Log.Exception(e);
        }
    }

    void ProcessStateChanges()
    {
        if (destroyed || !SeasonPassMode) return;
        features.LeaveLocalTestFeature();
        claims.RecoverRewardsWhenReady();
        claims.SettleRefusedClaims();
        claims.CollectFinishedPassRewards();
        claims.PresentNextClaimReward();
        premium.RecoverPremiumHeroUnlocks();
        premium.PresentPendingPremiumHeroUnlock();
#if DEBUG
        debugTools.TryPresentDebugTokens();
#endif
        INakamaApiService? api = GetAuthenticatedApi();
        if (api is null || string.IsNullOrEmpty(api.UserId))
        {
            if (observedUserId is not null || LocalSaveUserId is not null)
            {
                initialized = false;
                observedUserId = null;
                LocalSaveUserId = null;
                discardedPaidUnlocks = [];
                NotifyStateChanged();
            }
            return;
        }
        string user = api.UserId;
        BattlePassFeatureCache cache = features.Cache!;
        bool otherUser = !string.Equals(cache.UserId, user, StringComparison.Ordinal);
        cache.SelectUser(user);
        if (otherUser)
        {
            features.AssignmentsLog = "No feature list received since the account changed.";
            features.ForgetFeatureIds();
            NotifyStateChanged();
        }
        if (!initializationRequested) return;
        if (!string.Equals(CloudSaveReadyUser(), user, StringComparison.Ordinal)) return;
        if (IsBusy || initializationTask is { IsCompleted: false }) return;
        if (!string.Equals(user, observedUserId, StringComparison.Ordinal))
        {
            cache.SelectUser(user);
            initialized = false;
            LocalSaveUserId = null;
            discardedPaidUnlocks = [];
            observedUserId = user;
            OnServiceDataChanged();
            _ = InitializeAsync(true);
            return;
        }
        if (!BattlePassModule.TryGetApi(out IBattlePassService? resolved) || resolved is null) return;
        if (!ReferenceEquals(resolved, service))
        {
            LocalSaveUserId = null;
            AttachService(resolved);
            OnServiceDataChanged();
        }
        bool c = events.TakeContainersChanged();
        bool d = events.TakeDataChanged();
        bool wasInitialized = initialized;
        bool observed = ObserveContainers();
        if (d && HasLoadedAccount)
            foreach (IBattlePassContainer container in service!.Containers.Values)
                if (container.HasSyncedOnce)
                    cache.UpdateCommittedData(LocalSaveUserId!, container.ContainerId, container.BackendInstanceId, container.CurrentData);
        initialized = HasLoadedAccount && HasActiveContainer && ServiceHasSynced(service!.ActiveContainerId);
        if (initialized && !wasInitialized) LastError = null;
        if (!d && !c && !observed && initialized == wasInitialized) return;
        NotifyStateChanged();
        if ((d || c) && HasLoadedAccount)
            _ = RunAsync(async token => (Backend.Core.Results.Result<bool, BattlePassError>)await features.CacheFetchedFeaturesAsync(token, null, null, false),
                CancellationToken.None, false, false, false);
    }

    // ---- the season boundary, pause and resume ------------------------------------------------------------

    void ScheduleFeatureBoundary()
    {
        DateTime now = GetFeatureUtcNow();
        DateTime? next = null;
        foreach (BattlePassFeatureInfo feature in features.Features)
            foreach (DateTime? at in new[] { feature.StartUtc, feature.EndUtc })
                if (at is { } instant && instant > now && (next is null || instant < next)) next = instant;
        if (next == scheduledFeatureBoundary) return;
        boundaryCall ??= OnFeatureBoundary;
        CancelInvoke(boundaryCall);
        scheduledFeatureBoundary = next;
        if (next is { } boundary) Invoke(boundaryCall, Math.Max(0.1f, (float)(boundary - now).TotalSeconds));
    }

    void OnFeatureBoundary()
    {
        scheduledFeatureBoundary = null;
        NotifyStateChanged();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!SeasonPassMode) return;
        applicationPaused = paused;
        bool purchasing = m_IAPManager.Value is { IsPurchaseInProcess: true };
        if (paused)
        {
            pausedForStoreCheckout = purchasing;
            if (boundaryCall is not null) CancelInvoke(boundaryCall);
            scheduledFeatureBoundary = null;
            return;
        }
        if (pausedForStoreCheckout || purchasing)
        {
            pausedForStoreCheckout = false;
            ScheduleFeatureBoundary();
            return;
        }
        if (initializationRequested && !destroyed) _ = RefreshAfterResumeAsync();
    }

    async Task RefreshAfterResumeAsync()
    {
        try
        {
            AttachAccountEvents();
            await RefreshFeaturesAsync();
            if (!destroyed && !applicationPaused && m_PlayLease.Value is { } lease)
                await lease.CheckAsync(DestroyCancellationToken);
            RequestStateProcessing(true);
            NotifyStateChanged();
        }
        catch (Exception e) when (!destroyed)
        {
            Log.Warning("Battle pass resume refresh failed: " + e.Message);
        }
    }

    // ---- seams of the start-up -------------------------------------------------------------------------

    /// <summary>The loading sequence's step: ends when the first initialisation has finished.</summary>
    public IEnumerator InitManager()
    {
        if (!SeasonPassMode) yield break;
        Task<bool> task = InitializeAsync(false);
        while (!task.IsCompleted) yield return null;
        if (task.IsFaulted) Log.Exception(task.Exception!);
    }

#if DEBUG
    public Task<bool> ResetActivePassForFullSaveAsync() => debugTools.ResetActivePassForFullSaveAsync();

    /// <summary>Why the last full-save reset of the pass did not complete; none while one starts and after one that did.</summary>
    public string? LastFullSaveResetError => debugTools.LastFullSaveResetError;
#else
    /// <summary>Why the last full-save reset of the pass did not complete; none while one starts and after one that did.</summary>
    public string? LastFullSaveResetError { get; private set; }

    /// <summary>Only the debug tools reset the pass, and a release build has none.</summary>
    public Task<bool> ResetActivePassForFullSaveAsync()
    {
        LastFullSaveResetError = FullResetNeedsDebugButton;
        return Task.FromResult(false);
    }
#endif
}
