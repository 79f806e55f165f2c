using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Rewards;

namespace Bastionfray.Game.Tests.Screens.Rewards;

/// <summary>Stands in for the reward screen's queue: keeps each batch a screen posts, in order.</summary>
public sealed class PostedRewards : IRewardScreenQueue
{
    public List<RewardSet> Batches { get; } = [];

    public void Post(RewardSet batch) => Batches.Add(batch);
}
