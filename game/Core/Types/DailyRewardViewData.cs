/*
 * Carries one day's number, reward and state; as a struct it is copied on assignment, so a State
 * set on a copy leaves the other untouched.
 */
namespace Bastionfray.Game.Core.Types;

/// <summary>One day's cell of the daily login rewards.</summary>
public struct DailyRewardViewData
{
    public int DayNumber;
    public int RewardAmount;
    public DailyRewardVisualState State;
    public DailyLoginRewardType RewardType;

    public DailyRewardViewData(int dayNumber, int rewardAmount, DailyLoginRewardType rewardType)
    {
        DayNumber = dayNumber;
        RewardAmount = rewardAmount;
        RewardType = rewardType;
        State = DailyRewardVisualState.Locked;
    }
}
