using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Screens.Menu.Profile;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>
/// Shows text a player wrote (names) on one line: markup, control and format characters (line breaks, tabs,
/// direction marks) dropped, and rich text off, so nothing in it changes the label's look or shows as a tag.
/// </summary>
public static class PlayerText
{
    public static void Show(Label? label, string? text)
    {
        if (label is null) return;
        label.RichText = false;
        label.Text = ForDisplay(text);
    }

    /// <summary>The text as it is drawn: what <see cref="PlayerNameRules"/> would drop from a name dropped, nothing cut.</summary>
    public static string ForDisplay(string? text) => PlayerNameRules.Plain(text);
}
