using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Storage.Module;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.CloudSave;

// After the player chose another account's progress: that account's cloud save replaces the local one
// once the main menu is idle; the local save is kept as the pre-cloud copy.
public sealed partial class CloudSaveManager
{
    (FileBasedPrefsSaveRemote Save, string UserId, string FromUserId)? switchedSave;
    bool switchExpected;

    /// <summary>The player chose another account's progress; its save follows the merge.</summary>
    public void ExpectAccountSwitch(bool expected) => switchExpected = expected;

    /// <summary>True while a chosen account's save waits for the idle main menu.</summary>
    public bool HasSwitchPending => switchedSave is not null;

    /// <summary>Downloads the save of the account the session now belongs to and applies it when the menu is idle.</summary>
    public async Task AdoptSwitchedAccountAsync(string fromUserId, CancellationToken cancellationToken)
    {
        string userId = Api?.UserId ?? throw new InvalidOperationException("The account switch left no signed-in account.");
        IStorageService storage = StorageModule.Api;
        await storage.EnsureSyncedAsync(cancellationToken);
        if (await storage.WaitUntilSyncedAsync(cancellationToken) != SyncWaitResult.Synced)
            throw new InvalidOperationException("The chosen account's cloud save did not synchronise.");
        FileBasedPrefsSaveRemote save = await storage.LoadAsync<FileBasedPrefsSaveRemote>(cancellationToken) ?? new FileBasedPrefsSaveRemote();
        if (!string.Equals(Api?.UserId, userId, StringComparison.Ordinal)) throw new InvalidOperationException("Account changed while loading the chosen save.");
        switchedSave = (save, userId, fromUserId);
        Log.Info("The chosen account's save is ready; it replaces the local one in the main menu.");
    }

    void ApplySwitchedSaveWhenIdle()
    {
        if (switchedSave is not { } pending || Root is not { CanReplaceSaveNow: true }) return;
        switchedSave = null;
        switchExpected = false;
        if (!string.Equals(Api?.UserId, pending.UserId, StringComparison.Ordinal))
        {
            Log.Warning("The chosen account's save was not applied: the account changed again.");
            return;
        }
        InvalidatedEventPending = false;
        DropPendingSave();
        SetAccountBinding(pending.UserId, pending.FromUserId);
        SelectDownloadedSave(pending.Save, pending.UserId, reload: true, pending.Save.fileBasedPrefsSaveFile, forceRemote: true);
    }
}
