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
    [Needs] readonly ServiceRef<ICloudSaveController> m_CloudSaveController = default;
    [Needs] readonly ServiceRef<GameDataManager> m_GameDataManager = default;
    [Needs] readonly ServiceRef<IConnectivity> m_Connectivity = default;
    [Needs] readonly ServiceRef<LoadingManager> m_LoadingManager = default;
    [Needs] readonly ServiceRef<IUiDirector> m_UiDirector = default;
    [Needs] readonly ServiceRef<AccountPlayLock> m_AccountPlayLock = default;
    [Needs] readonly ServiceRef<CloudSaveManager> m_CloudSaveManager = default;
    [Needs] readonly ServiceRef<SdkService<INakamaApiService>> m_Api = default;
    [Needs] readonly ServiceRef<SdkService<IIdentityService>> m_Identity = default;
    [Needs] readonly ServiceRef<SdkService<IAccountService>> m_Accounts = default;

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

    bool isReady;
    bool hasPendingSync;
    string? platformLinkedUserId;
    string? verifiedSwitchFromUserId;
    public float initialLoadTimeoutSeconds = 30f;
    Task? initialSaveTask;
    bool uploading;
    Task? uploadTask;
    Task<FlushResult>? flushTask;
    CancellationToken suspensionUploadToken = new(canceled: true);
    bool applicationPaused;
    string? loadedUserId;
    FileBasedPrefsSaveRemote? remoteSave;
    FileBasedPrefsSaveRemote? pendingSave;
    FileBasedPrefsSaveFileModel? pendingSaveData;
    string? pendingUserId;
    int syncedEventPending;
    int invalidatedEventPending;
    bool reconcilingSync;
    bool applyingPendingSync;
    bool suppressUpdateSave;
    bool uploadAfterStartup;
    JsonNode? knownRemoteJson;
    bool quitFlushed;
    readonly SaveBackupRestore backups;
    readonly AccountSwitch accountSwitch = new();
    readonly UploadSchedule schedule = new();
    readonly AccountDisplayName displayName;

    public CloudSaveManager()
    {
        backups = new SaveBackupRestore(() => Root, () => CanRetryInitialization && !hasPendingSync, EnterOfflineMode);
        displayName = new AccountDisplayName(() => NakamaUserId, () => ReferenceEquals(m_CloudSaveManager.Value, this), MayPushDisplayName,
            () => m_Accounts.Required.Get());
    }

    public bool IsReady
    {
        get => isReady;
        private set => SetAvailability(ref isReady, value);
    }

    public bool HasPendingSync
    {
        get => hasPendingSync;
        private set => SetAvailability(ref hasPendingSync, value);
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
        get => Volatile.Read(ref syncedEventPending) != 0;
        set => Interlocked.Exchange(ref syncedEventPending, value ? 1 : 0);
    }

    bool InvalidatedEventPending
    {
        get => Volatile.Read(ref invalidatedEventPending) != 0;
        set => Interlocked.Exchange(ref invalidatedEventPending, value ? 1 : 0);
    }

    INakamaApiService? Api => m_Api.Value?.Value;

    bool HasLease => m_AccountPlayLock.Value is { HasLease: true };

    bool LeaseBlocked => m_AccountPlayLock.Value is { IsBlocked: true };

    CancellationToken LeaseToken => m_AccountPlayLock.Value?.LeaseToken ?? new CancellationToken(canceled: true);

    static IStorageService? Storage => StorageModule.TryGetApi(out IStorageService? storage) ? storage : null;

    bool ReachesInternet => m_Connectivity.Value is not { State: ConnectivityState.Disconnected };

    GameDataManager? Root => m_GameDataManager.Value;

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
        if (!isReady) return false;
        if (Api is { IsUserAuthenticated: true } api && string.Equals(api.UserId, loadedUserId, StringComparison.Ordinal)) return true;
        IsReady = false;
        schedule.Forget();
        IsOffline = true;
        Log.Warning("Cloud uploads disabled until the current account's save is loaded.");
        return false;
    }

    /// <summary>The backend user id while the loaded save belongs to the signed-in account, else empty.</summary>
    public string NakamaUserId =>
        isReady && !InvalidatedEventPending && Api is { IsUserAuthenticated: true } api && !string.IsNullOrEmpty(api.UserId)
        && string.Equals(api.UserId, LocalSaveUserId, StringComparison.Ordinal)
            ? api.UserId!
            : "";

    public bool UploadBlockedBySync =>
        hasPendingSync || reconcilingSync || applyingPendingSync || SyncedEventPending || InvalidatedEventPending
        || initialSaveTask is { IsCompleted: false } || ReplacingSave;

    public bool CanRetryInitialization =>
        initialSaveTask is null or { IsCompleted: true } && !uploading && !reconcilingSync && !hasPendingSync && !applyingPendingSync;

    public void EnterOfflineMode()
    {
        IsOffline = true;
        IsReady = false;
    }

    // ---- the start ------------------------------------------------------------------------------

    public void SetAccountBinding(string? linkedUserId, string? switchFromUserId)
    {
        platformLinkedUserId = linkedUserId;
        verifiedSwitchFromUserId = switchFromUserId;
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
            initialSaveTask = task;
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
        if (!uploadAfterStartup) return;
        uploadAfterStartup = false;
        if (isReady) UpdateSave();
    }

    // ---- every frame ----------------------------------------------------------------------------

    protected override void Update()
    {
        if (ReplacingSave) return;
        if (InvalidatedEventPending)
        {
            InvalidatedEventPending = false;
            remoteSave = null;
            knownRemoteJson = null;
            schedule.Forget();
            EnterOfflineMode();
        }
        if (applicationPaused) return;
        ApplySwitchedSaveWhenIdle();
        backups.RunWhenRequested(Now);
        if (SyncedEventPending && isReady && !hasPendingSync && !uploading && !reconcilingSync)
        {
            SyncedEventPending = false;
            _ = ReconcileSyncedSaveAsync();
        }
        if (hasPendingSync)
        {
            if (!ReachesInternet)
            {
                DropPendingSave();
                EnterOfflineMode();
            }
            // A local save that wins settles the waiting copy at once (nothing is replaced); a cloud save that wins waits for the idle main menu.
            if (hasPendingSync) CompletePendingSync(true);
        }
        if (isReady)
        {
            if (!ReachesInternet) EnterOfflineMode();
            if (isReady) HasLoadedAccount();
            if (isReady && m_LoadingManager.Value?.IsLoadingComplete == true && FileBasedPrefs.CanSave && m_UiDirector.Value is { IsInMainMenu: true })
            {
                if (schedule.InMainMenu(Time.UnscaledDeltaTime, uploading)) SaveAndSyncNow();
            }
            else schedule.OutOfMainMenu();
        }
        else schedule.OutOfMainMenu();
        if (schedule.Dirty && !uploading) TryUpload();
        SynchronizeDisplayNameAfterCloudSync();
    }

    void DropPendingSave()
    {
        HasPendingSync = false;
        pendingSave = null;
        pendingSaveData = null;
    }

    protected override void OnApplicationPause(bool paused) => applicationPaused = paused;

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) return;
        CloudSaveTestDiagnostics.Record("FocusCheckpointRequested", new
        {
            canSave = FileBasedPrefs.CanSave,
            blocked = LeaseBlocked || Root is { BLOCK_STATE: true },
            loadingComplete = m_LoadingManager.Value?.IsLoadingComplete == true,
            upload = schedule.FocusUploadDue(Now),
        });
        if (schedule.FocusUploadDue(Now))
        {
            SaveAndSyncNow();
            return;
        }
        suppressUpdateSave = true;
        try { SaveToDisk(); }
        finally { suppressUpdateSave = false; }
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
        if (ReferenceEquals(m_CloudSaveController.Value, this)) World.Services.Remove<ICloudSaveController>(this);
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
