/*
 * Turns a store delivery into items, entitlements and save records. HandleSuccessfulPurchase calls
 * PurchseReward, which picks one branch by product, applies the grant in memory, then marks the
 * transaction, counts the product and journals the change before Ledger.Settle saves it all.
 * Events and messages follow only after that save, and their failure does not undo the result. A
 * separate routine shows the forge pass receipt later, waiting while a purchase is in process.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Analytics;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.ForgePass;
using Bastionfray.Sdk.Facade;

namespace Bastionfray.Game.Meta.Shop.Purchases;

// What each product grants. Every check that can refuse a grant runs before anything is added; the
// grant, the processed transaction, the cleared pending mark, the history entry and the grant's record
// reach the save file in one write, before anything is presented.
public sealed partial class IAPManager
{
    [Needs] readonly ServiceRef<ForgePassProgress> _forgePassProgress = default;
    [Needs] readonly ServiceRef<IProgressionAnalytics> _progressionAnalytics = default;
    [Needs] readonly ServiceRef<IProgressionScreens> _progressionScreens = default;

    /// <summary>
    /// Joined to an offer or item name to form the analytics placement, such as StarterPack_iap or
    /// gems_iap.
    /// </summary>
    const string IapSuffix = "_iap";

    /// <summary>True when the grant was applied and saved (whatever its presentation does); false when nothing was granted.</summary>
    internal bool PurchseReward(string productId, string transactionId, bool silent)
    {
        if (!CanBook || _progressManager.Value is not { } progress || _gameDataManager.Value is not { } game) return false;
        // Has to be taken before the first change, because GrantJournal.Record is later given
        // these holdings as the state before the grant.
        Holdings before = GrantJournal.Before(game);
        // For the battle pass this call is the whole grant, and it fails while the ranking service
        // is missing. Other products pass straight through, which is why the last branch below
        // accepts the battle pass without adding anything.
        if (!GrantPersistentEntitlement(productId)) return false;
        IAPOfferType offer = ProductIds.OfferTypeOf(productId);
        GrantAnalytics analytics = new(_progressionAnalytics.Value, m_triggerBy);
        bool placedHero = false;
        int arenaPack = 0;

        if (productId == ProductIds.IAP_NO_ADS_WEEKLY)
        {
            progress.SetNoAdsActiv();
            // Premium is switched on only when it is off, so a repeated purchase does not enable
            // it twice.
            if (!DevozoVezar.IsPremium()) DevozoVezar.EnablePremium();
        }
        else if (offer is IAPOfferType.StarterPack or IAPOfferType.ChampionPack or IAPOfferType.ElitePack)
        {
            // The order matters: the package is looked up first, and the short circuit keeps hero
            // cards from being granted when its currencies could not follow.
            if (!TryGetOfferPackage(_balancingDataHandler.Value, offer, out IAPOfferPackageInfoData package) || !progress.GrantOfferHeroCards(offer)) return false;
            // Equipping comes after the cards are granted. The result is kept so that Present can
            // refresh the indicator once the save is done.
            if (offer == IAPOfferType.StarterPack) placedHero = progress.TryAutoEquipOfferHeroes(offer);
            if (offer == IAPOfferType.ChampionPack) progress.StartChampionCoinBonus();
            AddPackageCurrencies(package, offer, analytics, withWildCards: true);
        }
        else if (offer == IAPOfferType.HeroBoost)
        {
            // The boost's contents are left to the progress manager; a false here leaves the
            // transaction unmarked and uncounted.
            if (!progress.GrantHeroBoostPurchase()) return false;
        }
        else if (offer is IAPOfferType.MoonMaidenPack or IAPOfferType.VampireHuntPack)
        {
            // The row is checked before anything is added: at least one hero card is required,
            // while gems, coins and bricks may be 0 but not negative. Wild cards are not checked
            // because this branch does not grant them.
            if (!TryGetOfferPackage(_balancingDataHandler.Value, offer, out IAPOfferPackageInfoData package) || package is not { HeroCards: >= 1, Gems: >= 0, Coins: >= 0, Bricks: >= 0 }) return false;
            HeroType hero = offer == IAPOfferType.MoonMaidenPack ? HeroType.Tsuki : HeroType.VampireHunter;
            progress.GrantHeroPackCards(hero, package.HeroCards);
            analytics.Hero(hero, package.HeroCards, offer + IapSuffix);
            AddPackageCurrencies(package, offer, analytics, withWildCards: false);
        }
        else if (offer == IAPOfferType.UnlockArena)
        {
            // The arena comes from the recorded pending purchase, not from the player's current
            // arena, which may have changed since checkout. It must be read before
            // CancelArenaUnlockPackPurchase clears that record.
            arenaPack = progress.PendingArenaUnlockPackArena();
            if (arenaPack is < ProgressManager.FIRST_ARENA_UNLOCK_PACK_ARENA or > ProgressManager.LAST_ARENA_UNLOCK_PACK_ARENA
                || !progress.GrantArenaUnlockPackRewards(arenaPack)) return false;
            progress.CompleteArenaUnlockPackOffer(arenaPack);
            progress.CancelArenaUnlockPackPurchase();
        }
        else if (productId.Contains(ProductIds.IAP_GEM_PACK_PREFIX, StringComparison.Ordinal))
        {
            // The amount is read from the balancing at delivery time, so it follows the data
            // loaded now rather than at checkout.
            int gems = GetIAPGemSize(_balancingDataHandler.Value, productId);
            PlayerInventory.AddItem(_gameDataManager.Value?.InventoryData, InventoryItemType.Gems, gems, true);
            analytics.Item(InventoryItemType.Gems, gems, "gems" + IapSuffix);
        }
        else if (productId.Contains(ProductIds.IAP_CARD_PACK_PREFIX, StringComparison.Ordinal))
        {
            int cards = GetIAPCardSize(_balancingDataHandler.Value, _gameDataManager.Value?.ProgressSave?.PlayerInfo, productId);
            PlayerInventory.AddItem(_gameDataManager.Value?.InventoryData, InventoryItemType.WildCards, cards, true);
            analytics.Item(InventoryItemType.WildCards, cards, "cards" + IapSuffix);
        }
        else if (productId is ProductIds.IAP_FORGE_PASS_BIWEEKLY or ProductIds.IAP_FORGE_PASS)
        {
            // The plain forge pass product is the same pass: a payment for it must not be booked empty.
            if (_forgePassProgress.Value?.GrantBiweeklyPremium() != true) return false;
        }
        else if (productId != ProductIds.IAP_BATTLE_PASS)
        {
            // Returning false before MarkProcessed leaves the transaction unprocessed, so a later
            // delivery can still be granted.
            Log.Warning("No grant exists for " + productId + "; the purchase is left with the store.");
            return false;
        }

        // This step, the purchase count and the journal entry change memory only. They must all
        // come before Settle, or the save could hold the items without the mark that stops a
        // second grant.
        Ledger.MarkProcessed(transactionId);
        progress.AddIAPID(GetIAPIDbyProduct(productId));
        GrantJournal.Record(game, before, GrantKind.Purchase, transactionId, GetIAPIDbyProduct(productId));
        if (!Ledger.Settle(productId))
        {
            // Booked in memory only: the store keeps the transaction, and its next delivery finds it
            // processed and answers once the save is on disk.
            Log.Warning("IAP grant of transaction " + Sdk.Store.TransactionIdLog.Describe(transactionId) + " could not be saved yet.");
            // Unlike the earlier refusals, this false comes with the items already in memory.
            // Granting again would double them; the processed mark sends a repeated delivery to
            // HandleSuccessfulPurchase's settle-only path.
            return false;
        }
        // Sent after the save, so whoever reacts sees a premium pass that is already stored.
        if (productId is ProductIds.IAP_FORGE_PASS_BIWEEKLY or ProductIds.IAP_FORGE_PASS) _forgePassProgress.Value?.NotifyPurchaseChanged();
        // The tracked figure is a running total over the consumable packs, this purchase included
        // because AddIAPID has run: two gem packs and one card pack give 3.
        if (IsConsumable(productId))
            OWKAnalyticsManager.TrackAdjustConsumablePurchase(ProductIds.All.Where(p => IsConsumable(p.Id)).Sum(p => progress.GetIAPAmountID(p.NumericId)));
        Present(productId, silent, placedHero);
        return true;
    }

    /// <summary>
    /// Not null while the receipt routine is waiting, so repeated requests share one routine.
    /// </summary>
    Routine? _forgeReceiptRoutine;

    /// <summary>Shows the forge pass premium receipt once no purchase runs and the menu may present rewards.</summary>
    public void RequestForgePremiumReceiptPresentation() => _forgeReceiptRoutine ??= StartRoutine(PresentForgePremiumReceiptWhenReady());

    System.Collections.IEnumerator PresentForgePremiumReceiptWhenReady()
    {
        try
        {
            // Waiting a frame lets the caller store the routine first. Otherwise a routine that
            // ended at once would clear the field before the assignment, and later requests would
            // start nothing.
            yield return null;
            // The pass is read again each round, so the loop ends when the receipt is no longer
            // pending or the service is gone.
            while (_forgePassProgress.Value is { HasPendingPremiumReceipt: true } pass)
            {
                // Nothing is shown during a purchase, while the pass disallows rewards or without
                // the screens service; the receipt stays pending and is tried again next frame.
                if (!_purchaseInProcess && pass.CanPresentRewards && _progressionScreens.Value is not null) pass.PresentPendingChest();
                yield return null;
            }
        }
        finally { _forgeReceiptRoutine = null; }
    }

    void AddPackageCurrencies(IAPOfferPackageInfoData package, IAPOfferType offer, GrantAnalytics analytics, bool withWildCards)
    {
        string placement = offer + IapSuffix;
        (InventoryItemType Type, int Amount)[] items = withWildCards
            ? [(InventoryItemType.Gems, package.Gems), (InventoryItemType.Coins, package.Coins), (InventoryItemType.BuildMaterials, package.Bricks), (InventoryItemType.WildCards, package.WildCards)]
            : [(InventoryItemType.Gems, package.Gems), (InventoryItemType.Coins, package.Coins), (InventoryItemType.BuildMaterials, package.Bricks)];
        // The whole package is added before any of it is reported, so an error while reporting
        // cannot leave it half added.
        foreach ((InventoryItemType type, int amount) in items) PlayerInventory.AddItem(_gameDataManager.Value?.InventoryData, type, amount, true);
        foreach ((InventoryItemType type, int amount) in items) analytics.Item(type, amount, placement);
    }

    /// <summary>
    /// Runs after the save, so exceptions are caught and logged here. If one escaped, PurchseReward
    /// could not return true for a grant that is already on disk.
    /// </summary>
    void Present(string productId, bool silent, bool placedHero)
    {
        try
        {
            if (placedHero) OWKEventManager.TriggerEvent(EventName.UpdateIndicator);
            OWKEventManager.TriggerEvent(EventName.UpdateRessources);
            // The caller passes silent for a delivery that does not belong to the active purchase;
            // it raises the completed event in place of the success message.
            if (silent) OWKEventManager.TriggerEvent(EventName.IAPPurchaseCompleted);
            else ShowMessage("PurchaseSuccessful");
        }
        catch (Exception e)
        {
            Log.Warning((silent ? "IAP reward was saved, but its UI refresh failed: " : "IAP reward was saved, but its presentation failed: ") + e.Message);
        }
    }

    /// <summary>
    /// Carries the place that triggered the purchase into each report, and sends nothing when the
    /// analytics service is absent.
    /// </summary>
    readonly struct GrantAnalytics(IProgressionAnalytics? analytics, string subPlacement)
    {
        public void Item(InventoryItemType type, int amount, string placement) => analytics?.SendItemTransaction(type, amount, true, placement, subPlacement);
        public void Hero(HeroType hero, int amount, string placement) => analytics?.SendItemHeroCardTransaction(hero, amount, true, placement, subPlacement);
    }

    /// <summary>Gem and wild-card packs: bought again and again.</summary>
    static bool IsConsumable(string productId) =>
        productId.StartsWith(ProductIds.IAP_GEM_PACK_PREFIX, StringComparison.Ordinal) || productId.StartsWith(ProductIds.IAP_CARD_PACK_PREFIX, StringComparison.Ordinal);
}
