using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Storage.Module;
using Bastionfray.Backend.Storage.Service;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Meta.Startup.Services;

namespace Bastionfray.Game.CloudSave;

/// <summary>
/// Keeps one cloud copy of the whole local save, the synced storage's "playerSave" object: chooses
/// between it and the local save at start and after every synchronisation, uploads changes on a
/// schedule, and goes offline whenever the account, the play lease or the network is not there.
/// </summary>
public sealed partial class CloudSaveManager : Singleton<CloudSaveManager>, ICloudSaveController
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

    public static event Action? AvailabilityChanged;

    bool _isReady;
    bool _hasPendingSync;
    string? _platformLinkedUserId;
    string? _verifiedSwitchFromUserId;
    public float initialLoadTimeoutSeconds = 30f;
    Task? _initialSaveTask;
    bool _uploading;
    Task? _uploadTask;
    Task<FlushResult>? _flushTask;
    CancellationToken _suspensionUploadToken = new(canceled: true);
    bool _applicationPaused;
    string? _loadedUserId;
    FileBasedPrefsSaveRemote? _remoteSave;
    FileBasedPrefsSaveRemote? _pendingSave;
    FileBasedPrefsSaveFileModel? _pendingSaveData;
    string? _pendingUserId;
    int _syncedEventPending;
    int _invalidatedEventPending;
    bool _reconcilingSync;
    bool _applyingPendingSync;
    bool _suppressUpdateSave;
    bool _uploadAfterStartup;
    JsonNode? _knownRemoteJson;
    bool _quitFlushed;
    // The player brought a kept save back: the next choice keeps it, whatever the cloud copy's stamps say.
    bool _restoredSaveStands;
    string _announcedReadyUser = "";
    readonly SaveBackupRestore _backups;
    readonly AccountSwitch _accountSwitch = new();
    readonly UploadSchedule _schedule = new();
    readonly AccountDisplayName _displayName;

    public CloudSaveManager()
    {
        _backups = new SaveBackupRestore(() => Root, () => CanRetryInitialization && !_hasPendingSync, () =>
        {
            EnterOfflineMode();
            _restoredSaveStands = true;
        });
        _displayName = new AccountDisplayName(() => NakamaUserId, () => ReferenceEquals(_cloudSaveManager.Value, this), MayPushDisplayName,
            () => _accounts.Required.Get());
    }

    public bool IsReady
    {
        get => _isReady;
        private set => SetAvailability(ref _isReady, value);
    }

    public bool HasPendingSync
    {
        get => _hasPendingSync;
        private set => SetAvailability(ref _hasPendingSync, value);
    }

    public bool IsOffline { get; private set; }

    public string? LocalSaveUserId { get; private set; }

    public string? InitialLoadFailure { get; private set; }

    static void SetAvailability(ref bool flag, bool value)
    {
        if (flag == value) return;
        flag = value;
        AvailabilityChanged?.Invoke();
    }

    static float Now => Time.RealtimeSinceStartup;

    bool SyncedEventPending
    {
        get => Volatile.Read(ref _syncedEventPending) != 0;
        set => Interlocked.Exchange(ref _syncedEventPending, value ? 1 : 0);
    }

    bool InvalidatedEventPending
    {
        get => Volatile.Read(ref _invalidatedEventPending) != 0;
        set => Interlocked.Exchange(ref _invalidatedEventPending, value ? 1 : 0);
    }

    INakamaApiService? Api => _api.Value?.Value;

    bool HasLease => _accountPlayLock.Value is { HasLease: true };

    bool LeaseBlocked => _accountPlayLock.Value is { IsBlocked: true };

    CancellationToken LeaseToken => _accountPlayLock.Value?.LeaseToken ?? new CancellationToken(canceled: true);

    static IStorageService? Storage => StorageModule.TryGetApi(out IStorageService? storage) ? storage : null;

    bool ReachesInternet => _connectivity.Value is not { State: ConnectivityState.Disconnected };

    GameDataManager? Root => _gameDataManager.Value;

    bool ReplacingSave => Root is { IsReplacingSave: true };

    protected override DuplicatePolicy Duplicates => DuplicatePolicy.DestroyNewcomerComponent;

    protected override void OnAwake() => World.Services.Set<ICloudSaveController>(this);

    // ---- account checks -------------------------------------------------------------------------

    bool HasLoadedAccount()
    {
        if (!HasLease)
        {
            EnterOfflineMode();
            return false;
        }
        if (!_isReady) return false;
        if (Api is { IsUserAuthenticated: true } api && string.Equals(api.UserId, _loadedUserId, StringComparison.Ordinal)) return true;
        IsReady = false;
        _schedule.Forget();
        IsOffline = true;
        Log.Warning("Cloud uploads disabled until the current account's save is loaded.");
        return false;
    }

    /// <summary>The backend user id while the loaded save belongs to the signed-in account, else empty.</summary>
    public string NakamaUserId =>
        _isReady && !InvalidatedEventPending && Api is { IsUserAuthenticated: true } api && !string.IsNullOrEmpty(api.UserId)
        && string.Equals(api.UserId, LocalSaveUserId, StringComparison.Ordinal)
            ? api.UserId!
            : "";

    public bool UploadBlockedBySync =>
        _hasPendingSync || _reconcilingSync || _applyingPendingSync || SyncedEventPending || InvalidatedEventPending
        || _initialSaveTask is { IsCompleted: false } || ReplacingSave;

    /// <summary>The signed-in account while its cloud save is loaded and nothing waits on it (a sync, a reload, another copy), else empty.</summary>
    public string ReadyUserId => _isReady && !_hasPendingSync && !UploadBlockedBySync ? NakamaUserId : "";

    /// <summary>What waits for the cloud save (the season pass) hears each time it becomes usable for an account or stops being so,
    /// whichever step (a sync check, a reloaded save, a settled copy) made the change.</summary>
    void AnnounceReadyUser()
    {
        string ready = ReadyUserId;
        if (string.Equals(ready, _announcedReadyUser, StringComparison.Ordinal)) return;
        _announcedReadyUser = ready;
        AvailabilityChanged?.Invoke();
    }

    public bool CanRetryInitialization =>
        _initialSaveTask is null or { IsCompleted: true } && !_uploading && !_reconcilingSync && !_hasPendingSync && !_applyingPendingSync;

    public void EnterOfflineMode()
    {
        IsOffline = true;
        IsReady = false;
    }

    // ---- the start ------------------------------------------------------------------------------

    public void SetAccountBinding(string? linkedUserId, string? switchFromUserId)
    {
        _platformLinkedUserId = linkedUserId;
        _verifiedSwitchFromUserId = switchFromUserId;
    }

    public IEnumerator InitManager(bool reconnecting)
    {
        IsReady = false;
        InitialLoadFailure = null;
        if (!CanRetryInitialization)
        {
            InitialLoadFailure = "The previous cloud request is still finishing. Please restart the game if it does not finish.";
            yield break;
        }
        var source = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken, LeaseToken);
        var attempt = new StartupLoadAttempt(source.Token, TimeSpan.FromSeconds(Math.Max(0.1f, initialLoadTimeoutSeconds)));
        try
        {
            CancellationToken token = attempt.Token;
            Task task = LoadInitialSaveAsync(token, reconnecting);
            _initialSaveTask = task;
            StartupLoadAttempt.ObserveLateFailure(task);
            while (!attempt.HasFinished(task)) yield return null;
            if (!attempt.Succeeded(task))
            {
                IsReady = false;
                InitialLoadFailure = attempt.FailureMessage("Cloud save download", task);
                CloudSaveTestDiagnostics.Record("CloudLoadFailed", new
                {
                    reconnecting,
                    errorType = task.IsFaulted ? task.Exception!.GetBaseException().GetType().Name : task.IsCompleted ? "Cancelled" : "TimedOut",
                });
                if (task.IsFaulted) Log.Exception(task.Exception!.GetBaseException(), "Cloud save download");
            }
        }
        finally
        {
            attempt.Dispose();
            source.Dispose();
        }
    }

    public void OnStartupSaveCommitted()
    {
        if (!_uploadAfterStartup) return;
        _uploadAfterStartup = false;
        if (_isReady) UpdateSave();
    }

    // ---- every frame ----------------------------------------------------------------------------

    protected override void Update()
    {
        AnnounceReadyUser();
        if (ReplacingSave) return;
        if (InvalidatedEventPending)
        {
            InvalidatedEventPending = false;
            _remoteSave = null;
            _knownRemoteJson = null;
            _schedule.Forget();
            EnterOfflineMode();
        }
        if (_applicationPaused) return;
        ApplySwitchedSaveWhenIdle();
        _backups.RunWhenRequested(Now);
        if (SyncedEventPending && _isReady && !_hasPendingSync && !_uploading && !_reconcilingSync)
        {
            SyncedEventPending = false;
            _ = ReconcileSyncedSaveAsync();
        }
        if (_hasPendingSync)
        {
            if (!ReachesInternet)
            {
                DropPendingSave();
                EnterOfflineMode();
            }
            // A local save that wins settles the waiting copy at once (nothing is replaced); a cloud save that wins waits for the idle main menu.
            if (_hasPendingSync) CompletePendingSync(true);
        }
        if (_isReady)
        {
            if (!ReachesInternet) EnterOfflineMode();
            if (_isReady) HasLoadedAccount();
            if (_isReady && _loadingManager.Value?.IsLoadingComplete == true && FileBasedPrefs.CanSave && _uiDirector.Value is { IsInMainMenu: true })
            {
                if (_schedule.InMainMenu(Time.UnscaledDeltaTime, _uploading)) SaveAndSyncNow();
            }
            else _schedule.OutOfMainMenu();
        }
        else _schedule.OutOfMainMenu();
        if (_schedule.Dirty && !_uploading) TryUpload();
        SynchronizeDisplayNameAfterCloudSync();
    }

    void DropPendingSave()
    {
        HasPendingSync = false;
        _pendingSave = null;
        _pendingSaveData = null;
    }

    protected override void OnApplicationPause(bool paused) => _applicationPaused = paused;

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) return;
        CloudSaveTestDiagnostics.Record("FocusCheckpointRequested", new
        {
            canSave = FileBasedPrefs.CanSave,
            blocked = LeaseBlocked || Root is { BLOCK_STATE: true },
            loadingComplete = _loadingManager.Value?.IsLoadingComplete == true,
            upload = _schedule.FocusUploadDue(Now),
        });
        if (_schedule.FocusUploadDue(Now))
        {
            SaveAndSyncNow();
            return;
        }
        _suppressUpdateSave = true;
        try { SaveToDisk(); }
        finally { _suppressUpdateSave = false; }
    }

    protected override void OnApplicationQuit() => FlushBeforeQuit();

    protected override void OnDestroy()
    {
        IsReady = false;
        if (StorageModule.TryGetApi(out IStorageService? storage) && storage is not null)
        {
            storage.OnSynced -= OnStorageSynced;
            storage.OnStorageInvalidated -= OnStorageInvalidated;
        }
        if (ReferenceEquals(_cloudSaveController.Value, this)) World.Services.Remove<ICloudSaveController>(this);
        base.OnDestroy();
    }

    void OnStorageSynced() => SyncedEventPending = true;

    void OnStorageInvalidated(IReadOnlyList<Type> invalidatedTypes)
    {
        InvalidatedEventPending = true;
        CloudSaveTestDiagnostics.Record("StorageInvalidated");
    }

    // ---- JSON trees ---------------------------------------------------------------------------------

    static JsonNode? ToJson(FileBasedPrefsSaveFileModel? model) =>
        model is null ? null : JsonSerializer.SerializeToNode(model, SaveModelJson.Options);

    static bool JsonEquals(JsonNode? left, JsonNode? right) =>
        left is null || right is null ? left is null && right is null : JsonNode.DeepEquals(left, right);
}
