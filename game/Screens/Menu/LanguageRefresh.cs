using Bastionfray.Game.Core.Localization;

namespace Bastionfray.Game.Screens.Menu;

/// <summary>Runs <c>refresh</c> each time the player switches language, from <see cref="Watch"/> until <see cref="Stop"/>.
/// Watching again while watched still runs it once a switch.</summary>
public sealed class LanguageRefresh(Action refresh)
{
    public void Watch()
    {
        LocaHelper.Store.CurrentLanguageChanged -= refresh;
        LocaHelper.Store.CurrentLanguageChanged += refresh;
    }

    public void Stop() => LocaHelper.Store.CurrentLanguageChanged -= refresh;
}
