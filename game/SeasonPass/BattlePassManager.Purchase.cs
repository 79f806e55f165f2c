/*
 * Sells the premium track and finishes purchases that were paid but not yet unlocked.
 * PurchasePremiumAsync pins the progress store, save and pass in fields, runs the store payment,
 * asks the service to unlock the track, saves the hero unlock and then completes the intent.
 * During the unlock the service can ask BattlePassIapPaymentProvider for payment; that goes
 * through the same payment method, which finds the intent paid and does not charge again.
 * RecordPremiumStorePayment takes the store manager's report of a charge, and the checkout then
 * reads the intent back instead of relying on the store's success flag. If a later step fails, the
 * paid intent stays on file for recovery.
 */
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Shop;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Shop.Purchases;

namespace Bastionfray.Game.SeasonPass;

// The premium track bought through the store. The intent is in the progress file before the store is
// asked, is marked paid (with the store's signed receipt) as soon as the store reports the charge, and
// is completed only once the server reports the track unlocked; a paid intent is resumed without
// charging again.
public sealed partial class BattlePassManager : ISeasonPassPurchase, ISeasonPassStoreCheckout
{
    public const string PremiumProductId = ProductIds.IAP_SEASON_PASS;
    public const string PurchaseTrigger = "battle_pass";
    public const string CheckoutNeedsSave = "Season pass checkout requires the displayed season and its loaded save.";
    public const string UnlockPending = "Payment received; server unlock is pending.";
    public const string NotCompleted = "Premium purchase was not completed.";
    public const string StoreCouldNotStart = "The store could not start the season pass purchase.";
    public const string PendingWithoutIntent = "A pending store purchase has no saved pass instance; resolve it before a new season checkout.";
    public const string InvalidCheckoutHero = "Premium checkout requires a valid featured hero.";

    /// <summary>
    /// True from the accepted start of a purchase until its finally block. It refuses a second
    /// purchase, is required by the payment method, and holds back the cleanup of unpaid intents
    /// meanwhile.
    /// </summary>
    bool purchasingPremium;
    /// <summary>
    /// Set once this run has newly paid and cleared on completion; while it is set, the finally
    /// block asks for state processing to resume the unlock.
    /// </summary>
    bool requestPaidRecovery;
    /// <summary>
    /// This store and the save below are compared by reference, so a reloaded save is noticed even
    /// when the user id is the same.
    /// </summary>
    BattlePassProgressStore? premiumCheckoutStore;
    object? premiumCheckoutSave;
    BattlePassFeatureInfo? premiumCheckoutFeature;
    IBattlePassPaymentProvider? paymentProvider;

    /// <summary>
    /// True just for the duration of the BuyProduct call, not while the player is deciding in the
    /// store.
    /// </summary>
    public bool IsStartingPremiumStoreCheckout { get; set; }

    /// <summary>The store manager; a test may replace it.</summary>
    internal Func<IPremiumStore?> PremiumStore { get; set; }

    /// <summary>Whether the device is online as the battle pass service sees it; a test may replace it.</summary>
    internal Func<bool> IsOnline { get; set; }

    object? CurrentProgressSection => m_GameDataManager.Value?.ProgressSave;

    // ---- queries ----------------------------------------------------------------------------------

    public bool HasActiveFeature => IsFeatureEnabled && ActiveFeature is { IsRunning: true };

    /// <summary>
    /// Read again after the payment as well, since connection, lease and active season can change
    /// while the store is open.
    /// </summary>
    public bool CanUnlockTrack =>
        IsFeatureEnabled && IsReady && !IsBusy && HasSafeRewardSave() && !HasUnsettledRewards
        && HasRewardFeatureSnapshot(ActiveContainerId, ActiveFeature?.InstanceId) && LeaseHeld()
        && service is { HasPaymentProvider: true } && IsOnline();

    /// <summary>
    /// A premium track that is missing from the data or already unlocked makes this false, as does
    /// a running purchase.
    /// </summary>
    public bool CanPurchasePremium =>
        IsFeatureEnabled && !purchasingPremium && CanUnlockTrack && PremiumStore() is { } store && store.ProductIsAvailable(PremiumProductId)
        && TryGetTrack(PremiumTrackId, out BattlePassTrackData? track) && track is { Locked: true };

    /// <summary>
    /// Without a progress store or a matching intent the answer is false.
    /// </summary>
    public bool HasPendingPremiumPurchase(string containerId, string instanceId)
    {
        try
        {
            return GetProgressStore()?.FindPurchase(containerId, instanceId) is { Paid: true, Completed: false };
        }
        catch (Exception e)
        {
            LastProgressError = e.Message;
            // An unreadable store may hold a paid intent, so the answer leans towards pending, and
            // the error goes to LastProgressError.
            return true;
        }
    }

    // ---- the purchase -----------------------------------------------------------------------------

    public Task<bool> PurchasePremiumAsync() =>
        GetCurrentPresentationFeature() is { } presented ? PurchasePremiumAsync(presented.ContainerId, presented.InstanceId) : Task.FromResult(false);

    /// <summary>
    /// Returns true once the track is unlocked, the hero unlock saved and the intent completed. The
    /// ids must match the pass now presented, so a click on an outdated screen is refused.
    /// Exceptions inside the purchase become LastProgressError and false.
    /// </summary>
    public async Task<bool> PurchasePremiumAsync(string containerId, string instanceId)
    {
        BattlePassFeatureInfo? presented = GetCurrentPresentationFeature();
        string? user = PresentationUserId;
        if (purchasingPremium || presented is null || presented.ContainerId != containerId || presented.InstanceId != instanceId
            || !HasMatchingPremiumReceiptSave(user) || PremiumStore() is null)
        {
            LastProgressError = CheckoutNeedsSave;
            Log.Warning(CheckoutNeedsSave);
            return false;
        }
        if (!presented.Tracks.TryGetValue(PremiumTrackId, out BattlePassTrackData? ownTrack)) return false;
        purchasingPremium = true;
        requestPaidRecovery = false;
        try
        {
            if (progressStore is null || !string.Equals(progressStore.UserId, user, StringComparison.Ordinal))
                progressStore = new BattlePassProgressStore(DataFolder, user!);
            // A local copy is kept because the field can be replaced during the awaits below, and
            // the intent must be completed in the store of the account that paid.
            BattlePassProgressStore checkoutStore = progressStore;
            premiumCheckoutStore = checkoutStore;
            premiumCheckoutSave = CurrentProgressSection;
            premiumCheckoutFeature = presented;
            int requestedHero = presented.HeroType;

            // Uses the presented data or the live data, the latter when the active container and
            // instance are this same pass. If either shows the track unlocked, payment and server
            // unlock are skipped and just the hero and the intent are settled.
            bool unlockedAlready = ownTrack is { Locked: false } || (ActiveContainerId == containerId && ActiveFeature?.InstanceId == instanceId
                && TryGetTrack(PremiumTrackId, out BattlePassTrackData? current) && current is { Locked: false });
            if (!unlockedAlready)
            {
                // Read before the payment call, because after it succeeds the intent is paid in
                // both cases. A new payment sets requestPaidRecovery; an intent paid earlier does
                // not, so a failed resume does not request another one from here.
                bool alreadyPaid = checkoutStore.FindPurchase(containerId, instanceId) is { Paid: true };
                if (!await ProcessPremiumPaymentOnMainThreadAsync(PremiumProductId, DestroyCancellationToken)) return false;
                requestPaidRecovery = !alreadyPaid;
                // The money is already taken at this point, so the message says the unlock is
                // pending rather than that the purchase failed.
                if (!CanUnlockTrack || ActiveContainerId != containerId || ActiveFeature?.InstanceId != instanceId)
                {
                    LastProgressError = UnlockPending;
                    return false;
                }
                Result<BattlePassUnlockResult, BattlePassError> unlocked = await TryUnlockTrackAsync(PremiumTrackId, PremiumProductId, DestroyCancellationToken);
                if (unlocked.IsFailure)
                {
                    LastProgressError = unlocked.Error.ToString();
                    return false;
                }
                if (!unlocked.Value.Success || !string.Equals(GetProgressStore()?.UserId, checkoutStore.UserId, StringComparison.Ordinal))
                {
                    LastProgressError = unlocked.Value.PaymentSucceeded ? UnlockPending : NotCompleted;
                    return false;
                }
            }
            BattlePassProgressStore.Purchase? intent = checkoutStore.FindPurchase(containerId, instanceId);
            // The hero saved with the intent wins over the one shown now, so the player gets the
            // hero that was on offer when the purchase was prepared.
            int hero = intent?.HeroType ?? requestedHero;
            // Skipped when the intent has its hero queued and the progress already holds that
            // hero; otherwise a resumed purchase writes it again.
            if (unlockedAlready || intent is not { HeroUnlockQueued: true } || m_ProgressManager.Value?.HasSeasonPassHero((HeroType)hero) != true)
                SavePremiumHeroUnlock(hero, intent, true, unlockedAlready ? user : checkoutStore.UserId);
            // Completed after the hero is saved. If saving throws, the intent stays paid and
            // incomplete, and HasPendingPremiumPurchase still finds it.
            checkoutStore.CompletePurchase(containerId, instanceId);
            requestPaidRecovery = false;
            if (!unlockedAlready) LastProgressError = null;
            OWKEventManager.TriggerEvent(EventName.SeasonPassPremiumActivated);
            PresentPendingPremiumHeroUnlock(fromPurchase: true);
            return true;
        }
        catch (Exception e)
        {
            LastProgressError = e.Message;
            Log.Warning(e.Message);
            return false;
        }
        finally
        {
            // The pins and the flag are cleared before processing is requested and listeners are
            // told, because CanPurchasePremium stays false while purchasingPremium is set.
            premiumCheckoutStore = null;
            premiumCheckoutSave = null;
            premiumCheckoutFeature = null;
            purchasingPremium = false;
            if (requestPaidRecovery) RequestStateProcessing(true);
            PresentPendingPremiumHeroUnlock();
            NotifyStateChanged();
        }
    }

    /// <summary>The provider's hop: every store and save access of the checkout happens on the main thread.</summary>
    internal Task<bool> ProcessPremiumPaymentAsync(string productId, CancellationToken cancellationToken)
    {
        // On the main thread the checkout is called directly; from any other thread it is posted
        // and the returned task carries its result back.
        if (mainThreadContext is not null && ReferenceEquals(SynchronizationContext.Current, mainThreadContext))
            return ProcessPremiumPaymentOnMainThreadAsync(productId, cancellationToken);
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Without a main thread context the payment counts as declined, since the store must not
        // be called from this thread.
        if (mainThreadContext is null)
        {
            done.SetResult(false);
            return done.Task;
        }
        mainThreadContext.Post(async _ =>
        {
            // The posted lambda is async void, so an exception has to be moved into the task;
            // otherwise the awaiting caller would wait forever.
            try
            {
                done.TrySetResult(await ProcessPremiumPaymentOnMainThreadAsync(productId, cancellationToken));
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
        }, null);
        return done.Task;
    }

    /// <summary>The checkout: asks the store only inside a running purchase, and never again for a paid intent.</summary>
    async Task<bool> ProcessPremiumPaymentOnMainThreadAsync(string productId, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        // Refuses when no purchase is running or the save object is no longer the one pinned at
        // the start.
        if (!purchasingPremium || !ReferenceEquals(CurrentProgressSection, premiumCheckoutSave) || !HasMatchingPremiumReceiptSave(premiumCheckoutStore?.UserId))
            return false;
        if (productId != PremiumProductId || PremiumStore() is not { } shop) return false;
        if (premiumCheckoutFeature is not { } pass || GetProgressStore() is not { } store) return false;
        if (store.FindPurchase(pass.ContainerId, pass.InstanceId) is null)
        {
            // Must come before the cleanup below: a pending payment may belong to one of the
            // unpaid intents, and removing that intent would cut the link between the money and
            // its pass.
            if (shop.IsProductPending(productId)) throw new InvalidOperationException(PendingWithoutIntent);
            CancelStaleUnpaidPurchases(store);
        }
        // Checked before the intent is written and the store asked, so nobody is charged for a
        // hero that has no hero set.
        if (!Enum.IsDefined((HeroType)pass.HeroType) || m_ItemFactory.Value?.GetHeroSet((HeroType)pass.HeroType) is null)
            throw new InvalidOperationException(InvalidCheckoutHero);
        BattlePassProgressStore.Purchase intent = store.PreparePurchase(pass.ContainerId, pass.InstanceId, productId, PremiumTrackId, pass.HeroType);
        object? checkoutSave = CurrentProgressSection;
        // Pins the store again, because GetProgressStore may have returned another object than the
        // caller's, and RecordPremiumStorePayment compares by reference.
        premiumCheckoutStore = store;
        premiumCheckoutSave = checkoutSave;
        // A paid intent goes straight to queuing its hero. The result then just says whether the
        // same account is still loaded.
        if (intent.Paid)
        {
            await QueuePaidPremiumHeroBeforeSyncAsync(store, intent, checkoutSave, cancellationToken);
            return string.Equals(GetProgressStore()?.UserId, store.UserId, StringComparison.Ordinal);
        }
        var bought = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        bool started;
        shop.SetTriggerBy(PurchaseTrigger);
        IsStartingPremiumStoreCheckout = true;
        try
        {
            started = shop.BuyProduct(productId, ok => bought.TrySetResult(ok));
        }
        finally
        {
            IsStartingPremiumStoreCheckout = false;
        }
        // No charge can follow a checkout that did not start, so its intent is removed again.
        if (!started)
        {
            store.CancelUnpaidPurchase(pass.ContainerId, pass.InstanceId);
            LastProgressError = StoreCouldNotStart;
            Log.Warning(StoreCouldNotStart);
            return false;
        }
        // Cancelling stops the wait, not the store's purchase. The intent stays on file, so a
        // charge reported later can still be recorded.
        bool success = await bought.Task.WaitAsync(cancellationToken);
        BattlePassProgressStore.Purchase? now = store.FindPurchase(pass.ContainerId, pass.InstanceId);
        // The recorded payment decides, not the success flag. A failure with nothing pending
        // removes the intent; a pending product, or a success not yet recorded, keeps it for a
        // later report.
        if (now is not { Paid: true })
        {
            if (!success && PremiumStore()?.IsProductPending(productId) != true) store.CancelUnpaidPurchase(pass.ContainerId, pass.InstanceId);
            return false;
        }
        await QueuePaidPremiumHeroBeforeSyncAsync(store, now, checkoutSave, cancellationToken);
        return string.Equals(GetProgressStore()?.UserId, store.UserId, StringComparison.Ordinal);
    }

    /// <summary>An unpaid intent of a pass no longer offered would block every later season; the store holds no payment for it.</summary>
    void CancelStaleUnpaidPurchases(BattlePassProgressStore store)
    {
        IReadOnlyList<BattlePassFeatureInfo> current = GetCurrentFeatures();
        // An intent is kept when its container and instance both match a running pass. With s1
        // ended and s2 running, the unpaid intent for s1 goes and the one for s2 stays.
        int removed = store.CancelUnpaidPurchasesExcept(p => current.Any(f => f.ContainerId == p.ContainerId && f.InstanceId == p.InstanceId && f.IsRunning));
        if (removed > 0) Log.Info($"Cancelled {removed} unpaid season pass purchase(s) of passes no longer running.");
    }

    /// <summary>
    /// Does nothing during a purchase, whose own intent is unpaid until the charge is reported.
    /// </summary>
    public void OnNoPendingPremiumPayment()
    {
        try
        {
            if (!purchasingPremium && GetProgressStore() is { } store) CancelStaleUnpaidPurchases(store);
        }
        catch (Exception e)
        {
            LastProgressError = e.Message;
            Log.Warning(e.Message);
        }
    }

    public async Task<Result<BattlePassUnlockResult, BattlePassError>> TryUnlockTrackAsync(string trackId, string productId, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(trackId) || string.IsNullOrWhiteSpace(productId))
            return new Error<BattlePassError>(BattlePassError.InvalidArgument, "A track and a product are required.");
        if (!IsReady || IsBusy || !HasSafeRewardSave() || HasUnsettledRewards || service is not { HasPaymentProvider: true })
            return new Error<BattlePassError>(BattlePassError.NotReady, "The season pass cannot unlock a track now.");
        // Readiness, rewards and provider were tested above, so what fails here is the feature
        // switch, the reward snapshot, the lease or the connection. These are answered with an
        // unsuccessful result marked OnlineRequired, not with an error.
        if (!CanUnlockTrack)
            return new BattlePassUnlockResult { Success = false, PaymentSucceeded = false, OnlineRequired = true, Data = CurrentData };
        return await RunAsync(token =>
        {
            // Tested again inside the operation, because the save, the rewards or the lease can
            // change before RunAsync gets to it.
            if (!HasSafeRewardSave() || HasUnsettledRewards || !LeaseHeld())
                return Task.FromResult<Result<BattlePassUnlockResult, BattlePassError>>(new Error<BattlePassError>(BattlePassError.NotReady, "The season pass cannot unlock a track now."));
            return service!.TryUnlockTrackAsync(trackId, productId, token);
        }, cancellationToken, true, false, false);
    }

    /// <summary>
    /// Refused during an operation, so that a running unlock does not change provider halfway. The
    /// field keeps the provider for a service that is attached later.
    /// </summary>
    public void SetPaymentProvider(IBattlePassPaymentProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        if (IsBusy) throw new InvalidOperationException("Cannot replace the payment provider during a battle pass operation.");
        paymentProvider = provider;
        service?.SetPaymentProvider(provider);
    }

    /// <summary>Hands the service the store checkout unless a provider was set.</summary>
    void InstallPaymentProvider()
    {
        // A provider set earlier is kept. A service that throws NotSupportedException stays
        // without one, and CanUnlockTrack is then false as long as HasPaymentProvider is.
        paymentProvider ??= new BattlePassIapPaymentProvider(this);
        if (service is { HasPaymentProvider: false } attached)
        {
            try
            {
                attached.SetPaymentProvider(paymentProvider);
            }
            catch (NotSupportedException) { }
        }
    }

    // ---- what the store manager reports ---------------------------------------------------------------

    /// <summary>Runs before a store payment is recorded; a debug script holds the game there.</summary>
    internal Action? BeforeStorePaymentRecorded { get; set; }

    /// <summary>
    /// Returns whether the payment is now on record. Without a progress store, or on an exception,
    /// it returns false and the payment stays unrecorded.
    /// </summary>
    public bool RecordPremiumStorePayment(string productId, string transactionId, string? receiptSignature, bool activeCheckout)
    {
        BeforeStorePaymentRecorded?.Invoke();
        try
        {
            if (GetProgressStore() is not { } store) return false;
            BattlePassProgressStore.Purchase? existing = store.FindTransaction(transactionId);
            // A transaction unknown to this store but already processed by the inventory was
            // handled elsewhere, so it is not taken as a season pass payment.
            if (existing is null && PlayerInventory.HasProcessedIapTransaction(m_GameDataManager.Value?.InventoryData, transactionId)) return false;
            // A known transaction reported during a checkout must belong to the pinned save and
            // store; after an account or save change it is turned down.
            if (activeCheckout && existing is not null && (!ReferenceEquals(CurrentProgressSection, premiumCheckoutSave) || !ReferenceEquals(store, premiumCheckoutStore)))
                return false;
            bool recorded = store.RecordPayment(productId, transactionId, receiptSignature);
            // A payment delivered again after a restart resumes its unlock at once.
            if (recorded && !activeCheckout && !purchasingPremium) RequestStateProcessing(true);
            return recorded;
        }
        catch (Exception e)
        {
            LastProgressError = e.Message;
            Log.Warning(e.Message);
            return false;
        }
    }

    public void TrackPremiumPurchase(string transactionId)
    {
        string? seasonId = null;
        try
        {
            // The lookup just adds the season to the event. If it fails, the purchase is still
            // tracked, with a null season.
            seasonId = GetProgressStore()?.FindTransaction(transactionId)?.InstanceId;
        }
        catch (Exception e)
        {
            LastProgressError = e.Message;
        }
        TrackSeasonPassScreen(m_OWKAnalyticsManager.Value, "battle_pass_premium_track_bought", seasonId, null);
    }

    /// <summary>The receipt the server checks for the intent of the pass being bought; none when the intent is not paid.</summary>
    BattlePassPayment PaidCheckout(string productId)
    {
        if (premiumCheckoutFeature is not { } pass || GetProgressStore()?.FindPurchase(pass.ContainerId, pass.InstanceId) is not { Paid: true } intent)
            return BattlePassPayment.Declined;
        // A missing signature is passed on as an empty string, while a paid intent is expected to
        // carry its transaction id.
        return BattlePassPayment.Paid(new BattlePassReceipt(intent.TransactionId!, productId, intent.ReceiptSignature ?? ""));
    }

    public Task<bool> PurchaseLocalPremiumAsync(string containerId, string instanceId) => Task.FromResult(false);

    /// <summary>The battle pass service charges through the game's store checkout.</summary>
    sealed class BattlePassIapPaymentProvider(BattlePassManager manager) : IBattlePassPaymentProvider
    {
        public async Task<BattlePassPayment> ProcessPaymentAsync(string productId, CancellationToken cancellationToken)
        {
            if (!await manager.ProcessPremiumPaymentAsync(productId, cancellationToken)) return BattlePassPayment.Declined;
            // The await above may resume on another thread, so reading the intent is posted back
            // to the main thread. Its exceptions go through this source for the same reason as in
            // ProcessPremiumPaymentAsync.
            var receipt = new TaskCompletionSource<BattlePassPayment>(TaskCreationOptions.RunContinuationsAsynchronously);
            if (manager.mainThreadContext is null || ReferenceEquals(SynchronizationContext.Current, manager.mainThreadContext))
                return manager.PaidCheckout(productId);
            manager.mainThreadContext.Post(_ =>
            {
                try
                {
                    receipt.TrySetResult(manager.PaidCheckout(productId));
                }
                catch (Exception e)
                {
                    receipt.TrySetException(e);
                }
            }, null);
            return await receipt.Task;
        }
    }

    /// <summary>What the checkout needs of the store manager.</summary>
    internal interface IPremiumStore
    {
        bool ProductIsAvailable(string productId);
        bool IsProductPending(string productId);
        void SetTriggerBy(string trigger);
        /// <summary>
        /// The return value says whether the checkout started; done later reports how it ended. The
        /// caller drops the intent on false and waits for done on true.
        /// </summary>
        bool BuyProduct(string productId, Action<bool> done);
    }

    sealed class IapPremiumStore(IAPManager iap) : IPremiumStore
    {
        public bool ProductIsAvailable(string productId) => iap.ProductIsAvailable(productId);
        public bool IsProductPending(string productId) => iap.IsProductPending(productId);
        public void SetTriggerBy(string trigger) => iap.m_triggerBy = trigger;
        public bool BuyProduct(string productId, Action<bool> done) => iap.BuyProduct(productId, done, null);
    }
}
