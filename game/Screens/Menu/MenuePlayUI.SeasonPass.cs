using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Menu;

// The flight of the season pass tokens not shown yet into the page's season pass widget.
public sealed partial class MenuePlayUI
{
    [Needs] readonly ServiceRef<ISeasonPassTokens> _passTokens = default;
    ISeasonPassTokens? PassTokens => _passTokens.Value;

    [NoClone] Routine? _tokenFlight;
    float _nextTokenCheck;

    /// <summary>How often the page looks for tokens no flight has brought to the widget, in unscaled seconds.</summary>
    const float TokenCheckInterval = 0.5f;

    /// <summary>Tokens no flight has brought to the widget yet (the return's flight was cut short by a screen over the menu,
    /// or the game closed before it) fly in once this page shows with nothing over it, so that the widget does not stay
    /// behind the season pass screen until the next won match.</summary>
    void FlyUnshownTokens()
    {
        if (_tokenFlight is { IsDone: false } || Time.UnscaledTime < _nextTokenCheck) return;
        _nextTokenCheck = Time.UnscaledTime + TokenCheckInterval;
        if (Menu is not { } menu || menu.GetMenuePoint() != SwipeMenu.PlayPage) return;
        if (Sequences is not { HasCompletedStartupSequence: true, IsStartupSequenceRunning: false, IsStartupNavigationBlocked: false, IsInSequence: false }) return;
        if (_uiDirector.Value is not UIDirector { IsMainMenuFocused: true, IsOnTransmissionCooldown: false }) return;
        if (_matchTutorial.Value is { CurrentActiveTutorialIdx: not -1 } || PassTokens is not { HasUnshownTokens: true }) return;
        _tokenFlight = StartRoutine(PresentSeasonPassTokens());
    }

    /// <summary>Flies the unshown tokens into the season pass widget and waits for them; ends at once without a shown widget or pass.</summary>
    public IEnumerator PresentSeasonPassTokens()
    {
        if (GetComponent<ISeasonPassWidget>() is not { } widget) yield break;
        widget.Refresh();
        if (widget.TokenTarget is not { IsAlive: true } target || PassTokens is not { } pass) yield break;
        yield return pass.PresentMatchTokens(target);
    }
}
