/*
 * Reads the shop, offer, battle pass, daily login and season pass tables of the shared `_tables`,
 * and builds reward lists from some of them. The single-row getters return the table's row, or
 * null on a miss, with an error logged except in the Try variant. Amounts and factors fall back to
 * a number instead, 0 for season pass amounts and 1 for arena multipliers, so callers can
 * calculate without a null check. The arena pack's rewards combine a special offer row with the
 * arena's reward track, while season pass amounts depend on the player's current level in
 * `Progress`.
 */
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Balancing;

public sealed partial class BalancingDataHandler
{
    /// <summary>
    /// Both names are keys into the special offer table, so a change here needs the same change in
    /// the data.
    /// </summary>
    public const string ArenaUnlockPackName = "ArenaUnlockPack";
    public const string BoostPackName = "BoostPack";

    public IAPOfferPackageInfoData? GetIAPOfferPackageData(int offerType)
    {
        if (_tables.iAPOfferPackageData.TryGetValue((IAPOfferType)offerType, out var row)) return row;
        Log.Error("Missing IAP offer package data: " + (IAPOfferType)offerType);
        return null;
    }

    /// <summary>
    /// Misses without logging, for callers to whom a missing offer is no error.
    /// </summary>
    public bool TryGetIAPOfferPackageData(int offerType, out IAPOfferPackageInfoData? data) =>
        _tables.iAPOfferPackageData.TryGetValue((IAPOfferType)offerType, out data);

    public StorePackInfoData? GetGemPackData(int packId) => Pack(_tables.gemPackData, packId, "gem");
    public StorePackInfoData? GetWildCardPackData(int packId) => Pack(_tables.wildCardPackData, packId, "wild card");
    public StorePackInfoData? GetGoldPackData(int packId) => Pack(_tables.goldPackData, packId, "gold");
    public StorePackInfoData? GetWoodPackData(int packId) => Pack(_tables.woodPackData, packId, "wood");

    /// <summary>
    /// `kind` only words the log message; the caller's choice of table decides what is looked up.
    /// </summary>
    static StorePackInfoData? Pack(Dictionary<int, StorePackInfoData> table, int packId, string kind)
    {
        if (table.TryGetValue(packId, out var row)) return row;
        Log.Error($"Missing {kind} pack data: {packId}");
        return null;
    }

    public ShopChestInfoData? GetShopChestData(int chestId)
    {
        if (_tables.shopChestData.TryGetValue(chestId, out var row)) return row;
        Log.Error("Missing shop chest data: " + chestId);
        return null;
    }

    /// <summary>A new list of the older battle pass's tiers by step.</summary>
    public List<BattlePassTierInfoData> GetBattlePassTierData() => [.. _tables.battlePassData.Values.OrderBy(tier => tier.Step)];

    public int GetBattlePassTierCount() => _tables.battlePassData.Count;

    public SpecialOfferPackInfoData? GetSpecialOfferPackData(string offerName)
    {
        // The blank check comes first because a dictionary lookup throws on a null key; a blank
        // name is logged and gives null like an unknown one.
        if (!string.IsNullOrWhiteSpace(offerName) && _tables.specialOfferPackData.TryGetValue(offerName, out var row)) return row;
        Log.Error("Missing special offer pack data: " + offerName);
        return null;
    }

    public SpecialOfferPackInfoData? GetArenaUnlockPackData() => GetSpecialOfferPackData(ArenaUnlockPackName);

    public SpecialOfferPackInfoData? GetBoostPackData() => GetSpecialOfferPackData(BoostPackName);

    /// <summary>What an arena's unlock pack grants: each hero the track unlocks, then cards for it
    /// (the first hero's amount for the first, the second's for the rest).</summary>
    public List<ProgressInfoSet> GetArenaUnlockPackRewards(int arenaLevel)
    {
        var rewards = new List<ProgressInfoSet>();
        // Reads the raw track rather than `GetArenaFeatureSet`, which shows hero unlocks as wild
        // cards once the pack is bought. Infinite arenas have no rows and so give an empty list.
        var rows = GetPlayerProgressData(arenaLevel);
        var pack = GetArenaUnlockPackData();
        // One negative card count voids the whole pack, not just the entry it belongs to.
        if (pack is null || pack.FirstHeroCards < 0 || pack.SecondHeroCards < 0) return rewards;
        var handled = new List<int>();
        foreach (var row in rows)
        {
            if (row.FeatureType != ProgressFeatureType.UnlockHero || row.HiddenProgress != 0) continue;
            // A hero listed twice on the track is granted once, with the amount of its first
            // visible row.
            if (!Enum.IsDefined((HeroType)row.ItemType) || handled.Contains(row.ItemType)) continue;
            rewards.Add(new ProgressInfoSet(row.Percentage, row.FeatureType, row.ItemType, row.Amount));
            // `handled` also serves as the hero's position: for heroes 4, 7 and 9 its count is 0,
            // 1 and 2, so 4 gets `FirstHeroCards` and the others `SecondHeroCards`. Adding the
            // hero before this entry would give the first one the wrong amount.
            rewards.Add(new ProgressInfoSet(0f, ProgressFeatureType.HeroCard, row.ItemType,
                handled.Count == 0 ? pack.FirstHeroCards : pack.SecondHeroCards));
            handled.Add(row.ItemType);
        }
        return rewards;
    }

    /// <summary>The factor on gold and wood pack amounts in an arena. Every arena has one; should a
    /// row be missing, 1 keeps paid amounts intact.</summary>
    public float GetRessourceMultiplierByArena(int arena) =>
        Multiplier(_tables.resourceArenaMultiplierData, arena, "resource");

    /// <summary>The factor on wild-card grants in an arena; 1 when the row is missing.</summary>
    public float GetWildCardMultiplierByArena(int arena) =>
        Multiplier(_tables.wildCardsArenaMultiplierData, arena, "wild card");

    static float Multiplier(Dictionary<int, ValueArenaMultiplierInfoData> table, int arena, string kind)
    {
        if (table.TryGetValue(arena, out var row)) return row.Multiplier;
        Log.Error($"Missing {kind} multiplier for arena {arena}; using 1.");
        return 1f;
    }

    /// <summary>One locked cell per daily login day.</summary>
    public List<DailyRewardViewData> GetDailyLoginRewards()
    {
        var days = new List<DailyRewardViewData>(_tables.dailyLoginData.Count);
        // Days are looked up by key from 1 to the row count, which relies on keys without gaps:
        // with keys 1, 2 and 4 the loop ends at 3 and returns two days.
        for (int day = 1; day <= _tables.dailyLoginData.Count; day++)
        {
            if (!_tables.dailyLoginData.TryGetValue(day, out var row)) continue;
            days.Add(new DailyRewardViewData(day, row.Amount, GetDailyLoginRewardType(row)));
        }
        return days;
    }

    /// <summary>
    /// Item types 0 to 3 are cast straight across, so those numbers must mean the same in
    /// `DailyLoginRewardType`. Whatever matches neither case, such as a resource of item type 4,
    /// shows as coins.
    /// </summary>
    public DailyLoginRewardType GetDailyLoginRewardType(DailyLoginInfoData dailyLoginInfoData) => dailyLoginInfoData.FeatureType switch
    {
        ProgressFeatureType.Ressource when dailyLoginInfoData.ItemType is >= 0 and <= 3 => (DailyLoginRewardType)dailyLoginInfoData.ItemType,
        ProgressFeatureType.UnlockHero => DailyLoginRewardType.HeroReward,
        _ => DailyLoginRewardType.Coin,
    };

    /// <summary>The season pass reward of a tier (1 to 3) in the current arena, for coins (0),
    /// build material (1) or wild cards (3).</summary>
    public int GetConvertedTierRessourceValue(int rewardType, int RewardTier, bool isPremium)
    {
        // The pattern also unwraps the level: without progress or a level there is no arena to
        // look up, and the result is 0.
        if (RewardTier is < 1 or > 3 || Progress?.PlayerLevel is not int arena) return 0;
        if (!_tables.seasonPassRewardTiers.TryGetValue(arena, out var row)) return 0;
        var track = isPremium ? row.Premium : row.Free;
        var amounts = (InventoryItemType)rewardType switch
        {
            InventoryItemType.Coins => track?.Gold,
            InventoryItemType.BuildMaterials => track?.Wood,
            InventoryItemType.WildCards => track?.WildCards,
            _ => null,
        };
        // A missing track, an unsupported reward type, an absent tier and a negative amount all
        // come out as 0, with nothing logged.
        return amounts is not null && amounts.TryGetValue(RewardTier, out int amount) ? Math.Max(0, amount) : 0;
    }
}
