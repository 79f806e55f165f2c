using System.Security.Cryptography;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Threading;

namespace Bastionfray.Sdk;

/// <summary>Settings of the local store. The signing key is the store's own; the game sees only its public half.</summary>
public sealed class LocalStoreOptions
{
    /// <summary>The data folder the transaction journal lives in.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The key receipts are signed with; else the one kept in <see cref="KeyFile"/>; else a fresh one for this store alone.</summary>
    public ECDsa? SigningKey { get; init; }

    /// <summary>The file the store's own key is kept in (made on first use), outside the data folder.</summary>
    public string? KeyFile { get; init; }

    public IReadOnlyList<StoreProduct> Products { get; init; } = StoreProducts.Default;

    public StoreScript Script { get; init; } = new();

    /// <summary>Hands a listener call to the main thread; the engine's queue when not given.</summary>
    public Action<Action>? Post { get; init; }

    public string CurrencyCode { get; init; } = "USD";
}

/// <summary>
/// The store the SDK fronts, as a local stand-in: it sells the configured products, gives every
/// transaction a unique id, journals each one before acting on it, signs each charge into the
/// journal, and delivers a charged transaction again (same id, same signature) until the game
/// acknowledges it. Its key and journal are read off the main thread from the store's creation on;
/// a journal entry it did not write is refused, never delivered.
/// </summary>
public sealed class LocalStore : IStoreFacade, IDisposable
{
    public const string StoreName = "LocalStore";

    readonly LocalStoreOptions m_Options;
    readonly Action<Action> m_Post;
    readonly List<IIAPListener> m_Listeners = [];
    readonly Dictionary<string, StoreProduct> m_Products;
    readonly Task<Opened> m_Opening;
    ECDsa? m_Key;
    byte[] m_PublicKey = [];
    TransactionJournal? m_Journal;
    bool m_Initialized;
    bool m_Unavailable;
    bool m_ProductsFetched;

    sealed record Opened(ECDsa? Key, bool OwnsKey, TransactionJournal? Journal, string? Problem);

    public LocalStore(LocalStoreOptions options)
    {
        m_Options = options;
        m_Post = options.Post ?? MainThread.Enqueue;
        m_Products = options.Products.ToDictionary(p => p.Id, StringComparer.Ordinal);
        m_Opening = Task.Run(Open);
    }

    /// <summary>Done once the key and the journal have been read (or found unusable).</summary>
    public Task Opening => m_Opening;

    // Off the main thread: a slow or hostile file never holds up a frame.
    Opened Open()
    {
        ECDsa? key = null;
        bool owns = m_Options.SigningKey is null;
        try
        {
            key = m_Options.SigningKey
                  ?? (m_Options.KeyFile is { } file ? StoreSigningKey.LoadOrCreate(file) : ECDsa.Create(ECCurve.NamedCurves.nistP256));
            ECDsa signer = key;
            TransactionJournal journal = TransactionJournal.Open(JournalPath, t => Refusal(t, signer));
            return new Opened(key, owns, journal, null);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or CryptographicException
                                       or ArgumentException or NotSupportedException)
        {
            return new Opened(key, owns, null, e.Message);
        }
    }

    // Why an entry is not one the store wrote; null when it is.
    string? Refusal(StoreTransaction t, ECDsa key)
    {
        if (!IsStoreTransactionId(t.Id)) return "an id not of the store's form";
        if (!m_Products.ContainsKey(t.ProductId)) return "a product the store does not sell";
        if (t.IsCharged && !ReceiptSignature.Verify(key, t.Id, t.ProductId, t.Signature)) return "a charge the store did not sign";
        return null;
    }

    static bool IsStoreTransactionId(string id) => id.Length == 32 && id.All(char.IsAsciiHexDigitLower);

    public StoreScript Script => m_Options.Script;

    public string JournalPath => Path.Combine(m_Options.DataFolder, TransactionJournal.FileName);

    /// <summary>Every transaction the store knows, in order.</summary>
    public IReadOnlyList<StoreTransaction> Transactions => m_Journal?.Transactions ?? [];

    public ReadOnlyMemory<byte> ReceiptVerificationKey => m_PublicKey;

    // ---- connection and products ----------------------------------------------------------------

    public void RegisterIAPListener(IIAPListener listener)
    {
        if (m_Listeners.Contains(listener)) return;
        m_Listeners.Add(listener);
        m_Post(() => Initialize(listener));
    }

    public void UnregisterIAPListener(IIAPListener listener) => m_Listeners.Remove(listener);

    void Initialize(IIAPListener listener)
    {
        if (!m_Initialized && !m_Unavailable && !Script.FailInitialization)
        {
            if (!m_Opening.IsCompleted)
            {
                m_Post(() => Initialize(listener));
                return;
            }
            TakeOpened(m_Opening.FinishedResult());
        }
        if (!m_Initialized)
        {
            listener.OnInitializationStateChanged(new StoreInitializationStatus(StoreName, IAPInitializationState.InitializationFailed,
                DevozoInitializationFailureReason.StoreUnavailable, "The store could not be initialised."));
            return;
        }
        listener.OnInitializationStateChanged(new StoreInitializationStatus(StoreName, IAPInitializationState.Initialized, null, null));
        FetchProducts(listener);
    }

    void TakeOpened(Opened opened)
    {
        m_Key = opened.Key;
        if (opened.Journal is null)
        {
            m_Unavailable = true;
            Log.Warning("The local store cannot read its files, so it is unavailable for this run: " + opened.Problem);
            return;
        }
        m_PublicKey = m_Key!.ExportSubjectPublicKeyInfo();
        m_Journal = opened.Journal;
        m_Initialized = true;
        if (m_Journal.Refusals.Count > 0)
            Log.Warning($"The store's journal holds {m_Journal.Refusals.Count} entries the store did not write ("
                        + string.Join(", ", m_Journal.Refusals.CountBy(r => r).Select(g => $"{g.Value} for {g.Key}"))
                        + "); they are refused and nothing is delivered for them.");
    }

    void FetchProducts(IIAPListener listener)
    {
        if (Script.FailedProductFetches > 0 || Script.Offline)
        {
            if (Script.FailedProductFetches > 0) Script.FailedProductFetches--;
            listener.OnProductsFetchFailed(m_Products.Keys.ToList(), "The store did not answer.", StoreName);
            return;
        }
        m_ProductsFetched = true;
        listener.OnProductsFetched(m_Products.Keys.Select(id => Info(id, null, false)!).ToList(), StoreName);
    }

    public void ReFetchFailedProducts()
    {
        foreach (IIAPListener listener in m_Listeners.ToList()) m_Post(() => FetchProducts(listener));
    }

    public ProductReceivedInfo? GetProduct(string productId) => Info(productId, null, false);

    ProductReceivedInfo? Info(string productId, StoreTransaction? transaction, bool restoration)
    {
        if (!m_Products.TryGetValue(productId, out StoreProduct? product)) return null;
        return new ProductReceivedInfo
        {
            ProductId = product.Id,
            ProductName = product.Name,
            ProductType = product.Type,
            TransactionID = transaction?.Id,
            Receipt = transaction?.Signature,
            IsAvailable = m_ProductsFetched && !Script.UnavailableProducts.Contains(product.Id),
            IsRestorationPurchase = restoration,
            UsdPrice = product.UsdPrice,
            LocalizedPriceInfo = new LocalizedPriceInfo(Math.Round((double)(decimal)product.UsdPrice, 2), m_Options.CurrencyCode,
                "$" + ((decimal)product.UsdPrice).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)),
        };
    }

    // ---- purchases ------------------------------------------------------------------------------

    public void Purchase(Bundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        string id = bundle.productId;
        if (!m_Initialized || m_Journal is null)
        {
            Fail(DevozoPurchaseFailureReason.NotInitialized, id, "The store is not initialised.");
            return;
        }
        if (Script.Offline)
        {
            Fail(DevozoPurchaseFailureReason.StoreNotConnected, id, "No connection to the store.");
            return;
        }
        if (!m_Products.ContainsKey(id) || Script.UnavailableProducts.Contains(id))
        {
            Fail(DevozoPurchaseFailureReason.ProductUnavailable, id, "The product is not available.");
            return;
        }
        if (m_Journal.Transactions.Any(t => t.ProductId == id && t.IsOpen))
        {
            Fail(DevozoPurchaseFailureReason.ExistingPurchasePending, id, "A purchase of this product is still open.");
            return;
        }
        switch (Script.Next())
        {
            case PurchaseOutcome.Rejected: Fail(DevozoPurchaseFailureReason.PurchaseRejected, id, "The purchase was rejected."); break;
            case PurchaseOutcome.Cancelled: Fail(DevozoPurchaseFailureReason.UserCancelled, id, "The player cancelled."); break;
            case PurchaseOutcome.Declined: Fail(DevozoPurchaseFailureReason.PaymentDeclined, id, "The payment was declined."); break;
            case PurchaseOutcome.ProductUnavailable: Fail(DevozoPurchaseFailureReason.ProductUnavailable, id, "The product is not available."); break;
            case PurchaseOutcome.Pending: Hold(id, StoreTransactionState.Pending); break;
            case PurchaseOutcome.Deferred: Hold(id, StoreTransactionState.Deferred); break;
            case PurchaseOutcome.Duplicate:
                StoreTransaction? last = m_Journal.Transactions.LastOrDefault(t => t.ProductId == id && t.State == StoreTransactionState.Finished);
                if (last is not null) DeliverToAll(last, false);
                else Charge(id);
                break;
            case PurchaseOutcome.ForgedReceipt: Forge(id); break;
            default: Charge(id); break;
        }
    }

    void Charge(string productId)
    {
        string id = NewTransactionId();
        StoreTransaction transaction = m_Journal!.Add(id, productId, StoreTransactionState.Charged, ReceiptSignature.Sign(m_Key!, id, productId));
        DeliverToAll(transaction, false);
    }

    // Someone else's delivery: no charge, a transaction the journal never saw, signed by a key that is not the store's.
    void Forge(string productId)
    {
        using ECDsa forger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string id = NewTransactionId();
        var fake = new StoreTransaction { Id = id, ProductId = productId, State = StoreTransactionState.Charged, Signature = ReceiptSignature.Sign(forger, id, productId) };
        ProductReceivedInfo info = Info(productId, fake, false)!;
        foreach (IIAPListener listener in m_Listeners.ToList()) m_Post(() => listener.OnPurchaseComplete(info));
    }

    void Hold(string productId, StoreTransactionState state)
    {
        StoreTransaction transaction = m_Journal!.Add(NewTransactionId(), productId, state);
        ProductReceivedInfo info = Info(productId, null, false)!;
        foreach (IIAPListener listener in m_Listeners.ToList()) m_Post(() => listener.OnPurchaseDeferred(info));
        Log.Info($"Store purchase held ({state}): product={productId}, transaction {TransactionIdLog.Describe(transaction.Id)}");
    }

    /// <summary>Charges the open held purchase of a product and delivers it.</summary>
    public bool CompleteHeld(string productId)
    {
        StoreTransaction? held = Held(productId);
        if (held is null) return false;
        m_Journal!.SetState(held, StoreTransactionState.Charged, ReceiptSignature.Sign(m_Key!, held.Id, held.ProductId));
        DeliverToAll(held, false);
        return true;
    }

    /// <summary>Gives up the open held purchase of a product without a charge.</summary>
    public bool DropHeld(string productId)
    {
        StoreTransaction? held = Held(productId);
        if (held is null) return false;
        m_Journal!.SetState(held, StoreTransactionState.Dropped);
        return true;
    }

    StoreTransaction? Held(string productId) =>
        m_Journal?.Transactions.FirstOrDefault(t => t.ProductId == productId && t.State is StoreTransactionState.Pending or StoreTransactionState.Deferred);

    void DeliverToAll(StoreTransaction transaction, bool restoration)
    {
        foreach (IIAPListener listener in m_Listeners.ToList()) m_Post(() => Deliver(listener, transaction, Info(transaction.ProductId, transaction, restoration)!));
    }

    void Deliver(IIAPListener listener, StoreTransaction transaction, ProductReceivedInfo info)
    {
        bool handled = listener.OnPurchaseComplete(info);
        if (handled && transaction.State == StoreTransactionState.Charged) m_Journal!.SetState(transaction, StoreTransactionState.Finished);
    }

    void Fail(DevozoPurchaseFailureReason reason, string productId, string description)
    {
        ProductReceivedInfo? info = Info(productId, null, false);
        foreach (IIAPListener listener in m_Listeners.ToList()) m_Post(() => listener.OnPurchaseFailure(reason, info, description));
    }

    static string NewTransactionId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    // ---- recovery -------------------------------------------------------------------------------

    public void SendPendingPurchases(IIAPListener listener)
    {
        if (m_Journal is null || Script.Offline) return;
        foreach (StoreTransaction transaction in m_Journal.Transactions.Where(t => t.State == StoreTransactionState.Charged).ToList())
            m_Post(() => Deliver(listener, transaction, Info(transaction.ProductId, transaction, false)!));
    }

    public void FetchStorePurchases()
    {
        foreach (IIAPListener listener in m_Listeners.ToList())
        {
            if (m_Journal is null || Script.Offline || Script.FailStorePurchaseListing)
            {
                m_Post(() => listener.OnStorePurchasesFetchFailed("The store's purchases could not be listed."));
                continue;
            }
            List<StoreOrder> Orders(StoreTransactionState state) =>
                m_Journal.Transactions.Where(t => t.State == state).Select(t => new StoreOrder(t.Id, [t.ProductId])).ToList();
            var purchases = new StorePurchases(Orders(StoreTransactionState.Pending), Orders(StoreTransactionState.Deferred), Orders(StoreTransactionState.Charged));
            m_Post(() => listener.OnStorePurchasesFetched(purchases));
        }
    }

    public void RestorePurchases(Action<bool, string?> callback)
    {
        if (m_Journal is null || Script.Offline)
        {
            m_Post(() => callback(false, "The store is not connected."));
            return;
        }
        foreach (StoreTransaction transaction in m_Journal.Transactions.Where(t =>
                     t.State == StoreTransactionState.Finished && m_Products.TryGetValue(t.ProductId, out StoreProduct? p) && p.Type != StoreProducts.Consumable))
            DeliverToAll(transaction, true);
        m_Post(() => callback(true, null));
    }

    public IReadOnlyList<ProductReceivedInfo> UserPurchasedProducts =>
        m_Journal?.Transactions.Where(t => t.State == StoreTransactionState.Finished).Select(t => Info(t.ProductId, t, false)!).ToList() ?? [];

    public void Dispose()
    {
        if (!m_Opening.IsCompleted) return;
        Opened opened = m_Opening.FinishedResult();
        if (opened.OwnsKey) opened.Key?.Dispose();
    }
}
