/*
 * Carries one real-money purchase at a time from the request to the caller's callback. Start waits
 * for the loaded save, then Init registers the store listener; until that has worked BuyProduct
 * refuses. BuyProduct checks the request, sets the shared purchase fields, locks the screen,
 * starts WatchCompletion and lets BuyProductID mark the product pending and ask the store.
 * OnPurchaseFailed or StartSuccessfulCompletion later records the outcome and ends the attempt
 * through _purchaseInProcess, which WatchCompletion polls. A product already pending in the ledger
 * is not requested again, it only waits for recovery.
 */
using System.Collections;
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.CloudSave;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.Shop;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Offers;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Sdk;
using Bastionfray.Sdk.Store;

namespace Bastionfray.Game.Meta.Shop.Purchases;

/// <summary>
/// Runs every real-money purchase: starts it through the store, receives the store's callbacks as
/// the game's purchase listener, and grants each store transaction exactly once. The ledger in the
/// save (pending products with their prepared offers, processed transaction ids) is written before
/// the store is asked and again, with the grant, before anything is shown or the store is answered.
/// </summary>
public sealed partial class IAPManager : Singleton<IAPManager>, IIAPListener, IShopState
{
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;
    [Needs] readonly ServiceRef<ICloudSaveController> _cloudSaveController = default;
    [Needs] readonly ServiceRef<GameDataManager> _gameDataManager = default;

    [Needs] readonly ServiceRef<IConnectivity> _connectivity = default;
    [Needs] readonly ServiceRef<ProgressManager> _progressManager = default;
    [Needs] readonly ServiceRef<IPurchaseScreens> _purchaseScreens = default;
    [Needs] readonly ServiceRef<ISeasonPassStoreCheckout> _seasonPassStoreCheckout = default;
    [Needs] readonly ServiceRef<IShopState> _shopState = default;
    [Needs] readonly ServiceRef<IStoreFacade> _storeFacade = default;

    public const float PurchaseCompletionDelay = 1.0f;
    public const float StoreRetryDelaySeconds = 5.0f;
    public const int MaxProductFetchRetries = 3;
    public const float ReconciliationTimeoutSeconds = 15f;
    /// <summary>How long a purchase may wait behind the lock screen for a held or refused delivery.</summary>
    public const float HeldPurchaseTimeoutSeconds = 30f;

    /// <summary>
    /// Placement reported with a purchase whose properties carry no usable "triggered_by" value. It
    /// keeps the last value set, so a purchase started without a trigger inherits the previous one.
    /// </summary>
    public string m_triggerBy = "direct";
    public bool USE_CURRENCY_STRING = true;

    bool _waitingForExistingPurchase;
    int _recoveredPurchaseMessages;
    bool _devozoIapListenerRegistered;
    int _devozoProductFetchRetryCount;
    bool _init;
    bool _productsFetched;
    bool _purchaseInProcess;
    bool _purchaseSucceeded;
    Action<bool>? _purchaseDoneAction;
    string _activeProductId = "";
    bool _purchaseReconciliationRequested, _purchaseReconciliationCompleted, _purchaseReconciliationInvalidated;
    int _purchaseAttemptVersion, _reconciliationAttemptVersion;
    /// <summary>
    /// Realtime seconds at which the wait for a held delivery began, or null while no such wait is
    /// timed. WatchCompletion gives up once HeldPurchaseTimeoutSeconds have passed: a wait begun at
    /// 100.0 ends at 130.0.
    /// </summary>
    double? _heldSince;
    Routine? _completionRoutine, _recoveryRoutine, _fetchRetryRoutine, _messagesRoutine;

    public bool SuppressPurchaseRewardPresentation { get; private set; }
    public bool IsPurchaseInProcess => _purchaseInProcess;
    public bool ProductsFetched => _productsFetched;

    IStoreFacade? Store => _storeFacade.Value;
    GameDataManager? Root => _gameDataManager.Value;
    /// <summary>
    /// A purchase needs all three: a save that may be written, the inventory and the progress.
    /// Without them a grant could not be recorded, so BuyProduct refuses before the store is
    /// involved.
    /// </summary>
    bool CanBook => Root is { CanSaveState: true, InventoryData: not null, ProgressSave: not null };

    protected override void OnAwake() => World.Services.Set<IShopState>(this);

    protected override void Start()
    {
        // A duplicate instance must not reach Init, or a second listener would be registered with
        // the store.
        if (IsDuplicate) return;
        StartRoutine(InitWhenReady());
    }

    /// <summary>
    /// Checks once per frame, because Init returns without registering anything while the save is
    /// not loaded.
    /// </summary>
    IEnumerator InitWhenReady()
    {
        while (Root is not { IsSaveLoaded: true }) yield return null;
        Init();
    }

    void Init()
    {
        if (_init || Root is not { IsSaveLoaded: true }) return;
        try
        {
            IStoreFacade store = Store ?? throw new InvalidOperationException("No store is available.");
            store.RegisterIAPListener(this);
            // Set only after registration has returned, so the catch below and OnDestroy
            // unregister only a listener that was registered. If StartRecovery throws, the catch
            // undoes the registration and clears _init again, which keeps BuyProduct closed.
            _devozoIapListenerRegistered = true;
            _init = true;
            StartRecovery();
        }
        catch (Exception e)
        {
            if (_devozoIapListenerRegistered) Store?.UnregisterIAPListener(this);
            _devozoIapListenerRegistered = false;
            _productsFetched = false;
            _init = false;
            Log.Error("Devozo IAP initialization failed: " + e.Message);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Coming back to the foreground runs recovery again, but not before Init has registered
        // the listener.
        if (!paused && _init) StartRecovery();
    }

    protected override void OnDestroy()
    {
        StopAllRoutines();
        if (_devozoIapListenerRegistered) Store?.UnregisterIAPListener(this);
        _devozoIapListenerRegistered = false;
        // Another instance may have taken over the IShopState entry; only an entry that still
        // points here is removed.
        if (ReferenceEquals(_shopState.Value, this)) World.Services.Remove<IShopState>(this);
        base.OnDestroy();
    }

    public void SetTriggerBy(string triggerBy) => m_triggerBy = triggerBy;

    // ---- products -------------------------------------------------------------------------------

    void RefreshDevozoProducts()
    {
        // One available product of the catalogue is enough to make this true, and a missing store
        // makes it false. BuyProduct therefore also checks the requested product on its own.
        _productsFetched = ProductIds.All.Any(p => Store?.GetProduct(p.Id) is { IsAvailable: true });
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);
    }

    public void OnProductsFetched(IReadOnlyList<ProductReceivedInfo> products, string store)
    {
        _devozoProductFetchRetryCount = 0;
        RefreshDevozoProducts();
    }

    public void OnProductsFetchFailed(IReadOnlyList<string> products, string failureReason, string store)
    {
        // Availability is read from the store again even after a failure, since products it
        // already offers can still be sold while others are missing.
        RefreshDevozoProducts();
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Devozo IAP products failed to fetch: store={0}, ", store)
            + string.Format(CultureInfo.InvariantCulture, "products={0}, error={1}", products.Count, failureReason));
        // The count rises only after the wait, and a running retry is not doubled. With the limit
        // of 3, failures arriving at counts 0, 1 and 2 each schedule a new fetch five seconds
        // later; one arriving at count 3 does not. A successful fetch sets the count back to 0.
        if (_devozoProductFetchRetryCount < MaxProductFetchRetries && _fetchRetryRoutine is null) _fetchRetryRoutine = StartRoutine(RetryProductFetch());
    }

    /// <summary>
    /// The handle is cleared before the store is asked again, so a failure reported during that
    /// very call can already schedule the next retry.
    /// </summary>
    IEnumerator RetryProductFetch()
    {
        try
        {
            yield return new WaitForSecondsRealtime(StoreRetryDelaySeconds);
            _devozoProductFetchRetryCount++;
        }
        finally { _fetchRetryRoutine = null; }
        Store?.ReFetchFailedProducts();
    }

    public void OnInitializationStateChanged(StoreInitializationStatus status)
    {
        switch (status.State)
        {
            case IAPInitializationState.Initialized: RefreshDevozoProducts(); break;
            case IAPInitializationState.InitializationInProgress: break;
            default:
                // Closes the shop for new purchases. A product already pending can still be passed
                // to BuyProduct, which skips the availability checks for it.
                _productsFetched = false;
                OWKEventManager.TriggerEvent(EventName.UpdateRessources);
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Devozo IAP unavailable: store={0}, ", status.Store)
                    + string.Format(CultureInfo.InvariantCulture, "state={0}, ", status.State)
                    + string.Format(CultureInfo.InvariantCulture, "reason={0}, error={1}", status.Reason, status.Error));
                break;
        }
    }

    // ---- buying ---------------------------------------------------------------------------------

    /// <summary>Starts a purchase asked for at <paramref name="triggerBy"/> (the shop, a popup, the review panel), the
    /// placement its grants are reported with; true when started.</summary>
    public bool BuyProduct(string productId, string triggerBy, Action<bool>? doneAction, IReadOnlyDictionary<string, string>? customAnalyticsProperties)
    {
        // Stored before any check, so the placement changes even when the purchase is then
        // refused.
        m_triggerBy = triggerBy;
        return BuyProduct(productId, doneAction, customAnalyticsProperties);
    }

    /// <summary>Starts a purchase; true when started (also when it only waits for a purchase the store holds).</summary>
    public bool BuyProduct(string productId, Action<bool>? doneAction, IReadOnlyDictionary<string, string>? customAnalyticsProperties)
    {
        // The season pass passes only while its checkout service reports that it is starting the
        // store purchase; a missing service refuses it too.
        if (productId == ProductIds.IAP_SEASON_PASS && _seasonPassStoreCheckout.Value is not { IsStartingPremiumStoreCheckout: true })
        {
            Log.Warning("The season pass is sold by its own checkout only.");
            return false;
        }
        if (!CanBook || _purchaseInProcess || !_init) return false;
        if (!IsKnownProduct(productId))
        {
            Log.Error("Unknown IAP product id: " + productId);
            return false;
        }
        IAPOfferType offer = ProductIds.OfferTypeOf(productId);
        // A product whose contents come from balancing is refused before payment when its package
        // cannot be found, as there would be nothing to grant.
        if (ProductIds.SellsPackage(offer) && !TryGetOfferPackage(_balancingDataHandler.Value, offer, out _)) return false;
        // A pending product skips the connection and availability checks below, because no new
        // request goes to the store for it.
        bool pending = HasPendingPurchase(productId);
        if (!pending && (_connectivity.Value is { State: not ConnectivityState.Connected } || !_productsFetched || !ProductIsAvailable(productId)))
            return false;

        // Must be set before WatchCompletion starts, whose loop ends as soon as this is false. It
        // also makes BuyProduct refuse a second purchase until this one is decided.
        _purchaseInProcess = true;
        _purchaseSucceeded = false;
        _purchaseDoneAction = doneAction;
        _activeProductId = productId;
        _purchaseAttemptVersion++;
        _waitingForExistingPurchase = pending;
        // Only a purchase that waits for an earlier one starts its timeout here; a new request
        // begins without one, so the time the player spends in the store's own dialog is not
        // counted from this point.
        _heldSince = pending ? Time.RealtimeSinceStartupAsDouble : null;
        SuppressPurchaseRewardPresentation = false;
        _purchaseScreens.Value?.SetLockScreen(true);
        _completionRoutine = StartRoutine(WatchCompletion());

        if (pending)
        {
            ShowMessage("PurchasePending");
            Root!.SetPauseFunctionDisable = true;
            StartRecovery();
            return true;
        }
        try
        {
            BuyProductID(productId, customAnalyticsProperties);
        }
        catch (Exception e)
        {
            // Exceptions from preparing, saving or asking the store end here and take the pending
            // markers back. The method still returns true, so the caller learns of the failure
            // through doneAction(false), which can run before this method returns.
            OnPurchaseFailed(productId, e.Message, true);
        }
        return true;
    }

    void BuyProductID(string productId, IReadOnlyDictionary<string, string>? properties)
    {
        // Works on a copy, leaving the caller's dictionary untouched. The two ids are written
        // after copying and replace entries the caller passed under the same keys.
        var props = new Dictionary<string, string>(properties ?? new Dictionary<string, string>(), StringComparer.Ordinal)
        {
            ["offer_id"] = OfferAnalyticsVisibility.GetOfferId(productId),
            ["product_id"] = productId,
        };
        long revision = OfferAnalyticsVisibility.GetRevision(productId);
        if (revision != 0) props["offer_revision"] = revision.ToString(CultureInfo.InvariantCulture);

        ProgressManager progress = _progressManager.Value ?? throw new InvalidOperationException("There is no progress manager.");
        if (productId == ProductIds.IAP_ARENA_UNLOCK_PACK || productId == ProductIds.IAP_BOOST_HERO_PACK)
        {
            bool arena = productId == ProductIds.IAP_ARENA_UNLOCK_PACK;
            // These two offers need a prepared record before the product is marked pending. When
            // preparing is refused, the failure is reported without cancelling markers, since the
            // refusal may come from an earlier purchase whose record is still needed for its
            // delivery.
            if (!(arena ? progress.PrepareArenaUnlockPackPurchase() : progress.PrepareHeroBoostPurchase()))
            {
                OnPurchaseFailed(productId, arena ? "Arena offer is unavailable or a purchase is pending" : "Hero boost offer is unavailable or a purchase is pending", false);
                StartRecovery();
                return;
            }
        }
        Root!.SetPauseFunctionDisable = true;
        // Marking persists the prepared offer record together with the pending product.
        if (!Ledger.MarkPending(productId, forcePersist: true)) throw new InvalidOperationException("The purchase could not be saved before asking the store.");
        StartRecovery();

        // A "triggered_by" property wins over m_triggerBy unless it is blank. It also stays among
        // the custom properties copied to the bundle.
        var bundle = new Bundle(productId) { placement = props.TryGetValue("triggered_by", out string? t) && !string.IsNullOrWhiteSpace(t) ? t : m_triggerBy };
        foreach ((string key, string value) in props) bundle.customAnalyticsProperties[key] = value;
        (Store ?? throw new InvalidOperationException("No store is available.")).Purchase(bundle);
    }

    /// <summary>
    /// Whichever path ends the purchase, the screen is unlocked here and a callback that is still
    /// stored gets its result.
    /// </summary>
    IEnumerator WatchCompletion()
    {
        while (_purchaseInProcess)
        {
            // A delivery the store holds back (or one that could not be booked) must not hold the menu for ever.
            if (_heldSince is { } since && !_purchaseSucceeded && Time.RealtimeSinceStartupAsDouble - since >= HeldPurchaseTimeoutSeconds)
            {
                Log.Warning($"IAP purchase of {_activeProductId} still waits for the store; releasing the menu. It is granted when the store delivers it.");
                // Only the waiting ends. The pending marker stays in the ledger, so a later
                // delivery can still be matched, and the callback below receives false.
                EndActivePurchase();
                break;
            }
            yield return null;
        }
        _purchaseScreens.Value?.SetLockScreen(false);
        // OnPurchaseFailed empties the callback field after reporting, so a failure it has handled
        // is neither shown nor reported twice. A purchase started without a callback shows no
        // message here.
        if (!_purchaseSucceeded && _purchaseDoneAction is not null) ShowMessage("PurchaseFailed");
        // Taken out of the field before it runs, so a callback that starts another purchase can
        // store its own without losing it here.
        Action<bool>? done = _purchaseDoneAction;
        _purchaseDoneAction = null;
        done?.Invoke(_purchaseSucceeded);
    }

    void EndActivePurchase()
    {
        _purchaseInProcess = false;
        _waitingForExistingPurchase = false;
        _activeProductId = "";
        _heldSince = null;
        if (Root is { } root) root.SetPauseFunctionDisable = false;
    }

    void StartSuccessfulCompletion(bool immediate)
    {
        // Set before the purchase ends, because WatchCompletion passes this value to the callback.
        // It also switches off the held timeout during the completion delay. With no purchase
        // running, the method stops after releasing the pause function.
        _purchaseSucceeded = true;
        _heldSince = null;
        if (Root is { } root) root.SetPauseFunctionDisable = false;
        if (!_purchaseInProcess) return;
        if (immediate)
        {
            // WatchCompletion notices this on its next pass and calls back with true. The delayed
            // variant leaves the flag and the lock screen on for PurchaseCompletionDelay, one
            // second, first.
            _purchaseInProcess = false;
            _purchaseScreens.Value?.SetLockScreen(false);
        }
        else StartRoutine(DelayedCompletion());
    }

    IEnumerator DelayedCompletion()
    {
        yield return new WaitForSecondsRealtime(PurchaseCompletionDelay);
        _purchaseInProcess = false;
        _waitingForExistingPurchase = false;
        _activeProductId = "";
    }

    void OnPurchaseFailed(string productId, string reason, bool cancelOfferPurchase)
    {
        // Markers are cleared for the named product even if another purchase is running; the lock,
        // the flags and the callback change only when it is the active one. A late failure of
        // product A thus does not end a purchase of product B.
        if (cancelOfferPurchase) CancelMarkers(productId);
        if (_purchaseInProcess && _activeProductId == productId)
        {
            _purchaseInProcess = false;
            _purchaseSucceeded = false;
            _waitingForExistingPurchase = false;
            _heldSince = null;
            if (Root is { } root) root.SetPauseFunctionDisable = false;
            _purchaseScreens.Value?.SetLockScreen(false);
            if (_purchaseDoneAction is { } done)
            {
                _purchaseDoneAction = null;
                ShowMessage("PurchaseFailed");
                done(false);
            }
            _activeProductId = "";
        }
        Log.Warning("IAP purchase failed for " + productId + ": " + reason);
    }

    void CancelMarkers(string productId)
    {
        // The ledger entry goes first, for every product. The arena and hero offers also hold a
        // prepared record in the progress, which is cancelled and persisted only if there is one;
        // without progress or save, only the ledger entry is cleared.
        Ledger.ClearPending(productId);
        if (_progressManager.Value is not { } progress || Root?.ProgressSave is null) return;
        if (productId == ProductIds.IAP_ARENA_UNLOCK_PACK && progress.PendingArenaUnlockPackArena() != 0)
        {
            progress.CancelArenaUnlockPackPurchase();
            Ledger.Persist();
        }
        else if (productId == ProductIds.IAP_BOOST_HERO_PACK && Root.ProgressSave.PendingHeroBoostPurchase is not null)
        {
            progress.CancelHeroBoostPurchase();
            Ledger.Persist();
        }
    }

    // ---- pending markers ------------------------------------------------------------------------

    [NoClone] PurchaseLedger? _ledger;

    /// <summary>
    /// The ledger receives functions instead of the services themselves, so it can be created
    /// before they are available.
    /// </summary>
    PurchaseLedger Ledger => _ledger ??= new PurchaseLedger(() => _gameDataManager.Value, () => _cloudSaveController.Value);

    public bool HasPendingPurchase(string? productId) => Ledger.HasPending(productId);

    public bool IsProductPending(string? productId) => HasPendingPurchase(productId);

    public bool HasAnyPendingPurchase => Ledger.HasAnyPending;

    // ---- messages -------------------------------------------------------------------------------

    static void ShowMessage(string key) =>
        OWKEventManager.TriggerEventGeneric(EventName.SpawnFloatingUIText, [new EventArg { valueString = LocaHelper.GetPhrase(key) }]);

    IEnumerator ShowRecoveredMessages()
    {
        try
        {
            yield return null;
            // The counter is read anew on each pass, so purchases recovered meanwhile are
            // announced in the same run. Each message waits until no purchase is running and the
            // screens allow it, then half a second passes: three recovered purchases give three
            // separate messages.
            while (_recoveredPurchaseMessages > 0)
            {
                while (_purchaseInProcess || _purchaseScreens.Value is not { CanShowMessage: true }) yield return null;
                OWKEventManager.TriggerEvent(EventName.UpdateRessources);
                ShowMessage("PurchaseSuccessful");
                _recoveredPurchaseMessages--;
                yield return new WaitForSecondsRealtime(0.5f);
            }
        }
        finally { _messagesRoutine = null; }
    }
}
