/*
 * Trades cards and coins for one level of a hero or spell and answers with a result code. Both
 * upgrade methods run in the same order: find the services, check the top level, look up the cost
 * row, and check the whole price. Only then do they take cards and coins, raise the level through
 * the progress manager, add one forge pass resource and raise the events. No card, coin or level
 * changes before the last check has passed, so a refusal costs the player nothing. CheckPayable,
 * PayCards and PayCoins serve both kinds, and the levels and cards live in the progress saves, not
 * here.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;

namespace Bastionfray.Game.Meta.Progression.Collection;

public enum CollectionUpgradeResult
{
    /// <summary>
    /// Also CheckPayable's answer for a price that is covered, at which point nothing has been
    /// spent yet.
    /// </summary>
    Upgraded,
    NotEnoughCards,
    NotEnoughCoins,
    /// <summary>
    /// Tested before the cost lookup, so an item at its top level does not end up as NoCostRow with
    /// an error in the log.
    /// </summary>
    MaxLevel,
    NoCostRow,
    /// <summary>
    /// The progress manager or the wallet is missing, or the spell is not unlocked.
    /// </summary>
    NotAvailable,
}

/// <summary>
/// Raising a hero or a spell by one level: own cards first, wild cards for the rest, then coins, taken
/// through the wallet. A hero at the top of its table, or a step without a cost row, is refused rather
/// than given away.
/// </summary>
/// <param name="services">The services of the world whose collection is upgraded.</param>
public sealed class CollectionUpgrades(ServiceRegistry services)
{
    /// <summary>
    /// Goes with the wallet's spends and with the own-card transaction, so every part of one
    /// upgrade's price carries the same placement.
    /// </summary>
    public const string HeroPlacement = "upgrade_hero";
    public const string SpellPlacement = "upgrade_spell";

    // Made empty on first use where none is loaded, as the balancing's own accessor does.
    readonly WorldState<BalancingDataHandler> _balancing = new(services);
    readonly ServiceRef<ProgressManager> _progress = new(services, nameof(CollectionUpgrades));
    readonly ServiceRef<Wallet> _wallet = new(services, nameof(CollectionUpgrades));
    readonly ServiceRef<IProgressionAnalytics> _analytics = new(services, nameof(CollectionUpgrades));
    readonly ServiceRef<ItemFactory> _items = new(services, nameof(CollectionUpgrades));

    BalancingDataHandler Balancing => _balancing.Value;

    /// <summary>
    /// When null, the events are skipped and the upgrade still goes through.
    /// </summary>
    IProgressionAnalytics? Analytics => _analytics.Value;

    Wallet? Wallet => _wallet.Value;

    /// <summary>The hero's next level is in the table and the player can pay it now.</summary>
    public bool CanUpgradeHero(HeroType hero)
    {
        if (_progress.Value is not { } progress) return false;
        HeroSave? save = progress.FindHeroSave(hero);
        // A hero without a save counts as level 0 with no own cards, so wild cards alone would
        // have to cover its card price.
        int level = save?.Level ?? 0;
        return level < Balancing.GetHeroUpgradeMaxLevel() && Balancing.TryGetHeroUpgradeCost(level, out RessourceInfo cost)
            && CheckPayable(save?.CollectedCards ?? 0, cost) == CollectionUpgradeResult.Upgraded;
    }

    public CollectionUpgradeResult UpgradeHero(HeroType hero, Vector2? starSource = null)
    {
        if (_progress.Value is not { } progress || Wallet is not { } wallet) return CollectionUpgradeResult.NotAvailable;
        HeroSave save = progress.GetHeroSave(hero);
        int level = save.Level;
        // The table's top level itself is refused: with a top of 10, a hero at 9 can still rise
        // and one at 10 cannot.
        if (level >= Balancing.GetHeroUpgradeMaxLevel()) return CollectionUpgradeResult.MaxLevel;
        if (!Balancing.TryGetHeroUpgradeCost(level, out RessourceInfo cost))
        {
            Log.Error($"No hero upgrade cost for level {level}: the upgrade of {hero} is refused.");
            return CollectionUpgradeResult.NoCostRow;
        }
        CollectionUpgradeResult payable = CheckPayable(save.CollectedCards, cost);
        if (payable != CollectionUpgradeResult.Upgraded) return payable;

        // PayCards only works out the new card count. It has to be written back to the save, or
        // the same cards could pay again.
        int fromOwn = PayCards(wallet, save.CollectedCards, cost, HeroPlacement, out int remaining);
        save.CollectedCards = remaining;
        // Reports only the hero's own cards; wild cards leave through the wallet under the same
        // placement. An upgrade paid wholly with wild cards sends nothing here.
        if (fromOwn != 0) Analytics?.SendItemHeroCardTransaction(hero, fromOwn, false, HeroPlacement, "");
        PayCoins(wallet, cost, HeroPlacement);
        // Raised once both payments are made but before the level rises, so a listener that reads
        // the hero here still finds the old level. The two events further down come after the
        // raise.
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);

        progress.SetHeroLevel(hero, level + 1, true, "reward_screen");
        progress.AddForgePassResources(1, starSource);
        OWKEventManager.TriggerEvent(EventName.UpdateIndicator);
        OWKEventManager.TriggerEventWithID(EventName.UpgradeHero, (int)hero);
        SendCardUpgraded(hero, level + 1);
        return CollectionUpgradeResult.Upgraded;
    }

    /// <summary>The top spell level: the rows of the cost table, at least 1.</summary>
    public int SpellMaxLevel
    {
        get
        {
            // An empty or one-row table gives 1 and a table of 12 rows gives 12. The result is at
            // least 1, which keeps the range of the clamp in SpellLevel valid.
            int rows = Balancing.GetSpellUpgradeMaxLevel();
            return rows < 2 ? 1 : rows;
        }
    }

    /// <summary>
    /// The stored level is held within the table: a missing save reads as 0, and a level of 14
    /// under a top of 12 reads as 12, which UpgradeSpell then refuses as MaxLevel.
    /// </summary>
    public int SpellLevel(SpellId spell) =>
        Math.Clamp(_progress.Value?.FindSpellSave(spell)?.Level ?? 0, 0, SpellMaxLevel);

    public CollectionUpgradeResult UpgradeSpell(SpellId spell, Vector2? starSource = null)
    {
        if (_progress.Value is not { } progress || Wallet is not { } wallet || !progress.IsSpellUnlocked(spell)) return CollectionUpgradeResult.NotAvailable;
        SpellSave save = progress.GetSpellSave(spell);
        int level = SpellLevel(spell);
        if (level >= SpellMaxLevel) return CollectionUpgradeResult.MaxLevel;
        // Spell rows are looked up by the level reached, hero rows by the level left. Going from 3
        // to 4 reads row 4 for a spell and row 3 for a hero, so the two lookups cannot be swapped.
        if (!Balancing.TryGetSpellUpgradeCost(level + 1, out RessourceInfo cost))
        {
            Log.Error($"No spell upgrade cost for level {level + 1}: the upgrade of {spell} is refused.");
            return CollectionUpgradeResult.NoCostRow;
        }
        CollectionUpgradeResult payable = CheckPayable(save.CollectedCards, cost);
        if (payable != CollectionUpgradeResult.Upgraded) return payable;

        int fromOwn = PayCards(wallet, save.CollectedCards, cost, SpellPlacement, out int remaining);
        save.CollectedCards = remaining;
        if (fromOwn != 0) Analytics?.SendItemSpellCardTransaction(spell, fromOwn, false, SpellPlacement, "");
        PayCoins(wallet, cost, SpellPlacement);
        progress.SetSpellLevel(spell, level + 1, "reward_screen");
        progress.AddForgePassResources(1, starSource);
        // Unlike the hero path, both events wait until the spell's level and the forge pass
        // resource are booked.
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);
        OWKEventManager.TriggerEvent(EventName.UpdateIndicator);
        return CollectionUpgradeResult.Upgraded;
    }

    /// <summary>The cards (own and wild) and the coins cover the cost.</summary>
    public bool CanPay(int cards, RessourceInfo cost) => CheckPayable(cards, cost) == CollectionUpgradeResult.Upgraded;

    /// <summary>
    /// Cards are tested before coins, so a player short of both hears about the cards. With 30 own
    /// and 15 wild cards against a price of 50 the answer is NotEnoughCards, whatever the coins.
    /// </summary>
    CollectionUpgradeResult CheckPayable(int cards, RessourceInfo cost)
    {
        if (Wallet is not { } wallet) return CollectionUpgradeResult.NotAvailable;
        if (cards + wallet.Held(InventoryItemType.WildCards) < cost.CardValue) return CollectionUpgradeResult.NotEnoughCards;
        if (wallet.Coins < cost.GoldValue) return CollectionUpgradeResult.NotEnoughCoins;
        return CollectionUpgradeResult.Upgraded;
    }

    /// <summary>Takes the card price, own cards first; answers how many own cards went. The wild cards are
    /// there: the price was checked.</summary>
    static int PayCards(Wallet wallet, int cards, RessourceInfo cost, string placement, out int remaining)
    {
        // With 60 own cards and a price of 50, 10 remain, 50 is returned and no wild card is
        // touched. With 30 own cards, 20 wild cards are spent, 0 remain and 30 is returned.
        if (cards >= cost.CardValue)
        {
            remaining = cards - cost.CardValue;
            return cost.CardValue;
        }
        // The indicator update is switched off for this spend; the callers raise UpdateIndicator
        // themselves once the level is raised.
        wallet.TrySpend(InventoryItemType.WildCards, cost.CardValue - cards, placement, updateIndicator: false);
        remaining = 0;
        return cards;
    }

    static void PayCoins(Wallet wallet, RessourceInfo cost, string placement) => wallet.TrySpend(InventoryItemType.Coins, cost.GoldValue, placement);

    void SendCardUpgraded(HeroType hero, int newLevel)
    {
        // Hero rows go by the level left, so the row at the new level holds the price of the step
        // after this one, which the event reports as the next upgrade.
        Balancing.TryGetHeroUpgradeCost(newLevel, out RessourceInfo next);
        Analytics?.SendCustomEvent("card_upgraded", new Dictionary<string, object?>
        {
            ["card_category"] = "unit",
            ["new_level"] = newLevel,
            ["card_rarity"] = _items.Value?.GetHeroSet(hero)?.heroRarity.ToString(),
            ["card_name"] = hero.ToString(),
            ["next_upgrade_coins"] = next.GoldValue,
            ["next_upgrade_cards"] = next.CardValue,
        });
    }
}
