using Bastionfray.Game.Core.Rewards;

namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>Where a screen hands a booked batch to the reward screen: shown now, or when the reward screen before it closes.
/// An unbooked batch is refused there, neither booked nor shown.</summary>
public interface IRewardScreenQueue
{
    void Post(RewardSet batch);
}
