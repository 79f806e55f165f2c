using Bastionfray.Game.Core.Rewards;

namespace Bastionfray.Game.Core.Ports.Progression;

/// <summary>What the progression and the league ask of the screen director.</summary>
public interface IProgressionScreens
{
    /// <summary>Redraws the main menu's daily chest widget, when it exists.</summary>
    void DailyChestInstantUpdate();

    /// <summary>Opens the reward screen with a granted receipt when nothing else is showing.</summary>
    bool TryOpenRewardReceipt(RewardSet receipt);

    /// <summary>The main menu is shown on menu point 1 or 2, and no tutorial runs.</summary>
    bool CanGiveLigaReward { get; }

    /// <summary>-2 locks input to the director, -1 clears the lock.</summary>
    void SetLockState(int id);

    bool CanPresentBattlePassFinishReward(bool includeSeasonPass);

    bool PrepareBattlePassFinishReward(bool includeSeasonPass);
}
