/*
 * Keeps the balancing rows of one variant in memory, one collection per table, for lookup by an
 * id, a level, an arena or a name. Most values are the JSON row types themselves, while hero and
 * ultimate stats are held as HeroStats and UltimateStats. The fields are readonly, which fixes the
 * collection objects but not their contents, so whoever holds the instance must treat it as frozen
 * after loading. Collections start empty rather than null, so a section without rows reads as an
 * empty table.
 */
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Balancing;

/// <summary>Every table of one loaded balancing file. Filled once by the reader, only read
/// afterwards. Maps keep the order in which their keys were first added.</summary>
public sealed class BalancingTables
{
    public readonly Dictionary<int, HeroDamageDistInfoData> heroDamageDistData = [];
    public readonly Dictionary<int, StructerInfoData> structerData = [];
    /// <summary>
    /// Position carries the build order, so sorting or filtering this list would change which price
    /// comes next.
    /// </summary>
    public readonly List<BuildingSlotCostInfoDataContainer> buildingSlotCostData = [];
    public readonly Dictionary<int, HeroUpgradeCostInfoData> heroUpgradeCostData = [];
    /// <summary>Per hero type, per level (from 1).</summary>
    public readonly Dictionary<int, Dictionary<int, HeroStats>> heroStatContainerData = [];
    /// <summary>
    /// In the file an ultimate row holds a level's full values, whereas hero stat rows after the
    /// first are increments.
    /// </summary>
    public readonly Dictionary<int, Dictionary<int, UltimateStats>> ultimateStatContainerData = [];
    public readonly Dictionary<int, PlayerLevelInfoData> playerLevelData = [];
    public readonly Dictionary<int, List<ChestInfoData>> chestData = [];
    /// <summary>
    /// A flat list, because a row is identified by arena and outcome together: a win and a loss in
    /// arena 3 are two rows.
    /// </summary>
    public readonly List<GameRewardInfoData> gameRewardData = [];
    public readonly Dictionary<int, PlayerEnemyInfoData> playerEnemyData = [];
    /// <summary>
    /// The rows carry no category field; their place in the inner list is the only link to the
    /// category.
    /// </summary>
    public readonly Dictionary<int, List<LigaRewardInfoData>> ligaRewardData = [];
    public readonly Dictionary<int, List<PlayerProgressInfoData>> playerProgressData = [];
    public readonly List<VictoryDamageInfoData> victoryDamageData = [];
    public readonly Dictionary<int, List<ChestProgressInfoData>> chestProgressData = [];
    public readonly Dictionary<int, HeroUltimateDescriptionInfo> heroUltimateDescriptionData = [];
    /// <summary>
    /// Here Level is the level reached, while in heroUpgradeCostData it is the level left: L = 3
    /// prices 2 to 3 for a spell but 3 to 4 for a hero.
    /// </summary>
    public readonly Dictionary<int, SpellUpgradeCostInfoData> spellUpgradeCostData = [];
    /// <summary>Per spell id, per level (from 1).</summary>
    public readonly Dictionary<int, Dictionary<int, SpellStatInfoJsonData>> spellStatContainerData = [];
    public readonly Dictionary<int, EnemyHeroSelectionInfoData> enemyHeroSelectionData = [];
    /// <summary>By day, from 1.</summary>
    public readonly Dictionary<int, DailyLoginInfoData> dailyLoginData = [];
    public readonly Dictionary<int, WildCardsArenaInfoData> wildCardsArenaData = [];
    public readonly Dictionary<int, DailyChestTypeInfoData> dailyChestTypeData = [];
    public readonly Dictionary<int, SeasonPassRewardTierInfoData> seasonPassRewardTiers = [];

    public readonly Dictionary<IAPOfferType, IAPOfferPackageInfoData> iAPOfferPackageData = [];
    /// <summary>
    /// The four pack tables share one row type, so only the table tells whether Price means dollars
    /// or gems.
    /// </summary>
    public readonly Dictionary<int, StorePackInfoData> gemPackData = [];
    public readonly Dictionary<int, StorePackInfoData> wildCardPackData = [];
    public readonly Dictionary<int, StorePackInfoData> goldPackData = [];
    public readonly Dictionary<int, StorePackInfoData> woodPackData = [];
    public readonly Dictionary<int, ShopChestInfoData> shopChestData = [];
    public readonly Dictionary<int, BattlePassTierInfoData> battlePassData = [];
    /// <summary>
    /// Uses the default string comparer, so names must match in case.
    /// </summary>
    public readonly Dictionary<string, SpecialOfferPackInfoData> specialOfferPackData = [];
    public readonly ForgePassData forgePassData = new();
    public readonly Dictionary<int, ValueArenaMultiplierInfoData> resourceArenaMultiplierData = [];
    public readonly Dictionary<int, ValueArenaMultiplierInfoData> wildCardsArenaMultiplierData = [];
}
