/*
 * Holds the shipped texts to a fixed vocabulary in two passes for each language and thing. The
 * first pass takes the terms known to name the thing and requires the chosen word in them; the
 * second searches all texts of the language for rival words. The texts come from s_files and the
 * test cases from Languages, both in ShippedTermsTests.cs. The words are matched as lower-case
 * stems against lower-cased text, so new glossary entries must be in lower case.
 */
namespace Bastionfray.Game.Tests.Core.Localization;

// One word for each currency and resource in each language: every term that names it uses that word,
// and no text of the language uses another word for it.
public sealed partial class ShippedTermsTests
{
    /// <summary>
    /// Thing is the key into each language's glossary, so a new row here needs an entry under the
    /// same name in all languages. One term may stand under several things:
    /// Phrases/DailyChestHoldsXY must name both coins and cards.
    /// </summary>
    static readonly (string Thing, string[] NamedIn)[] s_things =
    [
        ("coins", ["Phrases/DailyChestHoldsXY", "Phrases/NotEnoughCoins", "Phrases/CoinsX", "Shop/TabCoins", "Shop/SectionCoins", "Shop/Coins", "Account/Coins"]),
        ("gems", ["Phrases/NotEnoughGems", "SingleWords/Gems", "Phrases/GemsX", "Phrases/SkipForGemsX", "Shop/TabGems", "Shop/SectionGems", "Shop/Gems"]),
        ("bricks", ["SingleWords/Bricks", "Phrases/NotEnoughBricks", "Phrases/BricksX", "Shop/Bricks"]),
        ("wild cards", ["SingleWords/WildCards"]),
        ("trophies", ["Phrases/UnlocksAtXTrophies", "SingleWords/Trophies", "Phrases/LastMatchLeftLostX", "Account/Trophies", "Phrases/TrophyRoadGrantX"]),
        ("cards", ["Phrases/DailyChestHoldsXY", "Phrases/NotEnoughCards", "Shop/Cards", "Phrases/HeroCardsX", "Phrases/ChestDifferentCards", "Phrases/ChestOddsUnlockedHeroes"]),
    ];

    // Per language and thing: the word (a stem, so that its plural and cases match) and the other words that would name it too.
    static readonly Dictionary<string, Dictionary<string, (string Word, string[] Others)>> s_glossary = new()
    {
        ["English"] = new()
        {
            ["coins"] = ("coin", ["gold piece"]), ["gems"] = ("gem", ["jewel"]), ["bricks"] = ("brick", ["material"]),
            ["wild cards"] = ("wild card", ["joker"]), ["trophies"] = ("troph", ["cups"]), ["cards"] = ("card", []),
        },
        ["German"] = new()
        {
            ["coins"] = ("münze", ["taler", "goldstück"]), ["gems"] = ("edelstein", ["juwel"]), ["bricks"] = ("ziegel", ["baumaterial", "backstein"]),
            ["wild cards"] = ("joker", ["wildcard"]), ["trophies"] = ("trophäe", ["pokal"]), ["cards"] = ("karte", []),
        },
        ["French"] = new()
        {
            ["coins"] = ("pièce", ["écu"]), ["gems"] = ("gemme", ["joyau"]), ["bricks"] = ("brique", ["matériau"]),
            ["wild cards"] = ("joker", ["carte sauvage"]), ["trophies"] = ("trophée", ["coupe"]), ["cards"] = ("carte", []),
        },
        ["Spanish"] = new()
        {
            ["coins"] = ("moneda", []), ["gems"] = ("gema", ["joya"]), ["bricks"] = ("ladrillo", ["material"]),
            ["wild cards"] = ("comod", ["joker"]), ["trophies"] = ("trofeo", ["copa"]), ["cards"] = ("carta", ["naipe"]),
        },
        ["Italian"] = new()
        {
            ["coins"] = ("monet", []), ["gems"] = ("gemm", ["gioiell"]), ["bricks"] = ("matton", ["material"]),
            ["wild cards"] = ("jolly", ["joker"]), ["trophies"] = ("trofe", ["coppa"]), ["cards"] = ("cart", []),
        },
        ["Portuguese"] = new()
        {
            ["coins"] = ("moeda", []), ["gems"] = ("gema", ["joia"]), ["bricks"] = ("tijolo", ["material"]),
            ["wild cards"] = ("curinga", ["coringa", "joker"]), ["trophies"] = ("troféu", ["taça"]), ["cards"] = ("carta", []),
        },
        ["Russian"] = new()
        {
            ["coins"] = ("монет", []), ["gems"] = ("самоцв", ["кристалл", "драгоцен"]), ["bricks"] = ("кирпич", ["материал"]),
            ["wild cards"] = ("джокер", []), ["trophies"] = ("трофе", ["кубк", "кубок"]), ["cards"] = ("карт", []),
        },
        ["Indonesian"] = new()
        {
            ["coins"] = ("koin", []), ["gems"] = ("permata", []), ["bricks"] = ("batu bata", ["material"]),
            ["wild cards"] = ("kartu joker", []), ["trophies"] = ("trofi", ["piala"]), ["cards"] = ("kartu", []),
        },
        ["Japanese"] = new()
        {
            ["coins"] = ("コイン", ["金貨"]), ["gems"] = ("ジェム", ["宝石"]), ["bricks"] = ("レンガ", ["資材", "素材"]),
            ["wild cards"] = ("ワイルドカード", []), ["trophies"] = ("トロフィー", ["カップ"]), ["cards"] = ("カード", []),
        },
        ["Korean"] = new()
        {
            ["coins"] = ("코인", ["금화"]), ["gems"] = ("보석", ["젬"]), ["bricks"] = ("벽돌", ["재료", "자재"]),
            ["wild cards"] = ("와일드카드", []), ["trophies"] = ("트로피", []), ["cards"] = ("카드", []),
        },
        ["Chinese (Simplified)"] = new()
        {
            ["coins"] = ("金币", ["金子"]), ["gems"] = ("宝石", []), ["bricks"] = ("砖块", ["材料"]),
            ["wild cards"] = ("万能卡", []), ["trophies"] = ("奖杯", []), ["cards"] = ("卡牌", ["卡片"]),
        },
        ["Chinese (Traditional)"] = new()
        {
            ["coins"] = ("金幣", ["金子"]), ["gems"] = ("寶石", []), ["bricks"] = ("磚塊", ["材料"]),
            ["wild cards"] = ("萬用卡", []), ["trophies"] = ("獎盃", []), ["cards"] = ("卡牌", ["卡片"]),
        },
    };

    /// <summary>
    /// One case for each language, so a failure in one does not hide the others.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void Each_currency_and_resource_has_one_word_in_every_text_of_the_language(string language)
    {
        Dictionary<string, string> terms = s_files[language];
        // The glossary is keyed by the same language names as the term files. A language without
        // an entry here throws instead of passing unchecked.
        Dictionary<string, (string Word, string[] Others)> words = s_glossary[language];
        // Findings are gathered and reported together at the end, so one run shows all the texts
        // of a language that need changing.
        var found = new List<string>();
        foreach ((string thing, string[] namedIn) in s_things)
        {
            (string word, string[] others) = words[thing];
            // The stem may stand anywhere, even inside a longer word: "troph" is found in both
            // "Trophies" and "Trophy". A listed term that the language lacks throws here.
            foreach (string term in namedIn)
                if (!terms[term].ToLowerInvariant().Contains(word, StringComparison.Ordinal))
                    found.Add($"{term} \"{terms[term]}\" names the {thing} without \"{word}\"");
            // This pass covers all texts, not just the listed terms, since a rival word could turn
            // up anywhere. A text that uses two rival words gives two findings.
            foreach ((string term, string text) in terms)
                foreach (string other in others.Where(o => UsesWord(text.ToLowerInvariant(), o)))
                    found.Add($"{term} \"{text}\" calls the {thing} \"{other}\", not \"{word}\"");
        }
        // Asserting on the count rather than on an empty collection lets the message list each
        // finding in full, one to a line.
        Assert.True(found.Count == 0, $"{language}:\n" + string.Join("\n", found));
    }

    // A word of a script that parts its words by spaces counts where a word starts; an ideograph or kana anywhere.
    static bool UsesWord(string text, string word)
    {
        // Each occurrence is tried in turn, because the first may lie inside another word and a
        // later one may not. For "écu", the match in "sécurité" follows the letter "s" and is
        // passed over, while "un écu" counts. The end of the word is left open, so "joker" also
        // finds "jokers". Characters from U+2E80 upwards skip the check of the letter before, and
        // that takes in Hangul as well as kana and ideographs. The word must not be empty, as its
        // first character is read.
        for (int at = text.IndexOf(word, StringComparison.Ordinal); at >= 0; at = text.IndexOf(word, at + 1, StringComparison.Ordinal))
            if (word[0] >= 0x2E80 || at == 0 || !char.IsLetter(text[at - 1])) return true;
        // Either the word does not occur, or each occurrence began in the middle of a longer word.
        return false;
    }
}
