#if DEBUG
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Saving;
using static Bastionfray.Game.CloudSave.CloudSaveManager;

namespace Bastionfray.Game.CloudSave;

/// <summary>The debug full reset's push: the save it just made goes to the account's cloud copy at once, outside the schedule.</summary>
/// <param name="lifetime">Ends when the manager goes.</param>
/// <param name="leaseToken">Ends when the play lease is lost; cancelled without one.</param>
/// <param name="root">The game whose save was just reset.</param>
internal sealed class CloudSaveDebugReset(Func<CancellationToken> lifetime, Func<CancellationToken> leaseToken, Func<GameDataManager?> root,
    CloudSaveAccount account, CloudStorageEvents storage, CloudSaveUpload uploads, CloudSaveChoice choice, AccountDisplayName displayName)
{
    /// <summary>True when the server holds the reset save.</summary>
    public async Task<bool> PushAsync()
    {
        if (root() is not { IsDebugFullResetInProgress: true } game)
        {
            Log.Warning("Cloud reset override requires an explicit full reset from the debug UI.");
            return false;
        }
        if (IsProductionDatabase)
        {
            Log.Warning("Cloud reset was not completed: the production server's saves are never reset from the debug UI.");
            return false;
        }
        string? userId = account.LoadedUserId;
        using var source = CancellationTokenSource.CreateLinkedTokenSource(lifetime(), leaseToken());
        source.CancelAfter(TimeSpan.FromSeconds(30));
        CancellationToken token = source.Token;
        try
        {
            while (uploads.IsUploading || choice.IsSettling) await Task.Delay(50, token);
            if (!account.HasLoadedAccount() || account.LoadedUserId != userId || storage.InvalidatedPending || uploads.Paused)
                throw new InvalidOperationException("Cloud reset requires the same connected account and play lease.");
            if (game.ProgressSave is { } progress) progress.SaveGameUserId = userId;
            game.SaveData(true);
            FileBasedPrefsSaveFileModel snapshot = SaveFileValidation.Clone(FileBasedPrefs.GetSaveFile());
            var expected = ToJson(snapshot);
            for (int attempt = 0; attempt < 3; attempt++)
            {
                token.ThrowIfCancellationRequested();
                CheckResetAccount(userId);
                FileBasedPrefsSaveRemote copy = uploads.Copy is { IsDeleted: false } held
                    ? held
                    : uploads.Copy = await CloudSaveUpload.Storage!.LoadAsync<FileBasedPrefsSaveRemote>(token);
                copy.fileBasedPrefsSaveFile = SaveFileValidation.Clone(snapshot);
                FlushResult result = await CloudSaveUpload.Storage!.Flush(copy, token);
                token.ThrowIfCancellationRequested();
                CheckResetAccount(userId);
                if (result.Status is not (FlushStatus.Success or FlushStatus.SuccessAfterSync or FlushStatus.Skipped))
                    throw new InvalidOperationException($"Cloud reset upload failed ({result.Status}): {result.ErrorMessage}");
                if (!JsonEquals(ToJson(copy.fileBasedPrefsSaveFile), expected)) continue;
                choice.ForgetPendingSave();
                storage.SyncedPending = false;
                uploads.PushedOutside(expected);
                displayName.Request();
                return true;
            }
            throw new InvalidOperationException("The server did not accept the reset snapshot after three attempts.");
        }
        catch (Exception e)
        {
            Log.Warning("Cloud reset was not completed: " + e.Message);
            return false;
        }
    }

    void CheckResetAccount(string? userId)
    {
        if (!account.HasLoadedAccount() || account.LoadedUserId != userId || storage.InvalidatedPending)
            throw new InvalidOperationException("Account changed during the cloud reset.");
    }
}
#endif
