/*
 * Checks how LocaHelper turns keys and enum values into text, what it gives when a term is
 * missing, how it fills numbered placeholders and when its cache reads the store again. The
 * lookups are static and work on LocaHelper.Store, so the constructor puts a small English and
 * German store there before each case. xUnit builds a new instance of the class for each case, so
 * a case may switch the language or swap the store and the next one still starts from fresh terms.
 * The lookup table holds delegates, which run inside the test body once that store is in place.
 */
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Core.Localization;

public sealed class LocaHelperLookupTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture exists by the time the
    /// store is assigned.
    /// </summary>
    readonly GameFixture _game = new();

    public LocaHelperLookupTests()
    {
        // The gaps matter as much as the terms: Gold has a name but no full name, Silver has a
        // full name but no name, Crystal has neither, and German has nothing but LevelX. Adding
        // one of these terms would turn a fallback case into a plain translation.
        LocaHelper.Store = TestTerms.Store("en-GB",
            TestTerms.English(
                ("Phrases/LevelX", "Level {0}"),
                ("Phrases/Between", "{0} of {1}"),
                ("Phrases/Empty", ""),
                ("SingleWords/Chests", "Crates"),
                ("SingleWords/Chest", "Crate"),
                ("Chests/Name/Gold", "Golden"),
                ("Chests/FullName/Silver", "Shiny Silver Chest"),
                ("Heroes/Name/Archer", "Bowwoman"),
                ("Castle/LayerName/0", "Ground Floor")),
            TestTerms.Language("German", "de", ("Phrases/LevelX", "Stufe {0}")));
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Each row holds a case name, a delayed lookup and the expected text. Names fall back to the
    /// key or enumerator, while descriptions, dialogs and loading messages fall back to an empty
    /// text. Full chest names have a step between: plural Gold has no term of its own, so "Golden"
    /// and "Crates" are joined; Crystal lacks even a name, so its enumerator is joined with
    /// "Crate". In the last row German has no name for Gold, and the result is the enumerator
    /// "Gold", not the English "Golden".
    /// </summary>
    public static TheoryData<string, Func<string>, string> Lookups() => new()
    {
        { "translated phrase", () => LocaHelper.GetPhrase("LevelX", "4"), "Level 4" },
        { "phrase without translation shows its key", () => LocaHelper.GetPhrase("NoSuchPhrase"), "NoSuchPhrase" },
        { "empty translation counts as missing", () => LocaHelper.GetPhrase("Empty"), "Empty" },
        { "missing loading message is empty", () => LocaHelper.GetLoadingMessage("Tip1"), "" },
        { "missing dialog is empty", () => LocaHelper.GetDialog("Dialogs/Intro/1"), "" },
        { "missing info shows its key", () => LocaHelper.GetInfoText("Info_Wind"), "Info_Wind" },
        { "missing feedback header shows its name", () => LocaHelper.GetFeedbackMessageHeader("NoCoins"), "NoCoins" },
        { "missing hero description is empty", () => LocaHelper.GetHeroDescription(HeroType.Thor), "" },
        { "missing hero name is the enumerator", () => LocaHelper.GetHeroName(HeroType.GoblinEngineer), "GoblinEngineer" },
        { "translated hero name", () => LocaHelper.GetHeroName(HeroType.Archer), "Bowwoman" },
        { "missing spell name is the enumerator", () => LocaHelper.GetSpellName(SpellId.XRay), "XRay" },
        { "missing spell description is empty", () => LocaHelper.GetSpellDescription(SpellId.Heal), "" },
        { "no chest has no name", () => LocaHelper.GetChestName(LootboxType.None), "" },
        { "no chest has no full name", () => LocaHelper.GetChestFullName(LootboxType.None, true), "" },
        { "full name from its own term", () => LocaHelper.GetChestFullName(LootboxType.Silver, false), "Shiny Silver Chest" },
        { "plural full name built from the name and the word", () => LocaHelper.GetChestFullName(LootboxType.Gold, true), "Golden Crates" },
        { "singular full name built from the name and the word", () => LocaHelper.GetChestFullName(LootboxType.Crystal, false), "Crystal Crate" },
        { "grand master reads as two words", () => LocaHelper.GetRankName(LigaRank.GrandMaster), "Grand Master" },
        { "other ranks fall back to the enumerator", () => LocaHelper.GetRankName(LigaRank.Diamond), "Diamond" },
        { "no slot has no name", () => LocaHelper.GetSlotName(CastleSlotPosition.None), "" },
        { "missing slot name is the enumerator", () => LocaHelper.GetSlotName(CastleSlotPosition.MiddleBack), "MiddleBack" },
        { "translated layer", () => LocaHelper.GetLayerName(0), "Ground Floor" },
        { "missing layer is numbered", () => LocaHelper.GetLayerName(3), "Floor 3" },
        { "missing language name is the store name", () => LocaHelper.GetLanguageLoca(LanguageOption.ZH_TW), "Chinese (Traditional)" },
        { "English only phrase ignores the current language", () => { LocaHelper.Store.CurrentLanguage = "German"; return LocaHelper.GetPhrase_OnlyEnglish("LevelX", "2"); }, "Level 2" },
        { "current language is used", () => { LocaHelper.Store.CurrentLanguage = "German"; return LocaHelper.GetPhrase("LevelX", "2"); }, "Stufe 2" },
        { "a term missing in the current language falls back, not to English", () => { LocaHelper.Store.CurrentLanguage = "German"; return LocaHelper.GetChestName(LootboxType.Gold); }, "Gold" },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Lookups_translate_or_give_their_fallback(string @case, Func<string> lookup, string expected)
    {
        // The case name tells the rows apart in the test output; reading it here keeps the
        // parameter in use.
        Assert.True(@case.Length > 0);
        Assert.Equal(expected, lookup());
    }

    /// <summary>
    /// A value's index picks its placeholder, wherever that stands in the text, and fills each
    /// occurrence of it. Placeholders without a value stay as written. With two values "{10} {1}"
    /// becomes "{10} b": the number is matched as a whole, so "{10}" is not taken for "{1}"
    /// followed by a zero.
    /// </summary>
    [Theory]
    [InlineData("{0} of {1}", new[] { "3" }, "3 of {1}")]
    [InlineData("{0} and {0}", new[] { "x" }, "x and x")]
    [InlineData("{1} before {0}", new[] { "a", "b" }, "b before a")]
    [InlineData("{0}{1}{2}", new[] { "", "b", "c" }, "bc")]
    [InlineData("no placeholders", new[] { "a" }, "no placeholders")]
    [InlineData("", new[] { "a" }, "")]
    [InlineData("{10} {1}", new[] { "a", "b" }, "{10} b")]
    public void Arguments_replace_numbered_placeholders_in_order(string text, string[] values, string expected) =>
        Assert.Equal(expected, LocaHelper.ApplyArgs(text, values));

    [Fact]
    public void Arguments_without_a_list_or_with_a_null_value_are_safe()
    {
        // A null list leaves the text as it is, whereas a null value inside a list is filled in as
        // an empty text.
        Assert.Equal("{0}", LocaHelper.ApplyArgs("{0}", null));
        Assert.Equal("[]", LocaHelper.ApplyArgs("[{0}]", [null]));
        // One value for the two placeholders of "{0} of {1}": the first is filled and the second
        // stays visible.
        Assert.Equal("Level 7 of {1}", LocaHelper.GetPhrase("Between", ["Level 7"]));
    }

    [Fact]
    public void The_cache_holds_a_text_until_the_current_language_changes()
    {
        // The wrapper goes around the store from the constructor and is installed before the first
        // cached lookup, so that each read the cache makes is counted.
        var store = new CountingStore(LocaHelper.Store);
        LocaHelper.Store = store;

        Assert.Equal("Level {0}", LocaHelper.GetPhraseCached("LevelX"));
        // What is cached is the text before its arguments are filled in, so asking again with "5"
        // needs no second read.
        Assert.Equal("Level 5", LocaHelper.GetPhraseCached("LevelX", "5"));
        Assert.Equal("Missing", LocaHelper.GetPhraseCached("Missing"));
        Assert.Equal("Missing", LocaHelper.GetPhraseCached("Missing"));
        // Four calls cost two reads, one for LevelX and one for Missing: a failed lookup is
        // remembered too.
        Assert.Equal(2, store.Lookups);

        // The switch makes the cached English text stale, so the next call reads the store again
        // and the count goes from 2 to 3.
        store.CurrentLanguage = "German";
        Assert.Equal("Stufe 5", LocaHelper.GetPhraseCached("LevelX", "5"));
        Assert.Equal(3, store.Lookups);
    }

    /// <summary>Passes through to a store and counts its term lookups.</summary>
    sealed class CountingStore(ILocalizationStore inner) : ILocalizationStore
    {
        public int Lookups { get; private set; }
        public void Initialize() => inner.Initialize();
        public bool TryGetTranslation(string term, string? language, out string text)
        {
            // Counted before the result is known, so a lookup that finds nothing counts as well.
            Lookups++;
            return inner.TryGetTranslation(term, language, out text);
        }
        public string CurrentLanguage { get => inner.CurrentLanguage; set => inner.CurrentLanguage = value; }
        /// <summary>
        /// Handlers are handed on to the inner store, which is where the language changes; an event
        /// kept here would have to be raised separately.
        /// </summary>
        public event Action? CurrentLanguageChanged { add => inner.CurrentLanguageChanged += value; remove => inner.CurrentLanguageChanged -= value; }
        public bool HasLanguage(string name, bool allowRegionDrop = true, bool skipDisabled = true) => inner.HasLanguage(name, allowRegionDrop, skipDisabled);
        public string DeviceLanguageName => inner.DeviceLanguageName;
        public string? GetSupportedLanguage(string languageName, bool ignoreDisabled = false) => inner.GetSupportedLanguage(languageName, ignoreDisabled);
    }
}
