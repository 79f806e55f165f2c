using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Rewards;

namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>The reward screen: presents a reward batch (argument 0 carries the <see cref="RewardSet"/>) and books it once.</summary>
public interface IRewardScreen
{
    void Init(EventArg[] args);
}
