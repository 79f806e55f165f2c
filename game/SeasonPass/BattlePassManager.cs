using Bastionfray.Game.Core.Events;
using System.Collections;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Backend.LiveOps.BattlePass.Module;
using Bastionfray.Backend.Transport;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Threading;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.SeasonPass;
using Bastionfray.Game.Core.Ports.Shop;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Rewards;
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

namespace Bastionfray.Game.SeasonPass;

/// <summary>
/// The game's season pass: binds the scheduled season passes to the battle pass containers, keeps
/// the match tokens in the account's outbox and delivers them, and pays milestone rewards into the
/// save once each. Every outside change becomes one coalesced state pass on the main thread.
/// </summary>
public sealed partial class BattlePassManager : Singleton<BattlePassManager>, ISeasonPass, IPassPresentation, IBattlePassSession
{
    [Needs] readonly ServiceRef<IBattlePassHost> _host = default;
    [Needs] readonly ServiceRef<GameDataManager> _gameDataManager = default;
    [Needs] readonly ServiceRef<IAPManager> _iapManager = default;
    [Needs] readonly ServiceRef<IPlayLease> _playLease = default;
    [Needs] readonly ServiceRef<ModeManager> _modeManager = default;
    [Needs] readonly ServiceRef<LoadingManager> _loadingManager = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;
    [Needs] readonly ServiceRef<PlayerInventory> _playerInventory = default;
    [Needs] readonly ServiceRef<ProgressManager> _progressManager = default;
    [Needs] readonly ServiceRef<IPassMenuSequences> _menuSequences = default;
    [Needs] readonly ServiceRef<IPassRewardScreens> _rewardScreens = default;
    [Needs] readonly ServiceRef<OWKAnalyticsManager> _owkAnalyticsManager = default;
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;
    [Needs] readonly ServiceRef<AudioManager> _audioManager = default;
    [Needs] readonly ServiceRef<CustomParticle> _customParticle = default;
    [Needs] readonly ServiceRef<IRewardScreenQueue> _rewardScreen = default;
    [Needs] readonly WorldState<NoticeGains> _noticeGains = default;
    [Needs] readonly WorldState<SaveSwaps> _saveSwaps = default;
#if DEBUG
    [Needs] readonly ServiceRef<InputHandler> _inputHandler = default;
    [Needs] readonly ServiceRef<IMatchTutorial> _matchTutorial = default;
#endif

    // The parts, each owning its state; made with the manager, so a clone makes its own.
    [NoClone] readonly BattlePassNeeds _needs;
    [NoClone] readonly BattlePassFeatures _features;
    [NoClone] readonly BattlePassTokens _tokens;
    [NoClone] readonly BattlePassRewards _rewards;
    [NoClone] readonly BattlePassClaims _claims;
    [NoClone] readonly BattlePassPremium _premium;
    [NoClone] readonly BattlePassEvents _events;
#if DEBUG
    [NoClone] readonly BattlePassDebugTools _debugTools;
#endif

    /// <summary>A fixed container-to-instance binding used instead of the schedule.</summary>
    public sealed class ContainerBinding
    {
        public string ContainerId = "";
        public string InstanceId = "";
    }

    public List<ContainerBinding> containerBindings = [];
    public string activeContainerId = "";

    IBattlePassService? _service;
    SynchronizationContext? _mainThreadContext;
    int _stateProcessingQueued;
    int _pendingProgressSync;
    bool _applicationPaused;
    bool _pausedForStoreCheckout;
    DateTime? _scheduledFeatureBoundary;
    [NoClone] readonly SemaphoreSlim _operationGate = new(1, 1);
    Task<bool>? _initializationTask;
    bool _initializationRequested;
    string? _observedUserId;
    [NoClone] SaveSwaps? _swaps;
    // The swap count of the account's save when its pass was last asked to load, and when it last loaded.
    long _swapsRequested, _swapsLoaded;
    bool _initialized;
    bool _destroyed;
    Action? _stateChanged;
    [NoClone] Action? _boundaryCall;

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
            do next = (Action?)Delegate.Combine(seen = Volatile.Read(ref _stateChanged), value);
            while (Interlocked.CompareExchange(ref _stateChanged, next, seen) != seen);
        }
        remove
        {
            Action? seen, next;
            do next = (Action?)Delegate.Remove(seen = Volatile.Read(ref _stateChanged), value);
            while (Interlocked.CompareExchange(ref _stateChanged, next, seen) != seen);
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
        _mainThreadContext = SynchronizationContext.Current ?? World.MainContext;
        if (_host.Value is { } host) host.CloudSaveAvailabilityChanged += OnCloudSaveAvailabilityChanged;
        _swaps = _saveSwaps.Value;
        _swapsRequested = _swapsLoaded = _swaps.Count;
        _swaps.Swapped += OnCloudSaveAvailabilityChanged;
        _features.OpenCache(Path.Combine(DataFolder, BattlePassFeatureCache.FileName));
    }

    protected override void OnDestroy()
    {
        _initialized = false;
        _destroyed = true;
        if (_host.Value is { } host) host.CloudSaveAvailabilityChanged -= OnCloudSaveAvailabilityChanged;
        if (_swaps is not null) _swaps.Swapped -= OnCloudSaveAvailabilityChanged;
        _events.StopObservingAccount();
        _events.StopObservingService();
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
    public bool SeasonPassMode => IsSeasonPassMode(_modeManager.Value);

    /// <summary>The season pass flag of <paramref name="mode"/>; without a mode the default (on).</summary>
    public static bool IsSeasonPassMode(ModeManager? mode) => mode is null || mode.useSeasonPass;

    public bool IsFeatureEnabled =>
        SeasonPassMode && _iapManager.Value is { MonitorizationFeaturesActiv: true }
        && _gameDataManager.Value?.ProgressSave?.PlayerInfo is { } player && player.PlayerLevel >= MinimumArena;

    public static bool IsSeasonPassFeatureId(string? featureId) =>
        !string.IsNullOrWhiteSpace(featureId) && featureId.Contains(SeasonPassFeaturePattern, StringComparison.OrdinalIgnoreCase);

    public INakamaApiService? GetAuthenticatedApi() => _host.Value?.Api is { IsUserAuthenticated: true } api ? api : null;

    /// <summary>The trusted clock when one is registered, else the device's.</summary>
    public DateTime GetFeatureUtcNow() =>
        _host.Value?.TrustedTime is { } trusted
            ? DateTimeOffset.FromUnixTimeSeconds(trusted.Timestamp).UtcDateTime
            : DeviceClock.UtcNow;

    public bool IsBusy => _operationGate.CurrentCount == 0;

    public bool HasLoadedAccount =>
        !_destroyed && _service is not null && !string.IsNullOrEmpty(LocalSaveUserId)
        && GetAuthenticatedApi() is { } api && string.Equals(api.UserId, LocalSaveUserId, StringComparison.Ordinal);

    public bool HasActiveContainer =>
        _service is { ActiveContainerId: { Length: > 0 } id } && _service.Containers.ContainsKey(id);

    public bool IsReady =>
        SeasonPassMode && _initialized && HasLoadedAccount && HasActiveContainer && ServiceHasSynced(_service!.ActiveContainerId) && !SaveSwappedSinceLoad;

    /// <summary>The account's save changed since its pass was loaded: what the pass shows may be another's, so nothing is sold or claimed.</summary>
    bool SaveSwappedSinceLoad => _swaps is { } swaps && Interlocked.Read(ref _swapsLoaded) != swaps.Count;

    public string? ActiveContainerId => HasLoadedAccount ? _service!.ActiveContainerId : null;

    public BattlePassData? CurrentData => IsReady ? _service!.CurrentData : null;

    public BattlePassFeatureInfo? ActiveFeature => ActiveContainerId is { } id && _features.TryGetFeature(id, out BattlePassFeatureInfo? feature) ? feature : null;

    /// <summary>The feature cache's user while it owns the loaded local save.</summary>
    public string? PresentationUserId => _features.PresentationUserId;

    bool ServiceHasSynced(string? containerId) =>
        containerId is not null && _service is not null && _service.Containers.TryGetValue(containerId, out IBattlePassContainer? container) && container.HasSyncedOnce;

    // ---- what the cloud save and the play lease say; tests may replace them ----------------------

    // The defaults read the services this manager declares.
    public BattlePassManager()
    {
        CloudSaveOwner = () => _host.Value?.LocalSaveUserId;
        CloudSaveReadyUser = () => _host.Value?.CloudSaveReadyUser ?? "";
        LeaseHeld = () => _host.Value is { HasLease: true };
        LeaseBlocked = () => _host.Value is { IsLeaseBlocked: true };
        _needs = new BattlePassNeeds
        {
            GameData = new(() => _gameDataManager.Value), Progress = new(() => _progressManager.Value), Inventory = new(() => _playerInventory.Value),
            Items = new(() => _itemFactory.Value), Balancing = new(() => _balancingDataHandler.Value), Analytics = new(() => _owkAnalyticsManager.Value),
            Loading = new(() => _loadingManager.Value), Sequences = new(() => _menuSequences.Value), Director = new(() => _rewardScreens.Value),
            Audio = new(() => _audioManager.Value), Particles = new(() => _customParticle.Value), Schedule = new(() => _host.Value?.FeatureInstances),
            NoticeGains = new(() => _noticeGains.Value),
            SaveAndSyncNow = () => _host.Value?.SaveAndSyncNow(),
            RewardScreen = new(() => _rewardScreen.Value),
#if DEBUG
            Input = new(() => _inputHandler.Value), MatchTutorial = new(() => _matchTutorial.Value), DebugService = new(() => _host.Value?.DebugService),
#endif
        };
        _features = new BattlePassFeatures(this, _needs);
        _tokens = new BattlePassTokens(this, _needs, _features, () => _premium!.ResumePaidPremiumPurchase());
        _rewards = new BattlePassRewards(this, _needs, _features, _tokens);
        _claims = new BattlePassClaims(this, _needs, _features, _tokens, _rewards);
        _events = new BattlePassEvents(this, _features, _claims.OnClaimsRefused);
        _premium = new BattlePassPremium(this, _needs, _features, _tokens, _rewards,
            () => _iapManager.Value is { } iap ? new IapPremiumStore(iap) : null,
            () => _host.Value?.Connectivity is { CurrentState: NetworkState.Connected });
#if DEBUG
        _debugTools = new BattlePassDebugTools(this, _needs, _features, _tokens, _rewards, _claims, _premium, () => Interlocked.Exchange(ref _pendingProgressSync, 0),
            () => _gameDataManager.Value is { IsDebugFullResetInProgress: true },
            () => _host.Value?.LeaseToken ?? new CancellationToken(canceled: true));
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
        ActionListeners.InvokeEach(Volatile.Read(ref _stateChanged));
    }

    /// <summary>Queues one state pass on the main thread; any thread.</summary>
    public void RequestStateProcessing(bool syncProgress)
    {
        // Off the main thread the mode is left to the pass, which reads it there.
        if (MainThread.IsMainThread && !SeasonPassMode) return;
        if (syncProgress) Interlocked.Exchange(ref _pendingProgressSync, 1);
        if (_destroyed || _mainThreadContext is null || Interlocked.Exchange(ref _stateProcessingQueued, 1) == 1) return;
        _mainThreadContext.Post(_ => _ = StatePassAsync(), null);
    }

    void IBattlePassSession.KeepProgressSyncDue() => Interlocked.Exchange(ref _pendingProgressSync, 1);

    public void OnMenuPresentationChanged() => NotifyStateChanged();

    public void OnMatchReturned()
    {
        RequestStateProcessing(true);
        NotifyStateChanged();
    }

    public bool SetActiveContainerId(string containerId)
    {
        if (IsBusy || !HasLoadedAccount || string.IsNullOrWhiteSpace(containerId) || !_service!.Containers.ContainsKey(containerId)) return false;
        _service.SetActiveContainerId(containerId);
        ObserveContainers();
        NotifyStateChanged();
        return true;
    }

    public Task<Backend.Core.Results.Result<BattlePassSyncResult, BattlePassError>> SyncAsync(IReadOnlyDictionary<string, int>? balances,
        CancellationToken cancellationToken)
    {
        Dictionary<string, int>? copy = balances is null ? null : new Dictionary<string, int>(balances, StringComparer.Ordinal);
        return RunAsync(token => _service!.SyncAsync(copy, token), cancellationToken, requireActiveContainer: true, updateFeatureCache: true, isFeatureFetch: true);
    }

    public Task<Backend.Core.Results.Result<BattlePassSyncAllResult, BattlePassError>> SyncAllAsync(CancellationToken cancellationToken) =>
        RunAsync(token => _service is BattlePassService all
                ? all.SyncAllAsync(token)
                : Task.FromResult<Backend.Core.Results.Result<BattlePassSyncAllResult, BattlePassError>>(BattlePassError.NotReady),
            cancellationToken, requireActiveContainer: false, updateFeatureCache: true, isFeatureFetch: true);

    // ---- account and service events ----------------------------------------------------------------

    void AttachAccountEvents() => _events.ObserveAccount(_host.Value?.Api);

    /// <summary>The cloud save became ready (or stopped being): a requested initialisation may start now.</summary>
    void OnCloudSaveAvailabilityChanged() => RequestStateProcessing(false);

    void AttachService(IBattlePassService resolved)
    {
        if (ReferenceEquals(resolved, _service)) return;
        _events.StopObservingService();
        _service = resolved;
        _initialized = false;
        _premium.InstallPaymentProvider();
        _events.ObserveService(resolved);
    }

    bool ObserveContainers() => _events.ObserveContainers(_service);

    void OnServiceDataChanged() => _events.MarkDataChanged();

    // ---- the state pass -----------------------------------------------------------------------------

    async Task StatePassAsync()
    {
        await Task.Yield();
        Interlocked.Exchange(ref _stateProcessingQueued, 0);
        if (_destroyed || _applicationPaused || !SeasonPassMode) return;
        StatePassCount++;
        try
        {
            ProcessStateChanges();
            ScheduleFeatureBoundary();
            // The outbox stays due while an initialisation is on its way to the gate or no account is loaded yet.
            if (IsBusy || _initializationTask is { IsCompleted: false } || !HasLoadedAccount || Volatile.Read(ref _pendingProgressSync) == 0) return;
            Interlocked.Exchange(ref _pendingProgressSync, 0);
            await _tokens.SynchronizeProgressAsync();
        }
        catch (Exception e) when (!_destroyed)
        {
            Log.Exception(e);
        }
    }

    void ProcessStateChanges()
    {
        if (_destroyed || !SeasonPassMode) return;
        _features.LeaveLocalTestFeature();
        _claims.RecoverRewardsWhenReady();
        _claims.SettleRefusedClaims();
        _claims.CollectFinishedPassRewards();
        _claims.PresentNextClaimReward();
        _premium.RecoverPremiumHeroUnlocks();
        _premium.ResumeWhenDue();
        _premium.PresentPendingPremiumHeroUnlock();
#if DEBUG
        _debugTools.TryPresentDebugTokens();
#endif
        INakamaApiService? api = GetAuthenticatedApi();
        if (api is null || string.IsNullOrEmpty(api.UserId))
        {
            if (_observedUserId is not null || LocalSaveUserId is not null)
            {
                _initialized = false;
                _observedUserId = null;
                LocalSaveUserId = null;
                _discardedPaidUnlocks = [];
                NotifyStateChanged();
            }
            return;
        }
        string user = api.UserId;
        BattlePassFeatureCache cache = _features.Cache!;
        bool otherUser = !string.Equals(cache.UserId, user, StringComparison.Ordinal);
        cache.SelectUser(user);
        if (otherUser)
        {
            _features.AssignmentsLog = "No feature list received since the account changed.";
            _features.ForgetFeatureIds();
            NotifyStateChanged();
        }
        if (!_initializationRequested) return;
        if (!string.Equals(CloudSaveReadyUser(), user, StringComparison.Ordinal)) return;
        if (IsBusy || _initializationTask is { IsCompleted: false }) return;
        if (!string.Equals(user, _observedUserId, StringComparison.Ordinal))
        {
            cache.SelectUser(user);
            _initialized = false;
            LocalSaveUserId = null;
            _discardedPaidUnlocks = [];
            _observedUserId = user;
            _swapsRequested = _swaps?.Count ?? 0;
            OnServiceDataChanged();
            _ = InitializeAsync(true);
            return;
        }
        if (_swaps is { } swaps && _swapsRequested != swaps.Count)
        {
            _swapsRequested = swaps.Count;
            _initialized = false;
            Log.Info("Season pass: the account's save changed; the pass is loaded again from the server.");
            OnServiceDataChanged();
            _ = InitializeAsync(true);
            return;
        }
        if (!BattlePassModule.TryGetApi(out IBattlePassService? resolved) || resolved is null) return;
        if (!ReferenceEquals(resolved, _service))
        {
            LocalSaveUserId = null;
            AttachService(resolved);
            OnServiceDataChanged();
        }
        bool c = _events.TakeContainersChanged();
        bool d = _events.TakeDataChanged();
        bool wasInitialized = _initialized;
        bool observed = ObserveContainers();
        if (d && HasLoadedAccount)
            foreach (IBattlePassContainer container in _service!.Containers.Values)
                if (container.HasSyncedOnce)
                    cache.UpdateCommittedData(LocalSaveUserId!, container.ContainerId, container.BackendInstanceId, container.CurrentData);
        _initialized = HasLoadedAccount && HasActiveContainer && ServiceHasSynced(_service!.ActiveContainerId);
        if (_initialized && !wasInitialized) LastError = null;
        if (!d && !c && !observed && _initialized == wasInitialized) return;
        NotifyStateChanged();
        if ((d || c) && HasLoadedAccount)
            _ = RunAsync(async token => (Backend.Core.Results.Result<bool, BattlePassError>)await _features.CacheFetchedFeaturesAsync(token, null, null, false),
                CancellationToken.None, false, false, false);
    }

    // ---- the season boundary, pause and resume ------------------------------------------------------------

    void ScheduleFeatureBoundary()
    {
        DateTime now = GetFeatureUtcNow();
        DateTime? next = null;
        foreach (BattlePassFeatureInfo feature in _features.Features)
            foreach (DateTime? at in new[] { feature.StartUtc, feature.EndUtc })
                if (at is { } instant && instant > now && (next is null || instant < next)) next = instant;
        if (next == _scheduledFeatureBoundary) return;
        _boundaryCall ??= OnFeatureBoundary;
        CancelInvoke(_boundaryCall);
        _scheduledFeatureBoundary = next;
        if (next is { } boundary) Invoke(_boundaryCall, Math.Max(0.1f, (float)(boundary - now).TotalSeconds));
    }

    void OnFeatureBoundary()
    {
        _scheduledFeatureBoundary = null;
        NotifyStateChanged();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!SeasonPassMode) return;
        _applicationPaused = paused;
        bool purchasing = _iapManager.Value is { IsPurchaseInProcess: true };
        if (paused)
        {
            _pausedForStoreCheckout = purchasing;
            if (_boundaryCall is not null) CancelInvoke(_boundaryCall);
            _scheduledFeatureBoundary = null;
            return;
        }
        if (_pausedForStoreCheckout || purchasing)
        {
            _pausedForStoreCheckout = false;
            ScheduleFeatureBoundary();
            return;
        }
        if (_initializationRequested && !_destroyed) _ = RefreshAfterResumeAsync();
    }

    async Task RefreshAfterResumeAsync()
    {
        try
        {
            AttachAccountEvents();
            await RefreshFeaturesAsync();
            if (!_destroyed && !_applicationPaused && _playLease.Value is { } lease)
                await lease.CheckAsync(DestroyCancellationToken);
            RequestStateProcessing(true);
            NotifyStateChanged();
        }
        catch (Exception e) when (!_destroyed)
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
    public Task<bool> ResetActivePassForFullSaveAsync() => _debugTools.ResetActivePassForFullSaveAsync();

    /// <summary>Why the last full-save reset of the pass did not complete; none while one starts and after one that did.</summary>
    public string? LastFullSaveResetError => _debugTools.LastFullSaveResetError;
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
