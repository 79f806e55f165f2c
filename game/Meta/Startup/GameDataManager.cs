using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Threading;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Ports.CloudSave;
using Bastionfray.Game.Core.Ports.Options;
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
    readonly LastPlayedStamp _lastPlayed = new();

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

    static readonly CultureLocalization s_cultureLocalization = new();

    ILocalization Localization => _localization.Value ?? s_cultureLocalization;
}
