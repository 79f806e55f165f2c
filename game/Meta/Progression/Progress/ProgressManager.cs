/*
 * Gives the rest of the game its access to the player's saved progress and repairs that save when
 * the game starts. InitManager has to run after the root object has loaded its progress section;
 * it clamps the arena and trophies, books the session and the time away, fills missing data from
 * the first-start template and then clears out hero places that no longer hold. Larger topics such
 * as sessions go to helpers created on first use, which get this manager and so work on the same
 * section. Code that needs the section reads progressSave, which throws without one, while queries
 * that may come earlier read Section and answer with a default.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Ports.Balancing;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Progress;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.RemoteConfig;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Tracking;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Clock;

namespace Bastionfray.Game.Meta.Progression.Progress;

/// <summary>
/// The player's progression over the progress section of the root object, which it reads at every
/// call and never copies: heroes and spells, arenas and trophies, castle cells and construction
/// timers, daily chests and login, offers and purchase bookkeeping. Its start-up initialisation is
/// the one place where new and older saves are repaired.
/// </summary>
public sealed partial class ProgressManager : Singleton<ProgressManager>, IProgressStartup, IBalancingProgress, IRemoteConfigPlayerState, IConstructionTimers,
    ISpellProgress, IPlayerProgress
{
    public const string SAVE_KEY = ProgressSave.SAVE_KEY;
    public const int CURRENT_CASTLE_SAVE_VERSION = 3;
    public const int DEFAULT_CASTLE_UPGRADE_CAPACITY = 1;
    public const int NO_ADS_DURATION_DAYS = 7;
    /// <summary>
    /// Compared with PlayerInfo.PlayerLevel, which serves as the arena number: start-up clamps it
    /// to the highest arena of the balancing.
    /// </summary>
    public const int HERO_BOOST_MIN_ARENA = 4;
    public const int FIRST_ARENA_UNLOCK_PACK_ARENA = 5;
    public const int LAST_ARENA_UNLOCK_PACK_ARENA = 12;
    public const int ARENA_UNLOCK_PACK_DURATION_HOURS = 24;
    public const int DAILY_LOGIN_MIN_PLAYED_MATCHES = 5;

    const long TicksPerSecond = TimeSpan.TicksPerSecond;

    [Needs] readonly ServiceRef<IProgressionAnalytics> _analytics = default;
    [Needs] readonly ServiceRef<IMatchForProgression> _match = default;
    [Needs] readonly ServiceRef<IMatchTutorial> _matchTutorial = default;
    [Needs] readonly ServiceRef<IShopState> _shop = default;
    [Needs] readonly ServiceRef<ICastleConstructionService> _constructionService = default;
    [Needs] readonly ServiceRef<ICastleEditorSession> _editorSession = default;
    [Needs] readonly ServiceRef<ICastleEditorState> _editorState = default;
    [Needs] readonly ServiceRef<IForgePassProgress> _forgePass = default;
    [Needs] readonly ServiceRef<IBattlePassTiers> _battlePassTiers = default;
    [Needs] readonly ServiceRef<IUiDirector> _uiDirector = default;
    [Needs] readonly ServiceRef<IProgressionScreens> _screens = default;
    [Needs] readonly ServiceRef<RankingManager> _ranking = default;
    [Needs] readonly ServiceRef<GameDataManager> _data = default;
    [Needs] readonly ServiceRef<PlayerInventory> _inventory = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancing = default;
    [Needs] readonly WorldState<RemoteConfigValues> _remoteConfig = default;

    /// <summary>
    /// Turned on partway through InitManager, once the session and the absence are booked. Until
    /// then Update leaves the daily reset alone.
    /// </summary>
    bool _isInit;

    /// <summary>
    /// The helper is built around this manager, so a copied reference would go on working for the
    /// manager it was made for.
    /// </summary>
    [NoClone] ProgressSessions? _sessions;

    ProgressSessions Sessions => _sessions ??= new ProgressSessions(this, _data, _ranking);

    /// <summary>The first-start template; read from content when the manager wakes and none is set.</summary>
    public PlayerData? InitSetup;

    /// <summary>Heroes every player owns from the start.</summary>
    public List<HeroType> InitialHero = [HeroType.Cannoneer, HeroType.GoblinEngineer];

    /// <summary>Timed castle construction is switched on.</summary>
    public bool USE_BUILDING_TIME => RemoteConfig.IsBuildingFeatureActiv();

    /// <summary>Spells are switched on.</summary>
    public bool USE_SPELL => RemoteConfig.IsSpellFeatureActiv();

    /// <summary>
    /// Already true while the later steps of InitManager, from the hero data onwards, are still
    /// running.
    /// </summary>
    public bool IsInitialised => _isInit;

    /// <summary>The root object's progress section; the setter replaces it.</summary>
    public ProgressSave progressSave
    {
        // Looked up again at each access, so a section replaced through the setter is used from
        // the next call on.
        get => _data.Value?.ProgressSave ?? throw new InvalidOperationException("The progress section is not loaded.");
        set
        {
            GameDataManager root = _data.Value ?? throw new InvalidOperationException("There is no root object.");
            root.ProgressSave = value;
        }
    }

    /// <summary>
    /// The same section without the exception: null while there is no root object or no section,
    /// which lets queries fall back to false, 0 or 1.
    /// </summary>
    internal ProgressSave? Section => _data.Value?.ProgressSave;

    /// <summary>
    /// Loads the template here as well, so it is there for a caller that comes before OnAwake.
    /// </summary>
    internal PlayerData Template => InitSetup ??= PlayerData.Load(Content.LoadText);

    BalancingDataHandler Balancing => _balancing.Required;

    /// <summary>The run's remote switches; the built-in defaults in a world without them.</summary>
    internal RemoteConfigValues RemoteConfig => _remoteConfig.Value;

    /// <summary>The root's clock, which every timer of the progress reads.</summary>
    public UnbiasedTime? Clock => _data.Value?.unbiasedTime;

    /// <summary>The corrected network time of <paramref name="clock"/> as ticks, refreshed first when asked.</summary>
    public static long NowTicks(UnbiasedTime? clock, bool refresh = false) => UnbiasedTime.GetNetworkTime(clock, refresh).Ticks;

    /// <summary>
    /// A template set before waking is kept, because the content is read only when InitSetup is
    /// still null.
    /// </summary>
    protected override void OnAwake() => InitSetup ??= PlayerData.Load(Content.LoadText);

    // ---- start-up -------------------------------------------------------------------------------

    public void InitManager(bool init)
    {
        // With false nothing is touched, and IsInitialised keeps its value.
        if (!init) return;
        ProgressSave save = progressSave;
        // Comes first because the feature check and the arena offer below read the player level,
        // which must be a valid arena by then.
        ClampProgressToAvailableArenas();
        // 0 means no install time has been recorded; a later start keeps the first stamp.
        if (save.TickOnStartUpApp == 0) save.TickOnStartUpApp = NowTicks(Clock, true);
        AddSession();
        _forgePass.Value?.GetSave();
        // A PauseStartTick of 0 means there is no earlier moment to measure from, so no absence is
        // passed on.
        if (save.PauseStartTick != 0 && CheckFeatureUnlock(FeatureUnlock.PvpRanking))
            Sessions.AdvanceLeagueAfterAbsence(NowTicks(Clock, true) - save.PauseStartTick);
        // Has to follow the absence step: stamped earlier, the old time would be lost and every
        // absence would measure about zero.
        save.PauseStartTick = NowTicks(Clock, true);
        _isInit = true;

        // An empty list counts as missing here, just like null.
        if (save.HeroSaves is not { Count: > 0 }) save.HeroSaves = Template.CloneHeroSaves();
        if (save.HeroSlotData is not { Count: > 0 }) save.HeroSlotData = Template.CloneHeroSlotData();
        EnsureCastleSlotSaveData();
        if (save.CastleUpgradeCapacity <= 0) save.CastleUpgradeCapacity = DEFAULT_CASTLE_UPGRADE_CAPACITY;
        // Matches a missing player record as well as one with level 0.
        if (save.PlayerInfo is not { PlayerLevel: not 0 })
        {
            PlayerInfo info = Template.ClonePlayerInfo();
            info.PlayerName = "Player" + EngineRandom.Range(0, 9999).ToString(System.Globalization.CultureInfo.InvariantCulture);
            save.PlayerInfo = info;
            // Marks the template's icon as already counted from 1; otherwise MigratePlayerIconId
            // below would add one to it.
            save.PlayerIconIdVersion = 1;
        }
        MigratePlayerIconId();
        SetDailyChestArena();

        PlayerInfo player = save.PlayerInfo!;
        // The clamp at the top returns early when there is no player record, so one created just
        // now gets its lower trophy bound here. With a minimum of 300, a player at 120 is raised
        // to 300 and the previous count to at least 300.
        int min = GetMinimumVictoryPoints();
        if (player.VictoryPoints < min)
        {
            player.VictoryPoints = min;
            save.PreviousVictoryPoints = Math.Max(min, save.PreviousVictoryPoints);
            save.ChangeData();
        }
        // Harmless to repeat at each start: a timer is set only for an arena above the recorded
        // one.
        TryStartArenaUnlockPackOffer(player.PlayerLevel, out _);

        List<HeroSlotData> places = save.HeroSlotData!;
        // The index moves on only when a place is kept, since a removal shifts the next place into
        // the same index.
        for (int i = 0; i < places.Count;)
        {
            HeroType hero = places[i].HeroType;
            // Drops the place of a hero the balancing offers but the player doesn't own (level 0).
            // A hero the balancing doesn't report as available keeps its place.
            if (Balancing.IsHeroAvailable((int)hero, true) && GetHeroLevel(hero) == 0) places.RemoveAt(i);
            else i++;
        }
        CheckReset();
        RemoveHeroSlotsWithoutCastleCell();
        CheckUnlockedHeros();
        Sessions.StartPlayedTime();
    }

    void ClampProgressToAvailableArenas()
    {
        ProgressSave save = progressSave;
        // A new save has no player record yet; InitManager creates it later.
        if (save.PlayerInfo is not { } player) return;
        int max = Balancing.GetMaxArena();
        int limit = Balancing.GetVictoryPointLimit();
        // With 12 as the highest arena, level 15 becomes 12 and level 0 becomes 1.
        int target = player.PlayerLevel < 1 ? 1 : Math.Min(player.PlayerLevel, max);
        if (player.PlayerLevel != target)
        {
            player.PlayerLevel = target;
            // A corrected level gets the full number of steps of its new arena, and the highest
            // reached step is set to match.
            player.ArenaProgressStep = Balancing.GetArenaFeatureSet(target).Count;
            save.MaxReachedArenaStep = player.ArenaProgressStep;
            save.ChangeData();
        }
        // Called while the trophies are still as stored; after the clamp below, a count above the
        // limit would already be cut.
        ObserveTrophyPeak();
        int min = GetMinimumVictoryPoints();
        int trophies = ClampTrophies(player.VictoryPoints, min, limit);
        int previous = ClampTrophies(save.PreviousVictoryPoints, min, limit);
        // Writes and marks the save only when a value really changed, so an ordinary start leaves
        // it untouched.
        if (trophies != player.VictoryPoints || previous != save.PreviousVictoryPoints)
        {
            player.VictoryPoints = trophies;
            save.PreviousVictoryPoints = previous;
            save.ChangeData();
        }
        // The infinite arena is kept at step 0, so steps left over from an earlier arena are
        // cleared.
        if (BalancingDataHandler.IsInfiniteArena(player.PlayerLevel) && (player.ArenaProgressStep != 0 || save.MaxReachedArenaStep != 0))
        {
            player.ArenaProgressStep = 0;
            save.MaxReachedArenaStep = 0;
            save.ChangeData();
        }
    }

    /// <summary>
    /// With min 300 and limit 1000, 120 gives 300 and 1500 gives 1000. The minimum wins when it
    /// lies above the limit: with min 1200 and limit 1000, 1500 gives 1200.
    /// </summary>
    static int ClampTrophies(int value, int min, int limit) => value < min ? min : value > limit ? Math.Max(min, limit) : value;

    /// <summary>
    /// Moves icons from counting at 0 to counting at 1: a stored 4 becomes 5, and 0 or a negative
    /// number becomes 1. The version mark keeps the shift from being applied twice.
    /// </summary>
    void MigratePlayerIconId()
    {
        ProgressSave save = progressSave;
        if (save.PlayerIconIdVersion >= 1 || save.PlayerInfo is not { } player) return;
        player.ImageID = Math.Max(0, player.ImageID) + 1;
        save.PlayerIconIdVersion = 1;
        save.ChangeData();
    }

    /// <summary>
    /// Can still be null before InitManager has created the record, despite the return type.
    /// </summary>
    public PlayerInfo GetPlayerInfoData() => progressSave.PlayerInfo!;

    /// <summary>
    /// False without a player record, so it can be asked before start-up has finished.
    /// </summary>
    public bool CheckFeatureUnlock(FeatureUnlock feature) =>
        Section?.PlayerInfo is { } player && Balancing.GetUnlockedFeatures(player.PlayerLevel).Contains(feature);

    // ---- daily reset ----------------------------------------------------------------------------

    /// <summary>Starts a new day once the reset time has passed: the day's chests, ads and doubled rewards start again.</summary>
    public void CheckReset() => Daily.CheckReset();

    /// <summary>
    /// Rolls a finished day over first, so that the tick returned belongs to the day now running.
    /// </summary>
    public long GetNextResetTime()
    {
        CheckReset();
        return progressSave.NextDayResetTick;
    }

    /// <summary>
    /// Notices a day that ends while the game is open, which the check in InitManager alone would
    /// miss.
    /// </summary>
    protected override void Update()
    {
        if (_isInit && Section is not null) CheckReset();
    }

    // ---- sessions, pauses, play time ------------------------------------------------------------

    internal void AddSession() => Sessions.AddSession();

    public int GetSessionCount() => progressSave.SessionCount;

    internal void AddTotalAppTime(int secs) => Sessions.AddTotalAppTime(secs);

    public int GetTotalAppTime() => progressSave.TotalAppTime;

    protected override void OnApplicationPause(bool paused) => Sessions.OnApplicationPause(paused);

    // ---- terms, statistics, install time --------------------------------------------------------

    public bool HasAcceptTos() => progressSave.HasAcceptTos;

    internal void SetAcceptTos() => progressSave.HasAcceptTos = true;

    /// <summary>
    /// A statistic that was never written reads as 0.
    /// </summary>
    public int GetValue(StatisticKey statisticKey) => progressSave.StatisticData.GetValueOrDefault((int)statisticKey);

    /// <summary>
    /// With SetData the value replaces the stored one, otherwise it is added: a stored 7 and a
    /// value of 2 give 2 or 9. A missing key starts at 0, so the read of the old value cannot fail.
    /// </summary>
    internal void ChangeValue(StatisticKey statisticKey, int value, bool SetData)
    {
        ProgressSave save = progressSave;
        Dictionary<int, int> data = save.StatisticData;
        int key = (int)statisticKey;
        data.TryAdd(key, 0);
        data[key] = SetData ? value : data[key] + value;
        save.ChangeData();
    }

    internal void IncreaseOverallCollectedChest() => progressSave.OverallCollectedChest = OWKUtils.SaturatingAdd(progressSave.OverallCollectedChest, 1);

    public int GetOverallCollectedChest() => progressSave.OverallCollectedChest;

    /// <summary>
    /// The object is created on first use and put into the save, so later callers share it and
    /// their changes are kept there.
    /// </summary>
    public TrackingStatData GetTrackingData()
    {
        ProgressSave save = progressSave;
        return save.TrackingStatData ??= new TrackingStatData();
    }

    internal LevelTracking GetLevelTracking()
    {
        if (progressSave.LevelTracking is null) ResetLevelTracking();
        return progressSave.LevelTracking!;
    }

    /// <summary>
    /// Puts a new object in place, so a reference fetched before the reset no longer reaches the
    /// current tracking.
    /// </summary>
    internal void ResetLevelTracking() => progressSave.LevelTracking = new LevelTracking();

    /// <summary>
    /// Stamps the install time if there is none, then counts whole seconds: 25,000,000 ticks give
    /// 2. The cast is unchecked, so a difference beyond the int range wraps instead of throwing.
    /// </summary>
    internal int GetSecSinceInstall()
    {
        ProgressSave save = progressSave;
        if (save.TickOnStartUpApp == 0) save.TickOnStartUpApp = NowTicks(Clock, true);
        return unchecked((int)((NowTicks(Clock) - save.TickOnStartUpApp) / TicksPerSecond));
    }

    public DateTime GetInstallDate()
    {
        // Without a stamp the device's present time is returned and nothing is recorded, unlike in
        // GetSecSinceInstall.
        long tick = progressSave.TickOnStartUpApp;
        return tick == 0 ? DeviceClock.Now : new DateTime(tick);
    }

    // ---- what the loading sequence, the balancing queries and the remote configuration read --------

    int IProgressStartup.PlayerLevel => Section?.PlayerInfo?.PlayerLevel ?? 1;

    /// <summary>
    /// Null tells the balancing that no player record exists, where the start-up view answers 1 and
    /// the remote configuration 0.
    /// </summary>
    int? IBalancingProgress.PlayerLevel => Section?.PlayerInfo?.PlayerLevel;

    int IRemoteConfigPlayerState.PlayerLevel => Section?.PlayerInfo?.PlayerLevel ?? 0;

    /// <summary>
    /// This read can write: it goes through GetSecSinceInstall, which stamps a missing install
    /// time.
    /// </summary>
    long IRemoteConfigPlayerState.SecondsSinceInstall => Section is null ? 0 : GetSecSinceInstall();

    int IRemoteConfigPlayerState.PlayedMatches => Section?.PlayedMatches ?? 0;

    /// <summary>
    /// Calls the class's own method and not itself, because an explicit interface member can be
    /// reached only through the interface.
    /// </summary>
    IReadOnlyList<HeroType> IBalancingProgress.GetHerosByProgress(bool checkSave) => GetHerosByProgress(checkSave);
}
