using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Ports.Screens;

namespace Bastionfray.Game.Screens.Menu;

// The flight of the season pass tokens not shown yet into the page's season pass widget.
public sealed partial class MenuePlayUI
{
    [Needs] readonly ServiceRef<ISeasonPassTokens> _passTokens = default;
    ISeasonPassTokens? PassTokens => _passTokens.Value;

    /// <summary>Flies the unshown tokens into the season pass widget and waits for them; ends at once without a shown widget or pass.</summary>
    public IEnumerator PresentSeasonPassTokens()
    {
        if (GetComponent<ISeasonPassWidget>() is not { } widget) yield break;
        widget.Refresh();
        if (widget.TokenTarget is not { IsAlive: true } target || PassTokens is not { } pass) yield break;
        yield return pass.PresentMatchTokens(target);
    }
}
