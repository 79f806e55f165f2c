using System.Collections;
using Bastionfray.Game.Core.Rewards;

namespace Bastionfray.Game.Core.Ports.SeasonPass;

/// <summary>What the season pass asks of the screen director before and while it shows its reward screens.</summary>
public interface IPassRewardScreens
{
    bool IsInForgeOrSeasonPassPopup { get; }
    bool IsInLootboxUI { get; }
    bool IsOnTransmissionCooldown { get; }
    bool IsMainMenuFocused { get; }

    /// <summary>The season pass screen is the active panel.</summary>
    bool IsSeasonPassScreenShown { get; }

    /// <summary>The premium track's purchase popup is the active panel.</summary>
    bool IsPremiumPopupShown { get; }

    bool CanPresentBattlePassFinishReward(bool includeSeasonPass);

    /// <summary>Closes a pass screen in the way of the finished season's summary; false when it cannot show now.</summary>
    bool PrepareBattlePassFinishReward(bool includeSeasonPass);

    /// <summary>Shows a granted batch on the reward screen, when nothing else is showing; false when it could not open.</summary>
    bool TryOpenRewardReceipt(RewardSet receipt);

#if DEBUG
    /// <summary>The main menu shows its play page.</summary>
    bool IsPlayPageShown { get; }

    /// <summary>The play page's flight of the unshown tokens into its season pass widget; null without an active play page.</summary>
    IEnumerator? PlayPageTokenFlight();
#endif
}
