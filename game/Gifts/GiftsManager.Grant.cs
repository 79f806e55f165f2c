/*
 * Translates a gift's item ids into rewards and grants them into the player's save.
 * CreateGiftRewards validates the items, and GrantGiftRewards uses its result, checks that the
 * sums fit, changes the save in memory and writes it with the gift's id. That id in
 * ProcessedGiftIds turns a repeated grant into a plain false. The live save objects are changed in
 * place, so a failure is undone from values copied beforehand.
 */
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;

namespace Bastionfray.Game.Gifts;

// What a gift's items are in the game, and their grant into the save as one unit with the gift's id and its record.
public sealed partial class GiftsManager
{
    public const string WritableSaveRequired = "The gift requires a writable save for the current account.";

    /// <summary>Whether this device holds the account's play lease; a test may set it.</summary>
    internal Func<bool> LeaseHeld { get; set; }

    /// <summary>"herocard_1" to "herocard_30": the hero whose value is the number minus one.</summary>
    public static readonly IReadOnlyDictionary<string, HeroType> HeroCardItems =
        Enumerable.Range(0, (int)HeroType.Cultist + 1).ToDictionary(i => "herocard_" + (i + 1), i => (HeroType)i, StringComparer.Ordinal);

    /// <summary>
    /// Throws on an empty gift, a quantity below 1 or an unknown id, so a caller never gets a
    /// partial set. For example, "gems" 50 with "herocard_3" 2 gives one standard reward of 50 and
    /// two cards for the hero whose value is 2.
    /// </summary>
    public static RewardSet CreateGiftRewards(IReadOnlyDictionary<string, int>? items)
    {
        if (items is null || items.Count == 0) throw new InvalidOperationException("The gift has no reward items.");
        var set = new RewardSet { RewardType = RewardContextType.Gift, TriggerContext = TriggerContext.Other };
        foreach (var (id, quantity) in items)
        {
            if (quantity < 1) throw new InvalidOperationException($"Unsupported gift item or quantity: '{id}' ({quantity}).");
            InventoryItemType? item = id switch
            {
                "gems" => InventoryItemType.Gems,
                "coins" => InventoryItemType.Coins,
                "wildcards" => InventoryItemType.WildCards,
                _ => null,
            };
            if (item is { } type) set.items.Add(new StandardReward(type, quantity));
            else if (HeroCardItems.TryGetValue(id, out HeroType hero)) set.heroes.Add(new HeroReward(hero, quantity));
            else throw new InvalidOperationException("Unsupported gift item: '" + id + "'.");
        }
        return set;
    }

    /// <summary>
    /// Grants the items and records the gift's id in one save write; false when the id was granted before.
    /// Anything that fails while applying puts the save back as it was. The reward screen of <paramref name="shownAs"/>,
    /// when one is given, is kept in that write until it shows.
    /// </summary>
    public bool GrantGiftRewards(string giftId, IReadOnlyDictionary<string, int> items, ProgressSave save, RewardSet? shownAs = null)
    {
        // The save must be the very object the claim began with: after an account change or a
        // reload the rewards would otherwise land in a different save.
        if (string.IsNullOrWhiteSpace(giftId) || _gameDataManager.Value is not { } data || !ReferenceEquals(data.ProgressSave, save)
            || !data.CanSaveState || !LeaseHeld() || data.InventoryData is not { } inventory || _progressManager.Value is not { } progress)
            throw new InvalidOperationException(WritableSaveRequired);
        RewardSet rewards = CreateGiftRewards(items);
        inventory.ProcessedGiftIds ??= new HashSet<string>(StringComparer.Ordinal);
        if (inventory.ProcessedGiftIds.Contains(giftId)) return false;

        // The collections are copied because the grant changes them.
        Dictionary<int, int> amounts = new(inventory.SavedInventoryItems ?? []);
        List<HeroSave>? heroSaves = save.HeroSaves is null ? null : [.. save.HeroSaves];
        // The copied list still holds the same HeroSave objects, so their level and cards are
        // remembered separately.
        var heroValues = heroSaves?.Select(h => (h, h.Level, h.CollectedCards)).ToList();
        List<HeroType>? redeemed = save.RedeemUnlockedHeroes is null ? null : [.. save.RedeemUnlockedHeroes];
        var boostOffer = save.HeroBoostOffer;
        Holdings before = GrantJournal.Before(data);

        // A dry run whose sums are discarded: only the overflow exception matters. Holding
        // 2147483647 gems and receiving 1 throws here, before anything has changed.
        foreach (StandardReward item in rewards.items)
            _ = checked(amounts.GetValueOrDefault((int)item.Type) + item.Amount);
        foreach (HeroReward hero in rewards.heroes)
        {
            if (_itemFactory.Value?.GetHeroSet(hero.HeroType) is null) throw new InvalidOperationException($"The gifted hero has no content: '{hero.HeroType}'.");
            // A hero without a save entry counts as having zero cards.
            int cards = save.HeroSaves?.FirstOrDefault(h => h.HeroType == hero.HeroType)?.CollectedCards ?? 0;
            _ = checked(cards + hero.Amount);
        }

        // Declared outside the try so that the catch can tell whether a notice was kept and has to
        // be forgotten.
        KeptTelling? telling = null;
        try
        {
            foreach (StandardReward item in rewards.items) PlayerInventory.AddItem(_gameDataManager.Value?.InventoryData, item.Type, item.Amount, false);
            foreach (HeroReward hero in rewards.heroes)
            {
                progress.UnlockRedeemHero(hero.HeroType);
                progress.GetHeroSave(hero.HeroType).CollectedCards += hero.Amount;
            }
            // The id joins the items before the single save below; written separately, an
            // interruption between the two could lose the gift or grant it twice.
            inventory.ProcessedGiftIds.Add(giftId);
            GrantJournal.Record(data, before, GrantKind.Gift, giftId);
            if (shownAs is not null)
            {
                shownAs.Receipt = new GrantReceipt();
                telling = _noticeGains.Value.Keep(shownAs);
                GrantJournal.Tells(inventory, GrantKind.Gift, giftId, telling);
            }
            inventory.ChangeData();
            save.ChangeData();
            data.SaveData(true);
        }
        catch
        {
            if (telling is not null) _noticeGains.Value.Forget(telling);
            if (shownAs is not null) shownAs.Receipt = null;
            inventory.SavedInventoryItems = amounts;
            // Values go back into the same hero objects first; restoring the list afterwards drops
            // entries the grant added.
            if (heroValues is not null)
                foreach (var (hero, level, cards) in heroValues)
                {
                    hero.Level = level;
                    hero.CollectedCards = cards;
                }
            save.HeroSaves = heroSaves;
            save.RedeemUnlockedHeroes = redeemed;
            save.HeroBoostOffer = boostOffer;
            // The id was absent when the grant began, so removing it erases no earlier grant and
            // lets a retry apply the gift.
            inventory.ProcessedGiftIds.Remove(giftId);
            GrantJournal.Forget(inventory, GrantKind.Gift, giftId);
            inventory.ChangeData();
            save.ChangeData();
            // Rethrown so that the grant handler passes the failure to the gifts service through
            // its task.
            throw;
        }
        Log.Info("Gift " + giftId + " granted and saved.");
        // Events follow the save, so listeners never react to a grant that was rolled back.
        if (rewards.heroes.Count > 0) OWKEventManager.TriggerEvent(EventName.CheckFeatureUnlock);
        OWKEventManager.TriggerEvent(EventName.UpdateIndicator);
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);
        return true;
    }
}
