/*
 * Holds the player's stored progression in fields that System.Text.Json reads and writes under
 * short keys, while most other code goes through the [JsonIgnore] properties over them. Loading
 * fills the fields directly, so no setter runs; OnDeserialized then replaces null collections and
 * refuses negative counts. Property writes pass through OnChange or Always, which store the value
 * and then call OnPropertyChanged. Code that changes a bare field or the inside of a list must
 * call ChangeData itself. CloneCastleSave builds a partial copy that carries the castle fields and
 * the hero slot list.
 */
using System.Text.Json.Serialization;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Tracking;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Meta.Progression.Progress;

/// <summary>
/// The progress section "PSK": every persistent part of the player's progression. Fields without a
/// property, and lists, maps and records changed in place, mark nothing by themselves; the operation
/// that changes them marks the section. Setters marked "always" notify on every call.
/// </summary>
public class ProgressSave : BaseSave, IJsonOnDeserialized
{
    public const string SAVE_KEY = "PSK";

    /// <summary>
    /// JsonInclude is needed because the serializer skips non-public fields otherwise. The JSON
    /// name is the stored format: the C# name can change freely, but a new JSON name would make
    /// existing saves load this field with its default.
    /// </summary>
    [JsonInclude, JsonPropertyName("SGUTC")] internal long SaveGameUtcTicks;
    [JsonInclude, JsonPropertyName("SGST")] internal long SaveGameServerTicks;
    [JsonInclude, JsonPropertyName("SGTV")] internal int SaveGameTimeVersion;
    [JsonInclude, JsonPropertyName("SGUID")] string? _saveGameUserId;
    /// <summary>1: player icons are counted from 1.</summary>
    [JsonInclude, JsonPropertyName("PIV")] internal int PlayerIconIdVersion;
    /// <summary>
    /// ProgressPrompts.IsFirstInterstitial sets this directly, calls ChangeData and saves; once it
    /// is true that method returns false for this save.
    /// </summary>
    [JsonInclude, JsonPropertyName("FIS")] internal bool HasSeenFirstInterstitialPrompt;
    [JsonInclude, JsonPropertyName("FP")] internal ForgePassSave? ForgePass;
    /// <summary>
    /// The initializer covers a save without this key, since the serializer then leaves the field
    /// alone. A key stored as null overwrites the empty list, and OnDeserialized puts one back.
    /// </summary>
    [JsonInclude, JsonPropertyName("AUPB")] internal List<int> PurchasedArenaUnlockPacks = [];
    [JsonInclude, JsonPropertyName("PAUPA")] internal int PendingArenaUnlockPackArena;
    /// <summary>The install instant on the corrected clock.</summary>
    [JsonInclude, JsonPropertyName("TOSUA")] internal long TickOnStartUpApp;
    [JsonInclude, JsonPropertyName("HBO")] internal HeroBoostOfferSave? HeroBoostOffer;
    [JsonInclude, JsonPropertyName("HBP")] internal HeroBoostPurchaseSave? PendingHeroBoostPurchase;
    [JsonInclude, JsonPropertyName("TOS")] bool _hasAcceptTos;
    [JsonInclude, JsonPropertyName("PST")] long _pauseStartTick;
    [JsonInclude, JsonPropertyName("SPT")] long _starterPackEndTick;
    /// <summary>
    /// Unlike the starter pack's end tick above, this has no property, so whoever writes it must
    /// call ChangeData.
    /// </summary>
    [JsonInclude, JsonPropertyName("SCBET")] internal long StarterCoinBonusEndTick;
    [JsonInclude, JsonPropertyName("CPT")] Dictionary<string, long> _customPackEndTicks = [];
    [JsonInclude, JsonPropertyName("AUPA")] int _arenaUnlockPackArena;
    /// <summary>
    /// A tier counts as reached once this is equal to or above its ExperienceRequired.
    /// </summary>
    [JsonInclude, JsonPropertyName("BPXP")] int _battlePassXP;
    [JsonInclude, JsonPropertyName("AUPT")] long _arenaUnlockPackEndTick;
    [JsonInclude, JsonPropertyName("NAT")] long _noAdsEndTick;
    [JsonInclude, JsonPropertyName("DLT")] long _dailyLoginTick;
    [JsonInclude, JsonPropertyName("DLD")] int _dailyLoginDay;
    [JsonInclude, JsonPropertyName("NDR")] long _nextDayResetTick;
    [JsonInclude, JsonPropertyName("SC")] int _sessionCount;
    [JsonInclude, JsonPropertyName("TAT")] int _totalAppTime;
    [JsonInclude, JsonPropertyName("LPT")] long _lastPlayedUtcTicks;
    [JsonInclude, JsonPropertyName("PIAP")] internal List<int> PurchasedIAPHistory = [];
    /// <summary>
    /// Holds one entry per watched ad, not a set: two ads of the same type give two entries.
    /// </summary>
    [JsonInclude, JsonPropertyName("DADW")] internal List<AdRWType> DailyADWatched = [];
    [JsonInclude, JsonPropertyName("DMRW")] int _dailyDoubleMatchRewardWins;
    [JsonInclude, JsonPropertyName("DMRL")] int _dailyDoubleMatchRewardLosses;
    [JsonInclude, JsonPropertyName("SD")] Dictionary<int, int> _statisticData = [];
    [JsonInclude, JsonPropertyName("LTL")] int _lastTriedLevel;
    [JsonInclude, JsonPropertyName("RA")] bool _hasReviewedApp;
    [JsonInclude, JsonPropertyName("RT")] long _hasReviewedAppTime;
    [JsonInclude, JsonPropertyName("TRC")] int _triggeredReviewCount;
    /// <summary>
    /// Starts empty but may be null after loading a stored null, because OnDeserialized does not
    /// replace it. Readers have to handle null here, as they do for the other lists declared
    /// nullable.
    /// </summary>
    [JsonInclude, JsonPropertyName("HS")] List<HeroSave>? _heroSave = [];
    [JsonInclude, JsonPropertyName("SPHU")] internal List<HeroType>? SeasonPassUnlockedHeroes = [];
    [JsonInclude, JsonPropertyName("RHU")] internal List<HeroType>? RedeemUnlockedHeroes = [];
    [JsonInclude, JsonPropertyName("SPHP")] internal List<HeroType>? PendingSeasonPassHeroUnlocks = [];
    [JsonInclude, JsonPropertyName("SS")] List<SpellSave>? _spellSaves = [];
    /// <summary>
    /// CloneCastleSave passes this same list to the copy, so an in-place change shows up in both
    /// saves.
    /// </summary>
    [JsonInclude, JsonPropertyName("HSD")] List<HeroSlotData>? _heroSlotData = [];
    /// <summary>
    /// Shared by reference with the copy from CloneCastleSave. To keep the copy's state unchanged,
    /// assign a new object instead of editing this one.
    /// </summary>
    [JsonInclude, JsonPropertyName("CD")] CastleData? _castleData;
    /// <summary>
    /// Has no initializer, so a new save holds null here while the rebuild catalog list below
    /// starts empty. Cloning keeps that difference: null stays null and an empty list stays empty.
    /// </summary>
    [JsonInclude, JsonPropertyName("CSL")] List<CastleSlotSaveData>? _castleSlots;
    [JsonInclude, JsonPropertyName("CRCS")] List<CastleSlotSaveData>? _castleRebuildCatalogSlots = [];
    [JsonInclude, JsonPropertyName("CSV")] int _castleSaveVersion;
    /// <summary>
    /// A save without this key loads as 1, while a stored 0 stays 0.
    /// </summary>
    [JsonInclude, JsonPropertyName("CUC")] int _castleUpgradeCapacity = 1;
    [JsonInclude, JsonPropertyName("PI")] PlayerInfo? _playerInfo;
    [JsonInclude, JsonPropertyName("DCCR")] int _dailyCollectedChestReset;
    [JsonInclude, JsonPropertyName("DCC")] int _dailyCollectedChest;
    [JsonInclude, JsonPropertyName("DCCOA")] int _dailyCollectedChestOverall;
    [JsonInclude, JsonPropertyName("OCCH")] int _overallCollectedChest;
    [JsonInclude, JsonPropertyName("APM")] int _playedMatches;
    [JsonInclude, JsonPropertyName("TSD")] TrackingStatData? _trackingStatData;
    [JsonInclude, JsonPropertyName("OWM")] int _overallWonMatches;
    [JsonInclude, JsonPropertyName("MRAS")] int _maxReachedArenaStep;
    [JsonInclude, JsonPropertyName("PAVP")] int _previousVictoryPoints;
    [JsonInclude, JsonPropertyName("LTDS")] LevelTracking? _levelTracking;
    /// <summary>
    /// Assigned directly, because the EquippedSpells property has no setter; replacing or editing
    /// the list needs a ChangeData call.
    /// </summary>
    [JsonInclude, JsonPropertyName("ES")] internal List<SpellId>? m_EquippedSpells = [];
    /// <summary>The notices about progress not seen yet (<see cref="ProgressNotices"/>).</summary>
    [JsonInclude, JsonPropertyName("PN")] internal List<ProgressNotice> PendingNotices = [];
    /// <summary>What tells of gains this save booked and has not told yet (<see cref="NoticeGains"/>).</summary>
    [JsonInclude, JsonPropertyName("KT")] internal List<KeptTelling> KeptTellings = [];

    /// <summary>
    /// Only raises the dirty flag; unlike the setters, it does not call OnPropertyChanged, so no
    /// property name is reported.
    /// </summary>
    public override void ChangeData() => m_isDirty = true;

    // A stored null for a list or map the constructor creates reads as an empty one.
    void IJsonOnDeserialized.OnDeserialized()
    {
        // These assignments go to the fields and not through setters, so repairing a loaded save
        // neither notifies nor marks it as changed.
        PurchasedArenaUnlockPacks ??= [];
        _customPackEndTicks ??= [];
        PurchasedIAPHistory ??= [];
        DailyADWatched ??= [];
        PendingNotices ??= [];
        KeptTellings ??= [];
        // Null entries must go before the loop below, which dereferences each remaining entry to
        // give it a gain list.
        KeptTellings.RemoveAll(k => k is null);
        foreach (KeptTelling kept in KeptTellings) kept.GainList ??= [];
        _statisticData ??= [];
        // Pairs each count with its stored key, so that the exception names the entry as it
        // appears in the JSON. These totals can't be below zero, so a negative one fails the whole
        // load instead of being clamped: an "OWM" of -1 throws, 0 passes.
        foreach ((string name, long value) in (ReadOnlySpan<(string, long)>)[
            ("SC", _sessionCount), ("TAT", _totalAppTime), ("APM", _playedMatches), ("OWM", _overallWonMatches), ("OCCH", _overallCollectedChest)])
        {
            if (value < 0) throw new System.Text.Json.JsonException($"The count '{name}' is negative ({value}).");
        }
        // A null list is treated as empty, and a null entry matches neither pattern and passes. A
        // hero with level 0 and 0 cards is accepted; -1 in either field fails the load.
        foreach (HeroSave? hero in _heroSave ?? [])
            if (hero is { Level: < 0 } or { CollectedCards: < 0 }) throw new System.Text.Json.JsonException($"The hero {hero.HeroType} has a negative level or card count.");
    }

    /// <summary>
    /// Stores and notifies only when the value differs by default equality. Lists and dictionaries
    /// compare by reference there, so editing one in place and assigning it back does nothing; such
    /// an edit needs ChangeData. The field is written before the notification, so a handler that
    /// reads the property sees the new value. The notified number is passed on to OnPropertyChanged
    /// and is 0 unless the setter supplies one.
    /// </summary>
    void OnChange<T>(ref T field, T value, string name, int notified = 0)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        OnPropertyChanged(name, notified);
    }

    /// <summary>
    /// Skips the comparison, so assigning the same list or object back after an in-place edit still
    /// notifies. The price is a notification even when nothing changed.
    /// </summary>
    void Always<T>(ref T field, T value, string name, int notified = 0)
    {
        field = value;
        OnPropertyChanged(name, notified);
    }

    /// <summary>The backend account that owns this save, or null.</summary>
    [JsonIgnore] public string? SaveGameUserId { get => _saveGameUserId; internal set => OnChange(ref _saveGameUserId, value, nameof(SaveGameUserId)); }
    [JsonIgnore] public bool HasAcceptTos { get => _hasAcceptTos; internal set => OnChange(ref _hasAcceptTos, value, nameof(HasAcceptTos)); }
    [JsonIgnore] public long PauseStartTick { get => _pauseStartTick; internal set => OnChange(ref _pauseStartTick, value, nameof(PauseStartTick)); }
    [JsonIgnore] public long StarterPackEndTick { get => _starterPackEndTick; internal set => OnChange(ref _starterPackEndTick, value, nameof(StarterPackEndTick)); }
    /// <summary>
    /// Uses Always, so a caller can edit the dictionary and assign it back to have the change
    /// notified.
    /// </summary>
    [JsonIgnore] internal Dictionary<string, long> CustomPackEndTicks { get => _customPackEndTicks; set => Always(ref _customPackEndTicks, value, nameof(CustomPackEndTicks)); }
    [JsonIgnore] public int ArenaUnlockPackArena { get => _arenaUnlockPackArena; internal set => OnChange(ref _arenaUnlockPackArena, value, nameof(ArenaUnlockPackArena)); }
    [JsonIgnore] public int BattlePassXP { get => _battlePassXP; internal set => OnChange(ref _battlePassXP, value, nameof(BattlePassXP)); }
    [JsonIgnore] public long ArenaUnlockPackEndTick { get => _arenaUnlockPackEndTick; internal set => OnChange(ref _arenaUnlockPackEndTick, value, nameof(ArenaUnlockPackEndTick)); }
    [JsonIgnore] public long NoAdsEndTick { get => _noAdsEndTick; internal set => OnChange(ref _noAdsEndTick, value, nameof(NoAdsEndTick)); }
    [JsonIgnore] public long DailyLoginTick { get => _dailyLoginTick; internal set => OnChange(ref _dailyLoginTick, value, nameof(DailyLoginTick)); }
    [JsonIgnore] public int DailyLoginDay { get => _dailyLoginDay; internal set => OnChange(ref _dailyLoginDay, value, nameof(DailyLoginDay)); }
    [JsonIgnore] public long NextDayResetTick { get => _nextDayResetTick; internal set => OnChange(ref _nextDayResetTick, value, nameof(NextDayResetTick)); }
    /// <summary>
    /// The setter accepts any number, but OnDeserialized refuses a negative one at the next load.
    /// Callers must keep this at zero or above, and likewise TotalAppTime, PlayedMatches,
    /// OverallWonMatches and OverallCollectedChest.
    /// </summary>
    [JsonIgnore] public int SessionCount { get => _sessionCount; internal set => OnChange(ref _sessionCount, value, nameof(SessionCount)); }
    [JsonIgnore] public int TotalAppTime { get => _totalAppTime; internal set => OnChange(ref _totalAppTime, value, nameof(TotalAppTime)); }
    /// <summary>When what this save holds last changed (UTC ticks; 0: not since the save carries the stamp): when it was last played.</summary>
    [JsonIgnore] public long LastPlayedUtcTicks { get => _lastPlayedUtcTicks; internal set => OnChange(ref _lastPlayedUtcTicks, value, nameof(LastPlayedUtcTicks)); }
    /// <summary>
    /// An increment always differs from the old value, so ProgressRewards can use ++ here without a
    /// separate ChangeData call.
    /// </summary>
    [JsonIgnore] public int DailyDoubleMatchRewardWins { get => _dailyDoubleMatchRewardWins; internal set => OnChange(ref _dailyDoubleMatchRewardWins, value, nameof(DailyDoubleMatchRewardWins)); }
    [JsonIgnore] public int DailyDoubleMatchRewardLosses { get => _dailyDoubleMatchRewardLosses; internal set => OnChange(ref _dailyDoubleMatchRewardLosses, value, nameof(DailyDoubleMatchRewardLosses)); }
    /// <summary>
    /// Goes through OnChange, so assigning the same dictionary back is silent; after an in-place
    /// edit call ChangeData.
    /// </summary>
    [JsonIgnore] internal Dictionary<int, int> StatisticData { get => _statisticData; set => OnChange(ref _statisticData, value, nameof(StatisticData)); }
    [JsonIgnore] public int LastTriedLevel { get => _lastTriedLevel; internal set => OnChange(ref _lastTriedLevel, value, nameof(LastTriedLevel)); }
    [JsonIgnore] public bool HasReviewedApp { get => _hasReviewedApp; internal set => OnChange(ref _hasReviewedApp, value, nameof(HasReviewedApp)); }
    /// <summary>
    /// Time of the last review prompt, which the next one must follow by at least 25 hours.
    /// DelayedReview sets it back to 0 when the player has left the main menu, so the spacing no
    /// longer holds back the next try.
    /// </summary>
    [JsonIgnore] public long HasReviewedAppTime { get => _hasReviewedAppTime; internal set => OnChange(ref _hasReviewedAppTime, value, nameof(HasReviewedAppTime)); }
    /// <summary>
    /// Raised before the delayed prompt runs and lowered again if the main menu is no longer
    /// showing, so a prompt that could not appear does not use up one of the three.
    /// </summary>
    [JsonIgnore] public int TriggeredReviewCount { get => _triggeredReviewCount; internal set => OnChange(ref _triggeredReviewCount, value, nameof(TriggeredReviewCount)); }
    [JsonIgnore] internal List<HeroSave>? HeroSaves { get => _heroSave; set => Always(ref _heroSave, value, nameof(HeroSaves)); }
    [JsonIgnore] internal List<SpellSave>? SpellSaves { get => _spellSaves; set => Always(ref _spellSaves, value, nameof(SpellSaves)); }
    [JsonIgnore] internal List<HeroSlotData>? HeroSlotData { get => _heroSlotData; set => Always(ref _heroSlotData, value, nameof(HeroSlotData)); }
    [JsonIgnore] public CastleData? CastleData { get => _castleData; internal set => Always(ref _castleData, value, nameof(CastleData)); }
    [JsonIgnore] internal List<CastleSlotSaveData>? CastleSlots { get => _castleSlots; set => Always(ref _castleSlots, value, nameof(CastleSlots)); }
    [JsonIgnore] internal List<CastleSlotSaveData>? CastleRebuildCatalogSlots { get => _castleRebuildCatalogSlots; set => Always(ref _castleRebuildCatalogSlots, value, nameof(CastleRebuildCatalogSlots)); }
    /// <summary>
    /// Also hands the new version to OnPropertyChanged as its number, where most setters pass 0,
    /// and does so even when the version stays the same.
    /// </summary>
    [JsonIgnore] public int CastleSaveVersion { get => _castleSaveVersion; internal set => Always(ref _castleSaveVersion, value, nameof(CastleSaveVersion), value); }
    /// <summary>
    /// Passes the new capacity along, but only on a real change: going from 1 to 2 notifies with 2,
    /// and setting 2 again is silent.
    /// </summary>
    [JsonIgnore] public int CastleUpgradeCapacity { get => _castleUpgradeCapacity; internal set => OnChange(ref _castleUpgradeCapacity, value, nameof(CastleUpgradeCapacity), value); }
    [JsonIgnore] public PlayerInfo? PlayerInfo { get => _playerInfo; internal set => Always(ref _playerInfo, value, nameof(PlayerInfo)); }
    [JsonIgnore] public int DailyCollectedChestReset { get => _dailyCollectedChestReset; internal set => Always(ref _dailyCollectedChestReset, value, nameof(DailyCollectedChestReset)); }
    [JsonIgnore] public int DailyCollectedChest { get => _dailyCollectedChest; internal set => Always(ref _dailyCollectedChest, value, nameof(DailyCollectedChest)); }
    [JsonIgnore] public int DailyCollectedChestOverall { get => _dailyCollectedChestOverall; internal set => Always(ref _dailyCollectedChestOverall, value, nameof(DailyCollectedChestOverall)); }
    [JsonIgnore] public int OverallCollectedChest { get => _overallCollectedChest; internal set => Always(ref _overallCollectedChest, value, nameof(OverallCollectedChest)); }
    [JsonIgnore] public int PlayedMatches { get => _playedMatches; internal set => Always(ref _playedMatches, value, nameof(PlayedMatches)); }
    /// <summary>
    /// Its statistics can be edited in place and the same object assigned back, which still
    /// notifies.
    /// </summary>
    [JsonIgnore] public TrackingStatData? TrackingStatData { get => _trackingStatData; internal set => Always(ref _trackingStatData, value, nameof(TrackingStatData)); }
    [JsonIgnore] public int OverallWonMatches { get => _overallWonMatches; internal set => Always(ref _overallWonMatches, value, nameof(OverallWonMatches)); }
    [JsonIgnore] public int MaxReachedArenaStep { get => _maxReachedArenaStep; internal set => Always(ref _maxReachedArenaStep, value, nameof(MaxReachedArenaStep)); }
    [JsonIgnore] public int PreviousVictoryPoints { get => _previousVictoryPoints; internal set => OnChange(ref _previousVictoryPoints, value, nameof(PreviousVictoryPoints)); }
    /// <summary>
    /// Goes through OnChange, unlike TrackingStatData: assigning back the instance already held
    /// notifies nothing, so an in-place edit has to be marked with ChangeData.
    /// </summary>
    [JsonIgnore] public LevelTracking? LevelTracking { get => _levelTracking; internal set => OnChange(ref _levelTracking, value, nameof(LevelTracking)); }
    /// <summary>
    /// Returns the live list, not a copy, and may be null after loading a stored null.
    /// </summary>
    [JsonIgnore] internal List<SpellId>? EquippedSpells => m_EquippedSpells;

    /// <summary>The copy a full rebuild keeps: the same "CD" and hero place list, copies of both cell lists.</summary>
    internal ProgressSave CloneCastleSave() => new()
    {
        _castleData = _castleData,
        _castleSlots = CloneCastleSlots(_castleSlots),
        _castleRebuildCatalogSlots = CloneCastleSlots(_castleRebuildCatalogSlots),
        _castleSaveVersion = _castleSaveVersion,
        _castleUpgradeCapacity = _castleUpgradeCapacity,
        _heroSlotData = _heroSlotData,
    };

    /// <summary>Copies of the records, empty entries left out.</summary>
    internal static List<CastleSlotSaveData>? CloneCastleSlots(List<CastleSlotSaveData>? slots) =>
        slots?.Where(s => s is not null).Select(s => s.Clone()).ToList();
}
