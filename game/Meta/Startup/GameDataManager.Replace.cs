using System.Collections;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Meta.Startup.Services;

namespace Bastionfray.Game.Meta.Startup;

// Replacing the whole save (the cloud save, the debug tools) and reloading every manager from it.
public sealed partial class GameDataManager
{
    /// <summary>Validates a model, makes it the current save and reads the sections from it.</summary>
    internal void ApplyNewSave(FileBasedPrefsSaveFileModel fileBasedPrefsSaveFile)
    {
        SaveFileValidation.Validate(fileBasedPrefsSaveFile, false, null);
        _saveGeneration++;
        FileBasedPrefs.SetLatestData(fileBasedPrefsSaveFile);
        ReadSections();
        CloudSaveTestDiagnostics.Record("SaveApplied", null, fileBasedPrefsSaveFile);
    }

    public bool CanReplaceSaveNow => CanReplaceSave(duringStartupSequence: false);

    /// <summary>
    /// The main menu is idle, or still presents the start's cards: a save the start's own late cloud step brings takes the
    /// local one's place before the player acts on them, as it would have before the loading.
    /// </summary>
    public bool CanReplaceSaveAtStart => CanReplaceSave(duringStartupSequence: true);

    bool CanReplaceSave(bool duringStartupSequence)
    {
        if (_resettingFullSave || !IsSaveLoaded || _loadingManager.Value?.IsLoadingComplete != true || !FileBasedPrefs.CanSave ||
            BLOCK_STATE || SetPauseFunctionDisable)
            return false;
        if (_uiDirector.Value is not { IsInMainMenu: true, IsOnTransitionCooldown: false, IsInLootboxUI: false }) return false;
        if (_menuSequences.Value is { } seq && (seq.IsInSequence || seq.IsStartupSequenceRunning)
            && !(duringStartupSequence && seq.IsStartupSequenceRunning)) return false;
        if (_castleEditorState.Value is { IsLayoutEditing: true }) return false;
        if (_videoAds.Value is { IsVideoAdRewardPending: true }) return false;
        return true;
    }

    /// <summary>
    /// Replaces the whole save and reloads every manager. The model is validated before anything is
    /// torn down; when applying it fails later, the current save is put back and reloaded.
    /// </summary>
    /// <param name="atStart">The start's own cloud step brings the save, which may come while the start's cards are shown.</param>
    internal void ReplaceSaveAndReload(FileBasedPrefsSaveFileModel? save, string reason, bool atStart = false)
    {
        RecordReloadRequest(save, reason);
        if (save is null || !(atStart ? CanReplaceSaveAtStart : CanReplaceSaveNow) || loadingManager is null || LoadingScreen is null)
            throw new InvalidOperationException("Save replacement must wait for an idle main menu.");
        SaveFileValidation.Validate(save, false, null);
        Log.Info("Replacing the save: " + reason);

        FileBasedPrefsSaveFileModel? current = FileBasedPrefs.LatestData;
        _resettingFullSave = true;
        Time.TimeScale = 1f;
        _menuSequences.Value?.ResetForNewGame();
        loadingManager.PrepareRestartScreen();
        _tutorialStartup.Value?.ResetForNewGame();
        _uiDirector.Value?.PrepareForSaveReset();
        try
        {
            ApplyNewSave(save);
            FileBasedPrefs.ManualySave(false);
        }
        catch
        {
            if (current is not null)
            {
                FileBasedPrefs.SetLatestData(current);
                ReadSections();
            }
            _resettingFullSave = false;
            loadingManager.RestartFromCurrentSave();
            throw;
        }
        StartRoutine(ReloadAfterReplace());
    }

    void RecordReloadRequest(FileBasedPrefsSaveFileModel? save, string reason)
    {
        IUiDirector? director = _uiDirector.Value;
        IMenuSequences? sequences = _menuSequences.Value;
        CloudSaveTestDiagnostics.Record("SaveReloadRequested", new
        {
            reason,
            inMainMenu = director?.IsInMainMenu ?? false,
            transitionActive = director?.IsOnTransitionCooldown ?? false,
            lootboxActive = director?.IsInLootboxUI ?? false,
            sequenceActive = sequences?.IsInSequence ?? false,
            startupSequenceActive = sequences?.IsStartupSequenceRunning ?? false,
            layoutEditing = _castleEditorState.Value is { IsLayoutEditing: true },
            rewardPending = _videoAds.Value is { IsVideoAdRewardPending: true },
            blocked = BLOCK_STATE,
            pauseDisabled = SetPauseFunctionDisable,
            saveLoaded = IsSaveLoaded,
            loadingComplete = _loadingManager.Value?.IsLoadingComplete == true,
            canSave = FileBasedPrefs.CanSave,
            replacingSave = _resettingFullSave,
        }, save);
    }

    IEnumerator ReloadAfterReplace()
    {
        yield return null;
        _matchManager.Value?.LeaveMode();
        yield return null;
        ApplySavedLanguage();
        loadingManager!.LoadAll(true, false, true);
        yield return new WaitUntil(() => _loadingManager.Value?.IsLoadingComplete == true);
        _resettingFullSave = false;
        _cloudSaveController.Value?.SaveAndSyncNow();
    }

    void ApplySavedLanguage()
    {
        if (_optionsSetting is not null) Localization.ApplyLanguage(_optionsSetting.Language);
    }
}
