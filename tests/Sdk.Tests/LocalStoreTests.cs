using System.Diagnostics;
using System.Security.Cryptography;
using Bastionfray.Engine.Storage;
using Bastionfray.Sdk.Store;

namespace Bastionfray.Sdk.Tests;

/// <summary>The local store: journaled, signed deliveries that come again until acknowledged, and its scripted outcomes.</summary>
public sealed class LocalStoreTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bastionfray-sdk-tests", Guid.NewGuid().ToString("N"));
    readonly Queue<Action> _posted = new();
    readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    readonly List<string> _warnings = [];

    public LocalStoreTests()
    {
        Log.EchoToConsole = false;
        Log.AddListener(OnLog);
    }

    public void Dispose()
    {
        Log.RemoveListener(OnLog);
        _key.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    void OnLog(LogLevel level, string message)
    {
        if (level == LogLevel.Warning) lock (_warnings) _warnings.Add(message);
    }

    string[] Warnings
    {
        get { lock (_warnings) return _warnings.ToArray(); }
    }

    string JournalFile => Path.Combine(_dir, TransactionJournal.FileName);

    LocalStore NewStore(StoreScript? script = null, string? keyFile = null) =>
        new(new LocalStoreOptions
        {
            DataFolder = _dir, Script = script ?? new StoreScript(), Post = _posted.Enqueue,
            SigningKey = keyFile is null ? _key : null, KeyFile = keyFile,
        });

    void Pump()
    {
        while (_posted.TryDequeue(out Action? a)) a();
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

    (LocalStore Store, Listener Listener) Started(StoreScript? script = null, string? keyFile = null, bool handle = true)
    {
        LocalStore store = NewStore(script, keyFile);
        Assert.True(store.Opening.Wait(TimeSpan.FromSeconds(30)), "the store did not finish reading its files");
        var listener = new Listener { Handle = handle };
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

        var (again, next) = Started(handle: false);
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

    [Fact]
    public void InstancesMakingTheKeyAtOnce_AllSignWithTheOneKeptOnDisk()
    {
        string path = Path.Combine(_dir, "race", StoreSigningKey.FileName);
        var keys = new ECDsa[16];
        using (var start = new Barrier(keys.Length))
            Parallel.For(0, keys.Length, new ParallelOptions { MaxDegreeOfParallelism = keys.Length }, i =>
            {
                start.SignalAndWait();
                keys[i] = StoreSigningKey.LoadOrCreate(path);
            });
        using ECDsa kept = StoreSigningKey.LoadOrCreate(path);
        byte[] keptPublic = kept.ExportSubjectPublicKeyInfo();
        foreach (ECDsa key in keys)
            using (key)
                Assert.Equal(keptPublic, key.ExportSubjectPublicKeyInfo());
        Assert.Equal([StoreSigningKey.FileName], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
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

    public static TheoryData<string> UnusableJournals => new() { "torn", "not a list", "pipe", "folder", "link", "too large" };

    [Theory]
    [MemberData(nameof(UnusableJournals))]
    public void UnusableJournal_LeavesTheStoreUnavailableWithOneWarning_AndTheFileAsItWas(string kind)
    {
        if (!OperatingSystem.IsLinux() && kind is "pipe" or "link") return;
        Directory.CreateDirectory(_dir);
        string victim = Path.Combine(_dir, "victim");
        File.WriteAllText(victim, "[]");
        switch (kind)
        {
            case "torn": File.WriteAllText(JournalFile, "{ torn"); break;
            case "not a list": File.WriteAllText(JournalFile, "[null]"); break;
            case "pipe":
                using (var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [JournalFile]) { UseShellExecute = false })!)
                    Assert.True(mkfifo.WaitForExit(10_000) && mkfifo.ExitCode == 0, "mkfifo failed");
                break;
            case "folder": Directory.CreateDirectory(Path.Combine(JournalFile, "kept")); break;
            case "link": File.CreateSymbolicLink(JournalFile, victim); break;
            default:
                using (FileStream big = new(JournalFile, FileMode.CreateNew)) big.SetLength(TransactionJournal.MaxBytes + 1);
                break;
        }
        string before = Describe(JournalFile);

        var (store, listener) = Started();
        store.RegisterIAPListener(new Listener());
        Pump();
        store.Purchase(new Bundle("bastionfray.gems.tiny"));
        Pump();

        Assert.Equal([IAPInitializationState.InitializationFailed], listener.States);
        Assert.Equal([DevozoPurchaseFailureReason.NotInitialized], listener.Failures);
        Assert.Single(Warnings, w => w.StartsWith("The local store cannot read its files, so it is unavailable for this run: ", StringComparison.Ordinal));
        Assert.Equal(before, Describe(JournalFile));
        Assert.Equal("[]", File.ReadAllText(victim));
    }

    [Fact]
    public void FullJournal_RefusesANewPurchaseBeforeCharging_ButStillChargesTheHeldOne_AndOpensAgain()
    {
        var (store, _) = Started(new StoreScript().Then(PurchaseOutcome.Pending), handle: false);
        store.Purchase(new Bundle("bastionfray.gems.tiny"));
        Pump();
        store.Dispose();

        // Dropped purchases after the held one, up to a few KiB short of the size the store reads.
        var options = new System.Text.Json.JsonSerializerOptions { WriteIndented = true, Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() } };
        List<StoreTransaction> entries = TransactionJournal.Read(JournalFile);
        StoreTransaction Dropped() => new() { Id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), ProductId = "bastionfray.gems.small", State = StoreTransactionState.Dropped };
        int one = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new[] { Dropped(), Dropped() }, options).Length
                  - System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new[] { Dropped() }, options).Length;
        entries.AddRange(Enumerable.Range(0, (int)((TransactionJournal.MaxBytes - (8 << 10)) / one)).Select(_ => Dropped()));
        File.WriteAllBytes(JournalFile, System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(entries, options));
        Assert.InRange(new FileInfo(JournalFile).Length, TransactionJournal.MaxBytes - (64 << 10), TransactionJournal.MaxBytes - 1024);
        byte[] before = File.ReadAllBytes(JournalFile);

        var (full, listener) = Started();
        IOException refused = Assert.Throws<IOException>(() => full.Purchase(new Bundle("bastionfray.gems.mega")));
        Assert.Contains("journal is full", refused.Message);
        Pump();
        Assert.Empty(listener.Completed);
        Assert.Equal(entries.Count, full.Transactions.Count);
        Assert.Equal(before, File.ReadAllBytes(JournalFile));

        Assert.True(full.CompleteHeld("bastionfray.gems.tiny"));
        Pump();
        Assert.Equal("bastionfray.gems.tiny", Assert.Single(listener.Completed).ProductId);
        full.Dispose();

        var (again, _) = Started();
        Assert.Equal(StoreTransactionState.Finished, again.Transactions[0].State);
        Assert.DoesNotContain(Warnings, w => w.StartsWith("The local store cannot read its files", StringComparison.Ordinal));
    }

    static string Describe(string path) => RegularFile.KindOf(path) switch
    {
        FileKind.Regular => "file " + new FileInfo(path).Length + " " + (new FileInfo(path).Length < 100 ? File.ReadAllText(path) : ""),
        FileKind.Link => "link " + new FileInfo(path).LinkTarget,
        var other => other.ToString(),
    };

    // Each line a journal entry the store did not write; the store's own charge stands before them.
    public static TheoryData<string> ForeignEntries => new()
    {
        "charged, no signature",
        "charged, signed by another key",
        "charged, the signature of another transaction",
        "id that is a path",
        "id in capitals",
        "product the store does not sell",
        "a second entry of a charged id",
    };

    [Theory]
    [MemberData(nameof(ForeignEntries))]
    public void EntryTheStoreDidNotWrite_IsRefusedAndLogged_AndNeverDelivered(string entry)
    {
        var (store, listener) = Started(handle: false);
        store.Purchase(new Bundle("bastionfray.gems.small"));
        Pump();
        StoreTransaction own = Assert.Single(store.Transactions);
        store.Dispose();

        string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        const string mega = "bastionfray.gems.mega";
        using ECDsa other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        StoreTransaction forged = entry switch
        {
            "charged, no signature" => new() { Id = id, ProductId = mega, State = StoreTransactionState.Charged },
            "charged, signed by another key" => new() { Id = id, ProductId = mega, State = StoreTransactionState.Charged, Signature = ReceiptSignature.Sign(other, id, mega) },
            "charged, the signature of another transaction" => new() { Id = id, ProductId = own.ProductId, State = StoreTransactionState.Charged, Signature = own.Signature },
            "id that is a path" => new() { Id = "../../etc/passwd", ProductId = mega, State = StoreTransactionState.Charged, Signature = ReceiptSignature.Sign(_key, "../../etc/passwd", mega) },
            "id in capitals" => new() { Id = id.ToUpperInvariant(), ProductId = mega, State = StoreTransactionState.Charged, Signature = ReceiptSignature.Sign(_key, id.ToUpperInvariant(), mega) },
            "product the store does not sell" => new() { Id = id, ProductId = "bastionfray.gems.free", State = StoreTransactionState.Charged, Signature = ReceiptSignature.Sign(_key, id, "bastionfray.gems.free") },
            _ => new() { Id = own.Id, ProductId = own.ProductId, State = StoreTransactionState.Charged, Signature = own.Signature },
        };
        List<StoreTransaction> written = TransactionJournal.Read(JournalFile);
        written.Add(forged);
        File.WriteAllText(JournalFile, System.Text.Json.JsonSerializer.Serialize(written,
            new System.Text.Json.JsonSerializerOptions { Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() } }));
        _posted.Clear();

        var (again, next) = Started();
        again.SendPendingPurchases(next);
        Pump();

        Assert.Equal([own.Id], next.Completed.Select(p => p.TransactionID));
        Assert.All(next.Completed, p => Assert.True(ReceiptSignature.Verify(again.ReceiptVerificationKey.Span, p.TransactionID, p.ProductId, p.Receipt)));
        Assert.Equal([own.Id], again.Transactions.Select(t => t.Id));
        Assert.Single(Warnings, w => w.StartsWith("The store's journal holds 1 entries the store did not write", StringComparison.Ordinal));
        // The refused entry stays in the file as it was, after the store wrote the journal again.
        Assert.Equal(StoreTransactionState.Finished, TransactionJournal.Read(JournalFile)[0].State);
        Assert.Equivalent(forged, TransactionJournal.Read(JournalFile)[^1]);
    }

    [Fact]
    public void KeptKey_IsOwnerOnlyOutsideTheDataFolder_AndASecondStoreDeliversTheFirstOnesCharge()
    {
        string keyFile = Path.Combine(_dir + "-config", "Bastionfray", StoreSigningKey.FileName);
        try
        {
            var (first, listener) = Started(keyFile: keyFile, handle: false);
            first.Purchase(new Bundle("bastionfray.gems.tiny"));
            Pump();
            first.Dispose();
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(AtomicFile.OwnerOnly, File.GetUnixFileMode(keyFile));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(keyFile)!));
            }

            var (second, next) = Started(keyFile: keyFile);
            second.SendPendingPurchases(next);
            Pump();
            ProductReceivedInfo delivered = Assert.Single(next.Completed);
            Assert.Equal(listener.Completed[0].TransactionID, delivered.TransactionID);
            Assert.True(ReceiptSignature.Verify(second.ReceiptVerificationKey.Span, delivered.TransactionID, delivered.ProductId, delivered.Receipt));

            // A damaged key is not replaced: the store is unavailable and the file is left for its owner.
            second.Dispose();
            File.WriteAllText(keyFile, "not a key");
            var (third, refused) = Started(keyFile: keyFile);
            Assert.Equal([IAPInitializationState.InitializationFailed], refused.States);
            Assert.Equal("not a key", File.ReadAllText(keyFile));
            third.Dispose();
        }
        finally
        {
            try { Directory.Delete(_dir + "-config", true); } catch (IOException) { }
        }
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
