/*
 * Numbers three reward states explicitly; an unset value reads as Locked.
 */
namespace Bastionfray.Game;

public enum DailyRewardVisualState
{
    Locked = 0,
    Claimable = 1,
    Claimed = 2,
}
