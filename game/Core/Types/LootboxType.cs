/*
 * Numbers the chests from 1, so a default value reads as None and not as a chest.
 */
namespace Bastionfray.Game.Core.Types;

/// <summary>Chest types.</summary>
public enum LootboxType
{
    None = 0,
    Bronze = 1,
    Silver = 2,
    Gold = 3,
    Premium1 = 4,
    Premium2 = 5,
    Premium3 = 6,
    Saphire = 7,
    Malachit = 8,
    Crystal = 9,
}
