/*
 * Tests the term files and fonts that ship with the game, language by language. LoadFiles reads
 * the language index and the files it names into s_files, and Languages supplies one case for each
 * LanguageOption. The tests compare each language with the terms built by TermsTheGameLooksUp,
 * with the keys and placeholders of the English file, and with the characters its fonts can draw.
 * The names from LocaHelper must match those in the index, since they are the keys into s_files.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Castle;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Editor;

namespace Bastionfray.Game.Tests.Core.Localization;

/// <summary>The terms and fonts in content/: English complete, translations consistent, every script drawable.</summary>
public sealed partial class ShippedTermsTests
{
    /// <summary>
    /// Language name, then term, then text. Read once and shared by all cases, so tests must not
    /// change it.
    /// </summary>
    static readonly Dictionary<string, Dictionary<string, string>> s_files = LoadFiles();

    static Dictionary<string, Dictionary<string, string>> LoadFiles()
    {
        using JsonDocument index = JsonDocument.Parse(Content.LoadText("localisation/languages.json")!);
        var files = new Dictionary<string, Dictionary<string, string>>();
        // An index entry may have no file, and it is then left out. If a LanguageOption names such
        // an entry, its lookup in s_files throws and its test cases fail.
        foreach (JsonElement entry in index.RootElement.GetProperty("languages").EnumerateArray())
            if (entry.TryGetProperty("file", out JsonElement file))
                files[entry.GetProperty("name").GetString()!] = JsonSerializer.Deserialize<Dictionary<string, string>>(Content.LoadText("localisation/" + file.GetString())!)!;
        return files;
    }

    /// <summary>
    /// Taken from the enum rather than from the index, so a language offered in code but absent
    /// from the content is noticed.
    /// </summary>
    public static TheoryData<string> Languages() => new(Enum.GetValues<LanguageOption>().Select(LocaHelper.GetLocalizationLanguageName));

    /// <summary>
    /// Terms are put together from the path constants and the enumerator names, so a new hero,
    /// spell or rank asks for its texts in all languages without a change here. The None values are
    /// filtered out where a type has one, as they stand for nothing to show. A castle failure for
    /// which FailureMessageKey gives null adds no term. The words and phrases listed as literals
    /// have no enum behind them and must be kept up by hand.
    /// </summary>
    static IEnumerable<string> TermsTheGameLooksUp()
    {
        foreach (HeroType hero in Enum.GetValues<HeroType>())
        {
            yield return LocaHelper.HERO_NAME_LOCAPATH + hero;
            yield return LocaHelper.HERO_DESCRIPTION_LOCAPATH + hero;
        }
        foreach (SpellId spell in Enum.GetValues<SpellId>().Where(s => s != SpellId.None))
        {
            yield return LocaHelper.SPELL_NAME_LOCAPATH + spell;
            yield return LocaHelper.SPELL_DESCRIPTION_LOCAPATH + spell;
        }
        // LocaHelper can build a full name from the name and the word for chest, but the shipped
        // languages must have their own text for both singular and plural.
        foreach (LootboxType chest in Enum.GetValues<LootboxType>().Where(c => c != LootboxType.None))
        {
            yield return LocaHelper.CHEST_NAME_LOCAPATH + chest;
            yield return LocaHelper.CHEST_FULL_NAME_LOCAPATH + chest;
            yield return LocaHelper.CHEST_FULL_NAME_PLURAL_LOCAPATH + chest;
        }
        foreach (LigaRank rank in Enum.GetValues<LigaRank>()) yield return LocaHelper.RANK_NAME_LOCAPATH + rank;
        // The chest odds name each hero rarity.
        foreach (HeroRarity rarity in Enum.GetValues<HeroRarity>()) yield return LocaHelper.SINGLEWORD_LOCAPATH + rarity;
        foreach (CastleSlotPosition slot in Enum.GetValues<CastleSlotPosition>().Where(s => s != CastleSlotPosition.None))
            yield return LocaHelper.CASTLE_SLOT_LOCAPATH + slot;
        // Layers are numbered from zero, so this asks for the names of layers 0, 1 and 2.
        for (int layer = 0; layer < 3; layer++) yield return LocaHelper.CASTLE_LAYER_LOCAPATH + layer;
        // Each language must name all the languages, itself included.
        foreach (LanguageOption option in Enum.GetValues<LanguageOption>()) yield return LocaHelper.LANGUAGEPATH + LocaHelper.GetLocalizationLanguageName(option);
        foreach (string word in new[] { "Loading", "Chest", "Chests", "Abbreviation_months", "Abbreviation_weeks", "Abbreviation_days",
                     "Abbreviation_hours", "Abbreviation_minutes", "Abbreviation_seconds", "Abbreviation_level",
                     "Shop", "Ranking", "Battle", "Castle", "Heroes", "Continue", "Defeat" })
            yield return LocaHelper.SINGLEWORD_LOCAPATH + word;
        foreach (string phrase in new[] { "LevelX", "SaveLoadFailed", "PurchaseSuccessful", "PurchaseFailed", "PurchasePending", "IsStillRunning",
                     "AdBreakTitle", "AdBreakMessage", "AdBreakSupport", "AdBreakContinue", "NotUnlockedYetProgressFurther",
                     "WellDone", "TapToContinue", "TutorialTapTheArcher" })
            yield return LocaHelper.PHRASE_LOCAPATH + phrase;
        // The castle panel's refusals.
        foreach (CastleConstructionFailure failure in Enum.GetValues<CastleConstructionFailure>())
            if (CastleEditorUI.FailureMessageKey(failure) is { } refusal) yield return LocaHelper.PHRASE_LOCAPATH + refusal;
        // The update prompt.
        foreach (string word in new[] { "Update", "Later" }) yield return LocaHelper.SINGLEWORD_LOCAPATH + word;
        foreach (string phrase in new[] { "UpdateAvailable", "UpdateRequired" }) yield return LocaHelper.PHRASE_LOCAPATH + phrase;
        foreach (string phrase in new[] { "NotEnoughResources", "ThisCastlePieceIsFullyUpgraded", "CompleteAllConstructionBeforeRebuilding",
                     "AtLeastXCastleSlotsMustBePlaced", "BuildersX", "CellsX", "UnlockAtArenaX" })
            yield return LocaHelper.PHRASE_LOCAPATH + phrase;
        // The play button's refusal on a disk without room for a match.
        yield return LocaHelper.PHRASE_LOCAPATH + "DiskFullNoMatchX";
        // The cards that stop the game when the save cannot be read or written.
        foreach (string stop in new[] { GameDataManager.StartupFailureName, GameDataManager.WriteFailureName, GameDataManager.UnsavedAtQuitName })
        {
            // Each of these cards needs both a header and a text.
            yield return LocaHelper.FEEDBACK_MESSAGE_HEADER_LOCAPATH + stop;
            yield return LocaHelper.FEEDBACK_MESSAGE_TEXT_LOCAPATH + stop;
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_language_translates_every_term_the_game_looks_up(string language)
    {
        Dictionary<string, string> terms = s_files[language];
        // A text of nothing but spaces counts as missing, just like an absent term.
        string[] missing = TermsTheGameLooksUp().Where(t => !terms.TryGetValue(t, out string? text) || string.IsNullOrWhiteSpace(text)).ToArray();
        Assert.Empty(missing);
        // A term only English has shows its key to the player of this language.
        Assert.Empty(s_files["English"].Keys.Except(terms.Keys));
        // The other direction: a term unknown to English, such as a misspelt key, fails too.
        // Together the two checks make the key sets equal.
        Assert.Empty(terms.Keys.Except(s_files["English"].Keys));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Translations_keep_the_placeholders_of_the_English_text(string language)
    {
        foreach (var (term, english) in s_files["English"])
        {
            // A missing term is skipped here because the test of the looked-up terms already
            // reports it.
            if (!s_files[language].TryGetValue(term, out string? text)) continue;
            // Compared as sets, so a translation may reorder or repeat placeholders: "{1}: {0}"
            // agrees with "{0} of {1}", but a text with "{0}" alone does not.
            Assert.True(Placeholders(english).SetEquals(Placeholders(text)), $"{language} {term}: \"{text}\"");
        }
    }

    [Fact]
    public void The_English_texts_of_the_loading_path_are_the_games_own()
    {
        Dictionary<string, string> en = s_files["English"];
        Assert.Equal("Save could not be loaded.\nPlease restart or contact support.", en["Phrases/SaveLoadFailed"]);
        Assert.Equal("Save could not be loaded", en["FeedbackMessage/Header/SaveLoadFailed"]);
        // The order counts, from months down to seconds; "mo" and "m" keep months and minutes
        // apart.
        Assert.Equal(["mo", "w", "d", "h", "m", "s"], new[] { "months", "weeks", "days", "hours", "minutes", "seconds" }.Select(u => en["SingleWords/Abbreviation_" + u]));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_character_of_a_language_is_drawn_by_its_font_chain(string language)
    {
        var fonts = new GameTextFonts();
        // Turns the language name back into its option, which selects the font entries below.
        LanguageOption option = Enum.GetValues<LanguageOption>().First(o => LocaHelper.GetLocalizationLanguageName(o) == language);
        var chain = new List<FontAsset>();
        if (fonts.Primary is not null) chain.Add(fonts.Primary);
        // The chain is put together by hand, without applying the language: the primary font, this
        // language's own fonts, then the fallbacks. A character passes if any one of them has it.
        foreach (LanguageFontSwitcher.Entry entry in LanguageFontSwitcher.Entries.Where(e => e.Language == option))
            chain.Add(Assert.IsType<FontAsset>(fonts.LoadFontAsset(LanguageFontSwitcher.RESOURCES_FOLDER + entry.FontAssetName)));
        chain.AddRange(fonts.FallbackFonts ?? []);

        // Gathers each undrawable character once, in sorted order, so that a failure shows the
        // whole gap in the fonts.
        var undrawable = new SortedSet<string>();
        // Walks whole code points, not UTF-16 halves. The line break is left out because it needs
        // no glyph.
        foreach (string text in s_files[language].Values)
            foreach (Rune rune in text.EnumerateRunes())
                if (rune.Value != '\n' && !chain.Any(f => f.HasCharacter(rune.Value))) undrawable.Add($"U+{rune.Value:X4} {rune}");
        Assert.Empty(undrawable);
    }

    static HashSet<string> Placeholders(string text) => PlaceholderPattern().Matches(text).Select(m => m.Value).ToHashSet();

    /// <summary>
    /// Letters and digits between braces: "{0}" and "{name}" match, while "{}" and "{0:N0}" do not.
    /// </summary>
    [GeneratedRegex(@"\{[A-Za-z0-9]+\}")]
    private static partial Regex PlaceholderPattern();
}
