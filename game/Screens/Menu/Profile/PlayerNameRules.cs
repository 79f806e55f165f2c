using System.Globalization;
using System.Text;
using Bastionfray.Engine.UI.Text;

namespace Bastionfray.Game.Screens.Menu.Profile;

/// <summary>What a player name may be: trimmed, between <see cref="MinCharacters"/> and <see cref="MaxCharacters"/>
/// characters, without control or format characters (line breaks, tabs, direction marks) and without markup.</summary>
public static class PlayerNameRules
{
    public const int MinCharacters = 3;
    public const int MaxCharacters = 20;

    /// <summary>The name as it would be kept: markup and control and format characters dropped, white space trimmed
    /// and the result cut to <see cref="MaxCharacters"/> text elements.</summary>
    public static string Clean(string? text)
    {
        string trimmed = Plain(text).Trim();
        var elements = StringInfo.GetTextElementEnumerator(trimmed);
        var capped = new StringBuilder();
        int count = 0;
        while (elements.MoveNext() && count < MaxCharacters)
        {
            capped.Append(elements.GetTextElement());
            count++;
        }
        return capped.ToString().TrimEnd();
    }

    /// <summary>The text as a name shows it: no tag a label would read as markup (dropped until none is left, so
    /// that no tag is made of the pieces of others), no control or format characters.</summary>
    public static string Plain(string? text)
    {
        string shown = text ?? "";
        for (string previous = ""; shown != previous;)
        {
            previous = shown;
            shown = Label.WithoutTags(shown);
        }
        return WithoutControls(shown);
    }

    /// <summary>The text without control or format characters, line and paragraph separators, lone surrogates or private-use characters.</summary>
    public static string WithoutControls(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var kept = new StringBuilder(text.Length);
        foreach (Rune rune in text.EnumerateRunes())
        {
            UnicodeCategory category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse) continue;
            kept.Append(rune.ToString());
        }
        return kept.ToString();
    }

    /// <summary>Whether <paramref name="text"/> is already a name that can be kept as it is.</summary>
    public static bool IsValid(string? text) =>
        text is not null && text == Clean(text) && text.Length >= MinCharacters;
}
