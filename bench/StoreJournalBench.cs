using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Bastionfray.Engine.Storage;
using Bastionfray.Sdk;
using Bastionfray.Sdk.Store;

namespace Bastionfray.Bench;

/// <summary>
/// The local store's start (key and journal read, every charge's signature checked, off the main
/// thread) and one charge (the journal written whole), for a player's journal and one near its size limit.
/// </summary>
public sealed class StoreJournalBench : IBenchmark
{
    public string Name => "store-journal";

    public void Run()
    {
        Log.EchoToConsole = false;
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        foreach (int entries in (int[])[100, 16_000])
        {
            using var folder = new BenchFolder();
            string path = Path.Combine(folder.Path, TransactionJournal.FileName);
            var journal = Enumerable.Range(0, entries).Select(_ =>
            {
                string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                return new StoreTransaction { Id = id, ProductId = "bastionfray.gems.tiny", State = StoreTransactionState.Finished, Signature = ReceiptSignature.Sign(key, id, "bastionfray.gems.tiny") };
            }).ToList();
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(journal, new JsonSerializerOptions { WriteIndented = true, Converters = { new JsonStringEnumConverter() } }));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"journal of {entries} entries: {new FileInfo(path).Length / 1024.0:F0} KiB"));

            var posted = new Queue<Action>();
            LocalStore Open()
            {
                var store = new LocalStore(new LocalStoreOptions { DataFolder = folder.Path, SigningKey = key, Post = posted.Enqueue });
                if (!store.Opening.Wait(TimeSpan.FromMinutes(2))) throw new TimeoutException("the store did not open");
                return store;
            }
            Measure.Report("  open", Measure.Samples(1, entries > 1000 ? 5 : 50, () => Open().Dispose()));

            using LocalStore charging = Open();
            charging.RegisterIAPListener(new QuietListener());
            while (posted.TryDequeue(out Action? a)) a();
            Measure.Report("  charge", Measure.Samples(1, entries > 1000 ? 5 : 50, () =>
            {
                charging.Purchase(new Bundle("bastionfray.gems.small"));
                while (posted.TryDequeue(out Action? a)) a();
            }));
        }
    }

    // Acknowledges each delivery, so the next purchase of the product is not held open.
    sealed class QuietListener : IIAPListener
    {
        public bool OnPurchaseComplete(ProductReceivedInfo product) => true;
        public void OnPurchaseFailure(DevozoPurchaseFailureReason reason, ProductReceivedInfo? product, string description) =>
            throw new InvalidOperationException("purchase failed: " + reason);
        public void OnPurchaseDeferred(ProductReceivedInfo product) { }
        public void OnProductsFetched(IReadOnlyList<ProductReceivedInfo> products, string store) { }
        public void OnProductsFetchFailed(IReadOnlyList<string> products, string failureReason, string store) { }
        public void OnInitializationStateChanged(StoreInitializationStatus status) { }
        public void OnStorePurchasesFetched(StorePurchases purchases) { }
        public void OnStorePurchasesFetchFailed(string description) { }
    }
}
