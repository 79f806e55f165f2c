using System.Globalization;

namespace Bastionfray.Server.Core;

/// <summary>What a player may choose as display name and country.</summary>
internal static class ProfileRules
{
    public const int MaxDisplayNameLength = 32;

    /// <summary>The name as kept (trimmed), or null when it is refused: empty, longer than
    /// <see cref="MaxDisplayNameLength"/> characters, or holding control, format or line characters.</summary>
    public static string? DisplayName(string name)
    {
        string trimmed = name.Trim();
        var info = new StringInfo(trimmed);
        if (info.LengthInTextElements == 0 || info.LengthInTextElements > MaxDisplayNameLength) return null;
        foreach (char c in trimmed)
        {
            var category = char.GetUnicodeCategory(c);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
                return null;
        }
        return trimmed;
    }

    /// <summary>Two letters, kept upper case; the empty string clears the country. Null when refused.</summary>
    public static string? CountryCode(string code)
    {
        if (code.Length == 0) return "";
        return code.Length == 2 && char.IsAsciiLetter(code[0]) && char.IsAsciiLetter(code[1]) ? code.ToUpperInvariant() : null;
    }
}
