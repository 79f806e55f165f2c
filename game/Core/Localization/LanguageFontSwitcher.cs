using Bastionfray.Engine;

namespace Bastionfray.Game.Core.Localization;

/// <summary>
/// Puts the chosen language's font in front of the text renderer's global fallback fonts, keeping
/// the previous language font, the name fonts of every script and the original fallbacks behind it.
/// </summary>
public static class LanguageFontSwitcher
{
    public const string RESOURCES_FOLDER = "Fonts/Localization/";
    public const string NAMES_SUFFIX = " Names";

    public const string CJK_PUNCTUATION =
        "\u3000、。〃〄々〆〇〈〉《》「」『』【】〒〓〔〕〖〗〘〙〚〛〜〝〞〟〠・ー" +
        "！＂＃＄％＆＇（）＊＋，－．／：；＜＝＞？＠［＼］＾＿｀｛｜｝～｟｠｡｢｣､･" +
        "…‥※○●◎◇◆□■△▲▽▼☆★♪";

    public const string CYRILLIC =
        "АБВГДЕЁЖЗИЙКЛМНОПРСТУФХЦЧШЩЪЫЬЭЮЯ" +
        "абвгдеёжзийклмнопрстуфхцчшщъыьэюя" +
        "№«»—–…";

    /// <summary>A language font and how its atlas is built.</summary>
    public readonly struct Entry
    {
        public readonly LanguageOption Language;
        public readonly string SourceFont;
        public readonly string FontAssetName;
        public readonly int SamplingPointSize;
        public readonly int AtlasPadding;
        public readonly int AtlasSize;
        public readonly string ExtraCharacters;

        public Entry(LanguageOption language, string sourceFont, string fontAssetName, int samplingPointSize, int atlasSize, string extraCharacters)
        {
            Language = language;
            SourceFont = sourceFont;
            FontAssetName = fontAssetName;
            SamplingPointSize = samplingPointSize;
            AtlasPadding = samplingPointSize / 8;
            AtlasSize = atlasSize;
            ExtraCharacters = extraCharacters;
        }
    }

    public static readonly Entry[] Entries =
    [
        new(LanguageOption.JA, "MPLUSRounded1c-ExtraBold.ttf", "MPLUSRounded1c-ExtraBold SDF", 56, 2048, CJK_PUNCTUATION),
        new(LanguageOption.ZH, "NotoSansSC-Bold.ttf", "NotoSansSC-Bold SDF", 56, 2048, CJK_PUNCTUATION),
        new(LanguageOption.ZH_TW, "NotoSansTC-Bold.ttf", "NotoSansTC-Bold SDF", 56, 2048, CJK_PUNCTUATION),
        new(LanguageOption.KO, "Jua-Regular.ttf", "Jua-Regular SDF", 56, 2048, "…“”‘’·"),
        new(LanguageOption.RU, "Rubik-ExtraBold.ttf", "Rubik-ExtraBold SDF", 64, 1024, CYRILLIC),
    ];

    static List<FontAsset>? _originalFallbacks;
    static List<FontAsset>? _nameFonts;
    static FontAsset? _previousLanguageFont;
    static bool _hasApplied;
    static LanguageOption _appliedLanguage;

    static LanguageFontSwitcher() => GameHost.RegisterStaticReset(Forget);

    /// <summary>Makes the text renderer draw <paramref name="option"/>'s script first.</summary>
    public static void Apply(LanguageOption option)
    {
        if (_hasApplied && _appliedLanguage == option) return;
        ITextFontRenderer renderer = GameTextFonts.Current;
        if (_originalFallbacks is null)
        {
            _originalFallbacks = renderer.FallbackFonts?.ToList() ?? new List<FontAsset>();
            Application.Quitting += restoreOriginalFallbacks;
        }

        var list = new List<FontAsset>();
        FontAsset? languageFont = LoadLanguageFont(renderer, option);
        if (languageFont is not null) list.Add(languageFont);
        if (_previousLanguageFont is not null && !ReferenceEquals(_previousLanguageFont, languageFont)) list.Add(_previousLanguageFont);
        foreach (FontAsset font in getNameFonts(renderer))
            if (!list.Contains(font)) list.Add(font);
        foreach (FontAsset font in _originalFallbacks)
            if (font is not null && !list.Contains(font)) list.Add(font);

        if (languageFont is not null) _previousLanguageFont = languageFont;
        renderer.FallbackFonts = list;
        renderer.ClearGlyphCache();
        _hasApplied = true;
        _appliedLanguage = option;
    }

    static FontAsset? LoadLanguageFont(ITextFontRenderer renderer, LanguageOption option)
    {
        foreach (Entry entry in Entries)
        {
            if (entry.Language != option) continue;
            string path = RESOURCES_FOLDER + entry.FontAssetName;
            FontAsset? font = renderer.LoadFontAsset(path);
            if (font is null) Log.Warning("[LanguageFontSwitcher] Missing font asset " + path + " - run Tools/Localization/Build Language Font Atlases.");
            return font;
        }
        return null;
    }

    static List<FontAsset> getNameFonts(ITextFontRenderer renderer)
    {
        if (_nameFonts is not null) return _nameFonts;
        _nameFonts = new List<FontAsset>();
        foreach (Entry entry in Entries)
            if (renderer.LoadFontAsset(RESOURCES_FOLDER + entry.FontAssetName + NAMES_SUFFIX) is { } font) _nameFonts.Add(font);
        return _nameFonts;
    }

    static void restoreOriginalFallbacks()
    {
        Application.Quitting -= restoreOriginalFallbacks;
        if (_originalFallbacks is not null) GameTextFonts.Current.FallbackFonts = _originalFallbacks;
        Forget();
    }

    static void Forget()
    {
        Application.Quitting -= restoreOriginalFallbacks;
        _originalFallbacks = null;
        _nameFonts = null;
        _previousLanguageFont = null;
        _hasApplied = false;
    }
}
