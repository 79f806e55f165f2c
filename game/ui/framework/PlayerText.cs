using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>Shows text a player wrote (names): rich text off, so tags in it show as typed and never change the label's look.</summary>
public static class PlayerText
{
    public static void Show(Label? label, string? text)
    {
        if (label is null) return;
        label.RichText = false;
        label.Text = text ?? "";
    }
}
