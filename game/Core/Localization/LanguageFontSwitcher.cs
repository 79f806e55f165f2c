/*
 * Rebuilds the renderer's global fallback font list whenever the interface language changes. Apply
 * is the entry point: on its first run it records the renderer's own fallbacks and hooks the quit
 * event, then it looks the option up in Entries, loads the matching font by resource path and
 * assigns a newly ordered list. The handler run on quitting puts the recorded fallbacks back and
 * drops the state. That state belongs to the current world and is reached through S, so nothing
 * about the switch is kept in static fields.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Text;

namespace Bastionfray.Game.Core.Localization;

/// <summary>
/// Puts the chosen language's font in front of the text renderer's global fallback fonts, keeping
/// the previous language font, the name fonts of every script and the original fallbacks behind it.
/// </summary>
public static class LanguageFontSwitcher
{
    // The fonts one run's world switched from and to.
    sealed class Switched
    {
        /// <summary>
        /// Null until the first switch records it; an empty list means the renderer had no
        /// fallbacks then.
        /// </summary>
        internal List<FontAsset>? OriginalFallbacks;
        internal List<FontAsset>? NameFonts;
        internal FontAsset? PreviousLanguageFont;
        /// <summary>
        /// Needed because AppliedLanguage starts as EN, the zero value; without this flag a first
        /// switch to EN would look already done.
        /// </summary>
        internal bool HasApplied;
        internal LanguageOption AppliedLanguage;
    }

    static Switched S => WorldState<Switched>.Of(World.Current).Value;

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
            // Integer division: 56 gives 7 and 64 gives 8.
            AtlasPadding = samplingPointSize / 8;
            AtlasSize = atlasSize;
            ExtraCharacters = extraCharacters;
        }
    }

    /// <summary>
    /// Options without a row, such as DE, get no font of their own. Row order is also the order of
    /// the name fonts in the fallback list.
    /// </summary>
    public static readonly Entry[] Entries =
    [
        new(LanguageOption.JA, "MPLUSRounded1c-ExtraBold.ttf", "MPLUSRounded1c-ExtraBold SDF", 56, 2048, CJK_PUNCTUATION),
        new(LanguageOption.ZH, "NotoSansSC-Bold.ttf", "NotoSansSC-Bold SDF", 56, 2048, CJK_PUNCTUATION),
        new(LanguageOption.ZH_TW, "NotoSansTC-Bold.ttf", "NotoSansTC-Bold SDF", 56, 2048, CJK_PUNCTUATION),
        new(LanguageOption.KO, "Jua-Regular.ttf", "Jua-Regular SDF", 56, 2048, "…“”‘’·"),
        new(LanguageOption.RU, "Rubik-ExtraBold.ttf", "Rubik-ExtraBold SDF", 64, 1024, CYRILLIC),
    ];

    /// <summary>Makes the text renderer draw <paramref name="option"/>'s script first.</summary>
    public static void Apply(LanguageOption option)
    {
        if (S.HasApplied && S.AppliedLanguage == option) return;
        ITextFontRenderer renderer = GameTextFonts.Current;
        // Recorded once, before the list is first replaced; a later reading would include the
        // fonts added here.
        if (S.OriginalFallbacks is null)
        {
            S.OriginalFallbacks = renderer.FallbackFonts?.ToList() ?? new List<FontAsset>();
            Application.Quitting += restoreOriginalFallbacks;
        }

        // Earlier entries win, and duplicates are skipped. After JA then RU, the list starts with
        // Rubik, then MPLUSRounded1c; a following DE finds no font and starts with Rubik.
        var list = new List<FontAsset>();
        FontAsset? languageFont = LoadLanguageFont(renderer, option);
        if (languageFont is not null) list.Add(languageFont);
        if (S.PreviousLanguageFont is not null && !ReferenceEquals(S.PreviousLanguageFont, languageFont)) list.Add(S.PreviousLanguageFont);
        foreach (FontAsset font in getNameFonts(renderer))
            if (!list.Contains(font)) list.Add(font);
        foreach (FontAsset font in S.OriginalFallbacks)
            if (font is not null && !list.Contains(font)) list.Add(font);

        // Updated only after the list is built, which still needs the old value, and kept when the
        // option has no font.
        if (languageFont is not null) S.PreviousLanguageFont = languageFont;
        renderer.FallbackFonts = list;
        renderer.ClearGlyphCache();
        // Set even if the font was missing, so repeating the same option does not retry the load.
        S.HasApplied = true;
        S.AppliedLanguage = option;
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

    /// <summary>
    /// Loaded once and then reused; a script without a name font is skipped silently.
    /// </summary>
    static List<FontAsset> getNameFonts(ITextFontRenderer renderer)
    {
        if (S.NameFonts is not null) return S.NameFonts;
        S.NameFonts = new List<FontAsset>();
        foreach (Entry entry in Entries)
            if (renderer.LoadFontAsset(RESOURCES_FOLDER + entry.FontAssetName + NAMES_SUFFIX) is { } font) S.NameFonts.Add(font);
        return S.NameFonts;
    }

    static void restoreOriginalFallbacks()
    {
        Application.Quitting -= restoreOriginalFallbacks;
        // Must run before the state is dropped, since the recorded list lives in it.
        if (S.OriginalFallbacks is not null) GameTextFonts.Current.FallbackFonts = S.OriginalFallbacks;
        World.Current.Services.Set<Switched>(null);
    }
}
