using System.Globalization;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>Announces a grant that no reward screen shows (a tutorial's gift, a trophy road currency
/// step), so nothing reaches the counters without a word, and nothing before it: each currency it names
/// waits in its counter until the notice shows. The notice is kept with the save that booked the grant
/// until the player has seen it, so a game closed before then tells it at its next start.</summary>
public sealed class GrantNotice
{
    readonly List<KeptGain> _gains = [];
    readonly Dictionary<InventoryItemType, (Action? Shown, float Lands)> _flights = [];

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
    public IReadOnlyList<string> Words => [.. _gains.Select(Word)];

    static string Word(KeptGain gain) => gain.Hero is { } hero ? HeroCards(hero, gain.Amount) : Amount(gain.Item, gain.Amount);

    /// <summary>Hero cards, which no counter shows.</summary>
    public void AddHeroCards(HeroType hero, int amount) => _gains.Add(new KeptGain(hero, amount));

    /// <summary>A currency: its counter holds it until the notice shows, then <paramref name="shown"/> runs (its icons'
    /// flight) and the counter counts it in <paramref name="lands"/> seconds later.</summary>
    public void Add(InventoryItemType item, int amount, Action? shown = null, float lands = 0f)
    {
        _gains.Add(new KeptGain(item, amount));
        _flights[item] = (shown, lands);
    }

    /// <summary>Keeps the notice of <paramref name="phrase"/>, its "{0}" filled by the words, each after a "+", with the
    /// save that booked them, and announces it; nothing without words.</summary>
    public void Announce(NoticeGains gains, string phrase)
    {
        if (_gains.Count == 0) return;
        Tell(gains, gains.Keep(phrase, _gains), item => _flights.GetValueOrDefault(item));
    }

    /// <summary>Announces <paramref name="kept"/>, a notice kept with the save played now: each currency it names goes to its
    /// counter as <paramref name="flight"/> says once it shows, and the player's tap tells it. Nothing for one told
    /// already, or one of a save no longer played.</summary>
    public static void Tell(NoticeGains gains, KeptTelling kept, Func<InventoryItemType, (Action? Shown, float Lands)> flight)
    {
        if (kept.Phrase is not { } phrase || !gains.Untold.Contains(kept)) return;
        string text = LocaHelper.GetPhrase(phrase, string.Join(", +", kept.Gains.Select(Word)));
        gains.Retell(NoticeToken.For(kept), NoticeToken.ForNotice(text), flight);
        FloatingMessage.Announce(text, () => gains.Told(kept));
    }

    /// <summary>The icons of <paramref name="item"/> flying from the middle of the screen into its counter, and when
    /// the counter counts them in; none where the screen has no icons.</summary>
    public static (Action? Shown, float Lands) CounterFlight(CustomParticle? icons, InventoryItemType item)
    {
        const int count = 8;
        Action<CustomParticle>? fly = item switch
        {
            InventoryItemType.Coins => fx => fx.AddCoinFX(count),
            InventoryItemType.BuildMaterials => fx => fx.AddBrickFX(count),
            InventoryItemType.Gems => fx => fx.AddGemFX(count),
            InventoryItemType.WildCards => fx => fx.AddCardFX(count),
            _ => null,
        };
        if (icons is null || fly is null) return (null, 0f);
        return (() => { if (icons.IsAlive) fly(icons); }, CustomParticle.DelayResUpdate);
    }

    static string N(int amount) => amount.ToString("N0", LocaHelper.NumberCulture);
}
