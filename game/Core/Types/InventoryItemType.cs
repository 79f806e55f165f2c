/*
 * Numbers the item types as DailyLoginRewardType numbers its first four rewards, so the two must
 * change together.
 */
namespace Bastionfray.Game.Core.Types;

public enum InventoryItemType
{
    Coins = 0,
    BuildMaterials = 1,
    Gems = 2,
    WildCards = 3,
}
