using System.Text.Json.Nodes;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Storage.Module;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Threading;
using Bastionfray.Game.Meta.Startup.Saving;
using static Bastionfray.Game.CloudSave.CloudSaveManager;

namespace Bastionfray.Game.CloudSave;

/// <summary>
/// The upload of the local save to the account's cloud copy: its schedule, its outcomes, and the
/// checkpoints before a pause and a quit. Holds the copy the uploads go to and what it was last seen to hold.
/// </summary>
/// <param name="clock">The manager's lifetime and the schedule's clock.</param>
/// <param name="holds">What keeps an upload from starting while the account's copies are settled.</param>
/// <param name="adoptServerCopy">An upload found the server's copy newer: it waits, staged, to be settled against the local save.</param>
internal sealed class CloudSaveUpload(ICloudSaveClock clock, ILeaseState lease, IBackendReach backend, ILoadedGame game, IUploadHolds holds,
    CloudSaveAccount account, AccountDisplayName displayName, Action<FileBasedPrefsSaveRemote, string> adoptServerCopy)
{
    readonly UploadSchedule _schedule = new();
    bool _uploading;
    Task? _uploadTask;
    Task<FlushResult>? _flushTask;
    CancellationToken _suspensionUploadToken = new(canceled: true);
    bool _quitFlushed;
    bool _suppressUpdateSave;
    JsonNode? _knownRemoteJson;

    internal static IStorageService? Storage => StorageModule.TryGetApi(out IStorageService? storage) ? storage : null;

    public bool IsUploading => _uploading;

    /// <summary>The app is paused: uploads go only within the suspension's bound.</summary>
    public bool Paused { get; set; }

    // ---- the cloud copy ---------------------------------------------------------------------------

    /// <summary>The account's cloud copy the uploads go to; none before a save was chosen or once the storage dropped it.</summary>
    public FileBasedPrefsSaveRemote? Copy { get; set; }

    /// <summary>A save was chosen against <paramref name="copy"/>, which held <paramref name="json"/>; nothing is owed to it yet.</summary>
    public void CopyChosen(FileBasedPrefsSaveRemote copy, JsonNode? json)
    {
        Copy = copy;
        _knownRemoteJson = json;
    }

    /// <summary>The storage dropped its objects: the copy is read again with the next chosen save.</summary>
    public void ForgetCopy()
    {
        Copy = null;
        _knownRemoteJson = null;
        _schedule.Forget();
    }

    /// <summary>The cloud copy last seen holds <paramref name="json"/>.</summary>
    public bool KnowsCopy(JsonNode? json) => JsonEquals(json, _knownRemoteJson);

    /// <summary>The save, holding <paramref name="json"/>, was put on the server outside the schedule.</summary>
    public void PushedOutside(JsonNode? json)
    {
        _knownRemoteJson = json;
        _schedule.Pushed(clock.Now);
    }

    // ---- the schedule -----------------------------------------------------------------------------

    /// <summary>A new account's save is loading: nothing is owed to the cloud yet.</summary>
    public void Restart() => _schedule.Restart();

    /// <summary>The changes are the cloud copy's business no more: it was replaced, or it is not this account's.</summary>
    public void ForgetChanges() => _schedule.Forget();

    /// <summary>A frame; <paramref name="idleInMainMenu"/> while the loaded game waits in the main menu, whose stretch sends the clocks up.</summary>
    public void Frame(bool idleInMainMenu, float delta)
    {
        if (!idleInMainMenu) _schedule.OutOfMainMenu();
        else if (_schedule.InMainMenu(delta, _uploading)) SaveAndSyncNow();
    }

    public void UploadWhenDue()
    {
        if (_schedule.Dirty && !_uploading) TryUpload();
    }

    public void UpdateSave()
    {
        if (_suppressUpdateSave || !account.HasLoadedAccount() || !FileBasedPrefs.CanSave) return;
        _schedule.Changed(clock.Now);
        CloudSaveTestDiagnostics.Record("DirtyQueued", new { revision = _schedule.Revision, uploadInSeconds = _schedule.SecondsToUpload(clock.Now) });
    }

    public void SaveAndSyncNow()
    {
        if (!SaveToDisk() || !account.HasLoadedAccount()) return;
        CloudSaveTestDiagnostics.Record("ImmediateCheckpointRequested", new { revision = _schedule.Revision, dirty = _schedule.Dirty });
        _schedule.Checkpoint();
        TryUpload();
    }

    /// <summary>The app lost focus: an upload when the last one is a while ago, else the save is only written.</summary>
    public void CheckpointOnFocusLoss()
    {
        CloudSaveTestDiagnostics.Record("FocusCheckpointRequested", new
        {
            canSave = FileBasedPrefs.CanSave,
            blocked = lease.LeaseBlocked || game.Root is { BLOCK_STATE: true },
            loadingComplete = game.LoadingComplete,
            upload = _schedule.FocusUploadDue(clock.Now),
        });
        if (_schedule.FocusUploadDue(clock.Now))
        {
            SaveAndSyncNow();
            return;
        }
        _suppressUpdateSave = true;
        try { SaveToDisk(); }
        finally { _suppressUpdateSave = false; }
    }

    bool SaveToDisk()
    {
        if (SaveBlockedBecause() is not null || game.Root is not { } root) return false;
        // A write the disk refuses is on the saving banner and written by the saving indicator once the disk
        // allows; that write schedules the upload.
        try
        {
            root.SaveData(true);
            FileBasedPrefs.ManualySave(true);
            return true;
        }
        catch (SaveWriteException)
        {
            return false;
        }
    }

    // ---- the upload -------------------------------------------------------------------------------

    void TryUpload()
    {
        if (holds.UploadBlockedBySync || Copy is null || Copy.IsDeleted) return;
        if (!backend.ReachesInternet)
        {
            account.GoOffline();
            return;
        }
        if (_uploading || !_schedule.IsDue(clock.Now)) return;
        if (Paused && _suspensionUploadToken.IsCancellationRequested) return;
        if (!account.HasLoadedAccount() || !FileBasedPrefs.CanSave || FileBasedPrefs.LatestData is not { } save) return;
        // The clocks on their own go up after a stretch in the main menu and at a pause.
        if (!_schedule.ClocksDue(Paused) && CloudSaveStamp.SameApartFromClocks(ToJson(save), _knownRemoteJson))
        {
            _schedule.SkipClocksOnly();
            return;
        }
        _uploading = true;
        _schedule.Started();
        var completion = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _uploadTask = completion.Task;
        _ = FinishUploadAsync(completion);
    }

    async Task FinishUploadAsync(TaskCompletionSource<bool> completion)
    {
        try { await UploadAsync(); }
        finally { completion.TrySetResult(true); }
    }

    async Task UploadAsync()
    {
        bool retry = true, started = false;
        try
        {
            long uploadedRevision = _schedule.Revision;
            StampLineage();
            FileBasedPrefsSaveFileModel copy = FileBasedPrefs.GetFileFromString(FileBasedPrefs.GetFileToString(null));
            if (holds.UploadBlockedBySync)
            {
                _schedule.Deferred();
                retry = false;
                return;
            }
            FileBasedPrefsSaveRemote target = Copy!;
            target.fileBasedPrefsSaveFile = copy;
            JsonNode? snapshotJson = ToJson(copy);
            CloudSaveTestDiagnostics.Record("UploadStarted", holds.DescribeSyncHolds(), copy);
            started = true;
            FlushResult result;
            using (var source = CancellationTokenSource.CreateLinkedTokenSource(clock.Lifetime, lease.LeaseToken,
                       Paused ? _suspensionUploadToken : CancellationToken.None))
            {
                IStorageService storage = Storage ?? throw new InvalidOperationException("The synced storage is not running.");
                MarkUnpushed(storage, target);
                Task<FlushResult> flush = storage.Flush(target, source.Token);
                _flushTask = flush;
                result = await flush;
                source.Token.ThrowIfCancellationRequested();
            }
            if (!account.HasLoadedAccount() || Copy is null)
            {
                retry = false;
                return;
            }
            switch (result.Status)
            {
                case FlushStatus.Success or FlushStatus.SuccessAfterSync or FlushStatus.Skipped:
                    _schedule.Succeeded(clock.Now, Paused, uploadedRevision);
                    displayName.Request();
                    _knownRemoteJson = ToJson(Copy.fileBasedPrefsSaveFile);
                    // The flush found the server's copy newer, or the sync the server asked for brought it instead of sending this save.
                    bool adopted = result.Status is FlushStatus.Skipped or FlushStatus.SuccessAfterSync && !JsonEquals(_knownRemoteJson, snapshotJson);
                    CloudSaveTestDiagnostics.Record("FlushCompleted", new
                    {
                        status = result.Status.ToString(),
                        currentRevision = _schedule.Revision,
                        uploadedRevision,
                        dirty = _schedule.Dirty,
                        remoteAdopted = adopted,
                    }, Copy.fileBasedPrefsSaveFile);
                    if (adopted) adoptServerCopy(Copy, account.LoadedUserId!);
                    break;
                default:
                    CloudSaveTestDiagnostics.Record("FlushCompleted", new { status = result.Status.ToString(), currentRevision = _schedule.Revision, uploadedRevision, dirty = _schedule.Dirty });
                    _schedule.RetryLater(clock.Now);
                    Log.Warning($"Cloud upload pending ({result.Status}): {result.ErrorMessage}");
                    break;
            }
        }
        catch (OperationCanceledException)
        {
            if (started) CloudSaveTestDiagnostics.Record("UploadCancelled");
            _schedule.RetryLater(clock.Now);
        }
        catch (Exception e)
        {
            _schedule.RetryLater(clock.Now);
            Log.Warning("Cloud upload will be retried: " + e.Message);
            if (started) CloudSaveTestDiagnostics.Record("UploadFailed", new { errorType = e.GetType().Name });
        }
        finally
        {
            _uploading = false;
            if (started) CloudSaveTestDiagnostics.Record("UploadFinished");
        }
        if (retry) TryUpload();
    }

    /// <summary>Marks the save as this installation's play before it goes up; the mark reaches the disk with the next write.</summary>
    void StampLineage()
    {
        if (backend.Identity is not { } identity || FileBasedPrefs.LatestData is not { } save) return;
        FileBasedPrefs.SetString(SaveLineage.Key, SaveLineage.Stamped(save, SaveLineage.DeviceMark(identity.GetInstallationId())));
    }

    /// <summary>
    /// A flush whose local copy was written but whose push failed or was cancelled leaves a local copy
    /// equal to the next one; unless the save is marked dirty, that next flush is skipped and reported
    /// as a success while the server still holds the older save.
    /// </summary>
    static void MarkUnpushed(IStorageService storage, FileBasedPrefsSaveRemote target)
    {
        try { storage.MarkDirty(target); }
        catch (InvalidOperationException e) { Log.Warning("The cloud save could not be marked for upload: " + e.Message); }
    }

    // ---- a pause and a quit -----------------------------------------------------------------------

    /// <summary>The last upload before the app is suspended, bounded by <paramref name="cancellationToken"/>.</summary>
    public async Task SaveBeforeSuspensionAsync(CancellationToken cancellationToken)
    {
        Paused = true;
        _suspensionUploadToken = cancellationToken;
        SaveAndSyncNow();
        cancellationToken.ThrowIfCancellationRequested();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        var cancelled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using CancellationTokenRegistration registration = linked.Token.Register(() => cancelled.TrySetResult());
        try
        {
            while (_uploading && _uploadTask is { } running)
            {
                await Task.WhenAny(running, cancelled.Task);
                cancellationToken.ThrowIfCancellationRequested();
                await running;
                if (ReferenceEquals(_uploadTask, running)) break;
            }
        }
        finally
        {
            linked.Cancel();
        }
    }

    /// <summary>True the first time only: a quit flushes once.</summary>
    public bool TakeQuitFlush()
    {
        if (_quitFlushed) return false;
        _quitFlushed = true;
        return true;
    }

    /// <summary>
    /// The quit's save: written to disk and flushed to the server once, waiting a few seconds at most.
    /// The main thread no longer runs frames after a quit, so this blocks on the flush instead of awaiting it.
    /// </summary>
    public void FlushForQuit()
    {
        if (QuitUploadSkipped() is { } skipped)
        {
            Log.Info("Cloud save not uploaded before quitting: " + skipped + ".");
            return;
        }
        FileBasedPrefsSaveRemote target = Copy!;
        IStorageService storage = Storage!;
        try
        {
            // The upload under way may fail or be cancelled; the quit's own flush follows it either way, with a bound of its own.
            if (_flushTask is { IsCompleted: false } running)
            {
                try { running.Wait(TimeSpan.FromSeconds(QuitUploadTimeoutSeconds)); }
                catch (AggregateException) { }
            }
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(QuitUploadTimeoutSeconds));
            StampLineage();
            target.fileBasedPrefsSaveFile = FileBasedPrefs.GetFileFromString(FileBasedPrefs.GetFileToString(null));
            JsonNode? sent = ToJson(target.fileBasedPrefsSaveFile);
            MarkUnpushed(storage, target);
            Task<FlushResult> flush = Task.Run(() => storage.Flush(target, bound.Token), bound.Token);
            if (!flush.Wait(TimeSpan.FromSeconds(QuitUploadTimeoutSeconds)))
            {
                Log.Warning("The cloud save did not reach the server before quitting; it is uploaded at the next start.");
                return;
            }
            FlushResult result = flush.FinishedResult();
            if (result.Status is FlushStatus.SuccessAfterSync or FlushStatus.Skipped && !JsonEquals(ToJson(target.fileBasedPrefsSaveFile), sent))
                Log.Info("The account's cloud copy came down instead of this save going up before quitting; the next start chooses between them.");
            else if (result.Status is FlushStatus.Success or FlushStatus.SuccessAfterSync or FlushStatus.Skipped)
                Log.Info("Cloud save uploaded before quitting.");
            else Log.Warning($"Cloud upload pending ({result.Status}): {result.ErrorMessage}");
        }
        catch (Exception e) when (e is OperationCanceledException or AggregateException)
        {
            Log.Warning("The cloud save did not reach the server before quitting (" + e.GetBaseException().Message + "); it is uploaded at the next start.");
        }
    }

    /// <summary>Why the save cannot be written to disk now, or null.</summary>
    public string? SaveBlockedBecause() =>
        lease.LeaseBlocked ? "another device holds the account's play lease"
        : !FileBasedPrefs.CanSave ? "saving is switched off"
        : !game.LoadingComplete ? "the game had not finished loading"
        : game.Root is null ? "no save is loaded"
        : null;

    /// <summary>Why the quit uploads nothing, or null when it uploads; writes the save to disk first.</summary>
    string? QuitUploadSkipped()
    {
        if (SaveBlockedBecause() is { } unsaved) return unsaved;
        SaveToDisk();
        string? notReady = !lease.HasLease ? "this device does not hold the account's play lease"
            : !account.IsReady ? holds.HasPendingSync ? "the account's cloud copy is newer and replaces this save at the next start" : "the cloud save had not started"
            : null;
        if (!account.HasLoadedAccount()) return notReady ?? "the signed-in account is not the one whose save is loaded";
        if (holds.UploadBlockedBySync) return "a sync with the server was under way";
        if (Copy is null) return "the account's cloud copy had not been read";
        if (Copy.IsDeleted) return "the account's cloud copy was deleted";
        if (Storage is null) return "cloud storage is not running";
        if (FileBasedPrefs.LatestData is null) return "nothing had been saved yet";
        return null;
    }
}
