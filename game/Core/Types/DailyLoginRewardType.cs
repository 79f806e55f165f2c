
namespace Bastionfray.Game.Core.Types;

/// <summary>What a daily login day shows; 0 to 3 are the inventory item types.</summary>
public enum DailyLoginRewardType
{
    Coin = 0,
    Bricks = 1,
    Gem = 2,
    WildCards = 3,
    HeroReward = 4,
}
