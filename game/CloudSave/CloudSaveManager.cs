using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Storage.Service;
using Bastionfray.Backend.Transport;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Ports.CloudSave;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Meta.Analytics;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Meta.Startup.Services;

namespace Bastionfray.Game.CloudSave;

/// <summary>
/// Keeps one cloud copy of the whole local save, the synced storage's "playerSave" object: chooses
/// between it and the local save at start and after every synchronisation, uploads changes on a
/// schedule, and goes offline whenever the account, the play lease or the network is not there.
/// Each of those is a part that owns its state; this runs their frame and lifecycle in order.
/// </summary>
public sealed class CloudSaveManager : Singleton<CloudSaveManager>, ICloudSaveController,
    ICloudSaveClock, ILeaseCheck, IBackendSession, ILoadedGame, IUploadHolds, ICloudSaveWorld
{
    [Needs] readonly ServiceRef<ICloudSaveController> _cloudSaveController = default;
    [Needs] readonly ServiceRef<GameDataManager> _gameDataManager = default;
    [Needs] readonly ServiceRef<IConnectivity> _connectivity = default;
    [Needs] readonly ServiceRef<LoadingManager> _loadingManager = default;
    [Needs] readonly ServiceRef<IUiDirector> _uiDirector = default;
    [Needs] readonly ServiceRef<AccountPlayLock> _accountPlayLock = default;
    [Needs] readonly ServiceRef<CloudSaveManager> _cloudSaveManager = default;
    [Needs] readonly ServiceRef<SdkService<INakamaApiService>> _api = default;
    [Needs] readonly ServiceRef<SdkService<IIdentityService>> _identity = default;
    [Needs] readonly ServiceRef<SdkService<IAccountService>> _accounts = default;
    [Needs] readonly ServiceRef<SdkService<INakamaServer>> _server = default;
    [Needs] readonly ServiceRef<IAutomaticOffers> _automaticOffers = default;
    [Needs] readonly ServiceRef<IMatchTutorial> _matchTutorial = default;
    [Needs] readonly ServiceRef<OWKAnalyticsManager> _analytics = default;
    [Needs] readonly WorldState<CloudSaveAvailability> _availability = default;
    [Needs] readonly WorldState<SaveSwaps> _saveSwaps = default;
    [Needs] readonly ServiceRef<SdkService<ILiveOpsReload>> _liveOpsReload = default;

    /// <summary>The cloud copy: the whole local save at the last upload or download.</summary>
    public sealed class FileBasedPrefsSaveRemote : StorageObject<FileBasedPrefsSaveRemote>
    {
        public FileBasedPrefsSaveFileModel? fileBasedPrefsSaveFile;
    }

    public const float ChangedSaveUploadDelaySeconds = 10f;
    public const float UploadRetryIntervalSeconds = 60f;
    public const float FocusUploadCooldownSeconds = 60f;
    public const float MainMenuSaveIntervalSeconds = 300f;
    public const string OtherOwnerPause = "Cloud save paused because the local save belongs to a different Nakama account.";

    /// <summary>How long a quit waits for the upload under way, and then for its own.</summary>
    public const float QuitUploadTimeoutSeconds = 10f;

    /// <summary>Where the cloud copy that lost to the local save is kept, beside the save.</summary>
    public const string ReplacedCloudSaveFileName = KeptSaves.ReplacedCloudFileName;

    public const float RestoreWaitSeconds = 10f;

    public float initialLoadTimeoutSeconds = 30f;

    // The parts, each owning its state; made with the manager, so a clone makes its own.
    [NoClone] readonly CloudStorageEvents _storage = new();
    [NoClone] readonly AccountSwitch _accountSwitch = new();
    [NoClone] readonly CloudSaveAccount _account;
    [NoClone] readonly AccountDisplayName _displayName;
    [NoClone] readonly CloudSaveUpload _uploads;
    [NoClone] readonly LostAccountRecovery _lostAccount;
    [NoClone] readonly CloudSaveChoice _choice;
    [NoClone] readonly SaveBackupRestore _backups;
    [NoClone] readonly RestoredSaveMark _restoredMark = new();
#if DEBUG
    [NoClone] readonly CloudSaveDebugReset _debugReset;
#endif
    string _announcedReadyUser = "";

    public CloudSaveManager()
    {
        _account = new CloudSaveAccount(() => Api, () => HasLease, _storage, AnnounceAvailability, () => _uploads!.ForgetChanges());
        _displayName = new AccountDisplayName(() => NakamaUserId, () => ReferenceEquals(_cloudSaveManager.Value, this), MayPushDisplayName,
            () => _accounts.Required.Get());
        _uploads = new CloudSaveUpload(clock: this, lease: this, backend: this, game: this, holds: this, _account, _displayName,
            (copy, userId) => _choice!.StagePendingSave(copy, userId));
        _lostAccount = new LostAccountRecovery(() => _server.Value?.Value, () => Root, _account, _accountSwitch);
        _choice = new CloudSaveChoice(lifetime: this, lease: this, backend: this, game: this, world: this, AnnounceAvailability, _account, _storage, _uploads,
            _lostAccount, _accountSwitch, _displayName, _restoredMark, SaveSwapped, SettingLocalSaveAside);
        _backups = new SaveBackupRestore(() => Root, () => CanRetryInitialization && !HasPendingSync, () =>
        {
            EnterOfflineMode();
            SettingLocalSaveAside();
        }, _restoredMark, SaveSwapped);
#if DEBUG
        _debugReset = new CloudSaveDebugReset(() => DestroyCancellationToken, () => LeaseToken, () => Root, _account, _storage, _uploads, _choice, _displayName);
#endif
    }

    public bool IsReady => _account.IsReady;

    public bool HasPendingSync => _choice.HasPendingSync;

    public bool IsOffline => _account.IsOffline;

    public string? LocalSaveUserId => _account.LocalSaveUserId;

    public string? InitialLoadFailure => _choice.InitialLoadFailure;

    /// <summary>The backend user id while the loaded save belongs to the signed-in account, else empty.</summary>
    public string NakamaUserId => _account.NakamaUserId;

    public bool UploadBlockedBySync => _choice.HoldsUploads;

    /// <summary>The signed-in account while its cloud save is loaded and nothing waits on it (a sync, a reload, another copy), else empty.</summary>
    public string ReadyUserId => IsReady && !HasPendingSync && !UploadBlockedBySync ? NakamaUserId : "";

    public bool CanRetryInitialization => _choice.CanStart;

    /// <summary>The server in use is the production server of the backend settings.</summary>
    public static bool IsProductionDatabase => ProductionServer.IsInUse;

    protected override DuplicatePolicy Duplicates => DuplicatePolicy.DestroyNewcomerComponent;

    protected override void OnAwake() => World.Services.Set<ICloudSaveController>(this);

    void AnnounceAvailability() => _availability.Value.Announce();

    /// <summary>The save played, or the account behind it, changed at a stroke: what reads the account's state on the server reads it again.</summary>
    void SaveSwapped(string reason) => _saveSwaps.Value.Announce(reason);

    /// <summary>Another save is about to take the local one's place: the match played in the local one stays with it.</summary>
    void SettingLocalSaveAside() => _analytics.Value?.SetMatchAside();

    /// <summary>
    /// The player kept this device's progress and the other account was joined into this one on the server, which joined its
    /// season passes and gifts into this account's: they are read again, the live-ops features' states with them, as no login
    /// follows that would.
    /// </summary>
    public void OtherAccountJoinedIn()
    {
        SaveSwapped("another account was joined into this one");
        if (_liveOpsReload.Value?.Value is { } reload) StartupLoadAttempt.ObserveLateFailure(reload.ReloadAsync(DestroyCancellationToken));
    }

    /// <summary>What waits for the cloud save (the season pass) hears each time it becomes usable for an account or stops being so,
    /// whichever step (a sync check, a reloaded save, a settled copy) made the change.</summary>
    void AnnounceReadyUser()
    {
        string ready = ReadyUserId;
        if (string.Equals(ready, _announcedReadyUser, StringComparison.Ordinal)) return;
        _announcedReadyUser = ready;
        AnnounceAvailability();
    }

    // ---- the start and the choice ---------------------------------------------------------------

    public void EnterOfflineMode() => _account.GoOffline();

    public void SetAccountBinding(string? linkedUserId, string? switchFromUserId) => _account.Bind(linkedUserId, switchFromUserId);

    public IEnumerator InitManager(bool reconnecting) => _choice.Start(reconnecting, initialLoadTimeoutSeconds);

    public void OnStartupSaveCommitted() => _choice.OnStartupSaveCommitted();

    /// <summary>Settles a waiting cloud save in favour of the local one when the local one wins.</summary>
    public void ResolvePendingSyncWithoutReload() => _choice.ResolvePendingSyncWithoutReload();

    /// <summary>The player chose another account's progress; its save follows the merge.</summary>
    public void ExpectAccountSwitch(bool expected) => _accountSwitch.Expected = expected;

    /// <summary>True while a chosen account's save waits for the idle main menu.</summary>
    public bool HasSwitchPending => _accountSwitch.IsPending;

    /// <summary>Downloads the save of the account the session now belongs to and applies it when the menu is idle.</summary>
    public Task AdoptSwitchedAccountAsync(string fromUserId, CancellationToken cancellationToken) =>
        _accountSwitch.DownloadAsync(() => Api?.UserId, fromUserId, cancellationToken);

    public string[] ListSaveBackups() => SaveBackupRestore.List();

    public IReadOnlyList<EarlierSave> DescribeSaveBackups() => SaveBackupRestore.Describe();

    public void RestoreSaveBackupWhenIdle(string fileName) => _backups.RequestWhenIdle(fileName, Now, RestoreWaitSeconds);

    public bool DismissSaveBackup(string fileName) => SaveBackupRestore.Dismiss(fileName);

    /// <summary>Brings back a kept copy; the running save is kept as a copy of its own. Offline afterwards until the next reconnect.</summary>
    public bool RestoreSaveBackup(string fileName) => _backups.Restore(fileName);

    // ---- the uploads ----------------------------------------------------------------------------

    public void UpdateSave() => _uploads.UpdateSave();

    public void SaveAndSyncNow() => _uploads.SaveAndSyncNow();

    /// <summary>The last upload before the app is suspended, bounded by <paramref name="cancellationToken"/>.</summary>
    public Task SaveBeforeSuspensionAsync(CancellationToken cancellationToken) => _uploads.SaveBeforeSuspensionAsync(cancellationToken);

    /// <summary>
    /// The quit's save: the cloud step that had not run yet is taken, then the save is written to disk and
    /// flushed to the server once, waiting a few seconds at most.
    /// </summary>
    public void FlushBeforeQuit()
    {
        if (!_uploads.TakeQuitFlush()) return;
        _choice.CatchUpBeforeQuit();
        _uploads.FlushForQuit();
    }

    /// <summary>Uploads the save the debug full reset just made; true when the server holds it.</summary>
    public Task<bool> PushDebugFullSaveResetAsync()
    {
#if DEBUG
        return _debugReset.PushAsync();
#else
        Log.Warning("Cloud reset override requires an explicit full reset from the debug UI.");
        return Task.FromResult(false);
#endif
    }

    // ---- the player's name on the account ---------------------------------------------------------

    /// <summary>Pushes the player's name to the account once per account and name.</summary>
    public Task UpdateDisplayNameAsync(string playerName) => _displayName.PushAsync(playerName);

    string? CurrentPlayerName() => Root?.ProgressSave?.PlayerInfo?.PlayerName;

    bool MayPushDisplayName(string playerName) =>
        !HasPendingSync && !_choice.IsApplying && Root is not null && !ReplacingSave && CurrentPlayerName() == playerName;

    void SynchronizeDisplayNameAfterCloudSync()
    {
        if (!IsReady || _uploads.IsUploading || UploadBlockedBySync || !LoadingComplete || Root is not { IsSaveLoaded: true }) return;
        _displayName.PushIfRequested(CurrentPlayerName());
    }

    // ---- every frame ----------------------------------------------------------------------------

    protected override void Update()
    {
        AnnounceReadyUser();
        if (ReplacingSave) return;
        if (_storage.InvalidatedPending)
        {
            _storage.InvalidatedPending = false;
            _uploads.ForgetCopy();
            EnterOfflineMode();
        }
        if (_uploads.Paused) return;
        _choice.ApplySwitchedSaveWhenIdle();
        _backups.RunWhenRequested(Now);
        _choice.ReconcileWhenSynced();
        _choice.SettlePendingSave();
        bool idleInMainMenu = false;
        if (IsReady)
        {
            if (!ReachesInternet) EnterOfflineMode();
            if (IsReady) _account.HasLoadedAccount();
            idleInMainMenu = IsReady && LoadingComplete && FileBasedPrefs.CanSave && _uiDirector.Value is { IsInMainMenu: true };
        }
        _uploads.Frame(idleInMainMenu, Time.UnscaledDeltaTime);
        _uploads.UploadWhenDue();
        SynchronizeDisplayNameAfterCloudSync();
    }

    protected override void OnApplicationPause(bool paused) => _uploads.Paused = paused;

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) _uploads.CheckpointOnFocusLoss();
    }

    protected override void OnApplicationQuit() => FlushBeforeQuit();

    protected override void OnDestroy()
    {
        _account.IsReady = false;
        _storage.StopListening();
        if (ReferenceEquals(_cloudSaveController.Value, this)) World.Services.Remove<ICloudSaveController>(this);
        base.OnDestroy();
    }

    // ---- what the parts read --------------------------------------------------------------------

    static float Now => Time.RealtimeSinceStartup;

    INakamaApiService? Api => _api.Value?.Value;

    bool ReachesInternet => _connectivity.Value is not { State: ConnectivityState.Disconnected };

    GameDataManager? Root => _gameDataManager.Value;

    bool ReplacingSave => Root is { IsReplacingSave: true };

    bool LoadingComplete => _loadingManager.Value?.IsLoadingComplete == true;

    bool HasLease => _accountPlayLock.Value is { HasLease: true };

    CancellationToken LeaseToken => _accountPlayLock.Value?.LeaseToken ?? new CancellationToken(canceled: true);

    CancellationToken ICloudSaveLifetime.Lifetime => DestroyCancellationToken;
    float ICloudSaveClock.Now => Now;
    bool ILeaseState.HasLease => HasLease;
    bool ILeaseState.LeaseBlocked => _accountPlayLock.Value is { IsBlocked: true };
    CancellationToken ILeaseState.LeaseToken => LeaseToken;
    Task<bool> ILeaseCheck.CheckLeaseAsync(CancellationToken token) => _accountPlayLock.Value is { } lease ? lease.CheckAsync(token) : Task.FromResult(false);
    bool IBackendReach.ReachesInternet => ReachesInternet;
    IIdentityService? IBackendReach.Identity => _identity.Value?.Value;
    INakamaApiService? IBackendSession.Api => Api;
    GameDataManager? ILoadedGame.Root => Root;
    bool ILoadedGame.LoadingComplete => LoadingComplete;
    object IUploadHolds.DescribeSyncHolds() => _choice.DescribeHolds();
    IUiDirector? ICloudSaveWorld.Director => _uiDirector.Value;
    IMatchTutorial? ICloudSaveWorld.MatchTutorial => _matchTutorial.Value;
    IAutomaticOffers? ICloudSaveWorld.AutomaticOffers => _automaticOffers.Value;
    bool ICloudSaveWorld.RunPostedWorkUntil(Task task, TimeSpan bound) => World.RunPostedWorkUntil(task, bound);

    // ---- JSON trees ---------------------------------------------------------------------------------

    internal static JsonNode? ToJson(FileBasedPrefsSaveFileModel? model) =>
        model is null ? null : JsonSerializer.SerializeToNode(model, SaveModelJson.Options);

    internal static bool JsonEquals(JsonNode? left, JsonNode? right) =>
        left is null || right is null ? left is null && right is null : JsonNode.DeepEquals(left, right);
}
