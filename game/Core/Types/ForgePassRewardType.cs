/*
 * Numbers the reward kinds from 1, so a default value of 0 matches no member.
 */
namespace Bastionfray.Game.Core.Types;

public enum ForgePassRewardType
{
    Gold = 1,
    Wood = 2,
    Gems = 3,
    Chest = 4,
    Special = 5,
}
