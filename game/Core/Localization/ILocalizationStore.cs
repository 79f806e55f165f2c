namespace Bastionfray.Game.Core.Localization;

/// <summary>The store of terms and their translations, by language name ("English", "German", ...).</summary>
public interface ILocalizationStore
{
    /// <summary>Loads the languages and terms if that has not happened yet.</summary>
    void Initialize();

    /// <summary>The translation of <paramref name="term"/> in <paramref name="language"/>, or in the
    /// current language when that is null; false when the term or the language is missing.</summary>
    bool TryGetTranslation(string term, string? language, out string text);

    /// <summary>The name of the current language; setting an unknown name changes nothing.</summary>
    string CurrentLanguage { get; set; }

    event Action? CurrentLanguageChanged;

    /// <summary>True when the store has the language: exactly, or, with <paramref name="allowRegionDrop"/>,
    /// after dropping a region part such as " (Canada)" or "-CA". Disabled languages count only when
    /// <paramref name="skipDisabled"/> is false.</summary>
    bool HasLanguage(string name, bool allowRegionDrop = true, bool skipDisabled = true);

    /// <summary>The device's language, as a culture name ("de-DE", "zh-Hant-TW") or an English language name.</summary>
    string DeviceLanguageName { get; }

    /// <summary>The store language that best serves <paramref name="languageName"/> (a culture name or a
    /// language name), or null when none does.</summary>
    string? GetSupportedLanguage(string languageName, bool ignoreDisabled = false);
}
