using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.Meta.Startup;

// The save the start-up reads: the local one, or a cloud copy in place of an unreadable one, committed once; the stop card when neither can be had.
public sealed partial class GameDataManager
{
    /// <summary>Reads the local save once; later calls answer whether a usable save is at hand.</summary>
    internal bool TryLoadStartupSave()
    {
        if (_startupLocalLoadAttempted) return !StartupRecoveryRequired || _cloudRecoveryStaged;
        _startupLocalLoadAttempted = true;
        try
        {
            FileBasedPrefs.BeginLocalLoad();
            ReadSections();
            return true;
        }
        catch (SaveWriteException e)
        {
            // The save on disk is intact; the disk refused the write that would have repaired it.
            ShowSaveWriteFailure(e);
            return false;
        }
        catch (Exception e)
        {
            IsSaveLoaded = false;
            BLOCK_STATE = true;
            StartupRecoveryRequired = true;
            FileBasedPrefs.BlockAfterLoadFailure();
            Log.Warning("Local save could not be loaded; cloud recovery is required: " + e.Message);
            CloudSaveTestDiagnostics.Record("LocalSaveRecoveryRequired", new
            {
                errorType = e.GetType().Name,
                causeType = e.InnerException?.GetType().Name,
                savingBlocked = true,
                filesPreserved = true,
            });
            return false;
        }
    }

    /// <summary>Stages a validated cloud copy in place of the unreadable local save and reads the sections from it.</summary>
    internal void StageStartupCloudRecovery(FileBasedPrefsSaveFileModel save, string? accountId)
    {
        FileBasedPrefs.StageCloudRecovery(save, accountId);
        _cloudRecoveryStaged = true;
        ReadSections();
        CloudSaveTestDiagnostics.Record("CloudRecoveryValidated", new { account = accountId }, save);
    }

    /// <summary>Commits the start-up save; on failure the start-up stops with the failure dialog.</summary>
    public bool CompleteStartupSave()
    {
        if (IsSaveLoaded) return true;
        if (_startupFailureShown) return false;
        try
        {
            if (!_startupLocalLoadAttempted || (StartupRecoveryRequired && !_cloudRecoveryStaged))
                throw new InvalidOperationException("A readable local save or validated cloud recovery is required.");
            FileBasedPrefs.CommitStartupSave();
            IsSaveLoaded = true;
            if (StartupRecoveryRequired)
                CloudSaveTestDiagnostics.Record("LocalSaveRecoveredFromCloud", new { durable = true, backupWritten = File.Exists(Path.Combine(Application.PersistentDataPath, FileBasedPrefs.SaveFileNameBackup)) },
                    FileBasedPrefs.LoadedModel);
            if (StartupRecoveryRequired) BLOCK_STATE = false;
            StartupRecoveryRequired = false;
            _autosave ??= StartRoutine(Autosave());
            if (_optionsSetting is not null) Localization.ApplyLanguage(_optionsSetting.Language);
            _cloudSaveController.Value?.OnStartupSaveCommitted();
            return true;
        }
        catch (SaveWriteException e)
        {
            ShowSaveWriteFailure(e);
            return false;
        }
        catch (Exception e)
        {
            ShowStartupSaveFailure("The selected save could not be stored safely: " + e.Message);
            return false;
        }
    }

    void ShowSaveWriteFailure(SaveWriteException e)
    {
        SaveWriteFailures.Report(e);
        ShowStartupSaveFailure(e.Message, WriteFailureName, WriteFailureTitle,
            "The saved progress is intact, but " + e.Message + ". Free some disk space or make the data folder writable, then restart.");
        Screen?.ShowSaveWriteFailure();
    }

    /// <summary>Stops saving and loading for the rest of the run and shows the stop card (once).</summary>
    public void ShowStartupSaveFailure(string reason) => ShowStartupSaveFailure(reason, StartupFailureName, StartupFailureTitle, StartupFailureMessage);

    void ShowStartupSaveFailure(string reason, string name, string title, string message)
    {
        if (_startupFailureShown) return;
        IsSaveLoaded = false;
        _startupFailureShown = true;
        BLOCK_STATE = true;
        FileBasedPrefs.BlockAfterLoadFailure();
        _cloudSaveController.Value?.EnterOfflineMode();
        Log.Warning("Startup stopped to protect saved progress. " + reason);
        CloudSaveTestDiagnostics.Record("LocalSaveLoadFailed", new { reason, savingBlocked = true, filesPreserved = true });
        CloudSaveTestDiagnostics.FlushNow();
        Application.MarkFailed();
        Screen?.ShowSaveLoadFailure();
        // The window's card speaks the player's language; a run without one has the system's dialog.
        if (_stopPrompt.Value?.Show(name, title, message) != true) Devices.Dialog.Show(title, message);
    }
}
