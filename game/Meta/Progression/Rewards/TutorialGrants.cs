using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;

namespace Bastionfray.Game.Meta.Progression.Rewards;

/// <summary>What the menu tutorials give and unlock: the coins, build materials and hero cards a touch they point
/// at needs (topped up, never taken), the first hero after the second match, and the spells the arenas reached
/// before the spell tutorial. The tutorial sequences only announce what was given.</summary>
public sealed class TutorialGrants : Behaviour
{
    public const string Placement = "tutorial_free";

    // The hero tutorial's first cards, for a player who holds at most one.
    const int FirstUpgradeCards = 2, FirstUpgradeCardsHeld = 1;

    [Needs] readonly ServiceRef<Wallet> _wallet = default;
    [Needs] readonly ServiceRef<ProgressManager> _progress = default;
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancing = default;

    /// <summary>What the hero tutorial gave for the upgrade its hand points at.</summary>
    public readonly record struct UpgradeGift(int Cards, int Coins);

    /// <summary>Gives what the player lacks of <paramref name="needed"/>, at least <paramref name="atLeast"/>;
    /// the amount given, 0 when nothing lacks.</summary>
    public int TopUp(InventoryItemType item, int needed, int atLeast = 0)
    {
        Wallet wallet = _wallet.Required;
        int missing = needed - wallet.Held(item);
        if (missing <= 0) return 0;
        int amount = Math.Max(atLeast, missing);
        wallet.Grant(item, amount, Placement);
        return amount;
    }

    /// <summary>The first matches pay less than a hero's next level costs: two cards to a player who holds at
    /// most one, then what the level still lacks of cards (beside the wild cards held) and of coins.</summary>
    public UpgradeGift GiveUpgrade(HeroType hero)
    {
        if (_progress.Value is not { } progress) return default;
        int cards = 0;
        if (progress.GetHeroCardAmountLevel(hero) <= FirstUpgradeCardsHeld)
        {
            progress.GetHeroSave(hero).CollectedCards += FirstUpgradeCards;
            progress.progressSave.ChangeData();
            cards = FirstUpgradeCards;
        }
        HeroSave save = progress.GetHeroSave(hero);
        if (!_balancing.Required.TryGetHeroUpgradeCost(save.Level, out RessourceInfo cost)) return new(cards, 0);
        int missing = cost.CardValue - save.CollectedCards - _wallet.Required.Held(InventoryItemType.WildCards);
        if (missing > 0)
        {
            save.CollectedCards += missing;
            progress.progressSave.ChangeData();
            cards += missing;
        }
        return new(cards, TopUp(InventoryItemType.Coins, cost.GoldValue));
    }
}
