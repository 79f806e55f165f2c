/*
 * Reads the language list and its term files into memory on first use, then answers term lookups
 * and language matching from there. Initialize runs Load once and picks the starting language; the
 * lookups call it themselves, so callers need no set-up step. Find is the shared name matcher, and
 * GetSupportedLanguage goes on to culture codes when it finds nothing. A missing file or malformed
 * JSON is logged and leaves fewer languages or terms.
 */
using System.Globalization;
using System.Text.Json;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.Core.Localization;

/// <summary>
/// The game's term store: "localisation/languages.json" lists the languages (name, culture code,
/// file, enabled) and each language file maps term paths to texts. A language marked "longest" is
/// built at load: for every term, the longest text of the other languages (to check layouts).
/// </summary>
public sealed class LocalizationStore : ILocalizationStore
{
    public const string Folder = "localisation";

    sealed class Language
    {
        public required string Name;
        public required string Code;
        public bool Enabled = true;
        public Dictionary<string, string> Terms = new(StringComparer.Ordinal);
    }

    readonly Func<string, string?> _loadText;
    readonly Func<string> _deviceCulture;
    List<Language> _languages = new();
    /// <summary>
    /// Holds a name exactly as spelled in the language list, or stays empty when no language is
    /// enabled.
    /// </summary>
    string _current = "";
    bool _initialized;

    /// <param name="loadText">Text of a content file by name, or null (defaults to the content folder).</param>
    /// <param name="deviceCulture">The device's culture name (defaults to the current UI culture).</param>
    public LocalizationStore(Func<string, string?>? loadText = null, Func<string>? deviceCulture = null)
    {
        _loadText = loadText ?? Content.LoadText;
        _deviceCulture = deviceCulture ?? (() => CultureInfo.CurrentUICulture.Name);
    }

    public event Action? CurrentLanguageChanged;

    public IReadOnlyList<string> LanguageNames
    {
        get
        {
            Initialize();
            return _languages.Select(l => l.Name).ToArray();
        }
    }

    public void Initialize()
    {
        if (_initialized) return;
        // Set before loading, so a missing index is not read again: this instance then keeps an
        // empty list.
        _initialized = true;
        _languages = Load();
        // File order decides the starting language. The field is written directly, so
        // CurrentLanguageChanged is not raised here.
        _current = _languages.FirstOrDefault(l => l.Enabled)?.Name ?? "";
    }

    List<Language> Load()
    {
        var languages = new List<Language>();
        string? index = _loadText(Folder + "/languages.json");
        if (index is null)
        {
            Log.Error("Localisation: " + Folder + "/languages.json is missing; every text shows its key.");
            return languages;
        }
        var longest = new List<Language>();
        try
        {
            using JsonDocument doc = JsonDocument.Parse(index);
            foreach (JsonElement entry in doc.RootElement.GetProperty("languages").EnumerateArray())
            {
                var language = new Language
                {
                    Name = entry.GetProperty("name").GetString() ?? "",
                    Code = entry.TryGetProperty("code", out JsonElement code) ? code.GetString() ?? "" : "",
                    Enabled = !entry.TryGetProperty("enabled", out JsonElement enabled) || enabled.GetBoolean(),
                };
                if (language.Name.Length == 0 || languages.Any(l => l.Name == language.Name))
                {
                    Log.Error($"Localisation: language entry '{language.Name}' is empty or repeated; skipped.");
                    continue;
                }
                // A "longest" entry ignores its "file", because its terms can only be built once
                // the other languages are read.
                if (entry.TryGetProperty("longest", out JsonElement isLongest) && isLongest.GetBoolean()) longest.Add(language);
                else if (entry.TryGetProperty("file", out JsonElement file)) language.Terms = LoadTerms(file.GetString() ?? "");
                languages.Add(language);
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // Languages added before the failure are kept, and the longest ones are still built
            // from them.
            Log.Error("Localisation: " + Folder + "/languages.json could not be read: " + e.Message);
        }
        foreach (Language target in longest)
            foreach (Language source in languages)
            {
                // Built languages are no source, neither for themselves nor for each other;
                // disabled languages do count.
                if (longest.Contains(source)) continue;
                // Length is in chars, not drawn width. The strict comparison keeps the earlier
                // text on a tie: with lengths 4, 9 and 9, the first 9 stays.
                foreach (var (term, text) in source.Terms)
                    if (!target.Terms.TryGetValue(term, out string? kept) || kept.Length < text.Length) target.Terms[term] = text;
            }
        return languages;
    }

    Dictionary<string, string> LoadTerms(string file)
    {
        var terms = new Dictionary<string, string>(StringComparer.Ordinal);
        string name = Folder + "/" + file;
        // The file name comes from the index, so it is checked before loading; a rejected name is
        // handled like a missing file.
        string? text = Content.IsSafeName(name) ? _loadText(name) : null;
        if (text is null)
        {
            Log.Error("Localisation: term file " + name + " is missing.");
            return terms;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            // Values that are not strings are skipped, and a repeated term keeps its last text.
            foreach (JsonProperty term in doc.RootElement.EnumerateObject())
                if (term.Value.ValueKind == JsonValueKind.String) terms[term.Name] = term.Value.GetString()!;
        }
        catch (JsonException e)
        {
            Log.Error("Localisation: term file " + name + " could not be read: " + e.Message);
        }
        return terms;
    }

    /// <summary>
    /// Tries the whole name first, ignoring case, and the name without its region only if that
    /// fails. A disabled match under skipDisabled gives null; the search does not move on to
    /// another language.
    /// </summary>
    Language? Find(string? name, bool allowRegionDrop, bool skipDisabled)
    {
        if (string.IsNullOrEmpty(name)) return null;
        Initialize();
        Language? found = _languages.FirstOrDefault(l => string.Equals(l.Name, name, StringComparison.OrdinalIgnoreCase));
        if (found is null && allowRegionDrop)
        {
            string bare = DropRegion(name);
            if (bare != name) found = _languages.FirstOrDefault(l => string.Equals(l.Name, bare, StringComparison.OrdinalIgnoreCase));
        }
        return found is not null && (found.Enabled || !skipDisabled) ? found : null;
    }

    /// <summary>
    /// Cuts at " (" if present, otherwise at the first dash or underscore: "Portuguese (Brazil)"
    /// gives "Portuguese" and "pt-BR" gives "pt". A separator at index 0 is ignored, so a non-empty
    /// name never becomes empty.
    /// </summary>
    static string DropRegion(string name)
    {
        int paren = name.IndexOf(" (", StringComparison.Ordinal);
        if (paren > 0) return name[..paren];
        int dash = name.IndexOfAny(['-', '_']);
        return dash > 0 ? name[..dash] : name;
    }

    public bool TryGetTranslation(string term, string? language, out string text)
    {
        // Disabled languages can be read too. There is no fallback to another language: a missing
        // term returns false with an empty text.
        Language? lang = Find(language ?? CurrentLanguage, allowRegionDrop: false, skipDisabled: false);
        if (lang is not null && lang.Terms.TryGetValue(term, out string? found))
        {
            text = found;
            return true;
        }
        text = "";
        return false;
    }

    public string CurrentLanguage
    {
        get
        {
            Initialize();
            return _current;
        }
        set
        {
            // Find also loads the list, so _current is set before the comparison below. Unknown or
            // empty names leave the language as it was.
            Language? lang = Find(value, allowRegionDrop: true, skipDisabled: false);
            if (lang is null || lang.Name == _current) return;
            _current = lang.Name;
            // Raised after the field is written, so handlers already read the new language.
            CurrentLanguageChanged?.Invoke();
        }
    }

    public bool HasLanguage(string name, bool allowRegionDrop = true, bool skipDisabled = true) =>
        Find(name, allowRegionDrop, skipDisabled) is not null;

    public string DeviceLanguageName => _deviceCulture() ?? "";

    /// <summary>
    /// Takes a language name or a culture code and returns the listed name, or null. Disabled
    /// languages count unless ignoreDisabled is true.
    /// </summary>
    public string? GetSupportedLanguage(string languageName, bool ignoreDisabled = false)
    {
        if (string.IsNullOrWhiteSpace(languageName)) return null;
        Initialize();
        bool usable(Language l) => l.Enabled || !ignoreDisabled;

        Language? byName = Find(languageName, allowRegionDrop: true, skipDisabled: ignoreDisabled);
        if (byName is not null) return byName.Name;

        string code = CultureCode(languageName);
        // An exact code wins over a shared base language. With only "pt-BR" listed, "pt-PT" fails
        // the first search, then matches in the second because both reduce to "pt".
        Language? byCode = _languages.FirstOrDefault(l => usable(l) && string.Equals(l.Code, code, StringComparison.OrdinalIgnoreCase))
            ?? _languages.FirstOrDefault(l => usable(l) && l.Code.Length > 0 && string.Equals(DropRegion(l.Code), DropRegion(code), StringComparison.OrdinalIgnoreCase));
        return byCode?.Name;
    }

    /// <summary>"zh-Hant-TW" and "zh-HK" read as "zh-TW", other Chinese as "zh-CN"; other names unchanged.</summary>
    static string CultureCode(string culture)
    {
        string[] parts = culture.Replace('_', '-').Split('-', StringSplitOptions.RemoveEmptyEntries);
        // The length test must come first: input made only of dashes leaves no parts to index.
        if (parts.Length == 0 || !parts[0].Equals("zh", StringComparison.OrdinalIgnoreCase)) return culture.Replace('_', '-');
        bool traditional = parts.Skip(1).Any(p => p.Equals("Hant", StringComparison.OrdinalIgnoreCase)
            || p.Equals("TW", StringComparison.OrdinalIgnoreCase) || p.Equals("HK", StringComparison.OrdinalIgnoreCase)
            || p.Equals("MO", StringComparison.OrdinalIgnoreCase));
        return traditional ? "zh-TW" : "zh-CN";
    }
}
