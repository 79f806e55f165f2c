/*
 * Checks the language side of LocaHelper: mapping options to store names, choosing a language,
 * formatting numbers, switching fonts and the debug language. Most tests assign LocaHelper.Store,
 * either a small store built by TestTerms or a new LocalizationStore, and those about fonts also
 * put a FakeFontRenderer into GameTextFonts.Current. Both must be in place before ApplyLanguage,
 * which changes the store's current language and the renderer's fallback fonts together. The
 * assertions then read the store, the fake's fallback list and count of clears, and the warnings
 * the fixture collected.
 */
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Utilities;

namespace Bastionfray.Game.Tests.Core.Localization;

public sealed class LocaHelperLanguageTests : IDisposable
{
    readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Each entry yields two asset paths, the language's font and its variant for names, so a fake
    /// given this list lacks none of them.
    /// </summary>
    static string[] AllFontAssets() =>
        LanguageFontSwitcher.Entries.SelectMany(e => new[]
        {
            LanguageFontSwitcher.RESOURCES_FOLDER + e.FontAssetName,
            LanguageFontSwitcher.RESOURCES_FOLDER + e.FontAssetName + LanguageFontSwitcher.NAMES_SUFFIX,
        }).ToArray();

    /// <summary>
    /// Options run from 0 to 11; 12 and -1 are the nearest values outside and must give English.
    /// </summary>
    [Theory]
    [InlineData(0, "English")]
    [InlineData(1, "German")]
    [InlineData(7, "Chinese (Simplified)")]
    [InlineData(10, "Chinese (Traditional)")]
    [InlineData(11, "Indonesian")]
    [InlineData(12, "English")]
    [InlineData(-1, "English")]
    public void Options_map_to_store_language_names(int option, string name) =>
        Assert.Equal(name, LocaHelper.GetLocalizationLanguageName((LanguageOption)option));

    /// <summary>Numbers shown to the player are written as the player's language writes them, and a figure that rounds
    /// to nothing never shows a minus.</summary>
    [Theory]
    [InlineData(LanguageOption.EN, 3815.0, null, "3,815")]
    [InlineData(LanguageOption.DE, 3815.0, null, "3.815")]
    [InlineData(LanguageOption.JA, 3815.0, null, "3,815")]
    [InlineData(LanguageOption.FR, 3815.0, null, "3\u00A0815")]
    [InlineData(LanguageOption.EN, 12.25, "0.0", "12.3")]
    [InlineData(LanguageOption.DE, 12.25, "0.0", "12,3")]
    [InlineData(LanguageOption.EN, -0.04, "0.0", "0.0")]
    [InlineData(LanguageOption.DE, -0.04, "0.0", "0,0")]
    [InlineData(LanguageOption.EN, -2.5, "0.0", "-2.5")]
    public void Numbers_follow_the_players_language(LanguageOption language, double value, string? format, string text)
    {
        // The language has to be applied first because Number takes its separators from it. Rows
        // without a format go through the whole-number overload; the others show that 12.25 rounds
        // up to 12.3.
        LocaHelper.ApplyLanguage(language);
        Assert.Equal(text, format is null ? LocaHelper.Number((long)value) : LocaHelper.Number(value, format));
    }

    [Fact]
    public void Available_languages_are_the_enabled_ones_in_option_order_else_English_alone()
    {
        LocaHelper.Store = TestTerms.Store("", TestTerms.Language("Korean", "ko"), TestTerms.Language("German (Germany)", "de-DE"),
            TestTerms.Language("Russian", "ru") with { Enabled = false });
        // German is left out because the store's name must be exactly "German"; the matching code
        // de-DE doesn't help. Russian is left out because it is disabled.
        Assert.Equal([LanguageOption.KO], LocaHelper.GetAvailableLanguages());

        LocaHelper.Store = TestTerms.Store("", TestTerms.Language("German", "de"), TestTerms.Language("Japanese", "ja"));
        Assert.Equal([LanguageOption.DE, LanguageOption.JA], LocaHelper.GetAvailableLanguages());

        // No option matches this language, so English is offered even though the store doesn't
        // contain it.
        LocaHelper.Store = TestTerms.Store("", TestTerms.Language("Klingon", "tlh"));
        Assert.Equal([LanguageOption.EN], LocaHelper.GetAvailableLanguages());
    }

    [Fact]
    public void The_shipped_terms_offer_all_twelve_languages()
    {
        // GetValues returns the options in ascending order, so this checks the order as well as
        // the number.
        Assert.Equal(Enum.GetValues<LanguageOption>(), LocaHelper.GetAvailableLanguages());
        Assert.Empty(_game.Errors);
    }

    /// <summary>
    /// Chinese is split by script or region: Hant and HK give the traditional option, CN and Hans
    /// the simplified one. An underscore or a full language name is accepted in place of a culture
    /// code.
    /// </summary>
    [Theory]
    [InlineData("de-DE", LanguageOption.DE)]
    [InlineData("de-AT", LanguageOption.DE)]
    [InlineData("pt-BR", LanguageOption.PT)]
    [InlineData("ru", LanguageOption.RU)]
    [InlineData("zh-CN", LanguageOption.ZH)]
    [InlineData("zh-Hans-SG", LanguageOption.ZH)]
    [InlineData("zh-Hant-TW", LanguageOption.ZH_TW)]
    [InlineData("zh-HK", LanguageOption.ZH_TW)]
    [InlineData("ja-JP", LanguageOption.JA)]
    [InlineData("ko_KR", LanguageOption.KO)]
    [InlineData("id-ID", LanguageOption.ID)]
    [InlineData("English (United States)", LanguageOption.EN)]
    [InlineData("nl-NL", LanguageOption.FR)]
    [InlineData("", LanguageOption.FR)]
    public void The_device_language_picks_the_best_offered_option(string deviceCulture, LanguageOption expected)
    {
        LocaHelper.Store = new LocalizationStore(deviceCulture: () => deviceCulture);
        // French is the fallback passed in and no recognised culture in the table leads to it, so
        // a French result means nothing matched.
        Assert.Equal(expected, LocaHelper.GetDeviceLanguageOption(LanguageOption.FR));
    }

    [Fact]
    public void Applying_a_language_puts_its_font_first_then_the_previous_one_the_name_fonts_and_the_originals()
    {
        var fonts = new FakeFontRenderer(AllFontAssets(), "Base Fallback", "Emoji");
        GameTextFonts.Current = fonts;
        LocaHelper.Store = new LocalizationStore();

        LocaHelper.ApplyLanguage(LanguageOption.JA);
        // Japanese is applied first so that the switch to Korean has a previous font to keep.
        LocaHelper.ApplyLanguage(LanguageOption.KO);

        string[] names = LanguageFontSwitcher.Entries.Select(e => "Fonts/Localization/" + e.FontAssetName + " Names").ToArray();
        // Jua is the Korean font and MPLUSRounded1c the Japanese one. Name fonts follow in the
        // order of the entries, and the renderer's original fallbacks come last.
        Assert.Equal(["Fonts/Localization/Jua-Regular SDF", "Fonts/Localization/MPLUSRounded1c-ExtraBold SDF", .. names, "Base Fallback", "Emoji"], fonts.FallbackNames);
        Assert.Equal("Korean", LocaHelper.Store.CurrentLanguage);
        // One clear for each of the two switches.
        Assert.Equal(2, fonts.Clears);
    }

    [Fact]
    public void The_same_language_switches_fonts_once_and_a_font_stays_behind_as_fallback()
    {
        // Name fonts are withheld to keep the expected list short.
        var fonts = new FakeFontRenderer(AllFontAssets().Where(a => !a.EndsWith(" Names")));
        GameTextFonts.Current = fonts;
        LocaHelper.Store = new LocalizationStore();

        LocaHelper.ApplyLanguage(LanguageOption.JA);
        LocaHelper.ApplyLanguage(LanguageOption.JA);
        // Applying Japanese a second time must not clear the fonts again.
        Assert.Equal(1, fonts.Clears);

        LocaHelper.ApplyLanguage(LanguageOption.DE);
        // German brings no font of its own to the front, so the Japanese one is all that remains.
        Assert.Equal(["Fonts/Localization/MPLUSRounded1c-ExtraBold SDF"], fonts.FallbackNames);
        Assert.Equal("German", LocaHelper.Store.CurrentLanguage);
        // The absent name fonts must not cause a warning; a missing language font does, as the
        // next test shows.
        Assert.Empty(_game.Warnings);
    }

    [Fact]
    public void A_missing_language_font_warns_and_the_switch_goes_on()
    {
        var fonts = new FakeFontRenderer([], "Base Fallback");
        GameTextFonts.Current = fonts;
        LocaHelper.Store = new LocalizationStore();

        LocaHelper.ApplyLanguage(LanguageOption.RU);

        // With no assets to load, the original fallback must survive the switch.
        Assert.Equal(["Base Fallback"], fonts.FallbackNames);
        Assert.Equal(["[LanguageFontSwitcher] Missing font asset Fonts/Localization/Rubik-ExtraBold SDF - run Tools/Localization/Build Language Font Atlases."], _game.Warnings);
        Assert.Equal("Russian", LocaHelper.Store.CurrentLanguage);
    }

    [Fact]
    public void The_original_fallbacks_come_back_when_the_application_quits()
    {
        var fonts = new FakeFontRenderer(AllFontAssets(), "Base Fallback");
        GameTextFonts.Current = fonts;
        LocaHelper.Store = new LocalizationStore();
        LocaHelper.ApplyLanguage(LanguageOption.ZH);

        // Disposing the fixture ends the game and triggers the restore. The class's own Dispose
        // calls it again afterwards, so the fixture has to tolerate a second call.
        _game.Dispose();

        Assert.Equal(["Base Fallback"], fonts.FallbackNames);
    }

    [Fact]
    public void A_language_the_store_lacks_becomes_English_and_without_English_nothing_changes()
    {
        var fonts = new FakeFontRenderer(AllFontAssets());
        GameTextFonts.Current = fonts;
        // Korean is missing from this store but English is present, and German is made current so
        // that the change can be seen.
        LocaHelper.Store = TestTerms.Store("", TestTerms.Language("German", "de"), TestTerms.English());
        LocaHelper.Store.CurrentLanguage = "German";

        LocaHelper.ApplyLanguage(LanguageOption.KO);
        Assert.Equal("English", LocaHelper.Store.CurrentLanguage);
        // The font must follow the language really used, not the Korean one that was asked for.
        Assert.DoesNotContain("Fonts/Localization/Jua-Regular SDF", fonts.FallbackNames);

        // With neither Korean nor English to turn to, the store must still be on German after the
        // call.
        LocaHelper.Store = TestTerms.Store("", TestTerms.Language("German", "de"));
        LocaHelper.ApplyLanguage(LanguageOption.KO);
        Assert.Equal("German", LocaHelper.Store.CurrentLanguage);
    }

    [Fact]
    public void The_debug_language_shows_the_longest_text_and_toggles_back_to_the_stored_option()
    {
        GameTextFonts.Current = new FakeFontRenderer([]);
        // German has the longest "Play" with 7 letters against 4 and 5, while "Only" exists in
        // Italian alone. The debug language has no terms of its own, so both texts must come from
        // the others.
        LocaHelper.Store = TestTerms.Store("",
            TestTerms.English(("Phrases/Play", "Play")),
            TestTerms.Language("German", "de", ("Phrases/Play", "Spielen")),
            TestTerms.Language("Italian", "it", ("Phrases/Play", "Gioca"), ("Phrases/Only", "Solo")),
            new TestTerms.Lang("Debug Longest", "", new(), Longest: true));

        LocaHelper.ToggleDebugLongestLanguage();
        Assert.True(LocaHelper.IsDebugLongestLanguageActive());
        Assert.Equal("Spielen", LocaHelper.GetPhrase("Play"));
        Assert.Equal("Solo", LocaHelper.GetPhrase("Only"));

        // The stored option decides where toggling off leads, so it is set before the second
        // toggle.
        LocaHelper.StoredLanguageOption = () => LanguageOption.IT;
        LocaHelper.ToggleDebugLongestLanguage();
        Assert.Equal("Italian", LocaHelper.Store.CurrentLanguage);

        // Turns the debug language on again, so that the last toggle switches it off with no
        // stored option and has to end at English.
        LocaHelper.ToggleDebugLongestLanguage();
        LocaHelper.StoredLanguageOption = null;
        LocaHelper.ToggleDebugLongestLanguage();
        Assert.Equal("English", LocaHelper.Store.CurrentLanguage);
    }

    [Fact]
    public void Without_the_debug_language_the_toggle_only_warns()
    {
        // The store has no debug language, so the toggle must leave English current and say why in
        // a warning.
        LocaHelper.Store = TestTerms.Store("", TestTerms.English());

        LocaHelper.ToggleDebugLongestLanguage();

        Assert.Equal("English", LocaHelper.Store.CurrentLanguage);
        Assert.Equal(["[LocaHelper] The \"Debug Longest\" language is missing from the localisation source."], _game.Warnings);
    }

    [Fact]
    public void Duration_texts_take_the_unit_words_of_the_current_language()
    {
        GameTextFonts.Current = new FakeFontRenderer([]);
        LocaHelper.Store = new LocalizationStore();
        LocaHelper.ApplyLanguage(LanguageOption.DE);

        // Read after German is applied, because the unit words must come from the current language
        // and not from an earlier one.
        DurationSuffixes words = OWKUtils.DurationSuffixSource();

        Assert.Equal(("T", "Std", "Min"), (words.Days, words.Hours, words.Minutes));
    }
}
