namespace Bastionfray.Game.CloudSave;

// After the player chose another account's progress: that account's cloud save replaces the local one
// once the main menu is idle; the local save is kept as the pre-cloud copy.
public sealed partial class CloudSaveManager
{
    /// <summary>The player chose another account's progress; its save follows the merge.</summary>
    public void ExpectAccountSwitch(bool expected) => _accountSwitch.Expected = expected;

    /// <summary>True while a chosen account's save waits for the idle main menu.</summary>
    public bool HasSwitchPending => _accountSwitch.IsPending;

    /// <summary>Downloads the save of the account the session now belongs to and applies it when the menu is idle.</summary>
    public Task AdoptSwitchedAccountAsync(string fromUserId, CancellationToken cancellationToken) =>
        _accountSwitch.DownloadAsync(() => Api?.UserId, fromUserId, cancellationToken);

    void ApplySwitchedSaveWhenIdle()
    {
        if (_accountSwitch.TakeWhenIdle(Root, Api?.UserId) is not { } chosen) return;
        InvalidatedEventPending = false;
        DropPendingSave();
        SetAccountBinding(chosen.UserId, chosen.FromUserId);
        SelectDownloadedSave(chosen.Save, chosen.UserId, reload: true, chosen.Save.fileBasedPrefsSaveFile, forceRemote: true);
    }
}
