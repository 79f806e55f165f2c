/*
 * Numbers four inventory item kinds explicitly; an unset value reads as Coins.
 */
namespace Bastionfray.Game;

public enum InventoryItemType
{
    Coins = 0,
    BuildMaterials = 1,
    Gems = 2,
    WildCards = 3,
}
