using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Storage.Module;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Meta.Startup;
using static Bastionfray.Game.CloudSave.CloudSaveManager;

namespace Bastionfray.Game.CloudSave;

/// <summary>
/// The player chose another account's progress: once the merge has moved the session, that
/// account's cloud save is downloaded and waits until the game may replace its save.
/// </summary>
internal sealed class AccountSwitch
{
    (FileBasedPrefsSaveRemote Save, string UserId, string FromUserId)? _chosen;

    /// <summary>The player chose the switch and its save is to follow; a save of another owner only waits meanwhile.</summary>
    public bool Expected { get; set; }

    public bool IsPending => _chosen is not null;

    /// <param name="signedIn">The account the session belongs to now.</param>
    public async Task DownloadAsync(Func<string?> signedIn, string fromUserId, CancellationToken cancellationToken)
    {
        string userId = signedIn() ?? throw new InvalidOperationException("The account switch left no signed-in account.");
        IStorageService storage = StorageModule.Api;
        await storage.EnsureSyncedAsync(cancellationToken);
        if (await storage.WaitUntilSyncedAsync(cancellationToken) != SyncWaitResult.Synced)
            throw new InvalidOperationException("The chosen account's cloud save did not synchronise.");
        FileBasedPrefsSaveRemote save = await storage.LoadAsync<FileBasedPrefsSaveRemote>(cancellationToken) ?? new FileBasedPrefsSaveRemote();
        if (!string.Equals(signedIn(), userId, StringComparison.Ordinal)) throw new InvalidOperationException("Account changed while loading the chosen save.");
        _chosen = (save, userId, fromUserId);
        Log.Info("The chosen account's save is ready; it replaces the local one in the main menu.");
    }

    /// <summary>The chosen save once <paramref name="root"/> may replace its save, taken; none while it waits,
    /// and none (dropped) when the session has moved to yet another account.</summary>
    public (FileBasedPrefsSaveRemote Save, string UserId, string FromUserId)? TakeWhenIdle(GameDataManager? root, string? signedIn)
    {
        if (_chosen is not { } chosen || root is not { CanReplaceSaveNow: true }) return null;
        _chosen = null;
        Expected = false;
        if (string.Equals(signedIn, chosen.UserId, StringComparison.Ordinal)) return chosen;
        Log.Warning("The chosen account's save was not applied: the account changed again.");
        return null;
    }
}
