using System.Collections;
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Threading;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Ports.Options;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Rewards;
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
    [Needs] readonly ServiceRef<ICastleEditorState> _castleEditorState = default;
    [Needs] readonly ServiceRef<ICloudSaveController> _cloudSaveController = default;
    [Needs] readonly ServiceRef<DeveloperSwitches> _developerSwitches = default;
    [Needs] readonly ServiceRef<LoadingManager> _loadingManager = default;
    [Needs] readonly ServiceRef<ILocalNotifications> _localNotifications = default;
    [Needs] readonly ServiceRef<ILocalization> _localization = default;
    [Needs] readonly ServiceRef<IMatchManager> _matchManager = default;
    [Needs] readonly ServiceRef<IMenuSequences> _menuSequences = default;
    [Needs] readonly ServiceRef<ISeasonPass> _seasonPass = default;
    [Needs] readonly ServiceRef<ITutorialStartup> _tutorialStartup = default;
    [Needs] readonly ServiceRef<IUiDirector> _uiDirector = default;
    [Needs] readonly ServiceRef<IVideoAds> _videoAds = default;
    [Needs] readonly ServiceRef<GameDataManager> _registered = default;
    [Needs] readonly ServiceRef<SavingIndicator> _savingIndicator = default;
    [Needs] readonly ServiceRef<IStopPrompt> _stopPrompt = default;
    [Needs] readonly WorldState<NoticeGains> _noticeGains = default;

    public const int MAX_BIOM = 15;
    public const int INFINITE_ARENA = 15;
    public const int AllLayers = ~0;

    // The feedback messages of the two stops, in the player's language; the English texts for a language without them and the log.
    public const string StartupFailureName = "SaveLoadFailed", WriteFailureName = "SaveWriteFailed";
    public const string StartupFailureTitle = "Save could not be loaded";
    public const string StartupFailureMessage =
        "Your saved progress could not be recovered. Saving and loading have been stopped to protect your data. Please check your connection and restart, or contact support.";
    public const string WriteFailureTitle = "Save could not be written";

    // The card a quit shows while the disk refuses what it would save.
    public const string UnsavedAtQuitName = "UnsavedAtQuit", UnsavedAtQuitTitle = "Progress not saved";
    public const string UnsavedAtQuitMessage =
        "Your latest progress could not be written to the disk. Free some room on the disk or make the game's folder writable: the game then saves it and closes. Close quits without it.";

    DeveloperSwitches Switches => _developerSwitches.Value ?? DeveloperSwitches.Defaults;

    public LoadingManager? loadingManager;
    public SceneObject? LoadingScreen;
    InventoryData? _inventoryData;
    ProgressSave? _progressSave;
    AnalyticsSave? _analyticsSave;
    RankingSave? _rankingSave;
    TutorialSave? _tutorialSave;
    int _saveGeneration;
    bool _startupLocalLoadAttempted;
    bool _startupFailureShown;
    bool _cloudRecoveryStaged;
    OptionsSettings? _optionsSetting;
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
    bool _resettingFullSave;
    bool _debugFullResetRequested;
    Routine? _autosave;
    double? _dirtySince;
    readonly LastPlayedStamp _lastPlayed = new();
    bool _quitHeld;
    double _heldQuitRetryAt;

    /// <summary>Raised whenever a section is stored in the save store (its key).</summary>
    internal event Action<string>? SectionStored;

    public static int MaxBiom => MAX_BIOM;
    public int TrajectoryHitMask => m_trajectoryHitMask;

    /// <summary>The sections hold a committed save that may be saved and used.</summary>
    public bool IsSaveLoaded { get; private set; }

    /// <summary>The local save failed to read at start-up.</summary>
    public bool StartupRecoveryRequired { get; private set; }

    public OptionsSettings? OptionsSetting => _optionsSetting;
    public InventoryData? InventoryData { get => _inventoryData; internal set => _inventoryData = value; }
    public ProgressSave? ProgressSave { get => _progressSave; internal set => _progressSave = value; }
    public AnalyticsSave? AnalyticsSave => _analyticsSave;
    public RankingSave? RankingSave { get => _rankingSave; internal set => _rankingSave = value; }
    public TutorialSave? TutorialSave => _tutorialSave;

    public bool IsReplacingSave => _resettingFullSave;
    public bool IsDebugFullResetInProgress => _resettingFullSave && _debugFullResetRequested;
    public int SaveGeneration => _saveGeneration;

    public bool CanSaveState => IsSaveLoaded && FileBasedPrefs.CanSave && !BLOCK_STATE;

    /// <summary>Real time of the oldest change that is not on disk yet (a dirty section or an unwritten
    /// item of the store), or null when the disk holds everything.</summary>
    public double? UnsavedSince =>
        (_dirtySince, FileBasedPrefs.UnwrittenSince) switch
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
        // What tells of a gain not told yet is kept in the progress section of the save played now.
        _noticeGains.Value.KeepIn(() => _progressSave?.KeptTellings, () => _progressSave?.ChangeData());
        FileBasedPrefs.BeginStartup();
        // The loading screen and whatever stops the start speak the start's language from their first frame, with its font.
        Localization.ApplyStartLanguage();
        LoadingScreen?.SetActive(true);
        Screen?.SetBarValue(0f);
    }

    protected override void OnDestroy()
    {
        World.Services.Remove<IGameOptions>(this);
        if (Application.QuitHold == HoldQuitWhileUnsaved) Application.QuitHold = null;
        base.OnDestroy();
    }

    IEnumerator BringUp()
    {
        yield return new WaitForSeconds(0.05f);
        _localNotifications.Value?.ClearNotifications();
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
        Application.QuitHold = HoldQuitWhileUnsaved;
        StartRoutine(BringUp());
    }

    // ---- sections -------------------------------------------------------------------------------

    IEnumerable<(string Key, BaseSave? Section)> Sections()
    {
        yield return (OptionsSettings.SAVE_KEY, _optionsSetting);
        yield return (InventoryData.SAVE_KEY, _inventoryData);
        yield return (ProgressSave.SAVE_KEY, _progressSave);
        yield return (AnalyticsSave.SAVE_KEY, _analyticsSave);
        yield return (RankingSave.SAVE_KEY, _rankingSave);
        yield return (TutorialSave.SAVE_KEY, _tutorialSave);
    }

    static readonly CultureLocalization s_cultureLocalization = new();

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
        FileBasedPrefs.NoteUnwrittenSince(_dirtySince);
        SectionStored?.Invoke(key);
    }

    // Notes when a section first changed since the disk last held it, after every update of the frame.
    protected override void LateUpdate()
    {
        if (_quitHeld) RetryHeldQuit();
        if (!IsSaveLoaded) return;
        bool dirty = false;
        foreach ((_, BaseSave? section) in Sections())
            dirty |= section is { m_isDirty: true };
        if (!dirty) _dirtySince = null;
        else _dirtySince ??= Time.RealtimeSinceStartupAsDouble;
    }

    /// <summary>Reads the sections in their fixed order; a missing one is created for a new player and stored.</summary>
    void ReadSections()
    {
        _optionsSetting = ReadSection(OptionsSettings.SAVE_KEY, () => OptionsSettings.ForNewPlayer(Localization), out _);
        Localization.ApplyLanguage(_optionsSetting.Language);
        _inventoryData = ReadSection(InventoryData.SAVE_KEY, () => new InventoryData(), out bool freshInventory);
        if (freshInventory) _inventoryData.StartUp = true;
        _progressSave = ReadSection(ProgressSave.SAVE_KEY, () => new ProgressSave(), out _);
        _analyticsSave = ReadSection(AnalyticsSave.SAVE_KEY, () => new AnalyticsSave(), out _);
        _rankingSave = ReadSection(RankingSave.SAVE_KEY, () => new RankingSave(), out _);
        _tutorialSave = ReadSection(TutorialSave.SAVE_KEY, () => new TutorialSave(), out _);
        _lastPlayed.Read(_inventoryData, _progressSave, _rankingSave);
        _noticeGains.Value.TakeUp();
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
    public void StageStartupCloudRecovery(FileBasedPrefsSaveFileModel save, string? accountId)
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

    // ---- saving ---------------------------------------------------------------------------------

    /// <summary>The full save: every section stored, the file written, every dirty flag cleared.</summary>
    public void SaveData(bool updateTimestamp)
    {
        if (!IsSaveLoaded || !FileBasedPrefs.CanSave) return;
        _lastPlayed.Note(_inventoryData, _progressSave, _rankingSave, DeviceClock.UtcNow);
        foreach ((string key, BaseSave? section) in Sections())
            if (section is not null) StoreSection(key, section, false);
        FileBasedPrefs.ManualySave(updateTimestamp);
        foreach ((_, BaseSave? section) in Sections())
            if (section is not null) section.m_isDirty = false;
        if (FileBasedPrefs.UnwrittenSince is null) _dirtySince = null;
    }

    /// <summary>Stores every section in the save's model, in memory only, so that a copy taken of the model (a copy kept aside, the
    /// grants carried from it) is the save as it stands, the last second's changes with it; the next write takes them to disk.</summary>
    public void StoreSections()
    {
        if (!IsSaveLoaded || FileBasedPrefs.LatestData is null) return;
        _lastPlayed.Note(_inventoryData, _progressSave, _rankingSave, DeviceClock.UtcNow);
        foreach ((string key, BaseSave? section) in Sections())
            if (section is not null) StoreSection(key, section, false);
    }

    /// <summary>The full save of a change a player made: true when the disk holds it. A write the disk refuses is
    /// not thrown: the saving banner says so and the saving indicator writes it once the disk allows.</summary>
    public bool TrySaveData(bool updateTimestamp)
    {
        if (!IsSaveLoaded || !FileBasedPrefs.CanSave) return false;
        try
        {
            SaveData(updateTimestamp);
            return true;
        }
        catch (SaveWriteException)
        {
            return false;
        }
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
        int generation = _saveGeneration;
        float pause = (int)(savingIntervall * 1000f / 12f) / 1000f;
        bool writeNeeded = false;
        if (_inventoryData is { m_isDirty: true } || _progressSave is { m_isDirty: true } || _rankingSave is { m_isDirty: true })
            _lastPlayed.Note(_inventoryData, _progressSave, _rankingSave, DeviceClock.UtcNow);
        // The sections are read as the walk reaches them, so one replaced during a pause is the one stored.
        foreach ((string key, BaseSave? section) in Sections())
        {
            if (section is null || !section.m_isDirty) continue;
            section.m_isDirty = false;
            writeNeeded = true;
            if (!TryStoreDirty(key, section)) yield break;
            yield return new WaitForSecondsRealtime(pause);
            if (_saveGeneration != generation) yield break;
        }
        if (!writeNeeded) yield break;
        try
        {
            if (_savingIndicator.Value is { } indicator) indicator.StartSaving();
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
        if (FileBasedPrefs.CanSave) TrySaveData(true);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveBeforeLeaving(false);
    }

    protected override void OnApplicationQuit() => SaveBeforeLeaving(true);

    void SaveBeforeLeaving(bool quitting)
    {
        if (!ReferenceEquals(_registered.Value, this)) return;
        double? unsavedSince = UnsavedSince;
        // Tried whatever the back-off says: it is the last chance of this run.
        try { SaveData(true); }
        catch (SaveWriteException e)
        {
            if (quitting && unsavedSince is { } since) Log.Error(UnsavedAtQuit(e, Time.RealtimeSinceStartupAsDouble - since));
        }
        catch (Exception e) { Log.Exception(e, "Save before leaving"); }
    }

    /// <summary>
    /// The window's last word on a quit whose save the disk refuses: the card says so in the player's language and the
    /// game goes on until a write goes through (then it quits) or the player closes it. False, for the quit to go on,
    /// when everything is saved or there is no window to say it in.
    /// </summary>
    public bool HoldQuitWhileUnsaved()
    {
        if (!ReferenceEquals(_registered.Value, this) || UnsavedSince is null) return false;
        try
        {
            SaveData(true);
            return false;
        }
        catch (SaveWriteException) { }
        catch (Exception e)
        {
            Log.Exception(e, "Save before quitting");
            return false;
        }
        _quitHeld = _stopPrompt.Value?.Show(UnsavedAtQuitName, UnsavedAtQuitTitle, UnsavedAtQuitMessage) == true;
        return _quitHeld;
    }

    // The player waits on the card: tried every second, not on the saving banner's back-off.
    void RetryHeldQuit()
    {
        if (UnsavedSince is not null)
        {
            if (Time.RealtimeSinceStartupAsDouble < _heldQuitRetryAt) return;
            _heldQuitRetryAt = Time.RealtimeSinceStartupAsDouble + 1;
            try { SaveData(true); }
            catch (SaveWriteException) { return; }
            catch (Exception e)
            {
                Log.Exception(e, "Save before quitting");
                return;
            }
        }
        _quitHeld = false;
        Log.Info("The progress the quit waited for is saved; quitting.");
        Application.Quit();
    }

    /// <summary>The quit's one line about results the disk never took, with how far back they go.</summary>
    public static string UnsavedAtQuit(SaveWriteException e, double unsavedSeconds) => string.Create(CultureInfo.InvariantCulture,
        $"The last results could not be saved before quitting ({e.Message}): what changed in the last {Math.Max(1, (int)Math.Ceiling(unsavedSeconds))} s is not on this device.");

    // ---- replacing the save ---------------------------------------------------------------------

    /// <summary>Validates a model, makes it the current save and reads the sections from it.</summary>
    public void ApplyNewSave(FileBasedPrefsSaveFileModel fileBasedPrefsSaveFile)
    {
        SaveFileValidation.Validate(fileBasedPrefsSaveFile, false, null);
        _saveGeneration++;
        FileBasedPrefs.SetLatestData(fileBasedPrefsSaveFile);
        ReadSections();
        CloudSaveTestDiagnostics.Record("SaveApplied", null, fileBasedPrefsSaveFile);
    }

    ILocalization Localization => _localization.Value ?? s_cultureLocalization;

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
    public void ReplaceSaveAndReload(FileBasedPrefsSaveFileModel? save, string reason, bool atStart = false)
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

    /// <summary>The full reset of the debug tools: a new player's save, locally and in the cloud.</summary>
    public void ResetFullSaveFromDebugUI()
    {
        if (_resettingFullSave) return;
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
            yield return new WaitUntil(() => passReset.IsCompleted);
            if (!Confirmed(passReset, "Season pass reset"))
            {
                Log.Error("Full save reset aborted: the Battle Pass server reset was not confirmed. The existing game save was retained.");
                _resettingFullSave = false;
                _debugFullResetRequested = false;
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
        Task<bool> push = _cloudSaveController.Value is { } cloud ? StartTask(cloud.PushDebugFullSaveResetAsync) : Task.FromResult(false);
        yield return new WaitUntil(() => push.IsCompleted);
        if (!Confirmed(push, "Cloud reset push"))
        {
            _cloudSaveController.Value?.EnterOfflineMode();
            Log.Warning("Local save reset completed, but the cloud upload was not confirmed.");
            Devices.Dialog.Show("Debug reset incomplete",
                "The local save was reset, but the cloud reset was not confirmed. Reconnect and retry Reset Full before restarting the app.");
        }
        loadingManager!.LoadAll(true, false, true);
        yield return new WaitUntil(() => _loadingManager.Value?.IsLoadingComplete == true);
        _resettingFullSave = false;
        _debugFullResetRequested = false;
    }

    static Task<bool> StartTask(Func<Task<bool>> start) => StartupLoadAttempt.Start(start);

    static bool Confirmed(Task<bool> task, string what)
    {
        if (task.IsFaulted) Log.Exception(task.Exception!.GetBaseException(), what);
        return task.Status == TaskStatus.RanToCompletion && task.FinishedResult();
    }
}
