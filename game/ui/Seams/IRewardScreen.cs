namespace Bastionfray.Game;

/// <summary>The reward screen: presents a reward batch (argument 0 carries the <see cref="RewardSet"/>) and books it once.</summary>
public interface IRewardScreen
{
    void Init(EventArg[] args);
}
