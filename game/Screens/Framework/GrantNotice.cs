using System.Globalization;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>Announces a grant that no reward screen shows (a tutorial's gift, a trophy road currency
/// step), so nothing reaches the counters without a word, and nothing before it: each currency it names
/// waits in its counter until the notice shows.</summary>
public sealed class GrantNotice
{
    readonly List<string> _words = [];
    readonly List<(InventoryItemType Item, int Amount, Action? Shown, float Lands, object? HeldAs)> _gains = [];

    /// <summary>"80 coins", "155 bricks": an amount of an inventory item.</summary>
    public static string Amount(InventoryItemType item, int amount) => item switch
    {
        InventoryItemType.Coins => LocaHelper.GetPhrase("CoinsX", N(amount)),
        InventoryItemType.BuildMaterials => LocaHelper.GetPhrase("BricksX", N(amount)),
        InventoryItemType.Gems => LocaHelper.GetPhrase("GemsX", N(amount)),
        _ => N(amount) + " " + LocaHelper.GetItemName(item),
    };

    public static string HeroCards(HeroType hero, int amount) => LocaHelper.GetPhrase("HeroCardsX", [N(amount), LocaHelper.GetHeroName(hero)]);

    /// <summary>The words of what was given, in order.</summary>
    public IReadOnlyList<string> Words => _words;

    /// <summary>A grant no counter shows (hero cards).</summary>
    public void Add(string words) => _words.Add(words);

    /// <summary>A currency: its counter holds it until the notice shows, then <paramref name="shown"/> runs (its icons'
    /// flight) and the counter counts it in <paramref name="lands"/> seconds later. A gain held already since its
    /// booking names its hold in <paramref name="heldAs"/>, which then waits for this notice.</summary>
    public void Add(InventoryItemType item, int amount, Action? shown = null, float lands = 0f, object? heldAs = null)
    {
        _words.Add(Amount(item, amount));
        _gains.Add((item, amount, shown, lands, heldAs));
    }

    /// <summary>Announces <paramref name="phrase"/> with its "{0}" filled by the words, each after a "+"; nothing without words.</summary>
    public void Announce(NoticeGains gains, string phrase)
    {
        if (_words.Count == 0) return;
        string text = LocaHelper.GetPhrase(phrase, string.Join(", +", _words));
        foreach (var (item, amount, shown, lands, heldAs) in _gains)
        {
            if (heldAs is not null) gains.Retell(heldAs, text, shown, lands);
            else gains.Hold(text, item, amount, shown, lands);
        }
        FloatingMessage.Announce(text);
    }

    static string N(int amount) => amount.ToString("N0", LocaHelper.NumberCulture);
}
