/*
 * Follows store purchases from the request to the grant, using a scripted store that can succeed,
 * repeat, hold, fail or forge a transaction. A purchase first leaves a pending mark on disk and
 * locks the menu; the grant then records the transaction id, and the transaction is finished. The
 * mark lets a later start complete a charged purchase, and the recorded id stops a second grant.
 * Final failures clear the mark, while a held purchase frees the menu after a time limit and keeps
 * it.
 */
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Sdk;
using Bastionfray.Sdk.Store;

namespace Bastionfray.Game.Tests.Meta.Shop;

// Inside the namespace, so that the fixture's Shop wins over the Shop namespace.
using static Bastionfray.Game.Tests.Meta.Shop.ShopFixture;

/// <summary>Every charged store transaction is granted once: across a restart, on repeated delivery,
/// and never for a failed, held or forged one.</summary>
public sealed class PurchaseFlowTests
{
    const string Tiny = ProductIds.IAP_GEM_PACK_1;

    [Fact]
    public void KilledAfterTheChargeBeforeTheGrant_TheNextStartGrantsOnce_AndSaysPurchaseSuccessful()
    {
        int gems;
        StoreTransaction charged;
        ShopFixture.Restart files;
        using (var first = new ShopFixture())
        {
            // The store charges but its answer does not reach the game, which is the state left
            // when the app dies between charge and grant.
            first.CutStoreAnswers();
            gems = Gems;
            first.Buy(Tiny);
            first.Frame(10);
            // The mark must already be on disk here, since memory is lost in the restart.
            Assert.Contains(Tiny, first.Stored<InventoryData>("PI").PendingIapProductIds!);
            charged = Assert.Single(first.Store.Transactions);
            Assert.Equal(StoreTransactionState.Charged, charged.State);
            Assert.Equal(gems, Gems);
            // The files are taken while the first game still exists, and that game is disposed
            // before the next one starts from them.
            files = first.FilesForRestart();
        }
        using ShopFixture.Restart _ = files;
        using var next = new ShopFixture(from: files);
        Assert.True(next.WaitUntil(() => next.Messages.Contains(LocaHelper.GetPhrase("PurchaseSuccessful"))), "no success message after the restart\n" + string.Join("\n", next.Run.Logged.Select(l => l.Message)));
        // Runs on after the success message, so that a second grant or a second message would have
        // time to show up in the checks below.
        next.Wait(12);

        Assert.Equal(gems + IAPManager.GetIAPGemSize(BalancingDataHandler.Instance, Tiny), Gems);
        InventoryData stored = next.Stored<InventoryData>("PI");
        // The same transaction id that was charged before the restart is recorded as processed,
        // and the pending mark is gone.
        Assert.Equal([charged.Id], stored.ProcessedIapTransactionIds!);
        Assert.Empty(stored.PendingIapProductIds!);
        Assert.Equal([1], next.Stored<ProgressSave>("PSK").PurchasedIAPHistory);
        Assert.Equal(StoreTransactionState.Finished, Assert.Single(next.Store.Transactions).State);
        Assert.Single(next.Messages, LocaHelper.GetPhrase("PurchaseSuccessful"));
    }

    [Fact]
    public void ASecondDeliveryOfTheSameTransaction_GrantsNothing()
    {
        // The second answer delivers the first transaction again instead of a new one.
        using var f = new ShopFixture(new StoreScript().Then(PurchaseOutcome.Success, PurchaseOutcome.Duplicate));
        int gems = Gems;
        List<bool> firstDone = f.Buy(Tiny);
        Assert.True(f.RunUntil(() => firstDone.Count == 1), "did not happen: firstDone.Count == 1");
        List<bool> again = f.Buy(Tiny);
        Assert.True(f.RunUntil(() => again.Count == 1), "did not happen: again.Count == 1");

        Assert.Equal([true], firstDone);
        // The repeated delivery still ends as a success for the caller, but the gems, the id list
        // and the history count it once.
        Assert.Equal([true], again);
        Assert.Equal(gems + IAPManager.GetIAPGemSize(BalancingDataHandler.Instance, Tiny), Gems);
        Assert.Single(Items.ProcessedIapTransactionIds!);
        Assert.Equal([1], Save.PurchasedIAPHistory);
        Assert.False(f.Screens.Locked);
    }

    [Fact]
    public void UserCancelled_ClearsThePendingMarkAndThePreparedOffer_WhileProductUnavailableKeepsWaiting()
    {
        // The deferred answer keeps the purchase open, so the test can report failures to the shop
        // itself.
        using var f = new ShopFixture(new StoreScript().Then(PurchaseOutcome.Deferred));
        GameDataManager.Instance!.ProgressSave!.PlayerInfo!.PlayerLevel = 4;
        ProgressManager.Instance!.SetHeroLevel(HeroType.Pirate, 1, true, "test");
        List<bool> done = f.Buy(ProductIds.IAP_BOOST_HERO_PACK);
        f.Frame(5);
        // The hero boost stores what it will grant before the store answers, so the offer has to
        // be cleared as well when the purchase is cancelled.
        Assert.NotNull(f.Stored<ProgressSave>("PSK").PendingHeroBoostPurchase);

        ProductReceivedInfo product = f.Store.GetProduct(ProductIds.IAP_BOOST_HERO_PACK)!;
        // This reason is treated as temporary: the mark and the running purchase stay, and the
        // callback is not called yet.
        Shop.OnPurchaseFailure(DevozoPurchaseFailureReason.ProductUnavailable, product, "gone for now");
        f.Frame(5);
        Assert.True(Shop.IsPurchaseInProcess);
        Assert.True(Shop.HasPendingPurchase(ProductIds.IAP_BOOST_HERO_PACK));
        Assert.Empty(done);

        // A cancellation is final, so the callback gets false and the mark, the prepared offer,
        // the screen lock and the pause block are all released.
        Shop.OnPurchaseFailure(DevozoPurchaseFailureReason.UserCancelled, product, "changed my mind");
        f.Frame(5);
        Assert.Equal([false], done);
        Assert.False(Shop.HasAnyPendingPurchase);
        Assert.Null(f.Stored<ProgressSave>("PSK").PendingHeroBoostPurchase);
        Assert.Empty(f.Stored<InventoryData>("PI").PendingIapProductIds!);
        Assert.False(f.Screens.Locked);
        Assert.False(GameDataManager.Instance.SetPauseFunctionDisable);
    }

    [Fact]
    public void AForgedReceipt_GrantsNothing_AndReleasesTheMenuAfterTheBound()
    {
        using var f = new ShopFixture(new StoreScript().Then(PurchaseOutcome.ForgedReceipt));
        int gems = Gems;
        List<bool> done = f.Buy(Tiny);
        // No answer ends this purchase at once; the menu is released when the time limit has
        // passed, so the wait goes one second beyond it.
        f.Wait(IAPManager.HeldPurchaseTimeoutSeconds + 1);

        Assert.Equal([false], done);
        Assert.Equal(gems, Gems);
        Assert.Empty(Items.ProcessedIapTransactionIds!);
        Assert.Empty(f.Store.Transactions);
        Assert.Contains(f.Run.Warnings, w => w.StartsWith("IAP receipt failed verification", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(PurchaseOutcome.Pending)]
    [InlineData(PurchaseOutcome.Deferred)]
    public void AHeldPurchase_ReleasesTheMenuAfterTheBound_KeepsItsMark_AndIsGrantedWhenTheStoreDeliversLater(PurchaseOutcome held)
    {
        using var f = new ShopFixture(new StoreScript().Then(held));
        int gems = Gems;
        List<bool> done = f.Buy(Tiny);
        f.Wait(2);
        // While the purchase is within the limit, the screen stays locked and pausing stays
        // disabled.
        Assert.True(f.Screens.Locked);
        Assert.True(GameDataManager.Instance!.SetPauseFunctionDisable);

        // With the 2 seconds already waited, this goes past the limit. The caller is told false,
        // yet the mark stays on disk because the store may still charge.
        f.Wait(IAPManager.HeldPurchaseTimeoutSeconds);
        Assert.Equal([false], done);
        Assert.False(f.Screens.Locked);
        Assert.False(GameDataManager.Instance.SetPauseFunctionDisable);
        Assert.Contains(Tiny, f.Stored<InventoryData>("PI").PendingIapProductIds!);

        Assert.True(f.Store.CompleteHeld(Tiny));
        Assert.True(f.RunUntil(() => Gems > gems), "did not happen: Gems > gems");
        // Leaves time for the transaction to be finished and for a second grant to show, before
        // the exact gem count is checked.
        f.Wait(2);
        Assert.Equal(gems + IAPManager.GetIAPGemSize(BalancingDataHandler.Instance, Tiny), Gems);
        Assert.Contains(LocaHelper.GetPhrase("PurchaseSuccessful"), f.Messages);
        Assert.Equal(StoreTransactionState.Finished, Assert.Single(f.Store.Transactions).State);
    }

    [Fact]
    public void ADroppedDeferredPurchase_IsCancelledByTheReconciliation()
    {
        using var f = new ShopFixture(new StoreScript().Then(PurchaseOutcome.Deferred));
        List<bool> done = f.Buy(Tiny);
        f.Wait(1);
        f.Store.DropHeld(Tiny);
        // No failure is reported for the dropped purchase. The wait covers two retry delays, in
        // which the shop compares its mark with the store and cancels it.
        f.Wait(IAPManager.StoreRetryDelaySeconds * 2);

        Assert.Equal([false], done);
        Assert.False(Shop.HasPendingPurchase(Tiny));
    }

    /// <summary>
    /// Unlike a pending or deferred answer, these outcomes end the purchase at once, remove the
    /// mark and show the failure message.
    /// </summary>
    [Theory]
    [InlineData(PurchaseOutcome.Rejected)]
    [InlineData(PurchaseOutcome.Declined)]
    [InlineData(PurchaseOutcome.Cancelled)]
    public void FinalFailures_EndThePurchaseWithoutGrant(PurchaseOutcome outcome)
    {
        using var f = new ShopFixture(new StoreScript().Then(outcome));
        int gems = Gems;
        List<bool> done = f.Buy(Tiny);
        Assert.True(f.RunUntil(() => done.Count == 1), "did not happen: done.Count == 1");
        Assert.Equal([false], done);
        Assert.Equal(gems, Gems);
        Assert.False(Shop.HasAnyPendingPurchase);
        Assert.Contains(LocaHelper.GetPhrase("PurchaseFailed"), f.Messages);
    }

    [Fact]
    public void OnePurchaseAtATime_AndUnknownOrSeasonPassProductsAreRefused()
    {
        // The deferred answer keeps the first purchase open during the calls that follow.
        // BuyProduct reports a refusal through its return value, so no callback is needed.
        using var f = new ShopFixture(new StoreScript().Then(PurchaseOutcome.Deferred));
        f.Buy(Tiny);
        Assert.False(Shop.BuyProduct(ProductIds.IAP_GEM_PACK_2, null, null));
        Assert.False(Shop.BuyProduct("bastionfray.gems.giant", null, null));
        Assert.False(Shop.BuyProduct(ProductIds.IAP_SEASON_PASS, null, null));
    }
}
