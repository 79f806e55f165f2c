/*
 * Names the states of a daily reward cell; the default value 0 is Locked.
 */
namespace Bastionfray.Game.Core.Types;

public enum DailyRewardVisualState
{
    Locked = 0,
    Claimable = 1,
    Claimed = 2,
}
