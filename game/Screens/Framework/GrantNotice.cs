using System.Globalization;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>Announces a grant that no reward screen shows (a tutorial's gift, a trophy road currency
/// step), so nothing reaches the counters without a word.</summary>
public static class GrantNotice
{
    /// <summary>"80 coins", "155 bricks": an amount of an inventory item.</summary>
    public static string Amount(InventoryItemType item, int amount) => item switch
    {
        InventoryItemType.Coins => LocaHelper.GetPhrase("CoinsX", N(amount)),
        InventoryItemType.BuildMaterials => LocaHelper.GetPhrase("BricksX", N(amount)),
        InventoryItemType.Gems => LocaHelper.GetPhrase("GemsX", N(amount)),
        _ => N(amount) + " " + LocaHelper.GetItemName(item),
    };

    public static string HeroCards(HeroType hero, int amount) => LocaHelper.GetPhrase("HeroCardsX", [N(amount), LocaHelper.GetHeroName(hero)]);

    /// <summary>Announces <paramref name="phrase"/> with its "{0}" filled by the parts, each after a "+"; nothing without parts.</summary>
    public static void Announce(string phrase, IReadOnlyList<string> parts)
    {
        if (parts.Count > 0) FloatingMessage.Announce(LocaHelper.GetPhrase(phrase, string.Join(", +", parts)));
    }

    static string N(int amount) => amount.ToString("N0", CultureInfo.InvariantCulture);
}
