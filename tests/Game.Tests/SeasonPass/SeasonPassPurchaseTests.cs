using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Backend.LiveOps.BattlePass.Handler;
using Bastionfray.Engine.Threading;
using Bastionfray.Game.Core.Ports.Shop;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Services;
using Bastionfray.Game.SeasonPass;
using Bastionfray.Game.Tests.Meta.Shop;
using Bastionfray.Sdk;
using Bastionfray.Sdk.Store;

namespace Bastionfray.Game.Tests.SeasonPass;

/// <summary>The premium track bought through the local store: one charge, the signed receipt to the server, the featured hero saved.</summary>
public sealed class SeasonPassPurchaseTests
{
    const string Product = ProductIds.IAP_SEASON_PASS;
    static readonly HeroType s_featured = (HeroType)3;

    static FakeSchedule Schedule(params string[] containers) => new([.. containers.Select(c => ("battle_pass", c, c + "-1", FeatureState.Running))]);

    static BattlePassProgressStore Progress(SeasonPassRig rig) => rig.Pass.GetProgressStore()!;

    static int Charges(SeasonPassRig rig) => File.ReadAllText(rig.Game.Store.JournalPath).Split(Product).Length - 1;

    static void AssertSignedByTheStore(SeasonPassRig rig, BattlePassReceipt receipt) =>
        Assert.True(ReceiptSignature.Verify(rig.Game.Store.ReceiptVerificationKey.Span, receipt.TransactionId, receipt.ProductId, receipt.Signature),
            "the receipt sent to the server does not carry the store's signature");

    [Fact]
    public void TheShopsPurchase_ChargesOnce_SendsTheStoresSignedReceipt_SavesTheHero_AndABoughtPassIsNotChargedAgain()
    {
        var container = new FakeContainer("c", "c-1");
        using var rig = new SeasonPassRig(Schedule("c"), container);
        Assert.True(rig.Initialize(), rig.Pass.LastError);
        ISeasonPassPurchase shop = rig.Pass.World.Services.Get<ISeasonPassPurchase>()!;
        Assert.True(shop.HasActiveFeature);
        Assert.True(shop.CanPurchasePremium, rig.Pass.LastProgressError);

        Assert.True(rig.Await(shop.PurchasePremiumAsync()), rig.Pass.LastProgressError);

        BattlePassProgressStore.Purchase intent = Progress(rig).FindPurchase("c", "c-1")!;
        Assert.True(intent is { Paid: true, Completed: true, HeroUnlockQueued: true });
        var receipt = Assert.Single(rig.Service.Receipts);
        Assert.Equal((intent.TransactionId, Product), (receipt.TransactionId, receipt.ProductId));
        AssertSignedByTheStore(rig, receipt);
        Assert.True(PlayerInventory.HasProcessedIapTransaction(GameDataManager.Instance?.InventoryData, intent.TransactionId!));
        Assert.True(ProgressManager.Instance!.HasSeasonPassHero(s_featured));
        Assert.Contains(s_featured, ShopFixture.Save.PendingSeasonPassHeroUnlocks!);
        Assert.False(shop.CanPurchasePremium);

        // The track is owned now: a second purchase completes without the store.
        Assert.True(rig.Await(rig.Pass.PurchasePremiumAsync("c", "c-1")));
        Assert.Single(rig.Service.Receipts);
        Assert.Equal(1, Charges(rig));
    }

    /// <summary>The save swapped (an account joined in that had bought the pass, a save brought back): the pass sells nothing until it
    /// is loaded again, and then shows what the server holds, which it does not sell again.</summary>
    [Fact]
    public void AfterTheSaveSwaps_ThePassSellsNothingUntilItIsLoadedAgain_ThenShowsTheServersUnlock_AndSellsItNoMore()
    {
        var container = new FakeContainer("c", "c-1");
        using var rig = new SeasonPassRig(Schedule("c"), container);
        Assert.True(rig.Initialize(), rig.Pass.LastError);
        ISeasonPassPurchase shop = rig.Pass.World.Services.Get<ISeasonPassPurchase>()!;
        Assert.True(shop.CanPurchasePremium, rig.Pass.LastProgressError);
        container.Server.Tracks["battlepass_premium"].Locked = false;
        container.Server.Balance["tokens"] = 20;

        rig.Pass.World.Services.GetOrAdd<SaveSwaps>().Announce("another account was joined into this one");

        Assert.False(rig.Pass.IsReady);
        Assert.False(shop.CanPurchasePremium);
        Assert.False(rig.Await(rig.Pass.PurchasePremiumAsync("c", "c-1")));
        Assert.Equal(BattlePassManager.NotForSaleNow, rig.Pass.LastProgressError);
        Assert.True(rig.Game.RunUntil(() => rig.Pass.IsReady, 600), rig.Pass.LastError);
        Assert.Equal((false, 20), (rig.Pass.CurrentData!.Tracks["battlepass_premium"].Locked, rig.Pass.CurrentData.Balance["tokens"]));
        Assert.False(shop.CanPurchasePremium);
        Assert.False(File.Exists(rig.Game.Store.JournalPath), "the store was asked for a charge");
        Assert.Empty(rig.Service.Receipts);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThePurchasedPassesHero_IsGreetedAsNew_OnlyWhenThePlayerDidNotOwnItBefore(bool ownedBefore)
    {
        using var rig = new SeasonPassRig(Schedule("c"), new FakeContainer("c", "c-1"));
        Assert.True(rig.Initialize(), rig.Pass.LastError);
        if (ownedBefore) Assert.True(ProgressManager.Instance!.UnlockRedeemHero(s_featured));
        ISeasonPassPurchase shop = rig.Pass.World.Services.Get<ISeasonPassPurchase>()!;

        Assert.True(rig.Await(shop.PurchasePremiumAsync()), rig.Pass.LastProgressError);

        Assert.True(Progress(rig).FindPurchase("c", "c-1") is { Paid: true, HeroUnlockQueued: true });
        Assert.True(ProgressManager.Instance!.HasSeasonPassHero(s_featured));
        Assert.Equal(!ownedBefore, ShopFixture.Save.PendingSeasonPassHeroUnlocks!.Contains(s_featured));
    }

    [Fact]
    public void AnUnlockFailingAfterPayment_GivesFalseWithThePendingMessage_KeepsTheIntentPaid_AndTheResumeChargesNothing()
    {
        var container = new FakeContainer("c", "c-1");
        using var rig = new SeasonPassRig(Schedule("c"), container);
        Assert.True(rig.Initialize(), rig.Pass.LastError);
        rig.Service.FailUnlock = true;

        Assert.False(rig.Await(rig.Pass.PurchasePremiumAsync("c", "c-1")));

        Assert.Equal(BattlePassManager.UnlockPending, rig.Pass.LastProgressError);
        Assert.True(Progress(rig).FindPurchase("c", "c-1") is { Paid: true, Completed: false });
        Assert.True(rig.Pass.HasPendingPremiumPurchase("c", "c-1"));

        // The sync the clean-up asked for retries the unlock with the same receipt.
        rig.Service.FailUnlock = false;
        rig.Pass.RequestStateProcessing(true);
        Assert.True(rig.Game.RunUntil(() => Progress(rig).FindPurchase("c", "c-1") is { Completed: true }, 600), rig.Pass.LastProgressError);
        Assert.Equal(2, rig.Service.Receipts.Count);
        Assert.Single(rig.Service.Receipts.Select(r => r.TransactionId).Distinct());
        Assert.Equal(1, Charges(rig));
        Assert.False(container.CurrentData!.Tracks[BattlePassManager.PremiumTrackId].Locked);
    }

    [Theory]
    [InlineData(PurchaseOutcome.Cancelled, false)]
    [InlineData(PurchaseOutcome.Deferred, true)]
    public void AStoreThatDoesNotCharge_GivesFalse_AndKeepsTheUnpaidIntentOnlyForAPendingPayment(PurchaseOutcome outcome, bool keptUnpaid)
    {
        var container = new FakeContainer("c", "c-1");
        using var rig = new SeasonPassRig(Schedule("c"), new StoreScript().Then(outcome), null, container);
        Assert.True(rig.Initialize(), rig.Pass.LastError);

        // A held payment keeps the menu until the store manager lets it go.
        Task<bool> buying = rig.Pass.PurchasePremiumAsync("c", "c-1");
        Assert.True(rig.Game.WaitUntil(() => buying.IsCompleted, IAPManager.HeldPurchaseTimeoutSeconds + 10), "the purchase did not end");
        Assert.False(buying.FinishedResult());

        Assert.Equal(keptUnpaid, Progress(rig).FindPurchase("c", "c-1") is { Paid: false });
        Assert.Empty(rig.Service.Receipts);
    }

    [Fact]
    public void AnUnpaidIntentOfAPassNoLongerRunning_IsCancelled_SoTheNextSeasonCanBeBought()
    {
        var container = new FakeContainer("c", "c-1");
        using var rig = new SeasonPassRig(Schedule("c"), container);
        Assert.True(rig.Initialize(), rig.Pass.LastError);
        Progress(rig).PreparePurchase("old", "old-1", Product, BattlePassManager.PremiumTrackId, 3);

        Assert.True(rig.Await(rig.Pass.PurchasePremiumAsync("c", "c-1")), rig.Pass.LastProgressError);

        Assert.Null(Progress(rig).FindPurchase("old", "old-1"));
        Assert.True(Progress(rig).FindPurchase("c", "c-1") is { Completed: true });
    }

    [Fact]
    public void AChargeTheGameNeverHeardOf_IsRedeliveredAtTheNextStart_PaysTheIntent_SavesTheHero_AndUnlocksWithOneCharge()
    {
        ShopFixture.Restart files;
        {
            var container = new FakeContainer("c", "c-1");
            using var rig = new SeasonPassRig(Schedule("c"), container);
            Assert.True(rig.Initialize(), rig.Pass.LastError);
            rig.Game.CutStoreAnswers();
            Task<bool> buying = rig.Pass.PurchasePremiumAsync("c", "c-1");
            Assert.True(rig.Game.RunUntil(() => Charges(rig) == 1, 600), "the store did not charge");
            Assert.True(Progress(rig).FindPurchase("c", "c-1") is { Paid: false });
            Assert.False(buying.IsCompleted);
            files = rig.Game.FilesForRestart();
        }
        using (files)
        {
            var container = new FakeContainer("c", "c-1");
            using var rig = new SeasonPassRig(Schedule("c"), null, files, container);
            Assert.True(rig.Initialize(), rig.Pass.LastError);
            Assert.True(rig.Game.WaitUntil(() => Progress(rig).FindPurchase("c", "c-1") is { Paid: true }), "the redelivered charge was not recorded");
            rig.Pass.RequestStateProcessing(true);
            Assert.True(rig.Game.WaitUntil(() => Progress(rig).FindPurchase("c", "c-1") is { Completed: true }), rig.Pass.LastProgressError);

            Assert.True(ProgressManager.Instance!.HasSeasonPassHero(s_featured));
            var receipt = Assert.Single(rig.Service.Receipts);
            AssertSignedByTheStore(rig, receipt);
            Assert.Equal(1, Charges(rig));
        }
    }

#if DEBUG
    [Theory]
    [InlineData(-1, 10, null)]
    // The server credits one receipt at most one match's tokens.
    [InlineData(25, 10, null)]
    [InlineData(4, 4, null)]
    [InlineData(0, 0, "Debug token amount must be positive.")]
    public void DebugTokens_GoIntoTheOutboxAndAreDelivered_MinusOneBeingOneMatch(int amount, int delivered, string? error)
    {
        var container = new FakeContainer("c", "c-1");
        using var rig = new SeasonPassRig(Schedule("c"), container);
        Assert.True(rig.Initialize(), rig.Pass.LastError);

        BattlePassManager.AddBattlePassTokenDebug(BattlePassManager.Instance, amount);

        Assert.True(rig.Game.RunUntil(() => rig.Pass.Tokens == delivered && Progress(rig).FindTokens("c", "c-1") is null or { Pending: 0 }, 600),
            rig.Pass.LastProgressError);
        Assert.Equal(delivered, container.Server.Balance["tokens"]);
        Assert.Equal(error is null ? null : error + " (Parameter 'amount')", rig.Pass.LastProgressError);
    }
#endif
}
