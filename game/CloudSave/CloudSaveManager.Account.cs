using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Storage.Service;
using Bastionfray.Backend.Transport;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.CloudSave;

// The player's name on the account, the debug reset's push and the production check.
public sealed partial class CloudSaveManager
{
    string? CurrentPlayerName() => Root?.ProgressSave?.PlayerInfo?.PlayerName;

    void SynchronizeDisplayNameAfterCloudSync()
    {
        if (!_isReady || _uploading || UploadBlockedBySync || _loadingManager.Value?.IsLoadingComplete != true || Root is not { IsSaveLoaded: true }) return;
        _displayName.PushIfRequested(CurrentPlayerName());
    }

    /// <summary>Pushes the player's name to the account once per account and name.</summary>
    public Task UpdateDisplayNameAsync(string playerName) => _displayName.PushAsync(playerName);

    bool MayPushDisplayName(string playerName) =>
        !_hasPendingSync && !_applyingPendingSync && Root is not null && !ReplacingSave && CurrentPlayerName() == playerName;

    /// <summary>Uploads the save the debug full reset just made; true when the server holds it.</summary>
    public async Task<bool> PushDebugFullSaveResetAsync()
    {
#if DEBUG
        if (Root is not { IsDebugFullResetInProgress: true } root)
        {
            Log.Warning("Cloud reset override requires an explicit full reset from the debug UI.");
            return false;
        }
        if (IsProductionDatabase)
        {
            Log.Warning("Cloud reset was not completed: the production server's saves are never reset from the debug UI.");
            return false;
        }
        string? userId = _loadedUserId;
        using var source = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken, LeaseToken);
        source.CancelAfter(TimeSpan.FromSeconds(30));
        CancellationToken token = source.Token;
        try
        {
            while (_uploading || _reconcilingSync || _applyingPendingSync) await Task.Delay(50, token);
            if (!HasLoadedAccount() || _loadedUserId != userId || InvalidatedEventPending || _applicationPaused)
                throw new InvalidOperationException("Cloud reset requires the same connected account and play lease.");
            if (root.ProgressSave is { } progress) progress.SaveGameUserId = userId;
            root.SaveData(true);
            FileBasedPrefsSaveFileModel snapshot = SaveFileValidation.Clone(FileBasedPrefs.GetSaveFile());
            var expected = ToJson(snapshot);
            for (int attempt = 0; attempt < 3; attempt++)
            {
                token.ThrowIfCancellationRequested();
                CheckResetAccount(userId);
                if (_remoteSave is null || _remoteSave.IsDeleted) _remoteSave = await Storage!.LoadAsync<FileBasedPrefsSaveRemote>(token);
                _remoteSave.fileBasedPrefsSaveFile = SaveFileValidation.Clone(snapshot);
                FlushResult result = await Storage!.Flush(_remoteSave, token);
                token.ThrowIfCancellationRequested();
                CheckResetAccount(userId);
                if (result.Status is not (FlushStatus.Success or FlushStatus.SuccessAfterSync or FlushStatus.Skipped))
                    throw new InvalidOperationException($"Cloud reset upload failed ({result.Status}): {result.ErrorMessage}");
                if (!JsonEquals(ToJson(_remoteSave.fileBasedPrefsSaveFile), expected)) continue;
                _knownRemoteJson = expected;
                _pendingSave = null;
                _pendingSaveData = null;
                _pendingUserId = null;
                HasPendingSync = false;
                SyncedEventPending = false;
                _schedule.Pushed(Now);
                _displayName.Request();
                return true;
            }
            throw new InvalidOperationException("The server did not accept the reset snapshot after three attempts.");
        }
        catch (Exception e)
        {
            Log.Warning("Cloud reset was not completed: " + e.Message);
            return false;
        }
#else
        await Task.CompletedTask;
        Log.Warning("Cloud reset override requires an explicit full reset from the debug UI.");
        return false;
#endif
    }

#if DEBUG
    void CheckResetAccount(string? userId)
    {
        if (!HasLoadedAccount() || _loadedUserId != userId || InvalidatedEventPending)
            throw new InvalidOperationException("Account changed during the cloud reset.");
    }
#endif

    /// <summary>The server in use is the production server of the backend settings.</summary>
    public static bool IsProductionDatabase => ProductionServer.IsInUse;
}
