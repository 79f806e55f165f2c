using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;

namespace Bastionfray.Game.Core.Localization;

/// <summary>
/// The one way game code gets translated text: a game concept becomes a term path, looked up in
/// the current language with a fallback (mostly the key itself), "{n}" arguments filled in.
/// </summary>
public static class LocaHelper
{
    // The term store and cache of one run's world.
    sealed class RunState
    {
        internal ILocalizationStore? Store;
        internal Dictionary<string, string> TermCache = new(StringComparer.Ordinal);
        internal string? TermCacheLanguage;
        internal Func<LanguageOption?>? StoredLanguageOption;
    }

    static RunState S => WorldState<RunState>.Of(World.Current).Value;

    public const string PHRASE_LOCAPATH = "Phrases/";
    public const string SINGLEWORD_LOCAPATH = "SingleWords/";
    public const string FEEDBACK_MESSAGE_HEADER_LOCAPATH = "FeedbackMessage/Header/";
    public const string FEEDBACK_MESSAGE_TEXT_LOCAPATH = "FeedbackMessage/Text/";
    public const string LOADING_MESSAGE_PATH = "LoadingMessages/";
    public const string INFO_PATH = "Infos/";
    public const string IAP_LOCAPATH = "IAP/";
    public const string LANGUAGEPATH = "Languages/";
    public const string HERO_NAME_LOCAPATH = "Heroes/Name/";
    public const string HERO_DESCRIPTION_LOCAPATH = "Heroes/Description/";
    public const string SPELL_NAME_LOCAPATH = "Spells/Name/";
    public const string SPELL_DESCRIPTION_LOCAPATH = "Spells/Description/";
    public const string CHEST_NAME_LOCAPATH = "Chests/Name/";
    public const string CHEST_FULL_NAME_LOCAPATH = "Chests/FullName/";
    public const string CHEST_FULL_NAME_PLURAL_LOCAPATH = "Chests/FullNamePlural/";
    public const string RANK_NAME_LOCAPATH = "Ranks/Name/";
    public const string CASTLE_SLOT_LOCAPATH = "Castle/SlotName/";
    public const string CASTLE_LAYER_LOCAPATH = "Castle/LayerName/";
    public const string OPPONENT_NAME_LOCAPATH = "Opponents/";
    public const string DEFAULT_LANGUAGE = "English";
    public const string DEBUG_LONGEST_LANGUAGE = "Debug Longest";

    static LocaHelper()
    {
        OWKUtils.DurationSuffixSource = () => new DurationSuffixes(GetDurationSuffixMonths(), GetDurationSuffixWeeks(),
            GetDurationSuffixDays(), GetDurationSuffixHours(), GetDurationSuffixMinutes(), GetDurationSuffixSeconds());
        OWKUtils.NumberCulture = () => NumberCulture;
    }

    /// <summary>The term store; by default the one read from content/localisation.</summary>
    public static ILocalizationStore Store
    {
        get => S.Store ??= new LocalizationStore();
        set => S.Store = value;
    }

    /// <summary>The player's stored language option, when the options exist (read by the debug language toggle).</summary>
    public static Func<LanguageOption?>? StoredLanguageOption { get => S.StoredLanguageOption; set => S.StoredLanguageOption = value; }

    // ---- lookup core ------------------------------------------------------------------------

    /// <summary>The translation of <paramref name="term"/>, or <paramref name="fallback"/> when it is missing or empty.</summary>
    public static string GetTerm(string term, string fallback, string? overrideLanguage = null) =>
        Store.TryGetTranslation(term, overrideLanguage, out string text) && !string.IsNullOrEmpty(text) ? text : fallback;

    /// <summary><see cref="GetTerm"/> through a cache that is emptied when the current language changes.</summary>
    public static string GetTermCached(string term, string fallback)
    {
        string language = Store.CurrentLanguage;
        if (language != S.TermCacheLanguage)
        {
            S.TermCache.Clear();
            S.TermCacheLanguage = language;
        }
        if (S.TermCache.TryGetValue(term, out string? cached)) return cached;
        string text = GetTerm(term, fallback);
        S.TermCache[term] = text;
        return text;
    }

    /// <summary>Replaces "{0}", "{1}", ... by the values in index order; a placeholder without a value stays.</summary>
    public static string ApplyArgs(string text, IReadOnlyList<string?>? values)
    {
        if (string.IsNullOrEmpty(text) || values is null) return text;
        for (int i = 0; i < values.Count; i++)
            text = text.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", values[i] ?? "", StringComparison.Ordinal);
        return text;
    }

    // ---- lookups by kind --------------------------------------------------------------------

    public static string GetPhrase(string locaKey) => GetTerm(PHRASE_LOCAPATH + locaKey, locaKey);

    public static string GetPhrase(string locaKey, string valueToInsert) => ApplyArgs(GetPhrase(locaKey), [valueToInsert]);

    public static string GetPhrase(string locaKey, IReadOnlyList<string?> valuesToInsert) => ApplyArgs(GetPhrase(locaKey), valuesToInsert);

    public static string GetPhrase_OnlyEnglish(string locaKey, string valueToInsert) =>
        ApplyArgs(GetTerm(PHRASE_LOCAPATH + locaKey, locaKey, DEFAULT_LANGUAGE), [valueToInsert]);

    public static string GetPhraseCached(string locaKey) => GetTermCached(PHRASE_LOCAPATH + locaKey, locaKey);

    public static string GetPhraseCached(string locaKey, string valueToInsert) => ApplyArgs(GetPhraseCached(locaKey), [valueToInsert]);

    public static string GetSingleWord(string word) => GetTerm(SINGLEWORD_LOCAPATH + word, word);

    public static string GetSingleWordCached(string word) => GetTermCached(SINGLEWORD_LOCAPATH + word, word);

    public static string GetDurationSuffixMonths() => GetSingleWordCached("Abbreviation_months");
    public static string GetDurationSuffixWeeks() => GetSingleWordCached("Abbreviation_weeks");
    public static string GetDurationSuffixDays() => GetSingleWordCached("Abbreviation_days");
    public static string GetDurationSuffixHours() => GetSingleWordCached("Abbreviation_hours");
    public static string GetDurationSuffixMinutes() => GetSingleWordCached("Abbreviation_minutes");
    public static string GetDurationSuffixSeconds() => GetSingleWordCached("Abbreviation_seconds");
    public static string GetLevelAbbreviation() => GetSingleWordCached("Abbreviation_level");

    public static string GetFeedbackMessageHeader(string messageName) => GetTerm(FEEDBACK_MESSAGE_HEADER_LOCAPATH + messageName, messageName);

    public static string GetFeedbackMessageText(string messageName) => GetTerm(FEEDBACK_MESSAGE_TEXT_LOCAPATH + messageName, messageName);

    public static string GetFeedbackMessageText(string messageName, string valueToInsert) =>
        ApplyArgs(GetFeedbackMessageText(messageName), [valueToInsert]);

    public static string GetDialog(string dialogPath) => GetTerm(dialogPath, "");

    public static string GetLoadingMessage(string messageKey) => GetTerm(LOADING_MESSAGE_PATH + messageKey, "");

    public static string GetInfoText(string key) => GetTerm(INFO_PATH + key, key);

    public static string GetIAPLoca(string key) => GetTerm(IAP_LOCAPATH + key, key);

    public static string GetLanguageLoca(LanguageOption option)
    {
        string name = GetLocalizationLanguageName(option);
        return GetTerm(LANGUAGEPATH + name, name);
    }

    /// <summary>The culture the player's language writes numbers in ("1.640" in German), the invariant one when none fits.</summary>
    public static CultureInfo NumberCulture
    {
        get
        {
            string language = Store.CurrentLanguage;
            if (s_numberCulture is { } known && known.Language == language) return known.Culture;
            CultureInfo culture = CultureInfo.GetCultures(CultureTypes.NeutralCultures)
                .FirstOrDefault(c => string.Equals(c.EnglishName, language, StringComparison.OrdinalIgnoreCase)) ?? CultureInfo.InvariantCulture;
            // A number is one word: its groups are held together by the space a line never breaks at.
            if (culture.NumberFormat.NumberGroupSeparator is { Length: 1 } separator && char.IsWhiteSpace(separator[0]) && separator[0] != '\u00A0')
            {
                culture = (CultureInfo)culture.Clone();
                culture.NumberFormat.NumberGroupSeparator = "\u00A0";
            }
            s_numberCulture = (language, culture);
            return culture;
        }
    }

    static (string Language, CultureInfo Culture)? s_numberCulture;

    /// <summary>A count as the player's language writes it: "3,815" in English, "3.815" in German.</summary>
    public static string Number(long value) => value.ToString("N0", NumberCulture);

    /// <summary>A figure in <paramref name="format"/> ("0.0", "F1", "0.##") as the player's language writes it; a value
    /// that rounds to zero reads "0.0", never "-0.0".</summary>
    public static string Number(double value, string format)
    {
        CultureInfo culture = NumberCulture;
        string text = value.ToString(format, culture);
        string minus = culture.NumberFormat.NegativeSign;
        if (value < 0 && text.StartsWith(minus, StringComparison.Ordinal) && !text.AsSpan(minus.Length).ContainsAnyInRange('1', '9'))
            text = text[minus.Length..];
        return text;
    }

    public static string GetHeroName(HeroType heroType) => GetTerm(HERO_NAME_LOCAPATH + heroType, heroType.ToString());

    public static string GetHeroDescription(HeroType heroType) => GetTerm(HERO_DESCRIPTION_LOCAPATH + heroType, "");

    public static string GetItemName(InventoryItemType type) => type switch
    {
        InventoryItemType.Coins => GetTerm("Shop/Coins", "Coins"),
        InventoryItemType.BuildMaterials => GetSingleWord("Bricks"),
        InventoryItemType.Gems => GetSingleWord("Gems"),
        InventoryItemType.WildCards => GetSingleWord("WildCards"),
        _ => type.ToString(),
    };

    public static string GetSpellName(SpellId spellId) => GetTerm(SPELL_NAME_LOCAPATH + spellId, spellId.ToString());

    public static string GetSpellDescription(SpellId spellId) => GetTerm(SPELL_DESCRIPTION_LOCAPATH + spellId, "");

    public static string GetChestName(LootboxType type) =>
        type == LootboxType.None ? "" : GetTerm(CHEST_NAME_LOCAPATH + type, type.ToString());

    public static string GetChestFullName(LootboxType type, bool plural)
    {
        if (type == LootboxType.None) return "";
        string path = (plural ? CHEST_FULL_NAME_PLURAL_LOCAPATH : CHEST_FULL_NAME_LOCAPATH) + type;
        if (Store.TryGetTranslation(path, null, out string text) && !string.IsNullOrEmpty(text)) return text;
        return GetChestName(type) + " " + GetSingleWord(plural ? "Chests" : "Chest");
    }

    public static string GetRankName(LigaRank rank) =>
        GetTerm(RANK_NAME_LOCAPATH + rank, rank == LigaRank.GrandMaster ? "Grand Master" : rank.ToString());

    public static string GetSlotName(CastleSlotPosition slot) =>
        slot == CastleSlotPosition.None ? "" : GetTerm(CASTLE_SLOT_LOCAPATH + slot, slot.ToString());

    public static string GetLayerName(int layerID)
    {
        string number = layerID.ToString(CultureInfo.InvariantCulture);
        return GetTerm(CASTLE_LAYER_LOCAPATH + number, "Floor " + number);
    }

    /// <summary>
    /// The ultimate's description from the balancing data with the values of the hero's level filled
    /// in. A hero, level or ultimate missing from the balancing data gives the empty text and an error line.
    /// </summary>
    public static string GetHeroUltimateDescription(HeroType heroType, int currentLevel)
    {
        BalancingDataHandler balancing = BalancingDataHandler.Instance;
        string? description = balancing.GetHeroUltimateInfo((int)heroType)?.Description;
        if (string.IsNullOrEmpty(description)) return "";

        int level = Math.Max(currentLevel, 1);
        Dictionary<int, HeroStats>? stats = balancing.GetHeroStatsFromData((int)heroType);
        if (stats is null || !stats.TryGetValue(level, out HeroStats levelStats) || levelStats.Ultimate is not { } ultimate)
        {
            Log.Error($"[LocaHelper] No ultimate values for {heroType} at level {level}; the description stays empty.");
            return "";
        }

        static string N(float value) => value.ToString(CultureInfo.InvariantCulture);
        return description
            .Replace("{DamageMult}", N(ultimate.DamageMultiplier), StringComparison.Ordinal)
            .Replace("{DamageBonusMult}", N(ultimate.DamageBonusMultiplier), StringComparison.Ordinal)
            .Replace("{RadiusBonusMult}", N(ultimate.RadiusBonusMultiplier), StringComparison.Ordinal)
            .Replace("{Spread}", N(ultimate.Spread), StringComparison.Ordinal)
            .Replace("{ExtraProjectileAmount}", ultimate.ExtraProjectileAmount.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{Duration}", ultimate.Duration.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{ShieldAmount}", N(ultimate.ShieldAmountPercent), StringComparison.Ordinal)
            .Replace("{HealMaxLife}", N(ultimate.HealMaxLifePercent), StringComparison.Ordinal)
            .Replace("{SacrificeCurrentHP}", N(ultimate.SacrificeCurrentHpPercent), StringComparison.Ordinal)
            .Replace("{BeamRadius}", N(ultimate.BeamRadius), StringComparison.Ordinal);
    }

    // ---- languages --------------------------------------------------------------------------

    /// <summary>The store's name of a language option; anything unknown is "English".</summary>
    public static string GetLocalizationLanguageName(LanguageOption option) => option switch
    {
        LanguageOption.DE => "German",
        LanguageOption.FR => "French",
        LanguageOption.ES => "Spanish",
        LanguageOption.IT => "Italian",
        LanguageOption.PT => "Portuguese",
        LanguageOption.RU => "Russian",
        LanguageOption.ZH => "Chinese (Simplified)",
        LanguageOption.JA => "Japanese",
        LanguageOption.KO => "Korean",
        LanguageOption.ZH_TW => "Chinese (Traditional)",
        LanguageOption.ID => "Indonesian",
        _ => DEFAULT_LANGUAGE,
    };

    public static bool IsLanguageAvailable(LanguageOption option) =>
        Store.HasLanguage(GetLocalizationLanguageName(option), allowRegionDrop: true, skipDisabled: true);

    /// <summary>The options the store has, in order; <see cref="LanguageOption.EN"/> alone when it has none.</summary>
    public static List<LanguageOption> GetAvailableLanguages()
    {
        var list = Enum.GetValues<LanguageOption>().Where(IsLanguageAvailable).ToList();
        if (list.Count == 0) list.Add(LanguageOption.EN);
        return list;
    }

    /// <summary>The option of the device's language, or <paramref name="fallback"/> when the game does not offer it.</summary>
    public static LanguageOption GetDeviceLanguageOption(LanguageOption fallback)
    {
        ILocalizationStore store = Store;
        store.Initialize();
        string device = store.DeviceLanguageName;
        if (string.IsNullOrEmpty(device)) return fallback;
        string? supported = store.GetSupportedLanguage(device, ignoreDisabled: false);
        if (string.IsNullOrEmpty(supported)) return fallback;
        foreach (LanguageOption option in Enum.GetValues<LanguageOption>())
            if (string.Equals(GetLocalizationLanguageName(option), supported, StringComparison.OrdinalIgnoreCase)) return option;
        return fallback;
    }

    /// <summary>Makes the option the current language (English when the store lacks it), switches the fonts and
    /// remembers it as the language this device last showed.</summary>
    public static void ApplyLanguage(LanguageOption option)
    {
        if (ShowLanguage(option) is { } shown) RememberLanguage(shown);
    }

    /// <summary><see cref="ApplyLanguage"/> without remembering it on the device; the option shown, null when the store has
    /// neither it nor English.</summary>
    public static LanguageOption? ShowLanguage(LanguageOption option)
    {
        ILocalizationStore store = Store;
        string name = GetLocalizationLanguageName(option);
        if (!store.HasLanguage(name))
        {
            if (!store.HasLanguage(DEFAULT_LANGUAGE)) return null;
            name = DEFAULT_LANGUAGE;
            option = LanguageOption.EN;
        }
        LanguageFontSwitcher.Apply(option);
        if (store.CurrentLanguage != name) store.CurrentLanguage = name;
        return option;
    }

    /// <summary>The device's preference holding the language the game was last shown in.</summary>
    public const string LanguagePreference = "GameLanguage";

    /// <summary>The language the game was last shown in on this device, while the game offers it; null when none is remembered.</summary>
    public static LanguageOption? GetLastLanguageOption() =>
        Enum.TryParse(Prefs.GetString(LanguagePreference, ""), out LanguageOption option) && Enum.IsDefined(option) && IsLanguageAvailable(option) ? option : null;

    // Kept on disk at once: the next start draws its first frames in it, before the save is read.
    static void RememberLanguage(LanguageOption option)
    {
        string value = option.ToString();
        if (Prefs.GetString(LanguagePreference, "") == value) return;
        Prefs.SetString(LanguagePreference, value);
        Prefs.Save();
    }

    public static bool IsDebugLongestLanguageActive() => Store.CurrentLanguage == DEBUG_LONGEST_LANGUAGE;

    public static void ToggleDebugLongestLanguage()
    {
        ILocalizationStore store = Store;
        if (IsDebugLongestLanguageActive())
        {
            if (StoredLanguageOption?.Invoke() is LanguageOption stored) ApplyLanguage(stored);
            else store.CurrentLanguage = DEFAULT_LANGUAGE;
        }
        else if (store.HasLanguage(DEBUG_LONGEST_LANGUAGE, allowRegionDrop: false))
            store.CurrentLanguage = DEBUG_LONGEST_LANGUAGE;
        else
            Log.Warning("[LocaHelper] The \"Debug Longest\" language is missing from the localisation source.");
    }
}
