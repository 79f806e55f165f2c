using System.Collections;
using Bastionfray.Game.Core.Ports.SeasonPass;
#if DEBUG
using Bastionfray.Game.Screens.Menu;
#endif

namespace Bastionfray.Game.Screens.Framework;

// What the season pass reads of the director before it opens its reward screens over the menu.
public sealed partial class UIDirector : IPassRewardScreens
{
    protected override void OnAwake() => World.Services.Set<IPassRewardScreens>(this);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        World.Services.Remove<IPassRewardScreens>(this);
    }

    bool IPassRewardScreens.IsSeasonPassScreenShown => _currentActivePanel?.GetType().Name == "SeasonPassUI";

    bool IPassRewardScreens.IsPremiumPopupShown => _currentActivePanel?.GetType().Name == "SeasonPassPremiumPopupUI";

#if DEBUG
    bool IPassRewardScreens.IsPlayPageShown => MainMenuePanel is MainMenueUI { } menu && menu.GetMenuePoint() == SwipeMenu.PlayPage;

    IEnumerator? IPassRewardScreens.PlayPageTokenFlight() =>
        MainMenuePanel is MainMenueUI { } menu && menu.GetComponentInChildren<MenuePlayUI>(true) is { IsActiveAndEnabled: true } page ? page.PresentSeasonPassTokens() : null;
#endif
}
