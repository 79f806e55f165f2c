/*
 * Supplies the tiers of the older battle pass and works out how far an XP total reaches into them.
 * GetConfiguredTiers turns the balancing rows into tier definitions and falls back to CreateTiers
 * when there are none. GetLevelProgress is a pure calculation on whatever tier list it is given,
 * and BattlePassTiersOld passes the configured tiers on through an interface. No state is kept, so
 * tiers are built anew on each call.
 */
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Meta.Shop.BattlePass;

/// <summary>The older battle pass's built-in tiers, used when the balancing has none.</summary>
public static class BattlePassDefaultsOld
{
    public const int TierCount = 10;
    public const int ExperiencePerTier = 10;
    public const int DurationDays = 14;
    public const int ArenaUnlockTier = 4;

    /// <summary>
    /// Arguments are the tier number, then the free reward and its amount, then the premium reward
    /// and its amount.
    /// </summary>
    public static List<BattlePassTierDefinitionOld> CreateTiers() =>
    [
        CreateTier(1, InventoryItemType.Coins, 250, InventoryItemType.Gems, 25),
        CreateTier(2, InventoryItemType.BuildMaterials, 100, InventoryItemType.Coins, 750),
        CreateTier(3, InventoryItemType.WildCards, 5, InventoryItemType.BuildMaterials, 300),
        CreateTier(4, InventoryItemType.Coins, 500, InventoryItemType.Gems, 40),
        CreateTier(5, InventoryItemType.Gems, 20, InventoryItemType.WildCards, 15),
        CreateTier(6, InventoryItemType.BuildMaterials, 250, InventoryItemType.Coins, 1500),
        CreateTier(7, InventoryItemType.WildCards, 10, InventoryItemType.Gems, 60),
        CreateTier(8, InventoryItemType.Coins, 1000, InventoryItemType.BuildMaterials, 600),
        CreateTier(9, InventoryItemType.Gems, 35, InventoryItemType.WildCards, 25),
        CreateTier(10, InventoryItemType.WildCards, 20, InventoryItemType.Gems, 100),
    ];

    /// <summary>
    /// Thresholds are totals from zero: tier 1 needs 0 XP, tier 2 needs 10 and tier 10 needs 90.
    /// </summary>
    static BattlePassTierDefinitionOld CreateTier(int tier, InventoryItemType freeType, int freeAmount, InventoryItemType premiumType, int premiumAmount) => new()
    {
        ExperienceRequired = (tier - 1) * ExperiencePerTier,
        FreeReward = new BattlePassRewardDefinitionOld { ItemType = freeType, Amount = freeAmount },
        PremiumReward = new BattlePassRewardDefinitionOld { ItemType = premiumType, Amount = premiumAmount },
    };

    /// <summary>The tiers of the balancing table in step order, else the built-in ones.</summary>
    public static List<BattlePassTierDefinitionOld> GetConfiguredTiers()
    {
        BalancingDataHandler balancing = BalancingDataHandler.Instance;
        List<BattlePassTierInfoData> rows = balancing.IsLoaded ? balancing.GetBattlePassTierData() : [];
        // Unloaded balancing and an empty table end up here alike.
        if (rows.Count == 0) return CreateTiers();
        return [.. rows.Select(r => new BattlePassTierDefinitionOld
        {
            ExperienceRequired = Math.Max(0, r.ExperienceNeeded),
            FreeReward = CreateRewardDefinition(r.FreeReward),
            PremiumReward = CreateRewardDefinition(r.PremiumReward),
        })];
    }

    static BattlePassRewardDefinitionOld? CreateRewardDefinition(BattlePassRewardInfoData? data)
    {
        if (data is null) return null;
        // A chest takes precedence over the amounts in the same row. An undefined chest number is
        // logged and gives no reward, rather than falling through to the amounts.
        if (data.Chest is { } chest)
        {
            if (Enum.IsDefined((LootboxType)chest)) return new BattlePassRewardDefinitionOld { ChestType = (LootboxType)chest, Amount = 1 };
            Engine.Storage.Log.Error("Invalid battle pass chest type: " + chest);
            return null;
        }
        // A definition holds one reward, so the first positive amount in this order wins: a row
        // with 5 gems and 100 gold gives 5 gems.
        foreach (var (type, amount) in (ReadOnlySpan<(InventoryItemType, int)>)[(InventoryItemType.Gems, data.Gems), (InventoryItemType.Coins, data.Gold),
            (InventoryItemType.BuildMaterials, data.Wood), (InventoryItemType.WildCards, data.WildCards)])
            if (amount > 0) return new BattlePassRewardDefinitionOld { ItemType = type, Amount = amount };
        return null;
    }

    /// <summary>The level reached at <paramref name="xp"/>, the XP into the next level and the XP that level needs (a full bar past the last).</summary>
    public static (int Level, int Into, int Span) GetLevelProgress(IReadOnlyList<BattlePassTierDefinitionOld> tiers, int xp)
    {
        // The span is 1 rather than 0, so a caller can divide by it.
        if (tiers.Count == 0) return (0, 0, 1);
        xp = Math.Max(0, xp);
        int prev = 0;
        for (int i = 0; i < tiers.Count; i++)
        {
            // A threshold lower than the one before is raised to it, which keeps the steps from
            // running backwards. With the built-in tiers, 25 XP passes 0, 10 and 20 and stops at
            // 30, giving level 3 with 5 of 10.
            int required = Math.Max(prev, tiers[i].ExperienceRequired);
            if (xp < required)
            {
                int span = Math.Max(1, required - prev);
                return (i, Math.Clamp(xp - prev, 0, span), span);
            }
            prev = required;
        }
        // Past the last threshold the bar shows the last step as full: 95 XP on the built-in tiers
        // gives level 10 with 10 of 10, from 90 - 80.
        int last = tiers.Count > 1 ? Math.Max(0, tiers[^2].ExperienceRequired) : 0;
        int full = Math.Max(1, Math.Max(last, tiers[^1].ExperienceRequired) - last);
        return (tiers.Count, full, full);
    }
}

/// <summary>The tier table as the progression asks for it.</summary>
public sealed class BattlePassTiersOld : IBattlePassTiers
{
    public IReadOnlyList<BattlePassTierDefinitionOld> GetConfiguredTiers() => BattlePassDefaultsOld.GetConfiguredTiers();
}
