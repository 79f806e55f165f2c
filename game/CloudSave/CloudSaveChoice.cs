using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Nodes;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Storage.Module;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Saving;
using static Bastionfray.Game.CloudSave.CloudSaveManager;

namespace Bastionfray.Game.CloudSave;

/// <summary>
/// Which save the player continues with when a cloud copy arrives (at the start, after a synchronisation,
/// after a switch the player chose), and how the other copy is brought in line. A cloud copy that must
/// wait for the idle main menu is held here until then.
/// </summary>
/// <param name="availabilityChanged">A cloud copy began to wait, or stopped waiting.</param>
/// <param name="saveSwapped">The choice played the save of another account, or one an operator brought back, with why.</param>
/// <param name="settingAside">Called as the choice is about to replace the local save, which is set aside.</param>
internal sealed class CloudSaveChoice(ICloudSaveLifetime lifetime, ILeaseCheck lease, IBackendSession backend, ILoadedGame game, ICloudSaveWorld world,
    Action availabilityChanged, CloudSaveAccount account, CloudStorageEvents storage, CloudSaveUpload uploads, LostAccountRecovery lostAccount,
    AccountSwitch accountSwitch, AccountDisplayName displayName, RestoredSaveMark restoredSave, Action<string> saveSwapped, Action settingAside)
{
    bool _hasPendingSync;
    FileBasedPrefsSaveRemote? _pendingSave;
    FileBasedPrefsSaveFileModel? _pendingSaveData;
    string? _pendingUserId;
    bool _reconcilingSync;
    bool _applyingPendingSync;
    Task? _initialSaveTask;
    bool _uploadAfterStartup;
    // The waiting copy is the one the start's own cloud step brought, after the game began on the local save.
    bool _pendingFromStart;

    public bool HasPendingSync
    {
        get => _hasPendingSync;
        private set
        {
            if (_hasPendingSync == value) return;
            _hasPendingSync = value;
            availabilityChanged();
        }
    }

    public string? InitialLoadFailure { get; private set; }

    /// <summary>A cloud copy is being settled against the local save, now or on its way.</summary>
    public bool IsSettling => _reconcilingSync || _applyingPendingSync;

    /// <summary>A cloud copy that waited is being applied.</summary>
    public bool IsApplying => _applyingPendingSync;

    bool ReplacingSave => game.Root is { IsReplacingSave: true };

    public bool HoldsUploads =>
        _hasPendingSync || _reconcilingSync || _applyingPendingSync || storage.SyncedPending || storage.InvalidatedPending
        || _initialSaveTask is { IsCompleted: false } || ReplacingSave;

    public object DescribeHolds() => new
    {
        hasPendingSync = _hasPendingSync,
        reconcilingSync = _reconcilingSync,
        applyingPendingSync = _applyingPendingSync,
        syncedEventPending = storage.SyncedPending,
        invalidatedEventPending = storage.InvalidatedPending,
        initialLoadInProgress = _initialSaveTask is { IsCompleted: false },
        replacingSave = ReplacingSave,
    };

    public bool CanStart =>
        _initialSaveTask is null or { IsCompleted: true } && !uploads.IsUploading && !_reconcilingSync && !_hasPendingSync && !_applyingPendingSync;

    // ---- the start ------------------------------------------------------------------------------

    public IEnumerator Start(bool reconnecting, float timeoutSeconds)
    {
        account.IsReady = false;
        InitialLoadFailure = null;
        if (!CanStart)
        {
            InitialLoadFailure = "The previous cloud request is still finishing. Please restart the game if it does not finish.";
            yield break;
        }
        var source = CancellationTokenSource.CreateLinkedTokenSource(lifetime.Lifetime, lease.LeaseToken);
        var attempt = new StartupLoadAttempt(source.Token, TimeSpan.FromSeconds(Math.Max(0.1f, timeoutSeconds)));
        try
        {
            CancellationToken token = attempt.Token;
            Task task = LoadInitialSaveAsync(token, reconnecting);
            _initialSaveTask = task;
            StartupLoadAttempt.ObserveLateFailure(task);
            while (!attempt.HasFinished(task)) yield return null;
            if (!attempt.Succeeded(task))
            {
                account.IsReady = false;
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
        if (account.IsReady) uploads.UpdateSave();
    }

    bool BlockUnexpectedSaveOwner(JsonObject? progress, string userId)
    {
        string? owner = account.OwnerOf(progress);
        if (!CloudSaveStamp.MustPreserveLocalSave(owner, userId, account.SwitchedFrom(userId)) || lostAccount.JoinedAway(owner, userId)
            || lostAccount.TakeJoinedSave(owner, userId)) return false;
        // A switch the player chose brings its own save; until then the local one only waits, and nothing failed.
        if (!accountSwitch.Expected)
        {
            InitialLoadFailure = OtherOwnerPause;
            Log.Warning(OtherOwnerPause);
        }
        account.GoOffline();
        return true;
    }

    async Task LoadInitialSaveAsync(CancellationToken token, bool reconnecting)
    {
        uploads.Restart();
        _uploadAfterStartup = false;
        INakamaApiService? api = backend.Api;
        string? userId = api?.UserId;
        IStorageService storageApi = StorageModule.Api;
        token.ThrowIfCancellationRequested();
        if (!lease.HasLease) throw new InvalidOperationException("Cloud save requires an active installation mutex.");
        if (api is not { IsUserAuthenticated: true } || string.IsNullOrEmpty(userId))
            throw new InvalidOperationException("Cloud save requires an authenticated account.");
        string? left = lostAccount.AccountLeftBehind(CloudSaveStamp.ReadProgress(FileBasedPrefs.LatestData), userId);
        if (left is null && BlockUnexpectedSaveOwner(CloudSaveStamp.ReadProgress(FileBasedPrefs.LatestData), userId)) return;
        token.ThrowIfCancellationRequested();
        CloudSaveTestDiagnostics.Record("CloudLoadStarted");
        await storageApi.EnsureSyncedAsync(token);
        token.ThrowIfCancellationRequested();
        if (!lease.HasLease) throw new InvalidOperationException("Installation mutex expired during sync.");
        if (await storageApi.WaitUntilSyncedAsync(token) != SyncWaitResult.Synced)
            throw new InvalidOperationException("Initial cloud save synchronization failed.");
        token.ThrowIfCancellationRequested();
        FileBasedPrefsSaveRemote? save = await storageApi.LoadAsync<FileBasedPrefsSaveRemote>(token);
        token.ThrowIfCancellationRequested();
        if (!lease.HasLease || !string.Equals(api.UserId, userId, StringComparison.Ordinal) || !api.IsUserAuthenticated)
            throw new InvalidOperationException("Account changed while loading the cloud save.");
        if (left is not null && (!string.Equals(api.UserId, userId, StringComparison.Ordinal) || !await lostAccount.SettleAsync(left, userId, save, token))
            && BlockUnexpectedSaveOwner(CloudSaveStamp.ReadProgress(FileBasedPrefs.LatestData), userId)) return;
        CloudSaveTestDiagnostics.Record("CloudLoadCompleted", new { account = userId, hasRemote = save is { IsDefault: false } }, save?.fileBasedPrefsSaveFile);
        if (!reconnecting)
        {
            if (game.Root is { StartupRecoveryRequired: true } root) root.StageStartupCloudRecovery(save?.fileBasedPrefsSaveFile!, userId);
            SelectDownloadedSave(save, userId, false, save?.fileBasedPrefsSaveFile);
        }
        else
        {
            StagePendingSave(save ?? new FileBasedPrefsSaveRemote(), userId);
            _pendingFromStart = true;
        }
    }

    // ---- the choice -----------------------------------------------------------------------------

    /// <param name="forceRemote">The player chose this account's progress: it replaces the local save whatever the stamps say.</param>
    void SelectDownloadedSave(FileBasedPrefsSaveRemote? save, string userId, bool reload, FileBasedPrefsSaveFileModel? data, bool forceRemote = false,
        bool atStart = false)
    {
        // The local save is chosen against, carried from and kept aside as it stands in memory, the last second's changes with it.
        game.Root?.StoreSections();
        JsonObject? local = CloudSaveStamp.ReadProgress(FileBasedPrefs.LatestData);
        if (!forceRemote && BlockUnexpectedSaveOwner(local, userId)) return;
        // A save of an account joined into this one was taken as this one's just now.
        local = CloudSaveStamp.ReadProgress(FileBasedPrefs.LatestData);
        JsonNode? remoteJson = ToJson(data);
        if (data is not null) SaveFileValidation.Validate(data, false, null);
        JsonObject? remote = CloudSaveStamp.ReadProgress(data);
        bool hasRemote = CloudSaveStamp.HasSaveData(data);
        // An operator brought this account's save back on the server: like a joined account's, it is played whatever the stamps say.
        bool broughtBack = !forceRemote && hasRemote && BroughtBackSaves.Stands(save);
        // The player restored an earlier save on another device: it is the account's save until the player chooses again.
        bool restoredElsewhere = !forceRemote && !broughtBack && hasRemote && !restoredSave.IsSet && RestoredSaves.Stands(data, FileBasedPrefs.LatestData);
        bool stands = broughtBack || restoredElsewhere;
        bool useRemote = forceRemote || stands || CloudSaveStamp.ShouldUseRemote(local, remote, userId, hasRemote, reload);
        // The local file is written before every upload, so a copy this installation uploaded is never newer than it:
        // at equal play time (a tie within the second) the local save stays.
        if (!forceRemote && !stands && useRemote && hasRemote && WrittenByThisInstallation(save) && CloudSaveStamp.PlayedSeconds(local) >= CloudSaveStamp.PlayedSeconds(remote))
            useRemote = false;
        if (broughtBack) Log.Info("The account's save was brought back on the server: it is played here, whatever the local save holds.");
        if (restoredElsewhere) Log.Info("The account's save is one the player restored on another device: it is played here, whatever the local save holds.");
        // The player brought a kept save back: this choice keeps it, whatever the cloud copy's stamps say.
        if (restoredSave.IsSet && !forceRemote && !broughtBack)
        {
            if (useRemote && hasRemote) Log.Info("The save the player brought back stands against the account's cloud copy.");
            useRemote = false;
        }
        restoredSave.Clear();
        // Progress only the local save holds, which the cloud copy now sets aside: said once the copy below is kept. A save
        // that never went up with marks tells nothing.
        SaveLineage.SetAside? setAside = !forceRemote && useRemote && hasRemote && FileBasedPrefs.LatestData is { } replaced && SaveLineage.Read(replaced).Count > 0
            ? SaveLineage.WhatOnlyIn(AsUploadedHere(replaced), data) : null;
        // The local save's account was joined into this one, whose progress the player chose to keep.
        bool joined = useRemote && lostAccount.JoinedAway(CloudSaveStamp.Owner(local), userId);
        SetAsideNotice.Because because = joined ? SetAsideNotice.Because.Joined : broughtBack ? SetAsideNotice.Because.BroughtBack
            : restoredElsewhere ? SetAsideNotice.Because.RestoredElsewhere : SetAsideNotice.Because.OtherSaveChosen;
        DateTime savedUtc = !reload && !game.LoadingComplete && FileBasedPrefs.ReadSaveWrittenUtc is { } read ? read : DeviceClock.UtcNow;
        if (useRemote)
        {
            settingAside();
            SaveBackupRestore.KeepPreCloudCopy(game.Root, hasRemote ? data : null);
            FileBasedPrefsSaveFileModel copy = SaveFileValidation.Clone(hasRemote ? data! : new FileBasedPrefsSaveFileModel());
            // The player's accounts became one, or an earlier save came back, and this device's save is set aside: what it was
            // granted or bought comes along.
            if ((forceRemote || joined || stands) && hasRemote && FileBasedPrefs.LatestData is { } setAsideLocal && SaveGrants.CarryInto(copy, setAsideLocal) is { Count: > 0 } carried)
                Log.Info($"The save set aside held {carried.Count} gift(s), season pass reward(s) or purchase(s) the save played next lacks; they are taken into it.");
            if (FileBasedPrefs.LatestData is not null)
                Log.Info($"The cloud save ({CloudSaveStamp.PlayedSeconds(remote)} s played) replaces the local one ({CloudSaveStamp.PlayedSeconds(local)} s); the local save is kept as {PreCloudSaveBackup.LatestFileName}.");
            if (reload) game.Root!.ReplaceSaveAndReload(copy, "CloudReconciliation", atStart);
            else game.Root!.ApplyNewSave(copy);
        }
        else if (hasRemote && !JsonEquals(remoteJson, ToJson(FileBasedPrefs.LatestData)))
        {
            FileBasedPrefsSaveFileModel? kept = AsUploadedHere(FileBasedPrefs.LatestData);
            SaveBackupRestore.KeepReplacedCloudCopy(data!, kept);
            if (SaveLineage.WhatOnlyIn(data!, kept) is { } lost)
                Log.Info($"The cloud copy the local save replaces held progress of another device that the local save lacks ({SaveLineage.Battles(lost.Battles)}); it stays on that device.");
        }

        if (CloudSaveStamp.ReadProgress(FileBasedPrefs.LatestData) is { } selected)
        {
            string? owner = CloudSaveStamp.SelectedSaveOwner(selected, userId, account.IsLinkedTo(userId));
            selected["SGUID"] = owner;
            FileBasedPrefs.SetString(ProgressSave.SAVE_KEY, selected.ToJsonString(), false);
            if (game.Root?.ProgressSave is { } progress) progress.SaveGameUserId = owner;
        }
        FileBasedPrefs.ManualySave(false);
        uploads.CopyChosen(save ?? new FileBasedPrefsSaveRemote(), remoteJson);
        if (!reload) storage.SyncedPending = false;
        account.Chosen(userId);
        lostAccount.Forget();
        BroughtBackSaves.Met(save);
        RestoredSaves.Met(data);
        uploads.ForgetChanges();
        InitialLoadFailure = null;
        account.BecameReady();
        displayName.Request();
        if (!(useRemote && hasRemote))
        {
            if (FileBasedPrefs.IsStartupPending) _uploadAfterStartup = true;
            else uploads.UpdateSave();
        }
        if (useRemote && (forceRemote || joined || stands))
            saveSwapped(forceRemote ? "the player switched to the other account's progress" : joined ? "this device's account was joined into another"
                : broughtBack ? "an operator brought the account's save back" : "the player restored an earlier save on another device");
        if (setAside is { } aside) SetAsideNotice.Announce(aside, local, remote, userId, savedUtc, because);
        storage.Listen(StorageModule.Api);
    }

    // The local save as this installation's next upload marks it: the battles past its newest mark are this installation's,
    // and a cloud copy that this installation uploaded since (from before a restore, say) holds them.
    [return: NotNullIfNotNull(nameof(save))]
    FileBasedPrefsSaveFileModel? AsUploadedHere(FileBasedPrefsSaveFileModel? save) =>
        save is not null && backend.Identity is { } identity ? SaveLineage.AsStampedBy(save, SaveLineage.DeviceMark(identity.GetInstallationId())) : save;

    bool WrittenByThisInstallation(FileBasedPrefsSaveRemote? save) =>
        save?.InstallationId is { Length: > 0 } writer && backend.Identity is { } identity
        && string.Equals(writer, identity.GetInstallationId(), StringComparison.Ordinal);

    // ---- after a synchronisation ------------------------------------------------------------------

    /// <summary>The storage synchronised: its copy is read again once nothing else settles the save.</summary>
    public void ReconcileWhenSynced()
    {
        if (!storage.SyncedPending || !account.IsReady || _hasPendingSync || uploads.IsUploading || _reconcilingSync) return;
        storage.SyncedPending = false;
        _ = ReconcileSyncedSaveAsync();
    }

    async Task ReconcileSyncedSaveAsync()
    {
        if (uploads.IsUploading || _reconcilingSync || _hasPendingSync || _applyingPendingSync)
        {
            storage.SyncedPending = true;
            return;
        }
        _reconcilingSync = true;
        string? userId = account.LoadedUserId;
        try
        {
            FileBasedPrefsSaveRemote? save = await StorageModule.Api.LoadAsync<FileBasedPrefsSaveRemote>(lifetime.Lifetime);
            CloudSaveTestDiagnostics.Record("SyncCacheObserved", new { account = userId, hasRemote = save is { IsDefault: false } }, save?.fileBasedPrefsSaveFile);
            if (save is null || !account.IsReady || _hasPendingSync || storage.InvalidatedPending || !string.Equals(account.LoadedUserId, userId, StringComparison.Ordinal)) return;
            if (uploads.IsUploading)
            {
                storage.SyncedPending = true;
                return;
            }
            if (uploads.KnowsCopy(ToJson(save.fileBasedPrefsSaveFile)))
            {
                displayName.Request();
                return;
            }
            StagePendingSave(save, userId!);
        }
        catch (OperationCanceledException)
        {
            account.GoOffline();
        }
        catch (Exception e)
        {
            Log.Warning("Cloud save sync check failed: " + e.Message);
            account.GoOffline();
        }
        finally
        {
            _reconcilingSync = false;
        }
    }

    // ---- the copy that waits ----------------------------------------------------------------------

    /// <summary>Holds <paramref name="save"/> of <paramref name="userId"/> until it is settled against the local save.</summary>
    public void StagePendingSave(FileBasedPrefsSaveRemote save, string userId)
    {
        _pendingSaveData = save.fileBasedPrefsSaveFile is { } model ? SaveFileValidation.Clone(model) : null;
        _pendingSave = save;
        _pendingUserId = userId;
        _pendingFromStart = false;
        HasPendingSync = true;
    }

    void DropPendingSave()
    {
        HasPendingSync = false;
        _pendingSave = null;
        _pendingFromStart = false;
        _pendingSaveData = null;
    }

    /// <summary>The server holds the local save now: no copy waits any more.</summary>
    public void ForgetPendingSave()
    {
        _pendingSave = null;
        _pendingFromStart = false;
        _pendingSaveData = null;
        _pendingUserId = null;
        HasPendingSync = false;
    }

    /// <summary>A frame: a copy that waits is dropped without the network, else settled once it may be.</summary>
    public void SettlePendingSave()
    {
        if (!_hasPendingSync) return;
        if (!backend.ReachesInternet)
        {
            DropPendingSave();
            account.GoOffline();
        }
        // A local save that wins settles the waiting copy at once (nothing is replaced); a cloud save that wins waits for the idle main menu.
        if (_hasPendingSync) CompletePendingSync(true);
    }

    void CompletePendingSync(bool allowLocalWhileUiOpen)
    {
        if (!lease.HasLease)
        {
            DropPendingSave();
            account.GoOffline();
        }
        GameDataManager? root = game.Root;
        if (!_hasPendingSync || uploads.IsUploading || _reconcilingSync || !game.LoadingComplete || !FileBasedPrefs.CanSave || root is null
            || root.BLOCK_STATE || root.SetPauseFunctionDisable || !backend.ReachesInternet) return;
        if (backend.Api is not { IsUserAuthenticated: true } api || !string.Equals(api.UserId, _pendingUserId, StringComparison.Ordinal))
        {
            DropPendingSave();
            account.GoOffline();
            return;
        }
        if (!MainMenuIdle(root))
        {
            if (!allowLocalWhileUiOpen || PendingCloudCopyWins()) return;
        }
        _applyingPendingSync = true;
        try
        {
            root.SaveData(false);
            SelectDownloadedSave(_pendingSave, _pendingUserId!, true, _pendingSaveData, atStart: _pendingFromStart && !root.CanReplaceSaveNow);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Applying the cloud save");
            account.GoOffline();
        }
        finally
        {
            HasPendingSync = false;
            _pendingSave = null;
            _pendingFromStart = false;
            _pendingSaveData = null;
            _applyingPendingSync = false;
        }
    }

    bool PendingCloudCopyWins() => BroughtBackSaves.Stands(_pendingSave) || !restoredSave.IsSet
        && (RestoredSaves.Stands(_pendingSaveData, FileBasedPrefs.LatestData) || CloudSaveStamp.ShouldUseRemote(CloudSaveStamp.ReadProgress(FileBasedPrefs.LatestData),
            CloudSaveStamp.ReadProgress(_pendingSaveData), _pendingUserId, CloudSaveStamp.HasSaveData(_pendingSaveData), true));

    bool MainMenuIdle(GameDataManager root) =>
        (_pendingFromStart ? root.CanReplaceSaveAtStart : root.CanReplaceSaveNow)
        && world.Director is { IsInMainMenu: true }
        && world.MatchTutorial is null or { CurrentActiveTutorialIdx: -1 }
        && world.AutomaticOffers is null or { HasOpenPopup: false };

    /// <summary>Settles a waiting cloud save in favour of the local one when the local one wins.</summary>
    public void ResolvePendingSyncWithoutReload()
    {
        if (!_hasPendingSync || ReplacingSave) return;
        CompletePendingSync(true);
    }

    // ---- the switch the player chose ---------------------------------------------------------------

    /// <summary>The chosen account's save, once downloaded, replaces the local one when the main menu is idle.</summary>
    public void ApplySwitchedSaveWhenIdle()
    {
        if (accountSwitch.TakeWhenIdle(game.Root, backend.Api?.UserId) is not { } chosen) return;
        storage.InvalidatedPending = false;
        DropPendingSave();
        account.Bind(chosen.UserId, chosen.FromUserId);
        SelectDownloadedSave(chosen.Save, chosen.UserId, reload: true, chosen.Save.fileBasedPrefsSaveFile, forceRemote: true);
    }

    // ---- a quit before the step ran ---------------------------------------------------------------

    /// <summary>
    /// A quit that comes after the login but before the cloud step has run takes that step itself, within the
    /// quit's bound: the lease, the account's cloud copy, and the choice between it and the local save. At a quit
    /// the choice never replaces the local save: a cloud copy that wins is taken in at the next start. Frames no
    /// longer run, so the main thread's posted work runs here while the step waits.
    /// </summary>
    public void CatchUpBeforeQuit()
    {
        if (account.IsReady || lease.LeaseBlocked || !backend.ReachesInternet || backend.Api is not { IsUserAuthenticated: true } || uploads.SaveBlockedBecause() is not null) return;
        var bound = TimeSpan.FromSeconds(QuitUploadTimeoutSeconds);
        using var timeout = new CancellationTokenSource(bound);
        Task step = CatchUpCloudStepAsync(timeout.Token);
        StartupLoadAttempt.ObserveLateFailure(step);
        if (!world.RunPostedWorkUntil(step, bound)) Log.Warning("The cloud step did not finish before quitting.");
        else if (step.IsFaulted) Log.Warning("The cloud step before quitting failed: " + step.Exception!.GetBaseException().Message);
    }

    async Task CatchUpCloudStepAsync(CancellationToken token)
    {
        if (!lease.HasLease && !await lease.CheckLeaseAsync(token)) return;
        if (!_hasPendingSync)
        {
            Task running = _initialSaveTask is { IsCompleted: false } started ? started : _initialSaveTask = LoadInitialSaveAsync(token, reconnecting: true);
            await running;
        }
        if (_hasPendingSync && !PendingCloudCopyWins()) CompletePendingSync(true);
        // What a frame would check next: whether the storage's sync brought a cloud copy other than the one just chosen against.
        if (account.IsReady && storage.SyncedPending)
        {
            storage.SyncedPending = false;
            await ReconcileSyncedSaveAsync();
        }
    }
}
