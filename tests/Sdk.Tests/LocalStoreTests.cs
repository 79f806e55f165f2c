using System.Security.Cryptography;

namespace Bastionfray.Sdk.Tests;

/// <summary>The local store: journaled, signed deliveries that come again until acknowledged, and its scripted outcomes.</summary>
public sealed class LocalStoreTests : IDisposable
{
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "bastionfray-sdk-tests", Guid.NewGuid().ToString("N"));
    readonly Queue<Action> m_Posted = new();

    public void Dispose()
    {
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    LocalStore NewStore(StoreScript? script = null, ECDsa? key = null) =>
        new(new LocalStoreOptions { DataFolder = m_Dir, Script = script ?? new StoreScript(), Post = m_Posted.Enqueue, SigningKey = key });

    void Pump()
    {
        while (m_Posted.TryDequeue(out Action? a)) a();
    }

    sealed class Listener : IIAPListener
    {
        public bool Handle { get; set; } = true;
        public List<ProductReceivedInfo> Completed { get; } = [];
        public List<DevozoPurchaseFailureReason> Failures { get; } = [];
        public List<string> Deferred { get; } = [];
        public List<IAPInitializationState> States { get; } = [];
        public List<StorePurchases> Listings { get; } = [];
        public int FetchFailures { get; private set; }

        public bool OnPurchaseComplete(ProductReceivedInfo product)
        {
            Completed.Add(product);
            return Handle;
        }

        public void OnPurchaseFailure(DevozoPurchaseFailureReason reason, ProductReceivedInfo? product, string description) => Failures.Add(reason);
        public void OnPurchaseDeferred(ProductReceivedInfo product) => Deferred.Add(product.ProductId);
        public void OnProductsFetched(IReadOnlyList<ProductReceivedInfo> products, string store) { }
        public void OnProductsFetchFailed(IReadOnlyList<string> products, string failureReason, string store) => FetchFailures++;
        public void OnInitializationStateChanged(StoreInitializationStatus status) => States.Add(status.State);
        public void OnStorePurchasesFetched(StorePurchases purchases) => Listings.Add(purchases);
        public void OnStorePurchasesFetchFailed(string description) { }
    }

    (LocalStore Store, Listener Listener) Started(StoreScript? script = null)
    {
        LocalStore store = NewStore(script);
        var listener = new Listener();
        store.RegisterIAPListener(listener);
        Pump();
        return (store, listener);
    }

    [Fact]
    public void UnacknowledgedCharge_IsDeliveredAgainWithTheSameId_EvenAfterARestart_UntilHandled()
    {
        var (store, listener) = Started();
        listener.Handle = false;
        store.Purchase(new Bundle("bastionfray.gems.tiny"));
        Assert.Empty(listener.Completed);
        Pump();
        string id = Assert.Single(listener.Completed).TransactionID!;
        Assert.Equal(32, id.Length);
        store.Dispose();

        LocalStore again = NewStore();
        var next = new Listener { Handle = false };
        again.RegisterIAPListener(next);
        Pump();
        again.SendPendingPurchases(next);
        Pump();
        Assert.Equal(id, Assert.Single(next.Completed).TransactionID);

        next.Handle = true;
        again.SendPendingPurchases(next);
        Pump();
        Assert.Equal(2, next.Completed.Count);
        Assert.Equal(StoreTransactionState.Finished, Assert.Single(again.Transactions).State);
        again.SendPendingPurchases(next);
        Pump();
        Assert.Equal(2, next.Completed.Count);
        Assert.Equal(StoreTransactionState.Finished, Assert.Single(TransactionJournal.Read(again.JournalPath)).State);
    }

    [Fact]
    public void Receipts_VerifyOnlyWithTheStoresKey_AndOnlyForTheirTransactionAndProduct()
    {
        var (store, listener) = Started(new StoreScript().Then(PurchaseOutcome.Success, PurchaseOutcome.ForgedReceipt));
        store.Purchase(new Bundle("bastionfray.gems.small"));
        Pump();
        store.Purchase(new Bundle("bastionfray.gems.small"));
        Pump();
        ReadOnlySpan<byte> key = store.ReceiptVerificationKey.Span;
        ProductReceivedInfo good = listener.Completed[0], forged = listener.Completed[1];

        Assert.True(ReceiptSignature.Verify(key, good.TransactionID, good.ProductId, good.Receipt));
        Assert.False(ReceiptSignature.Verify(key, forged.TransactionID, forged.ProductId, forged.Receipt));
        Assert.False(ReceiptSignature.Verify(key, good.TransactionID, "bastionfray.gems.mega", good.Receipt));
        Assert.False(ReceiptSignature.Verify(key, forged.TransactionID, good.ProductId, good.Receipt));
        Assert.False(ReceiptSignature.Verify(key, good.TransactionID, good.ProductId, "not base64!"));
        Assert.Single(store.Transactions);
    }

    [Theory]
    [InlineData(PurchaseOutcome.Rejected, DevozoPurchaseFailureReason.PurchaseRejected)]
    [InlineData(PurchaseOutcome.Cancelled, DevozoPurchaseFailureReason.UserCancelled)]
    [InlineData(PurchaseOutcome.Declined, DevozoPurchaseFailureReason.PaymentDeclined)]
    [InlineData(PurchaseOutcome.ProductUnavailable, DevozoPurchaseFailureReason.ProductUnavailable)]
    public void FailedOutcomes_ChargeNothing(PurchaseOutcome outcome, DevozoPurchaseFailureReason reason)
    {
        var (store, listener) = Started(new StoreScript().Then(outcome));
        store.Purchase(new Bundle("bastionfray.wildcards.tiny"));
        Pump();
        Assert.Equal([reason], listener.Failures);
        Assert.Empty(listener.Completed);
        Assert.DoesNotContain(store.Transactions, t => t.IsCharged);
    }

    [Fact]
    public void HeldPurchase_IsListedOpen_RefusesASecond_AndIsChargedOnlyWhenCompleted()
    {
        var (store, listener) = Started(new StoreScript().Then(PurchaseOutcome.Deferred, PurchaseOutcome.Pending));
        store.Purchase(new Bundle("bastionfray.gems.tiny"));
        store.Purchase(new Bundle("bastionfray.gems.tiny"));
        store.Purchase(new Bundle("bastionfray.gems.small"));
        Pump();
        Assert.Equal(["bastionfray.gems.tiny", "bastionfray.gems.small"], listener.Deferred);
        Assert.Equal([DevozoPurchaseFailureReason.ExistingPurchasePending], listener.Failures);

        store.FetchStorePurchases();
        Pump();
        StorePurchases listing = Assert.Single(listener.Listings);
        Assert.Equal(["bastionfray.gems.small"], listing.Pending.SelectMany(o => o.CartProductIds));
        Assert.Equal(["bastionfray.gems.tiny"], listing.Deferred.SelectMany(o => o.CartProductIds));

        Assert.True(store.DropHeld("bastionfray.gems.small"));
        Assert.True(store.CompleteHeld("bastionfray.gems.tiny"));
        Pump();
        Assert.Equal("bastionfray.gems.tiny", Assert.Single(listener.Completed).ProductId);
        Assert.Equal([StoreTransactionState.Finished, StoreTransactionState.Dropped], store.Transactions.Select(t => t.State));
    }

    [Fact]
    public void Duplicate_RedeliversTheLastFinishedTransaction_AndRestoreMarksNonConsumablesAsRestorations()
    {
        var (store, listener) = Started(new StoreScript().Then(PurchaseOutcome.Success, PurchaseOutcome.Duplicate));
        store.Purchase(new Bundle("bastionfray.pass.battle"));
        Pump();
        store.Purchase(new Bundle("bastionfray.pass.battle"));
        Pump();
        Assert.Equal(listener.Completed[0].TransactionID, listener.Completed[1].TransactionID);
        Assert.Single(store.Transactions);

        bool? restored = null;
        store.RestorePurchases((ok, _) => restored = ok);
        Pump();
        Assert.True(restored);
        Assert.True(listener.Completed[^1].IsRestorationPurchase);
        Assert.Equal(listener.Completed[0].TransactionID, listener.Completed[^1].TransactionID);
    }

    [Fact]
    public void InitFailureFetchFailureAndOffline_AreReported_AndTheFetchRecovers()
    {
        var (_, failed) = Started(new StoreScript { FailInitialization = true });
        Assert.Equal([IAPInitializationState.InitializationFailed], failed.States);

        var (store, listener) = Started(new StoreScript { FailedProductFetches = 1 });
        Assert.Equal(1, listener.FetchFailures);
        Assert.False(store.GetProduct("bastionfray.gems.tiny")!.IsAvailable);
        store.ReFetchFailedProducts();
        Pump();
        Assert.True(store.GetProduct("bastionfray.gems.tiny")!.IsAvailable);

        store.Script.Offline = true;
        store.Purchase(new Bundle("bastionfray.gems.tiny"));
        Pump();
        Assert.Equal([DevozoPurchaseFailureReason.StoreNotConnected], listener.Failures);
    }

    [Fact]
    public void DamagedJournal_FailsInitialisation_InsteadOfForgettingCharges()
    {
        Directory.CreateDirectory(m_Dir);
        File.WriteAllText(Path.Combine(m_Dir, TransactionJournal.FileName), "{ torn");
        var (store, listener) = Started();
        Assert.Equal([IAPInitializationState.InitializationFailed], listener.States);
        store.Purchase(new Bundle("bastionfray.gems.tiny"));
        Pump();
        Assert.Equal([DevozoPurchaseFailureReason.NotInitialized], listener.Failures);
        Assert.Equal("{ torn", File.ReadAllText(store.JournalPath));
    }

    [Fact]
    public void TransactionIds_AreLoggedAsLengthAndFingerprint()
    {
        string id = "0123456789abcdef0123456789abcdef";
        string shown = TransactionIdLog.Describe(id);
        Assert.StartsWith("len=32 fp=", shown);
        Assert.DoesNotContain(id[..8], shown);
        Assert.NotEqual(shown, TransactionIdLog.Describe(id[..^1] + "0"));
    }

    [Fact]
    public void EveryCatalogueProductHasAPrice()
    {
        Assert.Equal(23, StoreProducts.Default.Select(p => p.Id).Distinct().Count());
        Assert.All(StoreProducts.Default, p => Assert.True(p.UsdPrice > 0, p.Id));
    }
}
