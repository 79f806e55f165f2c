using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Ports.Progression;

/// <summary>One reward of the older battle pass: a currency amount, or <see cref="Amount"/> chests of <see cref="ChestType"/>.</summary>
public class BattlePassRewardDefinitionOld
{
    public InventoryItemType ItemType;
    public int Amount;
    public LootboxType ChestType;

    public bool IsChestReward => ChestType != LootboxType.None;
}

public class BattlePassTierDefinitionOld
{
    public int ExperienceRequired;
    public BattlePassRewardDefinitionOld? FreeReward;
    public BattlePassRewardDefinitionOld? PremiumReward;
}

/// <summary>The configured tiers of the older battle pass (the shop's).</summary>
public interface IBattlePassTiers
{
    IReadOnlyList<BattlePassTierDefinitionOld> GetConfiguredTiers();
}
