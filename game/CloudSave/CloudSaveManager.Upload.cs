using System.Text.Json.Nodes;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Threading;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.CloudSave;

// The upload of the local save: its schedule, its outcomes, and the checkpoints before a pause and a quit.
public sealed partial class CloudSaveManager
{
    /// <summary>How long a quit waits for the upload under way, and then for its own.</summary>
    public const float QuitUploadTimeoutSeconds = 10f;

    public void UpdateSave()
    {
        if (_suppressUpdateSave || !HasLoadedAccount() || !FileBasedPrefs.CanSave) return;
        _schedule.Changed(Now);
        CloudSaveTestDiagnostics.Record("DirtyQueued", new { revision = _schedule.Revision, uploadInSeconds = _schedule.SecondsToUpload(Now) });
    }

    public void SaveAndSyncNow()
    {
        if (!SaveToDisk() || !HasLoadedAccount()) return;
        CloudSaveTestDiagnostics.Record("ImmediateCheckpointRequested", new { revision = _schedule.Revision, dirty = _schedule.Dirty });
        _schedule.Checkpoint();
        TryUpload();
    }

    bool SaveToDisk()
    {
        if (SaveBlockedBecause() is not null || Root is not { } root) return false;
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

    void TryUpload()
    {
        if (UploadBlockedBySync || _remoteSave is null || _remoteSave.IsDeleted) return;
        if (!ReachesInternet)
        {
            EnterOfflineMode();
            return;
        }
        if (_uploading || !_schedule.IsDue(Now)) return;
        if (_applicationPaused && _suspensionUploadToken.IsCancellationRequested) return;
        if (!HasLoadedAccount() || !FileBasedPrefs.CanSave || FileBasedPrefs.LatestData is not { } save) return;
        // The clocks on their own go up after a stretch in the main menu and at a pause.
        if (!_schedule.ClocksDue(_applicationPaused) && CloudSaveStamp.SameApartFromClocks(ToJson(save), _knownRemoteJson))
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
            if (UploadBlockedBySync)
            {
                _schedule.Deferred();
                retry = false;
                return;
            }
            FileBasedPrefsSaveRemote target = _remoteSave!;
            target.fileBasedPrefsSaveFile = copy;
            JsonNode? snapshotJson = ToJson(copy);
            CloudSaveTestDiagnostics.Record("UploadStarted", new
            {
                hasPendingSync = _hasPendingSync,
                reconcilingSync = _reconcilingSync,
                applyingPendingSync = _applyingPendingSync,
                syncedEventPending = SyncedEventPending,
                invalidatedEventPending = InvalidatedEventPending,
                initialLoadInProgress = _initialSaveTask is { IsCompleted: false },
                replacingSave = ReplacingSave,
            }, copy);
            started = true;
            FlushResult result;
            using (var source = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken, LeaseToken,
                       _applicationPaused ? _suspensionUploadToken : CancellationToken.None))
            {
                IStorageService storage = Storage ?? throw new InvalidOperationException("The synced storage is not running.");
                MarkUnpushed(storage, target);
                Task<FlushResult> flush = storage.Flush(target, source.Token);
                _flushTask = flush;
                result = await flush;
                source.Token.ThrowIfCancellationRequested();
            }
            if (!HasLoadedAccount() || _remoteSave is null)
            {
                retry = false;
                return;
            }
            switch (result.Status)
            {
                case FlushStatus.Success or FlushStatus.SuccessAfterSync or FlushStatus.Skipped:
                    _schedule.Succeeded(Now, _applicationPaused, uploadedRevision);
                    _displayName.Request();
                    _knownRemoteJson = ToJson(_remoteSave.fileBasedPrefsSaveFile);
                    bool adopted = result.Status == FlushStatus.Skipped && !JsonEquals(_knownRemoteJson, snapshotJson);
                    CloudSaveTestDiagnostics.Record("FlushCompleted", new
                    {
                        status = result.Status.ToString(),
                        currentRevision = _schedule.Revision,
                        uploadedRevision,
                        dirty = _schedule.Dirty,
                        remoteAdopted = adopted,
                    }, _remoteSave.fileBasedPrefsSaveFile);
                    if (adopted) StagePendingSave(_remoteSave, _loadedUserId!);
                    break;
                default:
                    CloudSaveTestDiagnostics.Record("FlushCompleted", new { status = result.Status.ToString(), currentRevision = _schedule.Revision, uploadedRevision, dirty = _schedule.Dirty });
                    _schedule.RetryLater(Now);
                    Log.Warning($"Cloud upload pending ({result.Status}): {result.ErrorMessage}");
                    break;
            }
        }
        catch (OperationCanceledException)
        {
            if (started) CloudSaveTestDiagnostics.Record("UploadCancelled");
            _schedule.RetryLater(Now);
        }
        catch (Exception e)
        {
            _schedule.RetryLater(Now);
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
        if (_identity.Value?.Value is not { } identity || FileBasedPrefs.LatestData is not { } save) return;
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

    /// <summary>The last upload before the app is suspended, bounded by <paramref name="cancellationToken"/>.</summary>
    public async Task SaveBeforeSuspensionAsync(CancellationToken cancellationToken)
    {
        _applicationPaused = true;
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

    /// <summary>
    /// The quit's save: written to disk and flushed to the server once, waiting a few seconds at most.
    /// The main thread no longer runs frames after a quit, so this blocks on the flush instead of awaiting it.
    /// </summary>
    public void FlushBeforeQuit()
    {
        if (_quitFlushed) return;
        _quitFlushed = true;
        CatchUpCloudStepBeforeQuit();
        if (QuitUploadSkipped() is { } skipped)
        {
            Log.Info("Cloud save not uploaded before quitting: " + skipped + ".");
            return;
        }
        FileBasedPrefsSaveRemote target = _remoteSave!;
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
            MarkUnpushed(storage, target);
            Task<FlushResult> flush = Task.Run(() => storage.Flush(target, bound.Token), bound.Token);
            if (!flush.Wait(TimeSpan.FromSeconds(QuitUploadTimeoutSeconds)))
            {
                Log.Warning("The cloud save did not reach the server before quitting; it is uploaded at the next start.");
                return;
            }
            FlushResult result = flush.FinishedResult();
            if (result.Status is FlushStatus.Success or FlushStatus.SuccessAfterSync or FlushStatus.Skipped)
                Log.Info("Cloud save uploaded before quitting.");
            else Log.Warning($"Cloud upload pending ({result.Status}): {result.ErrorMessage}");
        }
        catch (Exception e) when (e is OperationCanceledException or AggregateException)
        {
            Log.Warning("The cloud save did not reach the server before quitting (" + e.GetBaseException().Message + "); it is uploaded at the next start.");
        }
    }

    /// <summary>
    /// A quit that comes after the login but before the cloud step has run takes that step itself, within the
    /// quit's bound: the lease, the account's cloud copy, and the choice between it and the local save. At a quit
    /// the choice never replaces the local save: a cloud copy that wins is taken in at the next start. Frames no
    /// longer run, so the main thread's posted work runs here while the step waits.
    /// </summary>
    void CatchUpCloudStepBeforeQuit()
    {
        if (_isReady || LeaseBlocked || !ReachesInternet || Api is not { IsUserAuthenticated: true } || SaveBlockedBecause() is not null) return;
        var bound = TimeSpan.FromSeconds(QuitUploadTimeoutSeconds);
        using var timeout = new CancellationTokenSource(bound);
        Task step = CatchUpCloudStepAsync(timeout.Token);
        StartupLoadAttempt.ObserveLateFailure(step);
        if (!World.RunPostedWorkUntil(step, bound)) Log.Warning("The cloud step did not finish before quitting.");
        else if (step.IsFaulted) Log.Warning("The cloud step before quitting failed: " + step.Exception!.GetBaseException().Message);
    }

    async Task CatchUpCloudStepAsync(CancellationToken token)
    {
        if (!HasLease && (_accountPlayLock.Value is not { } lease || !await lease.CheckAsync(token))) return;
        if (!_hasPendingSync)
        {
            Task running = _initialSaveTask is { IsCompleted: false } started ? started : _initialSaveTask = LoadInitialSaveAsync(token, reconnecting: true);
            await running;
        }
        if (_hasPendingSync && !PendingCloudCopyWins()) CompletePendingSync(true);
        // What a frame would check next: whether the storage's sync brought a cloud copy other than the one just chosen against.
        if (_isReady && SyncedEventPending)
        {
            SyncedEventPending = false;
            await ReconcileSyncedSaveAsync();
        }
    }

    /// <summary>Why the save cannot be written to disk now, or null.</summary>
    string? SaveBlockedBecause() =>
        LeaseBlocked ? "another device holds the account's play lease"
        : !FileBasedPrefs.CanSave ? "saving is switched off"
        : _loadingManager.Value?.IsLoadingComplete != true ? "the game had not finished loading"
        : Root is null ? "no save is loaded"
        : null;

    /// <summary>Why the quit uploads nothing, or null when it uploads; writes the save to disk first.</summary>
    string? QuitUploadSkipped()
    {
        if (SaveBlockedBecause() is { } unsaved) return unsaved;
        SaveToDisk();
        string? notReady = !HasLease ? "this device does not hold the account's play lease"
            : !_isReady ? _hasPendingSync ? "the account's cloud copy is newer and replaces this save at the next start" : "the cloud save had not started"
            : null;
        if (!HasLoadedAccount()) return notReady ?? "the signed-in account is not the one whose save is loaded";
        if (UploadBlockedBySync) return "a sync with the server was under way";
        if (_remoteSave is null) return "the account's cloud copy had not been read";
        if (_remoteSave.IsDeleted) return "the account's cloud copy was deleted";
        if (Storage is null) return "cloud storage is not running";
        if (FileBasedPrefs.LatestData is null) return "nothing had been saved yet";
        return null;
    }
}
