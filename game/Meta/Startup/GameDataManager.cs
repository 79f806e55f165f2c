using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Threading;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Ports.Options;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Clock;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Meta.Startup.Sections;
using Bastionfray.Game.Meta.Startup.Services;

namespace Bastionfray.Game.Meta.Startup;

/// <summary>
/// The game's root object: the first object that starts, kept across scene changes, and the owner
/// of the player's save while the app runs. It reads the six save sections from the save store at
/// start-up, decides whether that save may be used, keeps the sections on disk (full save,
/// one-second autosave of changed sections, save before pause and quit) and replaces the whole
/// save when the cloud save or the debug tools ask for it.
/// </summary>
[ExecutionOrder(-100)]
public sealed partial class GameDataManager : Singleton<GameDataManager>, IGameRoot
{
    [Needs] readonly ServiceRef<ICastleEditorState> m_CastleEditorState = default;
    [Needs] readonly ServiceRef<ICloudSaveController> m_CloudSaveController = default;
    [Needs] readonly ServiceRef<DeveloperSwitches> m_DeveloperSwitches = default;
    [Needs] readonly ServiceRef<LoadingManager> m_LoadingManager = default;
    [Needs] readonly ServiceRef<ILocalNotifications> m_LocalNotifications = default;
    [Needs] readonly ServiceRef<ILocalization> m_Localization = default;
    [Needs] readonly ServiceRef<IMatchManager> m_MatchManager = default;
    [Needs] readonly ServiceRef<IMenuSequences> m_MenuSequences = default;
    [Needs] readonly ServiceRef<ISeasonPass> m_SeasonPass = default;
    [Needs] readonly ServiceRef<ITutorialStartup> m_TutorialStartup = default;
    [Needs] readonly ServiceRef<IUiDirector> m_UiDirector = default;
    [Needs] readonly ServiceRef<IVideoAds> m_VideoAds = default;
    [Needs] readonly ServiceRef<GameDataManager> m_Registered = default;
    [Needs] readonly ServiceRef<SavingIndicator> m_SavingIndicator = default;

    public const int MAX_BIOM = 15;
    public const int INFINITE_ARENA = 15;
    public const int AllLayers = ~0;

    public const string StartupFailureTitle = "Save could not be loaded";
    public const string StartupFailureMessage =
        "Your saved progress could not be recovered. Saving and loading have been stopped to protect your data. Please check your connection and restart, or contact support.";
    public const string WriteFailureTitle = "Save could not be written";

    DeveloperSwitches Switches => m_DeveloperSwitches.Value ?? DeveloperSwitches.Defaults;

    public LoadingManager? loadingManager;
    public SceneObject? LoadingScreen;
    InventoryData? m_inventoryData;
    ProgressSave? m_progressSave;
    AnalyticsSave? m_analyticsSave;
    RankingSave? m_rankingSave;
    TutorialSave? m_tutorialSave;
    int saveGeneration;
    bool startupLocalLoadAttempted;
    bool startupFailureShown;
    bool cloudRecoveryStaged;
    OptionsSettings? m_optionsSetting;
    public UnbiasedTime? unbiasedTime;

    /// <summary>While set, pause handlers skip their work and the save cannot be replaced.</summary>
    public bool SetPauseFunctionDisable;

    /// <summary>Saving is blocked because no trustworthy save is loaded.</summary>
    public bool BLOCK_STATE;
    public bool AD_FREE_PACK;

    /// <summary>Heroes taken out of the roster, the locked collection and enemy selection.</summary>
    public List<HeroType> OverallLockedHeros = new();

    /// <summary>Spells taken out of progression, rewards, loadouts, the AI and the interface.</summary>
    public List<SpellId> OverallLockedSpells = new();
    public bool SHOW_TRAJECTORY;
    public bool DEBUG_TRAJECTORY;
    public int m_trajectoryHitMask = AllLayers;
    bool resettingFullSave;
    bool debugFullResetRequested;
    Routine? m_autosave;
    double? m_dirtySince;

    /// <summary>Raised whenever a section is stored in the save store (its key).</summary>
    internal event Action<string>? SectionStored;

    public static int MaxBiom => MAX_BIOM;
    public int TrajectoryHitMask => m_trajectoryHitMask;

    /// <summary>The sections hold a committed save that may be saved and used.</summary>
    public bool IsSaveLoaded { get; private set; }

    /// <summary>The local save failed to read at start-up.</summary>
    public bool StartupRecoveryRequired { get; private set; }

    public OptionsSettings? OptionsSetting => m_optionsSetting;
    public InventoryData? InventoryData { get => m_inventoryData; internal set => m_inventoryData = value; }
    public ProgressSave? ProgressSave { get => m_progressSave; internal set => m_progressSave = value; }
    public AnalyticsSave? AnalyticsSave => m_analyticsSave;
    public RankingSave? RankingSave { get => m_rankingSave; internal set => m_rankingSave = value; }
    public TutorialSave? TutorialSave => m_tutorialSave;

    public bool IsReplacingSave => resettingFullSave;
    public bool IsDebugFullResetInProgress => resettingFullSave && debugFullResetRequested;
    public int SaveGeneration => saveGeneration;

    public bool CanSaveState => IsSaveLoaded && FileBasedPrefs.CanSave && !BLOCK_STATE;

    /// <summary>Real time of the oldest change that is not on disk yet (a dirty section or an unwritten
    /// item of the store), or null when the disk holds everything.</summary>
    public double? UnsavedSince =>
        (m_dirtySince, FileBasedPrefs.UnwrittenSince) switch
        {
            ({ } a, { } b) => Math.Min(a, b),
            (var a, var b) => a ?? b,
        };

    ILoadingScreen? Screen => LoadingScreen?.GetComponent<ILoadingScreen>();

    // ---- bringing up ----------------------------------------------------------------------------

    protected override void OnAwake()
    {
        SceneObject.DontDestroyOnLoad();
        World.Services.Set<IGameRoot>(this);
        World.Services.Set<IGameOptions>(this);
        FileBasedPrefs.BeginStartup();
        LoadingScreen?.SetActive(true);
        Screen?.SetBarValue(0f);
    }

    protected override void OnDestroy()
    {
        World.Services.Remove<IGameOptions>(this);
        base.OnDestroy();
    }

    IEnumerator BringUp()
    {
        yield return new WaitForSeconds(0.05f);
        m_LocalNotifications.Value?.ClearNotifications();
        yield return new WaitForSeconds(0.2f);
        unbiasedTime?.UpdateTime();
        loadingManager?.StartLoading(true, false);
    }

    protected override void Start()
    {
        if (IsDuplicate) return;
        Application.VSyncCount = 0;
        Application.TargetFrameRate = 60;
        Engine.Hosting.Screen.SleepTimeout = Engine.Hosting.Screen.NeverSleep;
        StartRoutine(BringUp());
    }

    // ---- sections -------------------------------------------------------------------------------

    IEnumerable<(string Key, BaseSave? Section)> Sections()
    {
        yield return (OptionsSettings.SAVE_KEY, m_optionsSetting);
        yield return (InventoryData.SAVE_KEY, m_inventoryData);
        yield return (ProgressSave.SAVE_KEY, m_progressSave);
        yield return (AnalyticsSave.SAVE_KEY, m_analyticsSave);
        yield return (RankingSave.SAVE_KEY, m_rankingSave);
        yield return (TutorialSave.SAVE_KEY, m_tutorialSave);
    }

    static readonly CultureLocalization s_CultureLocalization = new();

    static string Serialize(BaseSave section) => section switch
    {
        OptionsSettings s => SaveSectionJson.Serialize(s),
        InventoryData s => SaveSectionJson.Serialize(s),
        ProgressSave s => SaveSectionJson.Serialize(s),
        AnalyticsSave s => SaveSectionJson.Serialize(s),
        RankingSave s => SaveSectionJson.Serialize(s),
        TutorialSave s => SaveSectionJson.Serialize(s),
        _ => throw new ArgumentException("Unknown save section " + section.GetType().Name, nameof(section)),
    };

    void StoreSection(string key, BaseSave section, bool requestWrite)
    {
        FileBasedPrefs.SetString(key, Serialize(section), requestWrite);
        FileBasedPrefs.NoteUnwrittenSince(m_dirtySince);
        SectionStored?.Invoke(key);
    }

    // Notes when a section first changed since the disk last held it, after every update of the frame.
    protected override void LateUpdate()
    {
        if (!IsSaveLoaded) return;
        bool dirty = false;
        foreach ((_, BaseSave? section) in Sections())
            dirty |= section is { m_isDirty: true };
        if (!dirty) m_dirtySince = null;
        else m_dirtySince ??= Time.RealtimeSinceStartupAsDouble;
    }

    /// <summary>Reads the sections in their fixed order; a missing one is created for a new player and stored.</summary>
    void ReadSections()
    {
        m_optionsSetting = ReadSection(OptionsSettings.SAVE_KEY, () => OptionsSettings.ForNewPlayer(Localization), out _);
        m_inventoryData = ReadSection(InventoryData.SAVE_KEY, () => new InventoryData(), out bool freshInventory);
        if (freshInventory) m_inventoryData.StartUp = true;
        m_progressSave = ReadSection(ProgressSave.SAVE_KEY, () => new ProgressSave(), out _);
        m_analyticsSave = ReadSection(AnalyticsSave.SAVE_KEY, () => new AnalyticsSave(), out _);
        m_rankingSave = ReadSection(RankingSave.SAVE_KEY, () => new RankingSave(), out _);
        m_tutorialSave = ReadSection(TutorialSave.SAVE_KEY, () => new TutorialSave(), out _);
        IsSaveLoaded = !FileBasedPrefs.IsStartupPending;
    }

    T ReadSection<T>(string key, Func<T> create, out bool created) where T : BaseSave
    {
        string? json = FileBasedPrefs.GetString(key, "");
        created = json is null;
        if (json is null)
        {
            json = SaveSectionJson.Serialize(create());
            FileBasedPrefs.SetString(key, json, true);
            SectionStored?.Invoke(key);
        }
        return SaveSectionJson.Deserialize<T>(json);
    }

    // ---- start-up save --------------------------------------------------------------------------

    /// <summary>Reads the local save once; later calls answer whether a usable save is at hand.</summary>
    public bool TryLoadStartupSave()
    {
        if (startupLocalLoadAttempted) return !StartupRecoveryRequired || cloudRecoveryStaged;
        startupLocalLoadAttempted = true;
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
    public void StageStartupCloudRecovery(FileBasedPrefsSaveFileModel save, string? accountId)
    {
        FileBasedPrefs.StageCloudRecovery(save, accountId);
        cloudRecoveryStaged = true;
        ReadSections();
        CloudSaveTestDiagnostics.Record("CloudRecoveryValidated", new { account = accountId }, save);
    }

    /// <summary>Commits the start-up save; on failure the start-up stops with the failure dialog.</summary>
    public bool CompleteStartupSave()
    {
        if (IsSaveLoaded) return true;
        if (startupFailureShown) return false;
        try
        {
            if (!startupLocalLoadAttempted || (StartupRecoveryRequired && !cloudRecoveryStaged))
                throw new InvalidOperationException("A readable local save or validated cloud recovery is required.");
            FileBasedPrefs.CommitStartupSave();
            IsSaveLoaded = true;
            if (StartupRecoveryRequired)
                CloudSaveTestDiagnostics.Record("LocalSaveRecoveredFromCloud", new { durable = true, backupWritten = File.Exists(Path.Combine(Application.PersistentDataPath, FileBasedPrefs.SaveFileNameBackup)) },
                    FileBasedPrefs.LoadedModel);
            if (StartupRecoveryRequired) BLOCK_STATE = false;
            StartupRecoveryRequired = false;
            m_autosave ??= StartRoutine(Autosave());
            if (m_optionsSetting is not null) Localization.ApplyLanguage(m_optionsSetting.Language);
            m_CloudSaveController.Value?.OnStartupSaveCommitted();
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
        ShowStartupSaveFailure(e.Message, WriteFailureTitle,
            "The saved progress is intact, but " + e.Message + ". Free some disk space or make the data folder writable, then restart.");
        Screen?.ShowSaveWriteFailure();
    }

    /// <summary>Stops saving and loading for the rest of the run and shows the stop dialog (once).</summary>
    public void ShowStartupSaveFailure(string reason) => ShowStartupSaveFailure(reason, StartupFailureTitle, StartupFailureMessage);

    void ShowStartupSaveFailure(string reason, string title, string message)
    {
        if (startupFailureShown) return;
        IsSaveLoaded = false;
        startupFailureShown = true;
        BLOCK_STATE = true;
        FileBasedPrefs.BlockAfterLoadFailure();
        m_CloudSaveController.Value?.EnterOfflineMode();
        Log.Warning("Startup stopped to protect saved progress. " + reason);
        CloudSaveTestDiagnostics.Record("LocalSaveLoadFailed", new { reason, savingBlocked = true, filesPreserved = true });
        CloudSaveTestDiagnostics.FlushNow();
        Application.MarkFailed();
        Screen?.ShowSaveLoadFailure();
        Devices.Dialog.Show(title, message);
    }

    // ---- saving ---------------------------------------------------------------------------------

    /// <summary>The full save: every section stored, the file written, every dirty flag cleared.</summary>
    public void SaveData(bool updateTimestamp)
    {
        if (!IsSaveLoaded || !FileBasedPrefs.CanSave) return;
        foreach ((string key, BaseSave? section) in Sections())
            if (section is not null) StoreSection(key, section, false);
        FileBasedPrefs.ManualySave(updateTimestamp);
        foreach ((_, BaseSave? section) in Sections())
            if (section is not null) section.m_isDirty = false;
        if (FileBasedPrefs.UnwrittenSince is null) m_dirtySince = null;
    }

    /// <summary>The dirty-only save: changed sections stored one by one, then one debounced file write. Returns at once.</summary>
    public void SaveData(float savingIntervall)
    {
        if (!IsSaveLoaded || !FileBasedPrefs.CanSave) return;
        StartRoutine(SaveDirtySections(savingIntervall));
    }

    IEnumerator Autosave()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(1f);
            SaveData(1.0f);
        }
    }

    IEnumerator SaveDirtySections(float savingIntervall)
    {
        int generation = saveGeneration;
        float pause = (int)(savingIntervall * 1000f / 12f) / 1000f;
        bool writeNeeded = false;
        // The sections are read as the walk reaches them, so one replaced during a pause is the one stored.
        foreach ((string key, BaseSave? section) in Sections())
        {
            if (section is null || !section.m_isDirty) continue;
            section.m_isDirty = false;
            writeNeeded = true;
            if (!TryStoreDirty(key, section)) yield break;
            yield return new WaitForSecondsRealtime(pause);
            if (saveGeneration != generation) yield break;
        }
        if (!writeNeeded) yield break;
        try
        {
            if (m_SavingIndicator.Value is { } indicator) indicator.StartSaving();
            else FileBasedPrefs.ManualySave(true);
        }
        catch (SaveWriteException) { }
        catch (Exception e)
        {
            Log.Exception(e, "Autosave");
        }
    }

    // The flag is cleared before serialising so that a change during the pause is picked up by the
    // next run; when storing fails the section is marked again, so the change is not lost.
    bool TryStoreDirty(string key, BaseSave section)
    {
        try
        {
            StoreSection(key, section, false);
            return true;
        }
        catch (Exception e)
        {
            section.m_isDirty = true;
            Log.Exception(e, "Autosave of section " + key);
            return false;
        }
    }

    /// <summary>Suspends (true) or resumes (false) saving; resuming saves everything at once.</summary>
    public void DisableSave(bool state)
    {
        FileBasedPrefs.CanSave = !state;
        if (FileBasedPrefs.CanSave) SaveData(true);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveBeforeLeaving();
    }

    protected override void OnApplicationQuit() => SaveBeforeLeaving();

    void SaveBeforeLeaving()
    {
        if (!ReferenceEquals(m_Registered.Value, this)) return;
        // Tried whatever the back-off says: it is the last chance of this run.
        try { SaveData(true); }
        catch (SaveWriteException) { }
        catch (Exception e) { Log.Exception(e, "Save before leaving"); }
    }

    // ---- replacing the save ---------------------------------------------------------------------

    /// <summary>Validates a model, makes it the current save and reads the sections from it.</summary>
    public void ApplyNewSave(FileBasedPrefsSaveFileModel fileBasedPrefsSaveFile)
    {
        SaveFileValidation.Validate(fileBasedPrefsSaveFile, false, null);
        saveGeneration++;
        FileBasedPrefs.SetLatestData(fileBasedPrefsSaveFile);
        ReadSections();
        CloudSaveTestDiagnostics.Record("SaveApplied", null, fileBasedPrefsSaveFile);
    }

    ILocalization Localization => m_Localization.Value ?? s_CultureLocalization;

    public bool CanReplaceSaveNow
    {
        get
        {
            if (resettingFullSave || !IsSaveLoaded || m_LoadingManager.Value?.IsLoadingComplete != true || !FileBasedPrefs.CanSave ||
                BLOCK_STATE || SetPauseFunctionDisable)
                return false;
            if (m_UiDirector.Value is not { IsInMainMenu: true, IsOnTransitionCooldown: false, IsInLootboxUI: false }) return false;
            if (m_MenuSequences.Value is { } seq && (seq.IsInSequence || seq.IsStartupSequenceRunning)) return false;
            if (m_CastleEditorState.Value is { IsLayoutEditing: true }) return false;
            if (m_VideoAds.Value is { IsVideoAdRewardPending: true }) return false;
            return true;
        }
    }

    /// <summary>
    /// Replaces the whole save and reloads every manager. The model is validated before anything is
    /// torn down; when applying it fails later, the current save is put back and reloaded.
    /// </summary>
    public void ReplaceSaveAndReload(FileBasedPrefsSaveFileModel? save, string reason)
    {
        RecordReloadRequest(save, reason);
        if (save is null || !CanReplaceSaveNow || loadingManager is null || LoadingScreen is null)
            throw new InvalidOperationException("Save replacement must wait for an idle main menu.");
        SaveFileValidation.Validate(save, false, null);
        Log.Info("Replacing the save: " + reason);

        FileBasedPrefsSaveFileModel? current = FileBasedPrefs.LatestData;
        resettingFullSave = true;
        Time.TimeScale = 1f;
        m_MenuSequences.Value?.ResetForNewGame();
        loadingManager.PrepareRestartScreen();
        m_TutorialStartup.Value?.ResetForNewGame();
        m_UiDirector.Value?.PrepareForSaveReset();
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
            resettingFullSave = false;
            loadingManager.RestartFromCurrentSave();
            throw;
        }
        StartRoutine(ReloadAfterReplace());
    }

    void RecordReloadRequest(FileBasedPrefsSaveFileModel? save, string reason)
    {
        IUiDirector? director = m_UiDirector.Value;
        IMenuSequences? sequences = m_MenuSequences.Value;
        CloudSaveTestDiagnostics.Record("SaveReloadRequested", new
        {
            reason,
            inMainMenu = director?.IsInMainMenu ?? false,
            transitionActive = director?.IsOnTransitionCooldown ?? false,
            lootboxActive = director?.IsInLootboxUI ?? false,
            sequenceActive = sequences?.IsInSequence ?? false,
            startupSequenceActive = sequences?.IsStartupSequenceRunning ?? false,
            layoutEditing = m_CastleEditorState.Value is { IsLayoutEditing: true },
            rewardPending = m_VideoAds.Value is { IsVideoAdRewardPending: true },
            blocked = BLOCK_STATE,
            pauseDisabled = SetPauseFunctionDisable,
            saveLoaded = IsSaveLoaded,
            loadingComplete = m_LoadingManager.Value?.IsLoadingComplete == true,
            canSave = FileBasedPrefs.CanSave,
            replacingSave = resettingFullSave,
        }, save);
    }

    IEnumerator ReloadAfterReplace()
    {
        yield return null;
        m_MatchManager.Value?.LeaveMode();
        yield return null;
        ApplySavedLanguage();
        loadingManager!.LoadAll(true, false, true);
        yield return new WaitUntil(() => m_LoadingManager.Value?.IsLoadingComplete == true);
        resettingFullSave = false;
        m_CloudSaveController.Value?.SaveAndSyncNow();
    }

    void ApplySavedLanguage()
    {
        if (m_optionsSetting is not null) Localization.ApplyLanguage(m_optionsSetting.Language);
    }

    /// <summary>The full reset of the debug tools: a new player's save, locally and in the cloud.</summary>
    public void ResetFullSaveFromDebugUI()
    {
        if (resettingFullSave) return;
        if (loadingManager is null || LoadingScreen is null || m_progressSave is null)
        {
            Log.Error("Cannot reset: LoadingManager, LoadingScreen or game data is missing.");
            return;
        }
        resettingFullSave = true;
        debugFullResetRequested = true;
        Time.TimeScale = 1f;
        m_MenuSequences.Value?.ResetForNewGame();
        loadingManager.PrepareRestartScreen();
        m_TutorialStartup.Value?.ResetForNewGame();
        m_UiDirector.Value?.PrepareForSaveReset();
        StartRoutine(FullReset());
    }

    IEnumerator FullReset()
    {
        yield return null;
        m_MatchManager.Value?.LeaveMode();
        yield return null;
        Time.TimeScale = 1f;
        SetPauseFunctionDisable = false;
        BLOCK_STATE = false;
        FileBasedPrefs.CanSave = true;

        // The season pass registers itself only in its modes; a match manager may still say the mode has none.
        if (m_MatchManager.Value is not { UseSeasonPass: false } && m_SeasonPass.Value is { } pass)
        {
            Task<bool> passReset = StartTask(pass.ResetActivePassForFullSaveAsync);
            yield return new WaitUntil(() => passReset.IsCompleted);
            if (!Confirmed(passReset, "Season pass reset"))
            {
                Log.Error("Full save reset aborted: the Battle Pass server reset was not confirmed. The existing game save was retained.");
                resettingFullSave = false;
                debugFullResetRequested = false;
                loadingManager!.LoadAll(true, false, true);
                Devices.Dialog.Show("Debug reset failed",
                    pass.LastFullSaveResetError ?? "The Battle Pass server reset could not be confirmed. The existing game save was retained.");
                yield break;
            }
        }

        FileBasedPrefs.NewSave = true;
        ApplyNewSave(new FileBasedPrefsSaveFileModel());
        SaveData(true);
        FileBasedPrefs.ManualySave(true);
        ApplySavedLanguage();
        Task<bool> push = m_CloudSaveController.Value is { } cloud ? StartTask(cloud.PushDebugFullSaveResetAsync) : Task.FromResult(false);
        yield return new WaitUntil(() => push.IsCompleted);
        if (!Confirmed(push, "Cloud reset push"))
        {
            m_CloudSaveController.Value?.EnterOfflineMode();
            Log.Warning("Local save reset completed, but the cloud upload was not confirmed.");
            Devices.Dialog.Show("Debug reset incomplete",
                "The local save was reset, but the cloud reset was not confirmed. Reconnect and retry Reset Full before restarting the app.");
        }
        loadingManager!.LoadAll(true, false, true);
        yield return new WaitUntil(() => m_LoadingManager.Value?.IsLoadingComplete == true);
        resettingFullSave = false;
        debugFullResetRequested = false;
    }

    static Task<bool> StartTask(Func<Task<bool>> start) => StartupLoadAttempt.Start(start);

    static bool Confirmed(Task<bool> task, string what)
    {
        if (task.IsFaulted) Log.Exception(task.Exception!.GetBaseException(), what);
        return task.Status == TaskStatus.RanToCompletion && task.FinishedResult();
    }
}
