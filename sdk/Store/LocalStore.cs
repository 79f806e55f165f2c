/*
 * Sells the configured products with outcomes set by a script, and keeps its transactions in a
 * journal. The constructor starts reading the key and journal on a worker; registering a listener
 * posts Initialize, which takes the result over and then reports the store's state and products.
 * Until that has happened, Purchase fails with NotInitialized and the recovery methods find no
 * journal. A charge is signed, journaled and posted to the listeners, and it becomes Finished once
 * a listener returns true. Held purchases wait in the journal until CompleteHeld charges them or
 * DropHeld gives them up.
 */
using System.Security.Cryptography;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Threading;

namespace Bastionfray.Sdk.Store;

/// <summary>Settings of the local store. The signing key is the store's own; the game sees only its public half.</summary>
public sealed class LocalStoreOptions
{
    /// <summary>The data folder the transaction journal lives in.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The key receipts are signed with; else the one kept in <see cref="KeyFile"/>; else a fresh one for this store alone.</summary>
    public ECDsa? SigningKey { get; init; }

    /// <summary>The file the store's own key is kept in (made on first use), outside the data folder.</summary>
    public string? KeyFile { get; init; }

    /// <summary>
    /// Ids must be unique under ordinal comparison, because the store keys its dictionary by them
    /// and a duplicate makes its constructor throw.
    /// </summary>
    public IReadOnlyList<StoreProduct> Products { get; init; } = StoreProducts.Default;

    /// <summary>
    /// Read again at each step, so a change made during the run takes effect on the next call. The
    /// store also writes to it: FailedProductFetches is counted down.
    /// </summary>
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

    readonly LocalStoreOptions _options;
    readonly Action<Action> _post;
    readonly List<IIAPListener> _listeners = [];
    readonly Dictionary<string, StoreProduct> _products;
    /// <summary>
    /// Carries the result of Open across threads. The worker only returns a record; TakeOpened
    /// copies it into the fields below from a posted call, which is why they need no lock.
    /// </summary>
    readonly Task<Opened> _opening;
    ECDsa? _key;
    /// <summary>
    /// Empty until TakeOpened succeeds, and ReceiptSignature.Verify answers false for an empty key,
    /// so no receipt passes before then.
    /// </summary>
    byte[] _publicKey = [];
    TransactionJournal? _journal;
    bool _initialized;
    /// <summary>
    /// Set when the files could not be used and not reset afterwards: later registrations report
    /// the failure without another try.
    /// </summary>
    bool _unavailable;
    bool _productsFetched;

    /// <summary>
    /// A null Journal means opening failed and Problem says why. Key can still be set in that case,
    /// so that Dispose can release it; OwnsKey is false when the caller supplied the key.
    /// </summary>
    sealed record Opened(ECDsa? Key, bool OwnsKey, TransactionJournal? Journal, string? Problem);

    public LocalStore(LocalStoreOptions options)
    {
        _options = options;
        _post = options.Post ?? MainThread.Enqueue;
        _products = options.Products.ToDictionary(p => p.Id, StringComparer.Ordinal);
        // Must stay last: Open runs on another thread and reads _options and, through Refusal,
        // _products.
        _opening = Task.Run(Open);
    }

    /// <summary>Done once the key and the journal have been read (or found unusable).</summary>
    public Task Opening => _opening;

    // Off the main thread: a slow or hostile file never holds up a frame.
    Opened Open()
    {
        ECDsa? key = null;
        bool owns = _options.SigningKey is null;
        try
        {
            key = _options.SigningKey
                  ?? (_options.KeyFile is { } file ? StoreSigningKey.LoadOrCreate(file) : ECDsa.Create(ECCurve.NamedCurves.nistP256));
            // The journal check needs the key while opening is still under way, when _key is not
            // yet set, so the key is passed along in a non-null local.
            ECDsa signer = key;
            TransactionJournal journal = TransactionJournal.Open(JournalPath, t => Refusal(t, signer));
            return new Opened(key, owns, journal, null);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or CryptographicException
                                       or ArgumentException or NotSupportedException)
        {
            // These failures become a Problem text that Initialize can report as an unavailable
            // store; an exception of another type faults the task instead.
            return new Opened(key, owns, null, e.Message);
        }
    }

    // Why an entry is not one the store wrote; null when it is.
    string? Refusal(StoreTransaction t, ECDsa key)
    {
        // The checks run for each entry as the journal is opened. Refusing unsold products here is
        // what lets later code treat Info as non-null for a journaled transaction.
        if (!IsStoreTransactionId(t.Id)) return "an id not of the store's form";
        if (!_products.ContainsKey(t.ProductId)) return "a product the store does not sell";
        // Held purchases are journaled without a signature, so only charged entries are checked
        // for one.
        if (t.IsCharged && !ReceiptSignature.Verify(key, t.Id, t.ProductId, t.Signature)) return "a charge the store did not sign";
        return null;
    }

    /// <summary>
    /// Matches what NewTransactionId makes: 16 bytes as 32 lowercase hex digits. Change the two
    /// together, or the store refuses its own entries at the next start.
    /// </summary>
    static bool IsStoreTransactionId(string id) => id.Length == 32 && id.All(char.IsAsciiHexDigitLower);

    public StoreScript Script => _options.Script;

    public string JournalPath => Path.Combine(_options.DataFolder, TransactionJournal.FileName);

    /// <summary>Every transaction the store knows, in order.</summary>
    public IReadOnlyList<StoreTransaction> Transactions => _journal?.Transactions ?? [];

    public ReadOnlyMemory<byte> ReceiptVerificationKey => _publicKey;

    // ---- connection and products ----------------------------------------------------------------

    public void RegisterIAPListener(IIAPListener listener)
    {
        // A second registration of the same listener is ignored, so it gets neither a second
        // initialization report nor each outcome twice.
        if (_listeners.Contains(listener)) return;
        _listeners.Add(listener);
        _post(() => Initialize(listener));
    }

    public void UnregisterIAPListener(IIAPListener listener) => _listeners.Remove(listener);

    void Initialize(IIAPListener listener)
    {
        // A scripted failure leaves _opening untouched, so a later registration can still succeed
        // once the script allows it. A store that is already initialized skips this block and
        // reports success again.
        if (!_initialized && !_unavailable && !Script.FailInitialization)
        {
            if (!_opening.IsCompleted)
            {
                // Queues itself again instead of waiting on the task, which would block the main
                // thread while the files are read.
                _post(() => Initialize(listener));
                return;
            }
            TakeOpened(_opening.FinishedResult());
        }
        if (!_initialized)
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
        _key = opened.Key;
        if (opened.Journal is null)
        {
            // The key is kept but not exported, and _initialized stays false, so purchases fail
            // with NotInitialized.
            _unavailable = true;
            Log.Warning("The local store cannot read its files, so it is unavailable for this run: " + opened.Problem);
            return;
        }
        _publicKey = _key!.ExportSubjectPublicKeyInfo();
        _journal = opened.Journal;
        _initialized = true;
        // Refused entries do not stop the store from opening. The log groups them by reason, as in
        // "2 for a product the store does not sell".
        if (_journal.Refusals.Count > 0)
            Log.Warning($"The store's journal holds {_journal.Refusals.Count} entries the store did not write ("
                        + string.Join(", ", _journal.Refusals.CountBy(r => r).Select(g => $"{g.Value} for {g.Key}"))
                        + "); they are refused and nothing is delivered for them.");
    }

    void FetchProducts(IIAPListener listener)
    {
        if (Script.FailedProductFetches > 0 || Script.Offline)
        {
            // Each failed fetch uses up one, per listener: with a count of 2 and one listener, two
            // fetches fail and the third succeeds, unless the store is offline. Being offline
            // alone uses up nothing.
            if (Script.FailedProductFetches > 0) Script.FailedProductFetches--;
            listener.OnProductsFetchFailed(_products.Keys.ToList(), "The store did not answer.", StoreName);
            return;
        }
        // Set before the infos are built, since Info reports a product as available only once this
        // is true.
        _productsFetched = true;
        listener.OnProductsFetched(_products.Keys.Select(id => Info(id, null, false)!).ToList(), StoreName);
    }

    public void ReFetchFailedProducts()
    {
        foreach (IIAPListener listener in _listeners.ToList()) _post(() => FetchProducts(listener));
    }

    public ProductReceivedInfo? GetProduct(string productId) => Info(productId, null, false);

    /// <summary>
    /// Returns null only for a product the store does not sell. Without a transaction the id and
    /// receipt stay null, which is how plain product lookups, failures and held purchases are
    /// reported. The price goes through decimal because a float widened straight to double shows
    /// its error: 0.99f would become 0.9900000095, while decimal gives 0.99 and the text "$0.99".
    /// </summary>
    ProductReceivedInfo? Info(string productId, StoreTransaction? transaction, bool restoration)
    {
        if (!_products.TryGetValue(productId, out StoreProduct? product)) return null;
        return new ProductReceivedInfo
        {
            ProductId = product.Id,
            ProductName = product.Name,
            ProductType = product.Type,
            TransactionID = transaction?.Id,
            Receipt = transaction?.Signature,
            IsAvailable = _productsFetched && !Script.UnavailableProducts.Contains(product.Id),
            IsRestorationPurchase = restoration,
            UsdPrice = product.UsdPrice,
            LocalizedPriceInfo = new LocalizedPriceInfo(Math.Round((double)(decimal)product.UsdPrice, 2), _options.CurrencyCode,
                "$" + ((decimal)product.UsdPrice).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)),
        };
    }

    // ---- purchases ------------------------------------------------------------------------------

    public void Purchase(Bundle bundle)
    {
        // The guards run before Script.Next, so an attempt refused here does not ask the script
        // for an outcome. The open-transaction check keeps a product to one unfinished purchase at
        // a time.
        ArgumentNullException.ThrowIfNull(bundle);
        string id = bundle.productId;
        if (!_initialized || _journal is null)
        {
            Fail(DevozoPurchaseFailureReason.NotInitialized, id, "The store is not initialised.");
            return;
        }
        if (Script.Offline)
        {
            Fail(DevozoPurchaseFailureReason.StoreNotConnected, id, "No connection to the store.");
            return;
        }
        if (!_products.ContainsKey(id) || Script.UnavailableProducts.Contains(id))
        {
            Fail(DevozoPurchaseFailureReason.ProductUnavailable, id, "The product is not available.");
            return;
        }
        if (_journal.Transactions.Any(t => t.ProductId == id && t.IsOpen))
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
                // Repeats the latest finished sale with its old id and signature, so a listener
                // can be tested for granting twice. With no finished sale to repeat, the product
                // is charged normally.
                StoreTransaction? last = _journal.Transactions.LastOrDefault(t => t.ProductId == id && t.State == StoreTransactionState.Finished);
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
        // The journal entry comes before the delivery: if the run ends in between, the charge is
        // still there for SendPendingPurchases.
        StoreTransaction transaction = _journal!.Add(id, productId, StoreTransactionState.Charged, ReceiptSignature.Sign(_key!, id, productId));
        DeliverToAll(transaction, false);
    }

    // Someone else's delivery: no charge, a transaction the journal never saw, signed by a key that is not the store's.
    void Forge(string productId)
    {
        using ECDsa forger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string id = NewTransactionId();
        var fake = new StoreTransaction { Id = id, ProductId = productId, State = StoreTransactionState.Charged, Signature = ReceiptSignature.Sign(forger, id, productId) };
        ProductReceivedInfo info = Info(productId, fake, false)!;
        // Bypasses Deliver, so the listener's answer is ignored and no state is written for a
        // transaction the journal does not hold. The receipt is well formed but does not verify
        // against ReceiptVerificationKey.
        foreach (IIAPListener listener in _listeners.ToList()) _post(() => listener.OnPurchaseComplete(info));
    }

    void Hold(string productId, StoreTransactionState state)
    {
        StoreTransaction transaction = _journal!.Add(NewTransactionId(), productId, state);
        // Built without the transaction, so the listener sees no id or receipt for a purchase that
        // is not charged yet.
        ProductReceivedInfo info = Info(productId, null, false)!;
        foreach (IIAPListener listener in _listeners.ToList()) _post(() => listener.OnPurchaseDeferred(info));
        Log.Info($"Store purchase held ({state}): product={productId}, transaction {TransactionIdLog.Describe(transaction.Id)}");
    }

    /// <summary>Charges the open held purchase of a product and delivers it.</summary>
    public bool CompleteHeld(string productId)
    {
        StoreTransaction? held = Held(productId);
        if (held is null) return false;
        // The held transaction keeps its id and gains its signature only now, before delivery,
        // because Info reads the receipt from it when the posted call runs.
        _journal!.SetState(held, StoreTransactionState.Charged, ReceiptSignature.Sign(_key!, held.Id, held.ProductId));
        DeliverToAll(held, false);
        return true;
    }

    /// <summary>Gives up the open held purchase of a product without a charge.</summary>
    public bool DropHeld(string productId)
    {
        StoreTransaction? held = Held(productId);
        if (held is null) return false;
        _journal!.SetState(held, StoreTransactionState.Dropped);
        return true;
    }

    StoreTransaction? Held(string productId) =>
        _journal?.Transactions.FirstOrDefault(t => t.ProductId == productId && t.State is StoreTransactionState.Pending or StoreTransactionState.Deferred);

    void DeliverToAll(StoreTransaction transaction, bool restoration)
    {
        // Loops over a copy, so listeners may register or unregister while calls go out.
        foreach (IIAPListener listener in _listeners.ToList()) _post(() => Deliver(listener, transaction, Info(transaction.ProductId, transaction, restoration)!));
    }

    void Deliver(IIAPListener listener, StoreTransaction transaction, ProductReceivedInfo info)
    {
        bool handled = listener.OnPurchaseComplete(info);
        // Returning false leaves the charge as it is, to be delivered again by
        // SendPendingPurchases. The state check keeps repeated and restored deliveries, already
        // Finished, from being journaled again.
        if (handled && transaction.State == StoreTransactionState.Charged) _journal!.SetState(transaction, StoreTransactionState.Finished);
    }

    void Fail(DevozoPurchaseFailureReason reason, string productId, string description)
    {
        // Null when the product id is unknown; listeners must accept that.
        ProductReceivedInfo? info = Info(productId, null, false);
        foreach (IIAPListener listener in _listeners.ToList()) _post(() => listener.OnPurchaseFailure(reason, info, description));
    }

    static string NewTransactionId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    // ---- recovery -------------------------------------------------------------------------------

    public void SendPendingPurchases(IIAPListener listener)
    {
        if (_journal is null || Script.Offline) return;
        // Only charged transactions qualify, and only the given listener gets them. The list is
        // copied because a delivery can change states in the journal.
        foreach (StoreTransaction transaction in _journal.Transactions.Where(t => t.State == StoreTransactionState.Charged).ToList())
            _post(() => Deliver(listener, transaction, Info(transaction.ProductId, transaction, false)!));
    }

    public void FetchStorePurchases()
    {
        foreach (IIAPListener listener in _listeners.ToList())
        {
            if (_journal is null || Script.Offline || Script.FailStorePurchaseListing)
            {
                _post(() => listener.OnStorePurchasesFetchFailed("The store's purchases could not be listed."));
                continue;
            }
            List<StoreOrder> Orders(StoreTransactionState state) =>
                _journal.Transactions.Where(t => t.State == state).Select(t => new StoreOrder(t.Id, [t.ProductId])).ToList();
            // The lists are taken now, not when the posted call runs, so they show the journal as
            // it was at the time of the request.
            var purchases = new StorePurchases(Orders(StoreTransactionState.Pending), Orders(StoreTransactionState.Deferred), Orders(StoreTransactionState.Charged));
            _post(() => listener.OnStorePurchasesFetched(purchases));
        }
    }

    public void RestorePurchases(Action<bool, string?> callback)
    {
        if (_journal is null || Script.Offline)
        {
            _post(() => callback(false, "The store is not connected."));
            return;
        }
        // Consumables are left out because they are used up once granted. True in the callback
        // means the deliveries were queued, not that a listener accepted them; having nothing to
        // restore also gives true.
        foreach (StoreTransaction transaction in _journal.Transactions.Where(t =>
                     t.State == StoreTransactionState.Finished && _products.TryGetValue(t.ProductId, out StoreProduct? p) && p.Type != StoreProducts.Consumable))
            DeliverToAll(transaction, true);
        _post(() => callback(true, null));
    }

    /// <summary>
    /// Includes consumables, unlike RestorePurchases, and is empty while there is no journal.
    /// </summary>
    public IReadOnlyList<ProductReceivedInfo> UserPurchasedProducts =>
        _journal?.Transactions.Where(t => t.State == StoreTransactionState.Finished).Select(t => Info(t.ProductId, t, false)!).ToList() ?? [];

    public void Dispose()
    {
        if (!_opening.IsCompleted) return;
        Opened opened = _opening.FinishedResult();
        // A key passed in through SigningKey belongs to the caller and is left alone; one the
        // store loaded or created is released here.
        if (opened.OwnsKey) opened.Key?.Dispose();
    }
}
