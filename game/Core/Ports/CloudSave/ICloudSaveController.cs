using System.Collections;

namespace Bastionfray.Game.Core.Ports.CloudSave;

/// <summary>The cloud save controller, as far as the start-up and the save store use it.</summary>
public interface ICloudSaveController
{
    bool IsReady { get; }
    bool HasPendingSync { get; }
    string? InitialLoadFailure { get; }
    bool CanRetryInitialization { get; }

    /// <summary>Starts the controller with its download and its choice between local and cloud save.</summary>
    IEnumerator InitManager(bool reconnecting);
    void EnterOfflineMode();
    void SetAccountBinding(string? linkedUserId, string? verifiedSwitchFromUserId);
    void OnStartupSaveCommitted();

    /// <summary>Schedules an upload of the save just written.</summary>
    void UpdateSave();
    void SaveAndSyncNow();
    Task<bool> PushDebugFullSaveResetAsync();

    /// <summary>The copies of the save kept beside it that can be brought back (file names; empty when none).</summary>
    string[] ListSaveBackups();

    /// <summary>Each kept copy as the player is offered it: what the running save holds that it lacks.</summary>
    IReadOnlyList<EarlierSave> DescribeSaveBackups();

    /// <summary>Brings a kept copy back once the main menu is idle (within a few seconds, else not at all).</summary>
    void RestoreSaveBackupWhenIdle(string fileName);

    /// <summary>The player gives the kept copy up: it is removed and offered no more. False when it could not be.</summary>
    bool DismissSaveBackup(string fileName);
}
