using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Core.Ports.Shop;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Shop;

namespace Bastionfray.Game.Screens.Framework;

// The shop's popups: the chest odds open over the main menu and go back to it; a purchase holds the menu behind the lock
// screen, and its messages wait until the director takes taps again.
public sealed partial class UIDirector : IPurchaseScreens
{
    void IPurchaseScreens.SetLockScreen(bool shown) => SetLockScreen(shown, invisible: false);

    public bool CanShowMessage => !_isOnTransmissionCooldown && Notices is { IsAlive: true };

    public RewardProbabilityPopup? OpenRewardProbabilityPopup(RewardProbabilityPopup template, LootboxType chestType, Sprite? artwork, int gemCost, Action purchase)
    {
        if (_currentActivePanel is RewardProbabilityPopup) return null;
        UIPanel? before = _currentActivePanel;
        setActiveMenuPanel(template, true);
        if (ReferenceEquals(before, _currentActivePanel) || _currentActivePanel is not RewardProbabilityPopup popup) return null;
        popup.Initialize(chestType, artwork, gemCost, purchase);
        return popup;
    }

    public void CloseRewardProbabilityPopup(RewardProbabilityPopup popup)
    {
        if (ReferenceEquals(_currentActivePanel, popup)) goBackToPreviousMenuPanel(true, true);
    }
}
