using System.Text.Json.Serialization;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Progress;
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

    [JsonPropertyName("SGUTC")] public long SaveGameUtcTicks;
    [JsonPropertyName("SGST")] public long SaveGameServerTicks;
    [JsonPropertyName("SGTV")] public int SaveGameTimeVersion;
    [JsonInclude, JsonPropertyName("SGUID")] string? m_saveGameUserId;
    /// <summary>1: player icons are counted from 1.</summary>
    [JsonPropertyName("PIV")] public int PlayerIconIdVersion;
    [JsonPropertyName("FIS")] public bool HasSeenFirstInterstitialPrompt;
    [JsonPropertyName("FP")] public ForgePassSave? ForgePass;
    [JsonPropertyName("AUPB")] public List<int> PurchasedArenaUnlockPacks = [];
    [JsonPropertyName("PAUPA")] public int PendingArenaUnlockPackArena;
    /// <summary>The install instant on the corrected clock.</summary>
    [JsonPropertyName("TOSUA")] public long TickOnStartUpApp;
    [JsonPropertyName("HBO")] public HeroBoostOfferSave? HeroBoostOffer;
    [JsonPropertyName("HBP")] public HeroBoostPurchaseSave? PendingHeroBoostPurchase;
    [JsonInclude, JsonPropertyName("TOS")] bool m_HasAcceptTos;
    [JsonInclude, JsonPropertyName("PST")] long m_PauseStartTick;
    [JsonInclude, JsonPropertyName("SPT")] long m_StarterPackEndTick;
    [JsonPropertyName("SCBET")] public long StarterCoinBonusEndTick;
    [JsonInclude, JsonPropertyName("CPT")] Dictionary<string, long> m_CustomPackEndTicks = [];
    [JsonInclude, JsonPropertyName("AUPA")] int m_ArenaUnlockPackArena;
    [JsonInclude, JsonPropertyName("BPXP")] int m_BattlePassXP;
    [JsonInclude, JsonPropertyName("AUPT")] long m_ArenaUnlockPackEndTick;
    [JsonInclude, JsonPropertyName("NAT")] long m_NoAdsEndTick;
    [JsonInclude, JsonPropertyName("DLT")] long m_DailyLoginTick;
    [JsonInclude, JsonPropertyName("DLD")] int m_DailyLoginDay;
    [JsonInclude, JsonPropertyName("NDR")] long m_NextDayResetTick;
    [JsonInclude, JsonPropertyName("SC")] int m_SessionCount;
    [JsonInclude, JsonPropertyName("TAT")] int m_TotalAppTime;
    [JsonPropertyName("PIAP")] public List<int> PurchasedIAPHistory = [];
    [JsonPropertyName("DADW")] public List<AdRWType> DailyADWatched = [];
    [JsonInclude, JsonPropertyName("DMRW")] int m_DailyDoubleMatchRewardWins;
    [JsonInclude, JsonPropertyName("DMRL")] int m_DailyDoubleMatchRewardLosses;
    [JsonInclude, JsonPropertyName("SD")] Dictionary<int, int> m_statisticData = [];
    [JsonInclude, JsonPropertyName("LTL")] int m_LastTriedLevel;
    [JsonInclude, JsonPropertyName("RA")] bool m_HasReviewedApp;
    [JsonInclude, JsonPropertyName("RT")] long m_HasReviewedAppTime;
    [JsonInclude, JsonPropertyName("TRC")] int m_TriggeredReviewCount;
    [JsonInclude, JsonPropertyName("HS")] List<HeroSave>? m_HeroSave = [];
    [JsonPropertyName("SPHU")] public List<HeroType>? SeasonPassUnlockedHeroes = [];
    [JsonPropertyName("RHU")] public List<HeroType>? RedeemUnlockedHeroes = [];
    [JsonPropertyName("SPHP")] public List<HeroType>? PendingSeasonPassHeroUnlocks = [];
    [JsonInclude, JsonPropertyName("SS")] List<SpellSave>? m_SpellSaves = [];
    [JsonInclude, JsonPropertyName("HSD")] List<HeroSlotData>? m_HeroSlotData = [];
    [JsonInclude, JsonPropertyName("CD")] CastleData? m_CastleData;
    [JsonInclude, JsonPropertyName("CSL")] List<CastleSlotSaveData>? m_CastleSlots;
    [JsonInclude, JsonPropertyName("CRCS")] List<CastleSlotSaveData>? m_CastleRebuildCatalogSlots = [];
    [JsonInclude, JsonPropertyName("CSV")] int m_CastleSaveVersion;
    [JsonInclude, JsonPropertyName("CUC")] int m_CastleUpgradeCapacity = 1;
    [JsonInclude, JsonPropertyName("PI")] PlayerInfo? m_PlayerInfo;
    [JsonInclude, JsonPropertyName("DCCR")] int m_DailyCollectedChestReset;
    [JsonInclude, JsonPropertyName("DCC")] int m_DailyCollectedChest;
    [JsonInclude, JsonPropertyName("DCCOA")] int m_DailyCollectedChestOverall;
    [JsonInclude, JsonPropertyName("OCCH")] int m_OverallCollectedChest;
    [JsonInclude, JsonPropertyName("APM")] int m_PlayedMatches;
    [JsonInclude, JsonPropertyName("TSD")] TrackingStatData? m_TrackingStatData;
    [JsonInclude, JsonPropertyName("OWM")] int m_OverallWonMatches;
    [JsonInclude, JsonPropertyName("MRAS")] int m_MaxReachedArenaStep;
    [JsonInclude, JsonPropertyName("PAVP")] int m_PreviousVictoryPoints;
    [JsonInclude, JsonPropertyName("LTDS")] LevelTracking? m_LevelTracking;
    [JsonInclude, JsonPropertyName("ES")] internal List<SpellId>? m_EquippedSpells = [];

    public override void ChangeData() => m_isDirty = true;

    // A stored null for a list or map the constructor creates reads as an empty one.
    void IJsonOnDeserialized.OnDeserialized()
    {
        PurchasedArenaUnlockPacks ??= [];
        m_CustomPackEndTicks ??= [];
        PurchasedIAPHistory ??= [];
        DailyADWatched ??= [];
        m_statisticData ??= [];
        foreach ((string name, long value) in (ReadOnlySpan<(string, long)>)[
            ("SC", m_SessionCount), ("TAT", m_TotalAppTime), ("APM", m_PlayedMatches), ("OWM", m_OverallWonMatches), ("OCCH", m_OverallCollectedChest)])
        {
            if (value < 0) throw new System.Text.Json.JsonException($"The count '{name}' is negative ({value}).");
        }
        foreach (HeroSave? hero in m_HeroSave ?? [])
            if (hero is { Level: < 0 } or { CollectedCards: < 0 }) throw new System.Text.Json.JsonException($"The hero {hero.HeroType} has a negative level or card count.");
    }

    void OnChange<T>(ref T field, T value, string name, int notified = 0)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        OnPropertyChanged(name, notified);
    }

    void Always<T>(ref T field, T value, string name, int notified = 0)
    {
        field = value;
        OnPropertyChanged(name, notified);
    }

    /// <summary>The backend account that owns this save, or null.</summary>
    [JsonIgnore] public string? SaveGameUserId { get => m_saveGameUserId; set => OnChange(ref m_saveGameUserId, value, nameof(SaveGameUserId)); }
    [JsonIgnore] public bool HasAcceptTos { get => m_HasAcceptTos; set => OnChange(ref m_HasAcceptTos, value, nameof(HasAcceptTos)); }
    [JsonIgnore] public long PauseStartTick { get => m_PauseStartTick; set => OnChange(ref m_PauseStartTick, value, nameof(PauseStartTick)); }
    [JsonIgnore] public long StarterPackEndTick { get => m_StarterPackEndTick; set => OnChange(ref m_StarterPackEndTick, value, nameof(StarterPackEndTick)); }
    [JsonIgnore] public Dictionary<string, long> CustomPackEndTicks { get => m_CustomPackEndTicks; set => Always(ref m_CustomPackEndTicks, value, nameof(CustomPackEndTicks)); }
    [JsonIgnore] public int ArenaUnlockPackArena { get => m_ArenaUnlockPackArena; set => OnChange(ref m_ArenaUnlockPackArena, value, nameof(ArenaUnlockPackArena)); }
    [JsonIgnore] public int BattlePassXP { get => m_BattlePassXP; set => OnChange(ref m_BattlePassXP, value, nameof(BattlePassXP)); }
    [JsonIgnore] public long ArenaUnlockPackEndTick { get => m_ArenaUnlockPackEndTick; set => OnChange(ref m_ArenaUnlockPackEndTick, value, nameof(ArenaUnlockPackEndTick)); }
    [JsonIgnore] public long NoAdsEndTick { get => m_NoAdsEndTick; set => OnChange(ref m_NoAdsEndTick, value, nameof(NoAdsEndTick)); }
    [JsonIgnore] public long DailyLoginTick { get => m_DailyLoginTick; set => OnChange(ref m_DailyLoginTick, value, nameof(DailyLoginTick)); }
    [JsonIgnore] public int DailyLoginDay { get => m_DailyLoginDay; set => OnChange(ref m_DailyLoginDay, value, nameof(DailyLoginDay)); }
    [JsonIgnore] public long NextDayResetTick { get => m_NextDayResetTick; set => OnChange(ref m_NextDayResetTick, value, nameof(NextDayResetTick)); }
    [JsonIgnore] public int SessionCount { get => m_SessionCount; set => OnChange(ref m_SessionCount, value, nameof(SessionCount)); }
    [JsonIgnore] public int TotalAppTime { get => m_TotalAppTime; set => OnChange(ref m_TotalAppTime, value, nameof(TotalAppTime)); }
    [JsonIgnore] public int DailyDoubleMatchRewardWins { get => m_DailyDoubleMatchRewardWins; set => OnChange(ref m_DailyDoubleMatchRewardWins, value, nameof(DailyDoubleMatchRewardWins)); }
    [JsonIgnore] public int DailyDoubleMatchRewardLosses { get => m_DailyDoubleMatchRewardLosses; set => OnChange(ref m_DailyDoubleMatchRewardLosses, value, nameof(DailyDoubleMatchRewardLosses)); }
    [JsonIgnore] public Dictionary<int, int> StatisticData { get => m_statisticData; set => OnChange(ref m_statisticData, value, nameof(StatisticData)); }
    [JsonIgnore] public int LastTriedLevel { get => m_LastTriedLevel; set => OnChange(ref m_LastTriedLevel, value, nameof(LastTriedLevel)); }
    [JsonIgnore] public bool HasReviewedApp { get => m_HasReviewedApp; set => OnChange(ref m_HasReviewedApp, value, nameof(HasReviewedApp)); }
    [JsonIgnore] public long HasReviewedAppTime { get => m_HasReviewedAppTime; set => OnChange(ref m_HasReviewedAppTime, value, nameof(HasReviewedAppTime)); }
    [JsonIgnore] public int TriggeredReviewCount { get => m_TriggeredReviewCount; set => OnChange(ref m_TriggeredReviewCount, value, nameof(TriggeredReviewCount)); }
    [JsonIgnore] public List<HeroSave>? HeroSaves { get => m_HeroSave; set => Always(ref m_HeroSave, value, nameof(HeroSaves)); }
    [JsonIgnore] public List<SpellSave>? SpellSaves { get => m_SpellSaves; set => Always(ref m_SpellSaves, value, nameof(SpellSaves)); }
    [JsonIgnore] public List<HeroSlotData>? HeroSlotData { get => m_HeroSlotData; set => Always(ref m_HeroSlotData, value, nameof(HeroSlotData)); }
    [JsonIgnore] public CastleData? CastleData { get => m_CastleData; set => Always(ref m_CastleData, value, nameof(CastleData)); }
    [JsonIgnore] public List<CastleSlotSaveData>? CastleSlots { get => m_CastleSlots; set => Always(ref m_CastleSlots, value, nameof(CastleSlots)); }
    [JsonIgnore] public List<CastleSlotSaveData>? CastleRebuildCatalogSlots { get => m_CastleRebuildCatalogSlots; set => Always(ref m_CastleRebuildCatalogSlots, value, nameof(CastleRebuildCatalogSlots)); }
    [JsonIgnore] public int CastleSaveVersion { get => m_CastleSaveVersion; set => Always(ref m_CastleSaveVersion, value, nameof(CastleSaveVersion), value); }
    [JsonIgnore] public int CastleUpgradeCapacity { get => m_CastleUpgradeCapacity; set => OnChange(ref m_CastleUpgradeCapacity, value, nameof(CastleUpgradeCapacity), value); }
    [JsonIgnore] public PlayerInfo? PlayerInfo { get => m_PlayerInfo; set => Always(ref m_PlayerInfo, value, nameof(PlayerInfo)); }
    [JsonIgnore] public int DailyCollectedChestReset { get => m_DailyCollectedChestReset; set => Always(ref m_DailyCollectedChestReset, value, nameof(DailyCollectedChestReset)); }
    [JsonIgnore] public int DailyCollectedChest { get => m_DailyCollectedChest; set => Always(ref m_DailyCollectedChest, value, nameof(DailyCollectedChest)); }
    [JsonIgnore] public int DailyCollectedChestOverall { get => m_DailyCollectedChestOverall; set => Always(ref m_DailyCollectedChestOverall, value, nameof(DailyCollectedChestOverall)); }
    [JsonIgnore] public int OverallCollectedChest { get => m_OverallCollectedChest; set => Always(ref m_OverallCollectedChest, value, nameof(OverallCollectedChest)); }
    [JsonIgnore] public int PlayedMatches { get => m_PlayedMatches; set => Always(ref m_PlayedMatches, value, nameof(PlayedMatches)); }
    [JsonIgnore] public TrackingStatData? TrackingStatData { get => m_TrackingStatData; set => Always(ref m_TrackingStatData, value, nameof(TrackingStatData)); }
    [JsonIgnore] public int OverallWonMatches { get => m_OverallWonMatches; set => Always(ref m_OverallWonMatches, value, nameof(OverallWonMatches)); }
    [JsonIgnore] public int MaxReachedArenaStep { get => m_MaxReachedArenaStep; set => Always(ref m_MaxReachedArenaStep, value, nameof(MaxReachedArenaStep)); }
    [JsonIgnore] public int PreviousVictoryPoints { get => m_PreviousVictoryPoints; set => OnChange(ref m_PreviousVictoryPoints, value, nameof(PreviousVictoryPoints)); }
    [JsonIgnore] public LevelTracking? LevelTracking { get => m_LevelTracking; set => OnChange(ref m_LevelTracking, value, nameof(LevelTracking)); }
    [JsonIgnore] public List<SpellId>? EquippedSpells => m_EquippedSpells;

    /// <summary>The copy a full rebuild keeps: the same "CD" and hero place list, copies of both cell lists.</summary>
    public ProgressSave CloneCastleSave() => new()
    {
        m_CastleData = m_CastleData,
        m_CastleSlots = CloneCastleSlots(m_CastleSlots),
        m_CastleRebuildCatalogSlots = CloneCastleSlots(m_CastleRebuildCatalogSlots),
        m_CastleSaveVersion = m_CastleSaveVersion,
        m_CastleUpgradeCapacity = m_CastleUpgradeCapacity,
        m_HeroSlotData = m_HeroSlotData,
    };

    /// <summary>Copies of the records, empty entries left out.</summary>
    public static List<CastleSlotSaveData>? CloneCastleSlots(List<CastleSlotSaveData>? slots) =>
        slots?.Where(s => s is not null).Select(s => s.Clone()).ToList();
}
