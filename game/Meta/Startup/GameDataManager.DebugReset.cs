/*
 * Replaces the player's save with a new one for the debug tools. ResetFullSaveFromDebugUI checks
 * what it needs, raises two flags, resets the menus and tutorial and starts the FullReset routine.
 * That routine leaves the running mode, resets the season pass, writes the empty save, pushes it
 * to the cloud and reloads the game. The pass comes first because its failure can still abort with
 * the old save intact; a failed cloud push comes after the local save is replaced and can only be
 * reported.
 */
using System.Collections;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Threading;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.Meta.Startup;

// The full reset of the debug tools.
public sealed partial class GameDataManager
{
    /// <summary>The full reset of the debug tools: a new player's save, locally and in the cloud.</summary>
    public void ResetFullSaveFromDebugUI()
    {
        // A second request during a running reset is dropped silently.
        if (_resettingFullSave) return;
        // Checked before a flag is raised, so returning here leaves nothing to undo.
        if (loadingManager is null || LoadingScreen is null || _progressSave is null)
        {
            Log.Error("Cannot reset: LoadingManager, LoadingScreen or game data is missing.");
            return;
        }
        _resettingFullSave = true;
        _debugFullResetRequested = true;
        Time.TimeScale = 1f;
        _menuSequences.Value?.ResetForNewGame();
        loadingManager.PrepareRestartScreen();
        _tutorialStartup.Value?.ResetForNewGame();
        _uiDirector.Value?.PrepareForSaveReset();
        StartRoutine(FullReset());
    }

    IEnumerator FullReset()
    {
        yield return null;
        _matchManager.Value?.LeaveMode();
        yield return null;
        Time.TimeScale = 1f;
        SetPauseFunctionDisable = false;
        BLOCK_STATE = false;
        FileBasedPrefs.CanSave = true;

        // The season pass registers itself only in its modes; a match manager may still say the mode has none.
        if (_matchManager.Value is not { UseSeasonPass: false } && _seasonPass.Value is { } pass)
        {
            Task<bool> passReset = StartTask(pass.ResetActivePassForFullSaveAsync);
            // Completed also covers failed and cancelled tasks, so the wait ends in those cases
            // too and Confirmed tells them apart.
            yield return new WaitUntil(() => passReset.IsCompleted);
            if (!Confirmed(passReset, "Season pass reset"))
            {
                Log.Error("Full save reset aborted: the Battle Pass server reset was not confirmed. The existing game save was retained.");
                // Both flags drop before leaving, otherwise the guard at the entry would refuse a
                // retry.
                _resettingFullSave = false;
                _debugFullResetRequested = false;
                loadingManager!.LoadAll(true, false, true);
                Devices.Dialog.Show("Debug reset failed",
                    pass.LastFullSaveResetError ?? "The Battle Pass server reset could not be confirmed. The existing game save was retained.");
                yield break;
            }
        }

        FileBasedPrefs.NewSave = true;
        // The empty model has to be applied before saving, since SaveData writes the state then
        // held.
        ApplyNewSave(new FileBasedPrefsSaveFileModel());
        SaveData(true);
        FileBasedPrefs.ManualySave(true);
        ApplySavedLanguage();
        // Without a cloud controller the push counts as unconfirmed, so the warning and dialog
        // below appear then too.
        Task<bool> push = _cloudSaveController.Value is { } cloud ? StartTask(cloud.PushDebugFullSaveResetAsync) : Task.FromResult(false);
        yield return new WaitUntil(() => push.IsCompleted);
        if (!Confirmed(push, "Cloud reset push"))
        {
            // No abort here: the new local save stays, and the reload below still runs.
            _cloudSaveController.Value?.EnterOfflineMode();
            Log.Warning("Local save reset completed, but the cloud upload was not confirmed.");
            Devices.Dialog.Show("Debug reset incomplete",
                "The local save was reset, but the cloud reset was not confirmed. Reconnect and retry Reset Full before restarting the app.");
        }
        loadingManager!.LoadAll(true, false, true);
        // The flags stay up until loading is complete, which keeps a second reset out during the
        // reload.
        yield return new WaitUntil(() => _loadingManager.Value?.IsLoadingComplete == true);
        _resettingFullSave = false;
        _debugFullResetRequested = false;
    }

    static Task<bool> StartTask(Func<Task<bool>> start) => StartupLoadAttempt.Start(start);

    /// <summary>
    /// True only for a task that ran to completion and returned true. A fault is logged, a
    /// cancellation is not, and the status test comes first so that the result of an unsuccessful
    /// task is not read.
    /// </summary>
    static bool Confirmed(Task<bool> task, string what)
    {
        if (task.IsFaulted) Log.Exception(task.Exception!.GetBaseException(), what);
        return task.Status == TaskStatus.RanToCompletion && task.FinishedResult();
    }
}
