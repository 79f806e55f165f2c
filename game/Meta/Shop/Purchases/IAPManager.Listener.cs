using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Sdk;
using Bastionfray.Sdk.Store;

namespace Bastionfray.Game.Meta.Shop.Purchases;

// The store's callbacks, the booking of each delivered transaction, and the recovery of purchases
// the store still holds.
public sealed partial class IAPManager
{
    [Needs] readonly ServiceRef<RankingManager> _rankingManager = default;

    public bool OnPurchaseComplete(ProductReceivedInfo product)
    {
        if (product is null || !IsKnownProduct(product.ProductId)) return false;
        string productId = product.ProductId;
        Log.Info("[IAPManager] Devozo purchase completed: product=" + productId + ", transaction " + TransactionIdLog.Describe(product.TransactionID)
            + ", " + string.Format(System.Globalization.CultureInfo.InvariantCulture, "restoration={0}", product.IsRestorationPurchase));
        if (!IsReceiptValid(product))
        {
            Log.Warning("IAP receipt failed verification for transaction " + TransactionIdLog.Describe(product.TransactionID) + "; nothing is granted.");
            if (_purchaseInProcess && _activeProductId == productId) _heldSince ??= Time.RealtimeSinceStartupAsDouble;
            return false;
        }
        CloudSaveTestDiagnostics.Record("PurchaseCallback", new { productId, transaction = product.TransactionID, restoration = product.IsRestorationPurchase });
        if (!HandleSuccessfulPurchase(productId, product.TransactionID, product.Receipt)) return false;
        // The store acknowledges the transaction once this returns true.
        CloudSaveTestDiagnostics.Record("PurchaseConfirmationRequested", new { productId, transaction = product.TransactionID });
        return true;
    }

    bool IsReceiptValid(ProductReceivedInfo product) =>
        Store is { } store && ReceiptSignature.Verify(store.ReceiptVerificationKey.Span, product.TransactionID, product.ProductId, product.Receipt);

    /// <summary>Books a verified delivery; false leaves it with the store, to be delivered again.</summary>
    bool HandleSuccessfulPurchase(string productId, string? transactionId, string? receipt = null)
    {
        if (!CanBook)
        {
            if (_purchaseInProcess && _activeProductId == productId) _heldSince ??= Time.RealtimeSinceStartupAsDouble;
            return false;
        }
        bool active = _purchaseInProcess && _activeProductId == productId;
        if (!IsKnownProduct(productId))
        {
            OnPurchaseFailed(productId, "Store returned an unknown product id", true);
            return false;
        }
        if (string.IsNullOrEmpty(transactionId))
        {
            Log.Warning("IAP delivery of " + productId + " has no transaction id; nothing is granted.");
            return false;
        }
        if (productId == ProductIds.IAP_SEASON_PASS) return BookSeasonPassPayment(productId, transactionId, receipt, active);
        if (Ledger.IsProcessed(transactionId))
        {
            Log.Info("Ignoring already processed IAP transaction " + TransactionIdLog.Describe(transactionId));
            if (!GrantPersistentEntitlement(productId))
            {
                OnPurchaseFailed(productId, "Could not restore the purchase entitlement", true);
                return false;
            }
            if (!Ledger.Settle(productId)) return false;
            if (active && !_purchaseSucceeded)
            {
                SuppressPurchaseRewardPresentation = true;
                StartSuccessfulCompletion(false);
            }
            return true;
        }
        if (!PurchseReward(productId, transactionId, !active))
        {
            OnPurchaseFailed(productId, "Could not grant the purchase reward", false);
            return false;
        }
        if (!active)
        {
            _recoveredPurchaseMessages++;
            _messagesRoutine ??= StartRoutine(ShowRecoveredMessages());
        }
        else
        {
            SuppressPurchaseRewardPresentation = false;
            StartSuccessfulCompletion(false);
        }
        return true;
    }

    /// <summary>
    /// The season pass's payment goes into its purchase intent first; only then is the transaction
    /// marked processed and the pending mark cleared, so a crash in between is delivered again.
    /// </summary>
    bool BookSeasonPassPayment(string productId, string transactionId, string? receipt, bool active)
    {
        bool processed = Ledger.IsProcessed(transactionId);
        if (_seasonPassStoreCheckout.Value is not { } pass || !pass.RecordPremiumStorePayment(productId, transactionId, receipt, active))
        {
            if (!active && processed) return true;
            Log.Warning("Battle pass store transaction has no matching saved account/season checkout.");
            if (active) _heldSince ??= Time.RealtimeSinceStartupAsDouble;
            return false;
        }
        if (!processed)
        {
            Ledger.MarkProcessed(transactionId);
            _progressManager.Value?.AddIAPID(GetIAPIDbyProduct(productId));
        }
        if (!Ledger.Settle(productId)) return false;
        if (!processed) pass.TrackPremiumPurchase(transactionId);
        if (active && !_purchaseSucceeded)
        {
            SuppressPurchaseRewardPresentation = true;
            StartSuccessfulCompletion(false);
        }
        pass.PresentPremiumStoreReceipt(transactionId);
        return true;
    }

    /// <summary>What a product keeps after its grant, set again on a repeated delivery.</summary>
    bool GrantPersistentEntitlement(string productId)
    {
        if (productId != ProductIds.IAP_BATTLE_PASS) return true;
        if (_rankingManager.Value is not { } league) return false;
        league.SetBattlePassPremiumUnlocked(true);
        return true;
    }

    static bool IsFinalFailure(DevozoPurchaseFailureReason reason) =>
        reason is DevozoPurchaseFailureReason.PurchaseRejected or DevozoPurchaseFailureReason.UserCancelled or DevozoPurchaseFailureReason.PaymentDeclined;

    public void OnPurchaseFailure(DevozoPurchaseFailureReason reason, ProductReceivedInfo? product, string description)
    {
        string productId = string.IsNullOrEmpty(product?.ProductId) ? _activeProductId : product.ProductId;
        if (!string.IsNullOrEmpty(product?.ProductId) && !IsKnownProduct(productId)) return;
        if (!IsFinalFailure(reason) && HasPendingPurchase(productId))
        {
            Defer(productId);
            return;
        }
        OnPurchaseFailed(productId, reason + ": " + description, IsFinalFailure(reason));
        StartRecovery();
    }

    public void OnPurchaseDeferred(ProductReceivedInfo product)
    {
        string productId = string.IsNullOrEmpty(product?.ProductId) ? _activeProductId : product.ProductId;
        if (!IsKnownProduct(productId)) return;
        Defer(productId);
    }

    void Defer(string productId)
    {
        Ledger.MarkPending(productId);
        StartRecovery();
        if (_purchaseInProcess && _activeProductId == productId)
        {
            _waitingForExistingPurchase = true;
            _heldSince ??= Time.RealtimeSinceStartupAsDouble;
        }
    }

    // ---- recovery -------------------------------------------------------------------------------

    void StartRecovery()
    {
        if (!_init) return;
        _recoveryRoutine ??= StartRoutine(RecoverPurchases());
    }

    public bool IsRecovering => _recoveryRoutine is not null;

    IEnumerator RecoverPurchases()
    {
        try
        {
            yield return null;
            int attempts = 0;
            while (true)
            {
                while (!_productsFetched || !CanBook || _progressManager.Value is null)
                    yield return new WaitForSecondsRealtime(StoreRetryDelaySeconds);
                if (_connectivity.Value is { State: not ConnectivityState.Connected })
                {
                    yield return new WaitForSecondsRealtime(StoreRetryDelaySeconds);
                    if (!HasAnyPendingPurchase && ++attempts >= 3) yield break;
                    continue;
                }
                _purchaseReconciliationRequested = true;
                _purchaseReconciliationCompleted = false;
                _purchaseReconciliationInvalidated = false;
                _reconciliationAttemptVersion = _purchaseAttemptVersion;
                try
                {
                    IStoreFacade store = Store ?? throw new InvalidOperationException("No store is available.");
                    store.SendPendingPurchases(this);
                    store.FetchStorePurchases();
                }
                catch (Exception e)
                {
                    _purchaseReconciliationRequested = false;
                    Log.Warning("IAP recovery failed: " + e.Message);
                }
                double started = Time.UnscaledTime;
                while (_purchaseReconciliationRequested && Time.UnscaledTime - started < ReconciliationTimeoutSeconds) yield return null;
                _purchaseReconciliationRequested = false;
                bool pending = HasAnyPendingPurchase;
                if (_purchaseReconciliationCompleted && !pending) yield break;
                if (pending) attempts = 0;
                bool counts = !_purchaseReconciliationInvalidated;
                yield return new WaitForSecondsRealtime(StoreRetryDelaySeconds);
                if (counts && ++attempts >= 3) yield break;
            }
        }
        finally { _recoveryRoutine = null; }
    }

    public void OnStorePurchasesFetched(StorePurchases purchases)
    {
        if (Root is not { IsSaveLoaded: true })
        {
            StartRecovery();
            return;
        }
        foreach (StoreOrder order in purchases.Pending.Concat(purchases.Deferred))
        {
            if (Ledger.IsProcessed(order.TransactionId)) continue;
            foreach (string productId in order.CartProductIds)
            {
                Ledger.MarkPending(productId);
                if (_purchaseInProcess && _activeProductId == productId)
                {
                    _waitingForExistingPurchase = true;
                    _heldSince ??= Time.RealtimeSinceStartupAsDouble;
                }
            }
        }
        var listed = new HashSet<string>(purchases.Pending.Concat(purchases.Deferred).Concat(purchases.Confirmed).SelectMany(o => o.CartProductIds), StringComparer.Ordinal);
        ReconcilePendingOffers(listed);
    }

    public void OnStorePurchasesFetchFailed(string description) => _purchaseReconciliationRequested = false;

    void ReconcilePendingOffers(HashSet<string> storeProductIds)
    {
        if (!_purchaseReconciliationRequested) return;
        _purchaseReconciliationRequested = false;
        if ((_purchaseInProcess && !_waitingForExistingPurchase) || _purchaseAttemptVersion != _reconciliationAttemptVersion
            || !CanBook || _progressManager.Value is not { } progress)
        {
            _purchaseReconciliationInvalidated = true;
            return;
        }
        bool changed = Ledger.DropPendingNotIn(storeProductIds);
        if (!storeProductIds.Contains(ProductIds.IAP_SEASON_PASS)) _seasonPassStoreCheckout.Value?.OnNoPendingPremiumPayment();
        if (Root!.ProgressSave!.PendingHeroBoostPurchase is not null && !storeProductIds.Contains(ProductIds.IAP_BOOST_HERO_PACK))
        {
            progress.CancelHeroBoostPurchase();
            changed = true;
        }
        if (progress.PendingArenaUnlockPackArena() != 0 && !storeProductIds.Contains(ProductIds.IAP_ARENA_UNLOCK_PACK))
        {
            progress.CancelArenaUnlockPackPurchase();
            changed = true;
        }
        if (changed)
        {
            Ledger.PersistChanged();
            OWKEventManager.TriggerEvent(EventName.UpdateRessources);
        }
        _purchaseReconciliationCompleted = true;
        if (_purchaseInProcess && _waitingForExistingPurchase && !_purchaseSucceeded && !storeProductIds.Contains(_activeProductId))
            OnPurchaseFailed(_activeProductId, "Pending purchase was cancelled or is no longer in the store", true);
    }

    // ---- restore and test checkout --------------------------------------------------------------

    public void RestorePurchases()
    {
        Store?.RestorePurchases((success, error) =>
        {
            if (!success)
            {
                Log.Error("Devozo IAP restore failed: " + error);
                return;
            }
            Log.Info("Devozo IAP restore finished successfully.");
            RefreshDevozoProducts();
        });
    }

#if DEBUG
    /// <summary>Books a product as if the store had delivered it, after <paramref name="delay"/> seconds of real time. Debug builds only.</summary>
    public IEnumerator CompleteFakePurchase(string productId, string transactionId, float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        if (!HandleSuccessfulPurchase(productId, transactionId) && productId == ProductIds.IAP_SEASON_PASS)
            OnPurchaseFailed(productId, "The season pass test checkout no longer matches the loaded save.", false);
    }
#endif
}
