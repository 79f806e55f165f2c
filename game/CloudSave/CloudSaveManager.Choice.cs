/*
 * Loads the signed-in account's cloud save, chooses between it and the local save, and carries out
 * the choice. LoadInitialSaveAsync applies the copy directly at startup but only stages it on a
 * reconnect, while ReconcileSyncedSaveAsync stages a copy that a later storage sync brought if it
 * differs from the last known one. A staged copy waits in the pending fields until
 * CompletePendingSync finds the game able to take it. Both routes end in SelectDownloadedSave,
 * which keeps a copy of the losing side where needed, stamps the owner, marks cloud saving ready
 * and queues an upload unless the cloud copy itself was taken.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Storage.Module;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.CloudSave;

// Which save the player continues with when a cloud copy arrives, and how the other copy is brought in line.
public sealed partial class CloudSaveManager
{
    [Needs] readonly ServiceRef<IAutomaticOffers> _automaticOffers = default;
    [Needs] readonly ServiceRef<IMatchTutorial> _matchTutorial = default;

    /// <summary>Where the cloud copy that lost to the local save is kept, beside the save.</summary>
    public const string ReplacedCloudSaveFileName = "saveData_cloud_replaced.save";

    /// <summary>
    /// True means the local save belongs to another account and has to be kept: offline mode has
    /// been entered and the caller must stop before it replaces anything. A save whose progress
    /// carries no owner is judged by LocalSaveUserId instead.
    /// </summary>
    bool BlockUnexpectedSaveOwner(JsonObject? progress, string userId)
    {
        string? owner = CloudSaveStamp.Owner(progress);
        if (string.IsNullOrEmpty(owner)) owner = LocalSaveUserId;
        // The account switched from counts only while the platform-linked account is the one
        // signed in now; otherwise null is passed and that switch excuses nothing.
        string? switchFrom = string.Equals(_platformLinkedUserId, userId, StringComparison.Ordinal) ? _verifiedSwitchFromUserId : null;
        if (!CloudSaveStamp.MustPreserveLocalSave(owner, userId, switchFrom) || JoinedAway(owner, userId)) return false;
        // A switch the player chose brings its own save; until then the local one only waits, and nothing failed.
        if (!_accountSwitch.Expected)
        {
            InitialLoadFailure = OtherOwnerPause;
            Log.Warning(OtherOwnerPause);
        }
        EnterOfflineMode();
        return true;
    }

    /// <summary>
    /// Missing lease, missing login, failed sync or a changed account end in an exception, while an
    /// owner block returns quietly because it has already entered offline mode. Lease, token and
    /// account are checked again after awaits, since each of them can change while the load waits.
    /// </summary>
    async Task LoadInitialSaveAsync(CancellationToken token, bool reconnecting)
    {
        _schedule.Restart();
        // An earlier attempt may have left this set, and its upload must not carry over into the
        // new choice.
        _uploadAfterStartup = false;
        INakamaApiService? api = Api;
        string? userId = api?.UserId;
        IStorageService storage = StorageModule.Api;
        token.ThrowIfCancellationRequested();
        if (!HasLease) throw new InvalidOperationException("Cloud save requires an active installation mutex.");
        if (api is not { IsUserAuthenticated: true } || string.IsNullOrEmpty(userId))
            throw new InvalidOperationException("Cloud save requires an authenticated account.");
        // When an account was left behind, the owner check waits until the cloud copy is loaded,
        // because settling that account needs the copy. Otherwise the check runs now, before any
        // sync.
        string? left = AccountLeftBehind(CloudSaveStamp.ReadProgress(FileBasedPrefs.LatestData), userId);
        if (left is null && BlockUnexpectedSaveOwner(CloudSaveStamp.ReadProgress(FileBasedPrefs.LatestData), userId)) return;
        token.ThrowIfCancellationRequested();
        CloudSaveTestDiagnostics.Record("CloudLoadStarted");
        await storage.EnsureSyncedAsync(token);
        token.ThrowIfCancellationRequested();
        if (!HasLease) throw new InvalidOperationException("Installation mutex expired during sync.");
        // The save is read only once the sync is confirmed, so that an outdated cached copy is not
        // weighed against the local save as if it were the account's current one.
        if (await storage.WaitUntilSyncedAsync(token) != SyncWaitResult.Synced)
            throw new InvalidOperationException("Initial cloud save synchronization failed.");
        token.ThrowIfCancellationRequested();
        FileBasedPrefsSaveRemote? save = await storage.LoadAsync<FileBasedPrefsSaveRemote>(token);
        token.ThrowIfCancellationRequested();
        if (!HasLease || !string.Equals(api.UserId, userId, StringComparison.Ordinal) || !api.IsUserAuthenticated)
            throw new InvalidOperationException("Account changed while loading the cloud save.");
        // A settled account skips the owner check. If settling returns false, the check runs after
        // all and can still stop the load with the local save in place.
        if (left is not null && (!string.Equals(api.UserId, userId, StringComparison.Ordinal) || !await SettleLeftAccountAsync(left, userId, save, token))
            && BlockUnexpectedSaveOwner(CloudSaveStamp.ReadProgress(FileBasedPrefs.LatestData), userId)) return;
        CloudSaveTestDiagnostics.Record("CloudLoadCompleted", new { account = userId, hasRemote = save is { IsDefault: false } }, save?.fileBasedPrefsSaveFile);
        // On a reconnect a running game cannot take a new save at any moment, so the copy is
        // staged for CompletePendingSync. A load that returned null is staged as an empty save, so
        // the choice still takes place.
        if (!reconnecting)
        {
            if (Root is { StartupRecoveryRequired: true } root) root.StageStartupCloudRecovery(save?.fileBasedPrefsSaveFile!, userId);
            ApplyDownloadedSave(save, userId);
        }
        else StagePendingSave(save ?? new FileBasedPrefsSaveRemote(), userId);
    }

    void ApplyDownloadedSave(FileBasedPrefsSaveRemote? save, string userId) =>
        SelectDownloadedSave(save, userId, false, save?.fileBasedPrefsSaveFile);

    /// <param name="forceRemote">The player chose this account's progress: it replaces the local save whatever the stamps say.</param>
    void SelectDownloadedSave(FileBasedPrefsSaveRemote? save, string userId, bool reload, FileBasedPrefsSaveFileModel? data, bool forceRemote = false)
    {
        JsonObject? local = CloudSaveStamp.ReadProgress(FileBasedPrefs.LatestData);
        // This comes before every step that writes or replaces a save, so a blocked choice leaves
        // the local one as it is.
        if (!forceRemote && BlockUnexpectedSaveOwner(local, userId)) return;
        // Captured before the choice: it tells below whether the local save differs from the cloud
        // copy, and then becomes the content that later syncs and uploads are compared with.
        JsonNode? remoteJson = ToJson(data);
        // If this throws, neither the saves nor the account binding have been touched yet.
        if (data is not null) SaveFileValidation.Validate(data, false, null);
        JsonObject? remote = CloudSaveStamp.ReadProgress(data);
        bool hasRemote = CloudSaveStamp.HasSaveData(data);
        bool useRemote = forceRemote || CloudSaveStamp.ShouldUseRemote(local, remote, userId, hasRemote, reload);
        // The local file is written before every upload, so a copy this installation uploaded is never newer than it:
        // at equal play time (a tie within the second) the local save stays.
        if (!forceRemote && useRemote && hasRemote && WrittenByThisInstallation(save) && CloudSaveStamp.PlayedSeconds(local) >= CloudSaveStamp.PlayedSeconds(remote))
            useRemote = false;
        // A save the player brought back from a backup beats the stamps, but not a switch of
        // account the player chose.
        if (_restoredSaveStands && !forceRemote)
        {
            if (useRemote && hasRemote) Log.Info("The save the player brought back stands against the account's cloud copy.");
            useRemote = false;
        }
        // One choice uses the flag up, a forced one included, so the next cloud copy is judged by
        // its stamps again.
        _restoredSaveStands = false;
        // Progress only the local save holds, which the cloud copy now sets aside: said once the copy below is kept.
        SaveLineage.SetAside? setAside = !forceRemote && useRemote && hasRemote && FileBasedPrefs.LatestData is { } replaced ? SaveLineage.WhatOnlyIn(replaced, data) : null;
        // During startup the local save is as old as the file it was read from; once the game
        // runs, or on a reload, it counts as saved now. Only the message to the player uses this
        // time.
        DateTime savedUtc = !reload && _loadingManager.Value?.IsLoadingComplete != true && FileBasedPrefs.ReadSaveWrittenUtc is { } read ? read : DeviceClock.UtcNow;
        // Three outcomes: the local save stays, the cloud data takes over, or the cloud side wins
        // without data. The last gives null here and an empty save below.
        FileBasedPrefsSaveFileModel? next = !useRemote ? FileBasedPrefs.LatestData : hasRemote ? data : null;
        // Must run before the branches below, which replace the local save this copies.
        KeepPreCloudCopy(next);
        if (useRemote)
        {
            // A clone, because the data can be the very object that _remoteSave holds from here
            // on, and play must not change the record of the cloud copy.
            FileBasedPrefsSaveFileModel copy = SaveFileValidation.Clone(hasRemote ? data! : new FileBasedPrefsSaveFileModel());
            if (FileBasedPrefs.LatestData is not null)
                Log.Info($"The cloud save ({CloudSaveStamp.PlayedSeconds(remote)} s played) replaces the local one ({CloudSaveStamp.PlayedSeconds(local)} s); the local save is kept as {PreCloudSaveBackup.LatestFileName}.");
            if (reload) Root!.ReplaceSaveAndReload(copy, "CloudReconciliation");
            else Root!.ApplyNewSave(copy);
        }
        else if (hasRemote && !JsonEquals(remoteJson, ToJson(FileBasedPrefs.LatestData)))
        {
            // The upload queued further down overwrites this cloud copy on the server, so it is
            // kept first.
            SaveBackupRestore.KeepReplacedCloudCopy(data!, FileBasedPrefs.LatestData);
            if (SaveLineage.WhatOnlyIn(data!, FileBasedPrefs.LatestData) is { } lost)
                Log.Info($"The cloud copy the local save replaces held progress of another device that the local save lacks ({lost.Battles} battles); it stays on that device.");
        }

        if (CloudSaveStamp.ReadProgress(FileBasedPrefs.LatestData) is { } selected)
        {
            string? owner = CloudSaveStamp.SelectedSaveOwner(selected, userId, string.Equals(_platformLinkedUserId, userId, StringComparison.Ordinal));
            // The owner is held both in the stored progress and in the live ProgressSave; both get
            // the same value so that they cannot disagree.
            selected["SGUID"] = owner;
            FileBasedPrefs.SetString(ProgressSave.SAVE_KEY, selected.ToJsonString(), false);
            if (Root?.ProgressSave is { } progress) progress.SaveGameUserId = owner;
        }
        // The disk write precedes the fields below, so if it throws, this choice does not mark
        // cloud saving as ready.
        FileBasedPrefs.ManualySave(false);
        _remoteSave = save ?? new FileBasedPrefsSaveRemote();
        // This is what the server holds, even when the local save won; the difference is what lets
        // TryUpload see more than a change of clocks.
        _knownRemoteJson = remoteJson;
        // On a reload the flag stays, as a sync that arrived while this copy was being applied
        // still has to be looked at.
        if (!reload) SyncedEventPending = false;
        _loadedUserId = userId;
        LocalSaveUserId = userId;
        _verifiedSwitchFromUserId = null;
        _joinedAway = null;
        _schedule.Forget();
        InitialLoadFailure = null;
        IsReady = true;
        IsOffline = false;
        _displayName.Request();
        // Only a cloud copy actually taken needs no upload. With useRemote true and hasRemote
        // false, for example, the new empty save still goes up. UpdateSave does nothing without a
        // loaded account, so this has to follow the assignments above.
        if (!(useRemote && hasRemote))
        {
            if (FileBasedPrefs.IsStartupPending) _uploadAfterStartup = true;
            else UpdateSave();
        }
        if (setAside is { } aside) ReportSetAside(aside, savedUtc);
        IStorageService storage = StorageModule.Api;
        // Removing the handlers first keeps one subscription each, however often a choice is made.
        storage.OnSynced -= OnStorageSynced;
        storage.OnStorageInvalidated -= OnStorageInvalidated;
        storage.OnSynced += OnStorageSynced;
        storage.OnStorageInvalidated += OnStorageInvalidated;
    }

    /// <summary>Keeps a copy of the local save before the choice takes effect; unless <paramref name="next"/>, the save that
    /// runs after it, holds all of the local one and the copy kept before holds more (progress set aside earlier,
    /// which the player was told to bring back from there).</summary>
    static void KeepPreCloudCopy(FileBasedPrefsSaveFileModel? next)
    {
        if (FileBasedPrefs.LatestData is { } local && SaveLineage.KeepsOlderCopy(SaveBackupRestore.Kept(PreCloudSaveBackup.LatestFileName), local, next))
        {
            Log.Info($"The local save is held whole by the save that runs next; the older {PreCloudSaveBackup.LatestFileName}, which holds more, stays.");
            return;
        }
        FileBasedPrefs.SavePreCloudSnapshot();
    }

    /// <summary>Tells the player what of this device's progress the account's save from another device set aside,
    /// from when, and where it is kept.</summary>
    static void ReportSetAside(SaveLineage.SetAside aside, DateTime savedUtc)
    {
        string at = LoadingManager.BackupTime(savedUtc, DeviceClock.LocalZone);
        Log.Info($"The local save of {at} held progress the cloud save lacks ({aside.Battles} battles); it is kept as {PreCloudSaveBackup.LatestFileName}, and the player is told where.");
        // With no battles to count, the phrase without a number is chosen, though both get the
        // same arguments. The count is grouped the same way in every language: 1234 becomes 1,234.
        FloatingMessage.Announce(LocaHelper.GetPhrase(aside.Battles > 0 ? SetAsideBattlesPhrase : SetAsidePhrase,
            [at, aside.Battles.ToString("N0", CultureInfo.InvariantCulture), LocaHelper.GetSingleWord("Settings"), LocaHelper.GetPhrase("RestoreEarlierSave")]));
    }

    public const string SetAsidePhrase = "ProgressSetAsideX", SetAsideBattlesPhrase = "ProgressSetAsideBattlesX";

    /// <summary>
    /// A missing save, an empty installation id or an absent identity gives false, and the tie rule
    /// that favours the local save then does not apply.
    /// </summary>
    bool WrittenByThisInstallation(FileBasedPrefsSaveRemote? save) =>
        save?.InstallationId is { Length: > 0 } writer && _identity.Value?.Value is { } identity
        && string.Equals(writer, identity.GetInstallationId(), StringComparison.Ordinal);

    async Task ReconcileSyncedSaveAsync()
    {
        // A sync that arrives while other work is under way is remembered, not dropped, so it can
        // be checked again later.
        if (_uploading || _reconcilingSync || _hasPendingSync || _applyingPendingSync)
        {
            SyncedEventPending = true;
            return;
        }
        _reconcilingSync = true;
        string? userId = _loadedUserId;
        try
        {
            FileBasedPrefsSaveRemote? save = await StorageModule.Api.LoadAsync<FileBasedPrefsSaveRemote>(DestroyCancellationToken);
            CloudSaveTestDiagnostics.Record("SyncCacheObserved", new { account = userId, hasRemote = save is { IsDefault: false } }, save?.fileBasedPrefsSaveFile);
            // Account, readiness and pending state may have changed during the load; a copy read
            // for an account no longer loaded must not be staged.
            if (save is null || !_isReady || _hasPendingSync || InvalidatedEventPending || !string.Equals(_loadedUserId, userId, StringComparison.Ordinal)) return;
            if (_uploading)
            {
                SyncedEventPending = true;
                return;
            }
            // The server still holds what was last seen, for instance this device's own upload
            // coming back, so there is nothing to choose.
            if (JsonEquals(ToJson(save.fileBasedPrefsSaveFile), _knownRemoteJson))
            {
                _displayName.Request();
                return;
            }
            StagePendingSave(save, userId!);
        }
        catch (OperationCanceledException)
        {
            EnterOfflineMode();
        }
        catch (Exception e)
        {
            Log.Warning("Cloud save sync check failed: " + e.Message);
            EnterOfflineMode();
        }
        finally
        {
            _reconcilingSync = false;
        }
    }

    void StagePendingSave(FileBasedPrefsSaveRemote save, string userId)
    {
        // The model is cloned because an upload assigns a new one to the _remoteSave object, which
        // can be the object staged here; the choice must use the content as it was staged.
        _pendingSaveData = save.fileBasedPrefsSaveFile is { } model ? SaveFileValidation.Clone(model) : null;
        _pendingSave = save;
        _pendingUserId = userId;
        HasPendingSync = true;
    }

    void CompletePendingSync(bool allowLocalWhileUiOpen)
    {
        if (!HasLease)
        {
            DropPendingSave();
            EnterOfflineMode();
        }
        GameDataManager? root = Root;
        // None of these drops the staged copy: it stays pending and a later call tries again.
        if (!_hasPendingSync || _uploading || _reconcilingSync || _loadingManager.Value?.IsLoadingComplete != true || !FileBasedPrefs.CanSave || root is null
            || root.BLOCK_STATE || root.SetPauseFunctionDisable || !ReachesInternet) return;
        // A copy staged for one account must not be applied to another, so here it is dropped.
        if (Api is not { IsUserAuthenticated: true } api || !string.Equals(api.UserId, _pendingUserId, StringComparison.Ordinal))
        {
            DropPendingSave();
            EnterOfflineMode();
            return;
        }
        if (!MainMenuIdle(root))
        {
            // A cloud win would reload the game under an open screen, so outside the idle menu
            // only a local win may be settled, and only if the caller allows it.
            if (!allowLocalWhileUiOpen || PendingCloudCopyWins()) return;
        }
        _applyingPendingSync = true;
        try
        {
            // Brings the local save up to date first, so that its play time is current when the
            // two are compared.
            root.SaveData(false);
            SelectDownloadedSave(_pendingSave, _pendingUserId!, true, _pendingSaveData);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Applying the cloud save");
            EnterOfflineMode();
        }
        finally
        {
            // Cleared after a failure too, so a copy that could not be applied is not tried again
            // and again.
            HasPendingSync = false;
            _pendingSave = null;
            _pendingSaveData = null;
            _applyingPendingSync = false;
        }
    }

    /// <summary>
    /// A forecast that changes nothing. SelectDownloadedSave decides for itself and can still keep
    /// the local save, as it does at equal play time when this installation wrote the cloud copy.
    /// </summary>
    bool PendingCloudCopyWins() => !_restoredSaveStands &&
        CloudSaveStamp.ShouldUseRemote(CloudSaveStamp.ReadProgress(FileBasedPrefs.LatestData), CloudSaveStamp.ReadProgress(_pendingSaveData),
            _pendingUserId, CloudSaveStamp.HasSaveData(_pendingSaveData), true);

    /// <summary>
    /// A missing tutorial or offers service counts as idle, but a missing UI director does not, as
    /// the main menu must be known to be showing.
    /// </summary>
    bool MainMenuIdle(GameDataManager root) =>
        root.CanReplaceSaveNow
        && _uiDirector.Value is { IsInMainMenu: true }
        && _matchTutorial.Value is null or { CurrentActiveTutorialIdx: -1 }
        && _automaticOffers.Value is null or { HasOpenPopup: false };

    /// <summary>Settles a waiting cloud save in favour of the local one when the local one wins.</summary>
    public void ResolvePendingSyncWithoutReload()
    {
        if (!_hasPendingSync || ReplacingSave) return;
        CompletePendingSync(true);
    }

    public string[] ListSaveBackups() => SaveBackupRestore.List();

    public const float RestoreWaitSeconds = 10f;

    public void RestoreSaveBackupWhenIdle(string fileName) => _backups.RequestWhenIdle(fileName, Now, RestoreWaitSeconds);

    /// <summary>Brings back the pre-cloud copy; the running save becomes the new copy. Offline afterwards until the next reconnect.</summary>
    public bool RestoreSaveBackup(string fileName) => _backups.Restore(fileName);
}
