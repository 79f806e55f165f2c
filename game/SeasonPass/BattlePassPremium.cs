/*
 * Carries one premium purchase from intent to finished unlock, in steps that can be taken up again
 * after an interruption. PurchasePremiumAsync sets the checkout fields, runs the store payment,
 * asks the service for the unlock, grants the hero and completes the intent; its finally block
 * clears the fields. During the store call, RecordPremiumStorePayment has to mark the intent paid
 * before the buy callback is acted on, because the checkout trusts the stored intent and not the
 * callback. If the service asks the payment provider during the unlock, the same checkout runs
 * again, finds the paid intent and skips the store. Hero grants go through SavePremiumHeroUnlock,
 * which queues the hero in the save, and PresentPendingPremiumHeroUnlock shows queued heroes when
 * the screens allow it. Save sections and progress stores are compared by reference, so a save
 * swapped during an await stops the work.
 */
using System.Collections;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.BattlePass.Handler;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.SeasonPass;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using static Bastionfray.Game.SeasonPass.BattlePassManager;

namespace Bastionfray.Game.SeasonPass;

/// <summary>
/// The premium track bought through the store. The intent is in the progress file before the store is
/// asked, is marked paid (with the store's signed receipt) as soon as the store reports the charge, and
/// is completed only once the server reports the track unlocked; a paid intent is resumed without
/// charging again. The featured hero it brings is granted into the save and shown once.
/// </summary>
internal sealed class BattlePassPremium(IBattlePassSession session, BattlePassNeeds needs, BattlePassFeatures features, BattlePassTokens tokens,
    BattlePassRewards rewards, Func<IPremiumStore?> premiumStore, Func<bool> isOnline)
{
    /// <summary>
    /// Held for the whole of PurchasePremiumAsync: it keeps out a second purchase, a resume and the
    /// hero recovery, and the checkout refuses to reach the store without it.
    /// </summary>
    bool _purchasingPremium;
    /// <summary>
    /// Raised after a payment newly settled in this run and lowered on completion, so the finally
    /// block knows that a paid pass still lacks its unlock.
    /// </summary>
    bool _requestPaidRecovery;
    /// <summary>
    /// With the save section below, identifies the checkout under way. RecordPremiumStorePayment
    /// compares both by reference, so an equal but different object does not match.
    /// </summary>
    BattlePassProgressStore? _premiumCheckoutStore;
    object? _premiumCheckoutSave;
    /// <summary>
    /// The pass being bought. Payment and receipt look up their intent by its container and
    /// instance ids, not by whatever pass is active at that moment.
    /// </summary>
    BattlePassFeatureInfo? _premiumCheckoutFeature;
    /// <summary>
    /// Kept apart from the service so that InstallPaymentProvider can attach the same provider to a
    /// service that has none.
    /// </summary>
    IBattlePassPaymentProvider? _paymentProvider;

    /// <summary>
    /// Set here only around the BuyProduct call itself; it is already false again while the
    /// checkout waits for the store's answer.
    /// </summary>
    public bool IsStartingPremiumStoreCheckout { get; set; }

    /// <summary>The store manager; a test may replace it.</summary>
    public Func<IPremiumStore?> PremiumStore { get; set; } = premiumStore;

    /// <summary>Whether the device is online as the battle pass service sees it; a test may replace it.</summary>
    public Func<bool> IsOnline { get; set; } = isOnline;

    /// <summary>
    /// Used as an identity token: when the loaded save is replaced, this returns another object and
    /// the ReferenceEquals checks fail.
    /// </summary>
    object? CurrentProgressSection => needs.GameData.Value?.ProgressSave;

    // ---- queries ----------------------------------------------------------------------------------

    public bool HasActiveFeature => session.IsFeatureEnabled && session.ActiveFeature is { IsRunning: true };

    /// <summary>
    /// Must hold before a new charge and again before the server unlock, since the payment awaited
    /// in between can outlast the connection, the lease or the active pass.
    /// </summary>
    public bool CanUnlockTrack =>
        session.IsFeatureEnabled && session.IsReady && !session.IsBusy && rewards.HasSafeRewardSave() && !rewards.HasUnsettledRewards
        && rewards.HasRewardFeatureSnapshot(session.ActiveContainerId, session.ActiveFeature?.InstanceId) && session.LeaseHeld()
        && session.Service is { HasPaymentProvider: true } && IsOnline();

    /// <summary>
    /// Stricter than CanUnlockTrack: the product must be available and the track still locked. An
    /// unknown track gives false.
    /// </summary>
    public bool CanPurchasePremium =>
        session.IsFeatureEnabled && !_purchasingPremium && CanUnlockTrack && PremiumStore() is { } store && store.ProductIsAvailable(PremiumProductId)
        && features.TryGetTrack(PremiumTrackId, out BattlePassTrackData? track) && track is { Locked: true };

    // ---- the purchase -----------------------------------------------------------------------------

    public Task<bool> PurchasePremiumAsync() =>
        features.GetCurrentPresentationFeature() is { } presented ? PurchasePremiumAsync(presented.ContainerId, presented.InstanceId) : Task.FromResult(false);

    /// <summary>
    /// Takes the ids of the pass the player was shown and refuses when another pass is presented by
    /// now. Returns true only when the track is unlocked and the intent completed; a paid purchase
    /// whose unlock is still open returns false and stays resumable.
    /// </summary>
    public async Task<bool> PurchasePremiumAsync(string containerId, string instanceId)
    {
        BattlePassFeatureInfo? presented = features.GetCurrentPresentationFeature();
        string? user = features.PresentationUserId;
        if (_purchasingPremium || presented is null || presented.ContainerId != containerId || presented.InstanceId != instanceId
            || !rewards.HasMatchingPremiumReceiptSave(user) || PremiumStore() is null)
        {
            tokens.LastProgressError = CheckoutNeedsSave;
            Log.Warning(CheckoutNeedsSave);
            return false;
        }
        // Leaves before the purchase flag is set, so the cleanup in the finally block is not
        // needed here.
        if (!presented.Tracks.TryGetValue(PremiumTrackId, out BattlePassTrackData? ownTrack)) return false;
        _purchasingPremium = true;
        _requestPaidRecovery = false;
        try
        {
            // The store is opened for the presented user and kept for the whole run, so a later
            // change of account can be noticed by comparing user ids.
            BattlePassProgressStore checkoutStore = tokens.OpenProgressStore(user!);
            _premiumCheckoutStore = checkoutStore;
            _premiumCheckoutSave = CurrentProgressSection;
            _premiumCheckoutFeature = presented;
            int requestedHero = presented.HeroType;

            // Either source is enough: the presented pass or the active pass with the same ids. If
            // the presented copy still says locked but the active one says unlocked, payment is
            // skipped and only the hero and the intent are settled.
            bool unlockedAlready = ownTrack is { Locked: false } || (session.ActiveContainerId == containerId && session.ActiveFeature?.InstanceId == instanceId
                && features.TryGetTrack(PremiumTrackId, out BattlePassTrackData? current) && current is { Locked: false });
            if (!unlockedAlready)
            {
                // A paid intent passes the sale check below even when CanUnlockTrack is false,
                // because the checkout will not charge for it. Its unlock is still held to that
                // check after the payment step.
                bool alreadyPaid = checkoutStore.FindPurchase(containerId, instanceId) is { Paid: true };
                // A new charge only against the pass loaded from the server for the account's save as it is now.
                if (!alreadyPaid && !CanUnlockTrack)
                {
                    tokens.LastProgressError = NotForSaleNow;
                    Log.Info(NotForSaleNow);
                    return false;
                }
                if (!await ProcessPremiumPaymentOnMainThreadAsync(PremiumProductId, session.Lifetime)) return false;
                // Only a payment made in this run asks for a follow-up state pass. A resumed
                // purchase leaves the flag false, so a resume that fails does not request the next
                // one from here.
                _requestPaidRecovery = !alreadyPaid;
                // Checked again because the store dialog may have taken long: the active pass may
                // have changed or the device gone offline. The money is already recorded, so this
                // reports a pending unlock and not a failed sale.
                if (!CanUnlockTrack || session.ActiveContainerId != containerId || session.ActiveFeature?.InstanceId != instanceId)
                {
                    tokens.LastProgressError = UnlockPending;
                    return false;
                }
                Result<BattlePassUnlockResult, BattlePassError> unlocked = await TryUnlockTrackAsync(PremiumTrackId, PremiumProductId, session.Lifetime);
                if (unlocked.IsFailure)
                {
                    tokens.LastProgressError = unlocked.Error.ToString();
                    return false;
                }
                // A successful unlock also needs the same user to be current. Otherwise the hero
                // would be granted and the intent completed while another account's store is open.
                if (!unlocked.Value.Success || !string.Equals(tokens.GetProgressStore()?.UserId, checkoutStore.UserId, StringComparison.Ordinal))
                {
                    tokens.LastProgressError = unlocked.Value.PaymentSucceeded ? UnlockPending : NotCompleted;
                    return false;
                }
            }
            // Null when the track was unlocked without a recorded purchase; the hero then comes
            // from the presented pass.
            BattlePassProgressStore.Purchase? intent = checkoutStore.FindPurchase(containerId, instanceId);
            int hero = intent?.HeroType ?? requestedHero;
            // Skipped only when this run did the unlock, the intent is marked queued and the
            // progress already has the hero. With a track found unlocked, the save step is always
            // run, and it does little for a hero already granted.
            if (unlockedAlready || intent is not { HeroUnlockQueued: true } || needs.Progress.Value?.HasSeasonPassHero((HeroType)hero) != true)
                SavePremiumHeroUnlock(hero, intent, true, unlockedAlready ? user : checkoutStore.UserId);
            // Comes after the hero is saved: if that save throws, the intent stays on record and a
            // later attempt can still find it.
            checkoutStore.CompletePurchase(containerId, instanceId);
            _requestPaidRecovery = false;
            if (!unlockedAlready) tokens.LastProgressError = null;
            OWKEventManager.TriggerEvent(EventName.SeasonPassPremiumActivated);
            PresentPendingPremiumHeroUnlock(fromPurchase: true);
            return true;
        }
        catch (Exception e)
        {
            // Exceptions, cancellation included, end as false with the message kept. An intent
            // marked paid is not touched here.
            tokens.LastProgressError = e.Message;
            Log.Warning(e.Message);
            return false;
        }
        finally
        {
            // The purchase flag is lowered before the presentation call, which turns away a hero
            // without a purchase request while a purchase runs. The state request comes after it
            // too, so the resume it may lead to is not rejected.
            _premiumCheckoutStore = null;
            _premiumCheckoutSave = null;
            _premiumCheckoutFeature = null;
            _purchasingPremium = false;
            if (_requestPaidRecovery) session.RequestStateProcessing(true);
            PresentPendingPremiumHeroUnlock();
            session.NotifyStateChanged();
        }
    }

    bool _resumeDue;

    /// <summary>A paid, unfinished purchase of the running pass asks the server again; nothing is charged. Until the pass shown and
    /// its save are there (just after a start, say) it waits for them, and the state pass that finds them resumes it.</summary>
    public void ResumePaidPremiumPurchase()
    {
        // Cleared first and set again only if the purchase is still waiting for its pass or save,
        // so a wait ends by itself once no paid purchase is pending.
        _resumeDue = false;
        if (_purchasingPremium || session.ActiveFeature is not { } feature || !tokens.HasPendingPremiumPurchase(feature.ContainerId, feature.InstanceId)) return;
        if (features.GetCurrentPresentationFeature() is not { } presented || presented.ContainerId != feature.ContainerId || presented.InstanceId != feature.InstanceId
            || !rewards.HasMatchingPremiumReceiptSave(features.PresentationUserId) || PremiumStore() is null)
        {
            // Going on now would only fail the first check of PurchasePremiumAsync and leave an
            // error message; ResumeWhenDue tries again instead.
            _resumeDue = true;
            return;
        }
        // Not awaited: the outcome reaches the rest of the game through LastProgressError and the
        // state change notice.
        _ = PurchasePremiumAsync(feature.ContainerId, feature.InstanceId);
    }

    /// <summary>A state pass: a resume that waited for the pass shown and its save goes on once they are there.</summary>
    public void ResumeWhenDue()
    {
        if (_resumeDue) ResumePaidPremiumPurchase();
    }

    /// <summary>The provider's hop: every store and save access of the checkout happens on the main thread.</summary>
    public Task<bool> ProcessPremiumPaymentAsync(string productId, CancellationToken cancellationToken)
    {
        // Already on the main thread, the checkout runs directly; posting is only for callers on
        // another thread.
        if (session.MainThreadContext is not null && ReferenceEquals(SynchronizationContext.Current, session.MainThreadContext))
            return ProcessPremiumPaymentOnMainThreadAsync(productId, cancellationToken);
        // Continuations run asynchronously so that the waiting caller does not resume inside the
        // main thread callback that sets the result.
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (session.MainThreadContext is null)
        {
            // Without a main thread context the checkout cannot be run under its thread rule, so
            // the payment counts as not made.
            done.SetResult(false);
            return done.Task;
        }
        session.MainThreadContext.Post(async _ =>
        {
            try
            {
                done.TrySetResult(await ProcessPremiumPaymentOnMainThreadAsync(productId, cancellationToken));
            }
            catch (Exception e)
            {
                // The posted lambda has no task that anyone awaits. Its exception must be moved
                // into the completion source, or the caller would wait forever.
                done.TrySetException(e);
            }
        }, null);
        return done.Task;
    }

    /// <summary>The checkout: asks the store only inside a running purchase, and never again for a paid intent.</summary>
    async Task<bool> ProcessPremiumPaymentOnMainThreadAsync(string productId, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        // Stops a call outside a purchase, or one whose save was swapped since
        // PurchasePremiumAsync took its reference.
        if (!_purchasingPremium || !ReferenceEquals(CurrentProgressSection, _premiumCheckoutSave) || !rewards.HasMatchingPremiumReceiptSave(_premiumCheckoutStore?.UserId))
            return false;
        if (productId != PremiumProductId || PremiumStore() is not { } shop) return false;
        if (_premiumCheckoutFeature is not { } pass || tokens.GetProgressStore() is not { } store) return false;
        // With no intent for this pass, a payment already pending in the store could not be
        // matched to it, so the checkout throws before starting a second one. Only when nothing is
        // pending are old unpaid intents cleared.
        if (store.FindPurchase(pass.ContainerId, pass.InstanceId) is null)
        {
            if (shop.IsProductPending(productId)) throw new InvalidOperationException(PendingWithoutIntent);
            CancelStaleUnpaidPurchases(store);
        }
        // The hero is checked before the intent is written and before any charge, so money is not
        // taken for a hero the game has no set for.
        if (!Enum.IsDefined((HeroType)pass.HeroType) || needs.Items.Value?.GetHeroSet((HeroType)pass.HeroType) is null)
            throw new InvalidOperationException(InvalidCheckoutHero);
        // Written before the store is called, so that the payment report has an intent to attach
        // to. The returned intent can already be paid, which is the resume case below.
        BattlePassProgressStore.Purchase intent = store.PreparePurchase(pass.ContainerId, pass.InstanceId, productId, PremiumTrackId, pass.HeroType);
        object? checkoutSave = CurrentProgressSection;
        // Repoints the checkout at the store object now in use; RecordPremiumStorePayment compares
        // that reference for a transaction it already knows.
        _premiumCheckoutStore = store;
        _premiumCheckoutSave = checkoutSave;
        if (intent.Paid)
        {
            // No store call on this path: the hero is queued if it is still missing, and the
            // result is true as long as the same user is current.
            await QueuePaidPremiumHeroBeforeSyncAsync(store, intent, checkoutSave, cancellationToken);
            return string.Equals(tokens.GetProgressStore()?.UserId, store.UserId, StringComparison.Ordinal);
        }
        var bought = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        bool started;
        shop.SetTriggerBy(PurchaseTrigger);
        IsStartingPremiumStoreCheckout = true;
        try
        {
            // TrySetResult accepts a callback that fires within the call, later, or more than
            // once; only the first answer counts.
            started = shop.BuyProduct(productId, ok => bought.TrySetResult(ok));
        }
        finally
        {
            IsStartingPremiumStoreCheckout = false;
        }
        if (!started)
        {
            // Nothing was started, so the unpaid intent is withdrawn at once and does not linger
            // as an open purchase.
            store.CancelUnpaidPurchase(pass.ContainerId, pass.InstanceId);
            tokens.LastProgressError = StoreCouldNotStart;
            Log.Warning(StoreCouldNotStart);
            return false;
        }
        // Cancelling ends only the wait, not the store's transaction. The intent stays, so a
        // payment reported later can still be recorded.
        bool success = await bought.Task.WaitAsync(cancellationToken);
        BattlePassProgressStore.Purchase? now = store.FindPurchase(pass.ContainerId, pass.InstanceId);
        if (now is not { Paid: true })
        {
            // The stored intent decides, not the callback. Success false with nothing pending
            // cancels the intent; success false with the product pending keeps it; success true
            // without a recorded payment also keeps it but returns false.
            if (!success && PremiumStore()?.IsProductPending(productId) != true) store.CancelUnpaidPurchase(pass.ContainerId, pass.InstanceId);
            return false;
        }
        await QueuePaidPremiumHeroBeforeSyncAsync(store, now, checkoutSave, cancellationToken);
        return string.Equals(tokens.GetProgressStore()?.UserId, store.UserId, StringComparison.Ordinal);
    }

    /// <summary>An unpaid intent of a pass no longer offered would block every later season; the store holds no payment for it.</summary>
    void CancelStaleUnpaidPurchases(BattlePassProgressStore store)
    {
        IReadOnlyList<BattlePassFeatureInfo> current = features.GetCurrentFeatures();
        // The predicate names the intents to keep. With unpaid intents for pass A, still running,
        // and pass B, no longer listed, only B's is cancelled and removed is 1.
        int removed = store.CancelUnpaidPurchasesExcept(p => current.Any(f => f.ContainerId == p.ContainerId && f.InstanceId == p.InstanceId && f.IsRunning));
        if (removed > 0) Log.Info($"Cancelled {removed} unpaid season pass purchase(s) of passes no longer running.");
    }

    /// <summary>
    /// Does nothing during a purchase, whose fresh intent is still unpaid and may be waiting for
    /// the store's answer.
    /// </summary>
    public void OnNoPendingPremiumPayment()
    {
        try
        {
            if (!_purchasingPremium && tokens.GetProgressStore() is { } store) CancelStaleUnpaidPurchases(store);
        }
        catch (Exception e)
        {
            tokens.LastProgressError = e.Message;
            Log.Warning(e.Message);
        }
    }

    /// <summary>
    /// An argument or readiness problem comes back as an error. Whatever else fails CanUnlockTrack,
    /// such as being offline or without the lease, comes back as an unsuccessful result with
    /// OnlineRequired and the current data.
    /// </summary>
    public async Task<Result<BattlePassUnlockResult, BattlePassError>> TryUnlockTrackAsync(string trackId, string productId, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(trackId) || string.IsNullOrWhiteSpace(productId))
            return new Error<BattlePassError>(BattlePassError.InvalidArgument, "A track and a product are required.");
        if (!session.IsReady || session.IsBusy || !rewards.HasSafeRewardSave() || rewards.HasUnsettledRewards || session.Service is not { HasPaymentProvider: true })
            return new Error<BattlePassError>(BattlePassError.NotReady, "The season pass cannot unlock a track now.");
        if (!CanUnlockTrack)
            return new BattlePassUnlockResult { Success = false, PaymentSucceeded = false, OnlineRequired = true, Data = session.CurrentData };
        return await session.RunAsync(token =>
        {
            // Tested again inside the operation, because rewards or the lease may have changed
            // between the request and the moment the session runs it.
            if (!rewards.HasSafeRewardSave() || rewards.HasUnsettledRewards || !session.LeaseHeld())
                return Task.FromResult<Result<BattlePassUnlockResult, BattlePassError>>(new Error<BattlePassError>(BattlePassError.NotReady, "The season pass cannot unlock a track now."));
            return session.Service!.TryUnlockTrackAsync(trackId, productId, token);
        }, cancellationToken, true, false, false);
    }

    /// <summary>
    /// Also remembered here, so InstallPaymentProvider keeps this provider in place of the store
    /// checkout. Refused while busy, since a running operation may be using the present one.
    /// </summary>
    public void SetPaymentProvider(IBattlePassPaymentProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        if (session.IsBusy) throw new InvalidOperationException("Cannot replace the payment provider during a battle pass operation.");
        _paymentProvider = provider;
        session.Service?.SetPaymentProvider(provider);
    }

    /// <summary>Hands the service the store checkout unless a provider was set.</summary>
    public void InstallPaymentProvider()
    {
        _paymentProvider ??= new BattlePassIapPaymentProvider(this, session);
        // A service that already has a provider is left alone. One that does not support providers
        // is tolerated, and CanUnlockTrack stays false for as long as it reports none.
        if (session.Service is { HasPaymentProvider: false } attached)
        {
            try
            {
                attached.SetPaymentProvider(_paymentProvider);
            }
            catch (NotSupportedException) { }
        }
    }

    // ---- what the store manager reports ---------------------------------------------------------------

    /// <summary>Runs before a store payment is recorded; a debug script holds the game there.</summary>
    public Action? BeforeStorePaymentRecorded { get; set; }

    /// <summary>
    /// Ties a store transaction to a season pass intent and returns whether it was recorded. False
    /// also covers a missing progress store and an exception, whose message is kept in
    /// LastProgressError.
    /// </summary>
    public bool RecordPremiumStorePayment(string productId, string transactionId, string? receiptSignature, bool activeCheckout)
    {
        BeforeStorePaymentRecorded?.Invoke();
        try
        {
            if (tokens.GetProgressStore() is not { } store) return false;
            BattlePassProgressStore.Purchase? existing = store.FindTransaction(transactionId);
            // A transaction unknown to this store but already processed by the inventory must not
            // pay for a pass as well.
            if (existing is null && PlayerInventory.HasProcessedIapTransaction(needs.GameData.Value?.InventoryData, transactionId)) return false;
            // A known transaction arriving in an active checkout is accepted only for the very
            // save and store the checkout started with.
            if (activeCheckout && existing is not null && (!ReferenceEquals(CurrentProgressSection, _premiumCheckoutSave) || !ReferenceEquals(store, _premiumCheckoutStore)))
                return false;
            bool recorded = store.RecordPayment(productId, transactionId, receiptSignature);
            // A payment delivered again after a restart resumes its unlock at once.
            if (recorded && !activeCheckout && !_purchasingPremium) session.RequestStateProcessing(true);
            return recorded;
        }
        catch (Exception e)
        {
            tokens.LastProgressError = e.Message;
            Log.Warning(e.Message);
            return false;
        }
    }

    /// <summary>
    /// The event is sent even when the season cannot be looked up; the season id is then null.
    /// </summary>
    public void TrackPremiumPurchase(string transactionId)
    {
        string? seasonId = null;
        try
        {
            seasonId = tokens.GetProgressStore()?.FindTransaction(transactionId)?.InstanceId;
        }
        catch (Exception e)
        {
            tokens.LastProgressError = e.Message;
        }
        TrackSeasonPassScreen(needs.Analytics.Value, "battle_pass_premium_track_bought", seasonId, null);
    }

    /// <summary>The receipt the server checks for the intent of the pass being bought; none when the intent is not paid.</summary>
    BattlePassPayment PaidCheckout(string productId)
    {
        // Read after the checkout has finished, so it reports what was stored and not what the
        // store call claimed. A missing signature is passed on as empty text.
        if (_premiumCheckoutFeature is not { } pass || tokens.GetProgressStore()?.FindPurchase(pass.ContainerId, pass.InstanceId) is not { Paid: true } intent)
            return BattlePassPayment.Declined;
        return BattlePassPayment.Paid(new BattlePassReceipt(intent.TransactionId!, productId, intent.ReceiptSignature ?? ""));
    }

    public Task<bool> PurchaseLocalPremiumAsync(string containerId, string instanceId) => Task.FromResult(false);

    /// <summary>The battle pass service charges through the game's store checkout.</summary>
    sealed class BattlePassIapPaymentProvider(BattlePassPremium premium, IBattlePassSession session) : IBattlePassPaymentProvider
    {
        public async Task<BattlePassPayment> ProcessPaymentAsync(string productId, CancellationToken cancellationToken)
        {
            // Two hops: first the checkout, then the receipt. After the await this may be running
            // on another thread, so the receipt is read through the main thread again.
            if (!await premium.ProcessPremiumPaymentAsync(productId, cancellationToken)) return BattlePassPayment.Declined;
            var receipt = new TaskCompletionSource<BattlePassPayment>(TaskCreationOptions.RunContinuationsAsynchronously);
            if (session.MainThreadContext is null || ReferenceEquals(SynchronizationContext.Current, session.MainThreadContext))
                return premium.PaidCheckout(productId);
            session.MainThreadContext.Post(_ =>
            {
                try
                {
                    receipt.TrySetResult(premium.PaidCheckout(productId));
                }
                catch (Exception e)
                {
                    receipt.TrySetException(e);
                }
            }, null);
            return await receipt.Task;
        }
    }

    // ---- the featured hero ---------------------------------------------------------------------------

    bool _presentingHeroUnlock;
    /// <summary>
    /// A bought hero waits to be shown. The save and owner below belong to the request, and a
    /// change in either drops it.
    /// </summary>
    bool _purchasedHeroPopupRequested;
    object? _purchasedHeroPopupSave;
    string? _purchasedHeroPopupOwner;
    /// <summary>
    /// The hero to show first, set when a store receipt names one; null means the first pending
    /// hero that has a set.
    /// </summary>
    HeroType? _purchasedHeroPopupHero;
    /// <summary>
    /// Not null while the per-frame retry is alive, so a second purchase report does not start
    /// another one.
    /// </summary>
    Routine? _premiumHeroPresentationRetry;

    public string? PremiumHeroSaveOwnerId => session.CloudSaveOwner();

    /// <summary>
    /// For grants without a receipt owner: the user whose cloud save is ready must be the owner of
    /// the local save, so a hero is not written into another account's progress.
    /// </summary>
    public bool CanSavePremiumHero =>
        session.HasLoadedAccount && session.LeaseHeld() && !string.IsNullOrEmpty(session.CloudSaveReadyUser())
        && string.Equals(session.CloudSaveReadyUser(), session.LocalSaveUserId, StringComparison.Ordinal) && rewards.HasMatchingPremiumReceiptSave(session.LocalSaveUserId);

    bool HasHeroSet(HeroType hero) => Enum.IsDefined(hero) && needs.Items.Value?.GetHeroSet(hero) is not null;

    /// <summary>
    /// Grants the hero, and for a paid purchase also queues it to be shown once. With a receipt
    /// owner the save must match that owner; with null the stricter CanSavePremiumHero applies.
    /// Throws when the save is not ready, so callers can try again later.
    /// </summary>
    public void SavePremiumHeroUnlock(int heroType, BattlePassProgressStore.Purchase? purchase, bool syncCloud, string? paidReceiptOwner)
    {
        if (paidReceiptOwner is not null ? !rewards.HasMatchingPremiumReceiptSave(paidReceiptOwner) : !CanSavePremiumHero)
            throw new InvalidOperationException(HeroWaitsForSave);
        var hero = (HeroType)heroType;
        if (!Enum.IsDefined(hero)) throw new InvalidOperationException(InvalidFeaturedHero);
        GameDataManager root = needs.GameData.Required;
        // A hero the player owns already is not greeted as a new one after the purchase.
        bool owned = needs.Progress.Required.OwnsHero(hero);
        // Ownership was read first on purpose: asked after this unlock, it could no longer tell a
        // new hero from one the player had before.
        bool newly = needs.Progress.Required.UnlockSeasonPassHero(hero);
        bool queued = false;
        if (purchase is { Paid: true, HeroUnlockQueued: false })
        {
            ProgressSave save = root.ProgressSave!;
            save.PendingSeasonPassHeroUnlocks ??= [];
            // A hero owned before is not queued, yet the intent is still marked as handled below,
            // so it does not come round again.
            if (!owned && !save.PendingSeasonPassHeroUnlocks.Contains(hero)) save.PendingSeasonPassHeroUnlocks.Add(hero);
            save.ChangeData();
            queued = true;
        }
        root.SaveData(true);
        // Marked only after the save is written. If the game stops in between, the next run
        // repeats the step and finds the hero already in the list; the other order could lose the
        // presentation. With nothing queued and no new hero, the events and the sync are skipped.
        if (queued) tokens.GetProgressStore()?.MarkHeroUnlockQueued(purchase!.ContainerId, purchase.InstanceId);
        else if (!newly) return;
        OWKEventManager.TriggerEvent(EventName.CheckFeatureUnlock);
        OWKEventManager.TriggerEvent(EventName.UpdateIndicator);
        if (syncCloud) needs.SaveAndSyncNow();
    }

    /// <summary>
    /// Runs between payment and server unlock, so a paid hero is in the local save even if the
    /// unlock fails. It does not request a cloud sync itself.
    /// </summary>
    async Task QueuePaidPremiumHeroBeforeSyncAsync(BattlePassProgressStore store, BattlePassProgressStore.Purchase purchase, object? checkoutSave,
        CancellationToken cancellationToken)
    {
        bool Matching() => string.Equals(tokens.GetProgressStore()?.UserId, store.UserId, StringComparison.Ordinal) && ReferenceEquals(CurrentProgressSection, checkoutSave);
        // Yields until the save accepts the receipt's owner. The wait ends early when the user or
        // save section changes, or on cancellation.
        while (Matching() && !rewards.HasMatchingPremiumReceiptSave(store.UserId))
        {
            cancellationToken.ThrowIfCancellationRequested();
            await Task.Yield();
        }
        if (!Matching()) throw new InvalidOperationException("Season pass purchase save changed before hero presentation.");
        if (purchase.HeroType is not { } hero) throw new InvalidOperationException("Paid season pass has no featured hero.");
        // Looked up again, because the purchase may have been marked as queued during the wait.
        BattlePassProgressStore.Purchase current = store.FindPurchase(purchase.ContainerId, purchase.InstanceId) ?? purchase;
        if (!current.HeroUnlockQueued || needs.Progress.Value?.HasSeasonPassHero((HeroType)hero) != true)
            SavePremiumHeroUnlock(hero, current, false, store.UserId);
        PresentPendingPremiumHeroUnlock(fromPurchase: true);
        session.NotifyStateChanged();
        // The save step raises events and the presentation can too, so the account and section are
        // confirmed once more before the caller goes on to the unlock.
        if (!Matching()) throw new InvalidOperationException("Season pass purchase save changed while queuing hero presentation.");
    }

    /// <summary>
    /// Shows the hero of a recorded transaction without waiting for the server. An unknown or
    /// unpaid transaction, or a save of another owner, is passed over silently.
    /// </summary>
    public void PresentPremiumStoreReceipt(string transactionId)
    {
        try
        {
            if (tokens.GetProgressStore() is not { } store || store.FindTransaction(transactionId) is not { Paid: true, HeroType: { } hero } intent) return;
            if (!rewards.HasMatchingPremiumReceiptSave(store.UserId)) return;
            SavePremiumHeroUnlock(hero, intent, false, store.UserId);
            PresentPendingPremiumHeroUnlock(fromPurchase: true, (HeroType)hero);
        }
        catch (Exception e)
        {
            tokens.LastProgressError = e.Message;
            Log.Warning("Season pass IAP receipt presentation: " + e.Message);
        }
    }

    /// <summary>Grants at most one missed featured hero per call: a paid one not yet queued, or a premium track unlocked elsewhere.</summary>
    public void RecoverPremiumHeroUnlocks()
    {
        if (session.IsBusy || _purchasingPremium || !CanSavePremiumHero) return;
        try
        {
            if (tokens.GetProgressStore() is not { } store) return;
            foreach (BattlePassProgressStore.Purchase intent in store.Purchases.ToList())
            {
                if (!intent.Paid || intent.HeroType is not { } hero) continue;
                if (intent.HeroUnlockQueued && needs.Progress.Value?.HasSeasonPassHero((HeroType)hero) == true) continue;
                // The intent is not completed here, since a paid intent alone does not show that
                // the server has unlocked the track.
                SavePremiumHeroUnlock(hero, intent, true, null);
                return;
            }
            foreach (BattlePassFeatureInfo pass in features.Features)
            {
                if (!pass.IsReady || !pass.Tracks.TryGetValue(PremiumTrackId, out var track) || track is not { Locked: false }) continue;
                BattlePassProgressStore.Purchase? intent = store.FindPurchase(pass.ContainerId, pass.InstanceId);
                int hero = intent?.HeroType ?? pass.HeroType;
                // A hero already granted is skipped unless a paid intent still has to queue it.
                // For example, hero present and no intent: skip; hero present and a paid, unqueued
                // intent: go on, so that the intent gets marked.
                if (needs.Progress.Value?.HasSeasonPassHero((HeroType)hero) == true && intent is not { Paid: true, HeroUnlockQueued: false }) continue;
                SavePremiumHeroUnlock(hero, intent, true, null);
                // Here the pass itself reports the track unlocked, so the intent has nothing left
                // to wait for.
                store.CompletePurchase(pass.ContainerId, pass.InstanceId);
                return;
            }
        }
        catch (Exception e)
        {
            tokens.LastProgressError = e.Message;
            Log.Warning("Season pass hero unlock: " + e.Message);
        }
    }

    /// <summary>
    /// Can be called at any time, and does nothing until the screens are free. A call after a
    /// purchase records a request and starts a retry on each frame; other calls show what is
    /// pending only under the stricter menu conditions.
    /// </summary>
    public void PresentPendingPremiumHeroUnlock(bool fromPurchase = false, HeroType? preferredHero = null)
    {
        if (!session.SeasonPassMode) return;
        GameDataManager? root = needs.GameData.Value;
        object? save = root?.ProgressSave;
        // A request made for one save or owner must not open a popup over another, so it is
        // dropped as soon as either differs.
        if (!ReferenceEquals(save, _purchasedHeroPopupSave) || PremiumHeroSaveOwnerId != _purchasedHeroPopupOwner)
        {
            _purchasedHeroPopupRequested = false;
            _purchasedHeroPopupHero = null;
        }
        if (fromPurchase && save is not null)
        {
            _purchasedHeroPopupRequested = true;
            _purchasedHeroPopupSave = save;
            _purchasedHeroPopupOwner = PremiumHeroSaveOwnerId;
            if (preferredHero is not null) _purchasedHeroPopupHero = preferredHero;
            _premiumHeroPresentationRetry ??= session.StartRoutine(RetryPurchasedPremiumHeroPresentation());
        }
        bool requested = _purchasedHeroPopupRequested;
        // A requested hero may appear even with the feature switched off, because it is already
        // paid for. One presentation runs at a time.
        if ((!session.IsFeatureEnabled && !requested) || _presentingHeroUnlock) return;
        // A request needs only a save that matches its owner and may be shown during the purchase.
        // Without one, a running purchase or an unready save holds the hero back.
        if (requested ? !rewards.HasMatchingPremiumReceiptSave(_purchasedHeroPopupOwner) : _purchasingPremium || !CanSavePremiumHero) return;
        // Clearing the request here also ends the retry routine, which loops only while it is set.
        if (root?.ProgressSave?.PendingSeasonPassHeroUnlocks is not { Count: > 0 } pending)
        {
            _purchasedHeroPopupRequested = false;
            return;
        }
        IPassRewardScreens? director = needs.Director.Value;
        // The popup the purchase was made from would block the reward screen, so it is cancelled
        // first. If it still counts as open below, a later frame tries again.
        if (requested && director?.IsPremiumPopupShown == true)
            OWKEventManager.TriggerEvent(EventName.Instant_ScreenCancel);
        // A request skips the menu focus and running sequence conditions but still waits for other
        // popups, the lootbox screen, the cooldown and a disabled pause function.
        if (director is null || director.IsInForgeOrSeasonPassPopup
            || (!requested && !(director.IsMainMenuFocused || director.IsSeasonPassScreenShown))
            || director.IsInLootboxUI || director.IsOnTransmissionCooldown || needs.Sequences.Value is not { } sequences
            || (!requested && sequences.IsInSequence) || root.SetPauseFunctionDisable)
            return;
        // The preferred hero wins while it is still pending. The cast to a nullable type makes an
        // empty search give null instead of the enum's zero value, which could pass for a hero.
        HeroType? chosen = requested && _purchasedHeroPopupHero is { } wanted && pending.Contains(wanted)
            ? wanted
            : pending.Cast<HeroType?>().FirstOrDefault(h => HasHeroSet(h!.Value));
        if (chosen is { } hero && pending.Contains(hero) && HasHeroSet(hero)) session.StartRoutine(PresentPremiumHeroUnlock(hero));
    }

    IEnumerator PresentPremiumHeroUnlock(HeroType hero)
    {
        _presentingHeroUnlock = true;
        // Save, section and owner are captured at the start, so the hero is later removed from the
        // save it was shown for and no other.
        GameDataManager? root = needs.GameData.Value;
        ProgressSave? section = root?.ProgressSave;
        string? owner = PremiumHeroSaveOwnerId;
        IPassMenuSequences? sequences = needs.Sequences.Value;
        bool tookLock = false;
        try
        {
            if (sequences is not null)
            {
                // The sequence flag is taken only when free, and tookLock makes the finally block
                // release only what this routine took.
                if (!sequences.IsInSequence) sequences.IsInSequence = tookLock = true;
                sequences.ResetSkip();
            }
            var receipt = new RewardSet
            {
                RewardType = RewardContextType.UnlockHero, TriggerContext = TriggerContext.Other, Receipt = new GrantReceipt(),
                heroes = [new HeroReward { HeroType = hero, HeroLevel = needs.Progress.Value?.GetHeroSave(hero).Level ?? 1 }],
            };
            // When the screen does not open, the hero stays pending and the request stays set, so
            // the retry can try again.
            if (needs.Director.Value is not { } director || !director.TryOpenRewardReceipt(receipt)) yield break;
            _purchasedHeroPopupRequested = false;
            _purchasedHeroPopupHero = null;
            yield return null;
            // If the screen is not up after one frame, the routine ends without removing the hero,
            // which can then be shown by a later call.
            if (needs.Director.Value is not { IsInLootboxUI: true }) yield break;
            bool Unchanged() => ReferenceEquals(needs.GameData.Value, root) && ReferenceEquals(root?.ProgressSave, section) && PremiumHeroSaveOwnerId == owner;
            while (needs.Director.Value is { } shown && (shown.IsInLootboxUI || shown.IsOnTransmissionCooldown))
            {
                if (!Unchanged()) yield break;
                yield return null;
            }
            if (!Unchanged() || !rewards.HasMatchingPremiumReceiptSave(owner) || section?.PendingSeasonPassHeroUnlocks is not { } list) yield break;
            // Removed only after the screen has closed. If the game stops while it is open, the
            // hero is still in the saved list and will be shown again.
            list.Remove(hero);
            section.ChangeData();
            root!.TrySaveData(true);
            needs.SaveAndSyncNow();
        }
        finally
        {
            // Runs on each early exit as well; a flag left set would block later hero
            // presentations.
            _presentingHeroUnlock = false;
            if (tookLock && needs.Sequences.Value is { } still) still.IsInSequence = false;
        }
    }

    IEnumerator RetryPurchasedPremiumHeroPresentation()
    {
        try
        {
            // The first frame is given up so the routine cannot finish inside StartRoutine, where
            // its result would be stored after the finally block had already cleared the field.
            yield return null;
            while (_purchasedHeroPopupRequested)
            {
                // Called without fromPurchase, so a retry does not renew the request, and the loop
                // can end once the hero is shown, the list is empty or the save changes.
                PresentPendingPremiumHeroUnlock();
                yield return null;
            }
        }
        finally { _premiumHeroPresentationRetry = null; }
    }

    /// <summary>A purchase is running; the debug reset waits for none.</summary>
    public bool IsPurchasing => _purchasingPremium;

    /// <summary>The debug reset drops the request to show a bought hero.</summary>
    public void ForgetHeroPopup() => (_purchasedHeroPopupRequested, _purchasedHeroPopupSave, _purchasedHeroPopupOwner, _purchasedHeroPopupHero) = (false, null, null, null);
}
