using Bastionfray.Game.Core.Localization;

namespace Bastionfray.Game.Tests.Screens.Localization;

/// <summary>
/// The shipped term store with every text it hands out wrapped in zero-width marks, so a label's text
/// shows which parts came through the localisation: in the language under test, or in another one.
/// Lookups of terms the language lacks are recorded.
/// </summary>
public sealed class MarkingTermStore : ILocalizationStore
{
    public const char Open = '\u200B', OpenOther = '\u200C', Close = '\u2060';

    readonly LocalizationStore _inner = new();
    readonly string _deviceCulture;

    public MarkingTermStore(string language, string deviceCulture)
    {
        Language = language;
        _deviceCulture = deviceCulture;
    }

    public string Language { get; }
    public SortedSet<string> Missing { get; } = new(StringComparer.Ordinal);

    public void Initialize() => _inner.Initialize();

    public bool TryGetTranslation(string term, string? language, out string text)
    {
        string asked = language ?? _inner.CurrentLanguage;
        if (!_inner.TryGetTranslation(term, language, out text) || text.Length == 0)
        {
            if (asked == Language) lock (Missing) Missing.Add(term.Length == 0 ? "(an empty term)" : term);
            return false;
        }
        text = (asked == Language ? Open : OpenOther) + text + Close;
        return true;
    }

    public string CurrentLanguage { get => _inner.CurrentLanguage; set => _inner.CurrentLanguage = value; }

    public event Action? CurrentLanguageChanged { add => _inner.CurrentLanguageChanged += value; remove => _inner.CurrentLanguageChanged -= value; }

    public bool HasLanguage(string name, bool allowRegionDrop = true, bool skipDisabled = true) => _inner.HasLanguage(name, allowRegionDrop, skipDisabled);

    public string DeviceLanguageName => _deviceCulture;

    public string? GetSupportedLanguage(string languageName, bool ignoreDisabled = false) => _inner.GetSupportedLanguage(languageName, ignoreDisabled);

    /// <summary>The text with marked parts and rich-text tags taken out: what no lookup produced.</summary>
    public static string Unmarked(string text, bool richText, out bool otherLanguage)
    {
        otherLanguage = false;
        var kept = new System.Text.StringBuilder();
        int depth = 0;
        bool inTag = false;
        foreach (char c in text)
        {
            if (c is Open or OpenOther) { depth++; otherLanguage |= c == OpenOther; continue; }
            if (c == Close) { depth = Math.Max(0, depth - 1); continue; }
            if (richText && c == '<') inTag = true;
            if (depth == 0 && !inTag) kept.Append(c);
            if (richText && c == '>') inTag = false;
        }
        return kept.ToString();
    }

    /// <summary>The text without the marks.</summary>
    public static string Plain(string text) => text.Replace(Open.ToString(), "").Replace(OpenOther.ToString(), "").Replace(Close.ToString(), "");
}
