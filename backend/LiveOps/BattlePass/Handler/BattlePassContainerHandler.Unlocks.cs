/*
 * Carries a paid track from the store's charge to the applied server answer. TryUnlockTrackAsync
 * checks connectivity, takes the payment, records a pending entry, writes it, calls the server,
 * applies the snapshot and only then removes the entry. When a step after the charge fails, the
 * entry normally stays for RecoverPendingUnlocksAsync, which first sets foreign entries aside and
 * then replays the rest. The pending, refused and discarded lists belong to the shared
 * pending-unlock cache and are touched under the cache gate, while replays also pass through its
 * ReplayGate.
 */
using System.Globalization;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.BattlePass.Caches;
using Bastionfray.Backend.LiveOps.BattlePass.Model;

namespace Bastionfray.Backend.LiveOps.BattlePass.Handler;

/// <summary>
/// Paid track unlocks. The charge cannot be taken back, so a pending entry with the store's receipt
/// is on disk before the server is asked, and stays until the server's answer has been applied;
/// every later sync replays what is still pending. An entry bought for another instance of the
/// container is never replayed against the new one: it is set aside and reported.
/// </summary>
public sealed partial class BattlePassContainerHandler
{
    public const string NoPaymentProviderMessage = "No payment provider registered. Call SetPaymentProvider before attempting to unlock.";

    /// <summary>Attempts of the local write of a pending unlock before it is left to the next sync.</summary>
    public const int MaxPendingWriteAttempts = 3;

    // Set when a pending entry may be in memory only; the next recovery writes it before replaying.
    volatile bool _pendingNotDurable;

    /// <summary>
    /// Throws only for a missing provider at the start; a failed or cancelled payment comes back as
    /// an error. After the charge, a failure is returned as an outcome with Success false and
    /// PaymentSucceeded true, which lets the caller tell a paid track from a declined one.
    /// </summary>
    public async Task<Result<BattlePassUnlockResult, BattlePassError>> TryUnlockTrackAsync(string trackId, string productId, CancellationToken cancellationToken)
    {
        IBattlePassPaymentProvider provider = _getPaymentProvider() ?? throw new InvalidOperationException(NoPaymentProviderMessage);
        // Checked before the payment, so a player who is known to be offline is not charged.
        // Without a connectivity service the purchase goes ahead.
        if (_connectivityService is { CurrentState: not NetworkState.Connected } connectivity)
        {
            BattlePassLogger.Service.Info(string.Format(CultureInfo.InvariantCulture,
                "TryUnlockTrackAsync: connectivity not Connected ({0}); refusing track '{1}' unlock. ", connectivity.CurrentState, trackId)
                + "Studio should retry on the next OnConnectivityChanged.");
            return Outcome(success: false, paid: false, online: true);
        }
        BattlePassPayment payment;
        try
        {
            // A null answer from the provider counts as declined.
            payment = await provider.ProcessPaymentAsync(productId, cancellationToken).ConfigureAwait(false) ?? BattlePassPayment.Declined;
        }
        catch (Exception e)
        {
            // No pending entry exists yet at this point, so an exception from the provider leaves
            // nothing to replay.
            return new Error<BattlePassError>(LiveOpsCallerCancellation.IsCallerCancellation(e, cancellationToken) ? BattlePassError.Cancelled : BattlePassError.RequestFailed, e);
        }
        if (!payment.Charged)
        {
            BattlePassLogger.Service.Info("Payment declined for product '" + productId + "', track '" + trackId + "' not unlocked");
            return Outcome(success: false, paid: false, online: false);
        }

        PendingTrackUnlock pending;
        bool refused;
        string context = "Track '" + trackId + "' (product '" + productId + "')";
        lock (BattlePassCacheGate.Gate)
        {
            // A paid purchase resumed after a start brings the receipt the pending entry holds already: one entry, one unlock.
            pending = _pendingUnlockCache.LiveUnlocks.Find(e => e.ContainerId == ContainerId && e.TrackId == trackId && payment.Receipt is { } receipt
                && e.Receipt?.TransactionId == receipt.TransactionId) ?? new PendingTrackUnlock { ContainerId = ContainerId, TrackId = trackId, InstanceId = BackendInstanceId, Receipt = payment.Receipt };
            // An entry found by its transaction id is in the list already and is not added twice.
            // A payment without a receipt matches nothing above and gets a new entry.
            if (!_pendingUnlockCache.LiveUnlocks.Contains(pending)) _pendingUnlockCache.LiveUnlocks.Add(pending);
            refused = payment.Receipt is { } paid && _pendingUnlockCache.LiveRefused.Contains(paid.TransactionId);
        }
        // Returns before the write and the server call; the entry stays in the live list, and
        // replays in this run skip it by the same refused id.
        if (refused)
        {
            BattlePassLogger.Service.Info(context + " is paid and pending; the server turned its receipt down in this run, so the next start asks again.");
            return PaidUnlockPendingOutcome();
        }
        // The write must succeed before the server is asked. Otherwise a process that ended during
        // the call would leave a charge with no record to replay.
        if (!await PersistPendingAsync(context + " post-payment persist", cancellationToken).ConfigureAwait(false))
        {
            BattlePassLogger.Service.Warn(context + " payment succeeded but the pending unlock could not be written; it stays in memory and the next SyncAsync writes and replays it.");
            return PaidUnlockPendingOutcome();
        }

        Result<BattlePassData?, BattlePassError> unlocked = await TryUnlockTrackRpcAsync(trackId, pending.Receipt, cancellationToken).ConfigureAwait(false);
        // Tested before the general failure branch, which would keep the entry and note its
        // receipt as refused. Here the entry has to go, since the account has the track.
        if (unlocked.IsFailure && OwnedAlready(unlocked.Error.Exception))
        {
            await GiveUpOwnedAsync(pending, cancellationToken).ConfigureAwait(false);
            return PaidUnlockPendingOutcome();
        }
        if (unlocked.IsFailure)
        {
            NoteRefused(pending, unlocked.Error.Exception);
            BattlePassLogger.Service.Warn(string.Format(CultureInfo.InvariantCulture,
                "Track '{0}' (product '{1}') payment succeeded but server unlock failed ({2}): {3}. ", trackId, productId, unlocked.Error.Code, unlocked.Error.Message)
                + "Pending unlock persisted; will retry on next SyncAsync.");
            return PaidUnlockPendingOutcome();
        }
        // The server has answered, but the entry is kept until its data is in place locally, so a
        // failed apply is tried again by the next sync.
        if (!TryApplyServerSnapshot(unlocked.Value, false, false, out Error<BattlePassError> applyError))
        {
            BattlePassLogger.Service.Warn(context + " payment and server unlock succeeded but local snapshot apply failed: " + applyError.Message
                + ". Pending unlock retained; will retry on next SyncAsync.");
            return PaidUnlockPendingOutcome();
        }
        // Removed only after the apply. If the write that follows fails, the outcome is still a
        // success, and the copy on disk holds the entry until a later write replaces it.
        lock (BattlePassCacheGate.Gate) _pendingUnlockCache.LiveUnlocks.Remove(pending);
        await FlushPendingUnlockCacheBestEffortAsync(context + " post-success pending-unlock clear", cancellationToken).ConfigureAwait(false);
        BattlePassLogger.Service.Info("Track '" + trackId + "' unlocked via product '" + productId + "' (container " + ContainerId + ")");
        return Outcome(success: true, paid: true, online: false);
    }

    /// <summary>The unlock call and its apply, without payment and without a pending entry.</summary>
    public async Task<Result<BattlePassData, BattlePassError>> UnlockTrackInternalAsync(string trackId, CancellationToken cancellationToken)
    {
        Result<BattlePassData?, BattlePassError> unlocked = await TryUnlockTrackRpcAsync(trackId, null, cancellationToken).ConfigureAwait(false);
        if (unlocked.IsFailure) return unlocked.Error;
        return TryApplyServerSnapshot(unlocked.Value, false, false, out Error<BattlePassError> error) ? CurrentData! : error;
    }

    /// <summary>
    /// Gives the call to the shared runner with the inline attempt limit and a test that holds only
    /// for a reply with data. BackendInstanceId is read inside the lambda, so each run of it uses
    /// the id current at that moment. Replays call the client directly instead, because they keep
    /// their own attempt count and waiting budget.
    /// </summary>
    Task<Result<BattlePassData?, BattlePassError>> TryUnlockTrackRpcAsync(string trackId, BattlePassReceipt? receipt, CancellationToken cancellationToken) =>
        _calls.RunAsync("UnlockTrack", token => _client.UnlockTrackAsync(BackendInstanceId, trackId, receipt, token), data => data is not null,
            BattlePassUnlockRetryPolicy.MaxInlineUnlockAttempts, "Battle Pass unlock was cancelled.", cancellationToken, " track '" + trackId + "'");

    /// <summary>Writes the pending-unlock cache, trying again when the write fails; true once it is on disk.</summary>
    async Task<bool> PersistPendingAsync(string context, CancellationToken cancellationToken)
    {
        for (int attempt = 0; attempt < MaxPendingWriteAttempts; attempt++)
        {
            // No wait before the first attempt, then 100 ms and 200 ms, so three failed writes
            // wait 300 ms in all. After a cancellation the waits are skipped.
            if (attempt > 0 && !cancellationToken.IsCancellationRequested)
            {
                try
                {
                    // Cancellation ends only the wait. The loop goes on to write, because the
                    // charge has been made and its record matters more than a quick return.
                    await Task.Delay(TimeSpan.FromMilliseconds(100 * attempt), _clock, cancellationToken).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                }
            }
            if (await FlushPendingUnlockCacheBestEffortAsync(context, cancellationToken).ConfigureAwait(false))
            {
                _pendingNotDurable = false;
                return true;
            }
        }
        // Tells the next recovery that memory may be ahead of the disk; it then writes before it
        // replays anything.
        _pendingNotDurable = true;
        return false;
    }

    /// <summary>Never throws; true when the cache reached the disk.</summary>
    async Task<bool> FlushPendingUnlockCacheBestEffortAsync(string context, CancellationToken cancellationToken)
    {
        try
        {
            // The flush takes no token, so the caller's cancellation does not stop it here; the
            // token only decides the wording of the warning below.
            if (await _flushPendingUnlockCacheImmediately().ConfigureAwait(false)) return true;
            BattlePassLogger.Service.Warn(context + ": pending-unlock flush failed (not written).");
            return false;
        }
        catch (Exception e)
        {
            BattlePassLogger.Service.Warn(LiveOpsCallerCancellation.IsCallerCancellation(e, cancellationToken)
                ? context + ": pending-unlock flush was cancelled (" + e.Message + ")."
                : context + ": pending-unlock flush failed (" + e.Message + ").");
            return false;
        }
    }

    /// <summary>Moves this container's entries bought under another instance to the discarded list.</summary>
    List<BattlePassDiscardedUnlock> QuarantineForeignInstanceUnlocks()
    {
        var quarantined = new List<BattlePassDiscardedUnlock>();
        lock (BattlePassCacheGate.Gate)
        {
            // Walks a copy, since the loop removes entries from the live list.
            foreach (PendingTrackUnlock entry in _pendingUnlockCache.LiveUnlocks.ToList())
            {
                // An entry with no instance id cannot be shown to be foreign and stays pending.
                // Bought under "s1" while the container is now on "s2", it is moved; with a blank
                // id, it is replayed.
                if (!string.Equals(entry.ContainerId, ContainerId, StringComparison.Ordinal) || string.IsNullOrWhiteSpace(entry.InstanceId)
                    || string.Equals(entry.InstanceId, BackendInstanceId, StringComparison.Ordinal)) continue;
                _pendingUnlockCache.LiveUnlocks.Remove(entry);
                _pendingUnlockCache.LiveDiscarded.Add(new BattlePassDiscardedUnlock { ContainerId = entry.ContainerId, TrackId = entry.TrackId, InstanceId = entry.InstanceId });
                // A separate object from the one cached above, so a receiver that changes the
                // reported one does not alter the stored record.
                quarantined.Add(new BattlePassDiscardedUnlock { ContainerId = entry.ContainerId, TrackId = entry.TrackId, InstanceId = entry.InstanceId });
                BattlePassLogger.Service.Error("Season rollover: paid track unlock '" + entry.TrackId + "' on container '" + entry.ContainerId
                    + "' was purchased under instance '" + entry.InstanceId + "' and will NOT be replayed against '" + BackendInstanceId
                    + "'. The player was charged but never received the track; recover it via IBattlePassService.GetDiscardedPaidUnlocksAsync / OnPendingUnlockDiscarded.");
            }
        }
        return quarantined;
    }

    /// <summary>Run first by every sync: quarantines foreign entries and replays this container's pending ones within the waiting budget.</summary>
    async Task RecoverPendingUnlocksAsync(CancellationToken cancellationToken)
    {
        // Has to come before the replay, which selects by container alone and would send a foreign
        // entry's receipt to the current instance.
        List<BattlePassDiscardedUnlock> quarantined = QuarantineForeignInstanceUnlocks();
        bool dirty = quarantined.Count > 0;
        bool canReplay = true;
        if (_pendingNotDurable)
        {
            // An entry that is in memory only is written before the server hears of it.
            canReplay = await PersistPendingAsync("Pending unlock recovery on container '" + ContainerId + "'", cancellationToken).ConfigureAwait(false);
            // A successful write has already saved the quarantine move, so no second flush is
            // needed for it: true becomes false. After a failed write the flag keeps its value,
            // and the flush below tries once more.
            dirty &= !canReplay;
        }
        if (canReplay && _connectivityService is not { CurrentState: not NetworkState.Connected })
            dirty |= await ReplayPendingUnlocksAsync(cancellationToken).ConfigureAwait(false);

        // Stays true when nothing is left to write, including when the write above has saved the
        // quarantine, so the reports at the end still go out.
        bool durable = true;
        if (dirty)
        {
            try
            {
                durable = await _flushPendingUnlockCacheImmediately().ConfigureAwait(false);
                // Turns a plain "not written" answer into the same path as a thrown failure, with
                // one warning for both.
                if (!durable) throw new IOException("the pending-unlock cache was not written");
            }
            catch (Exception e)
            {
                durable = false;
                BattlePassLogger.Service.Warn("Pending unlock cache flush failed after recovery/quarantine on container '" + ContainerId + "': " + e.Message
                    + ". In-memory state is correct; it will be retried on the next write.");
            }
        }
        // A discard is reported only when its move is on disk. After a failed write the disk may
        // still list the entry as pending, and a restart would quarantine it again.
        if (durable)
            foreach (BattlePassDiscardedUnlock discarded in quarantined) _reportDiscardedPaidUnlock(discarded);
    }

    /// <summary>True when an entry was recovered (the cache changed).</summary>
    async Task<bool> ReplayPendingUnlocksAsync(CancellationToken cancellationToken)
    {
        // Waits outside the try: if the wait is cancelled, the gate was not entered and must not
        // be released.
        await _pendingUnlockCache.ReplayGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            return await ReplayPendingUnlocksGatedAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            _pendingUnlockCache.ReplayGate.Release();
        }
    }

    async Task<bool> ReplayPendingUnlocksGatedAsync(CancellationToken cancellationToken)
    {
        // The copy is taken once the ReplayGate is passed, so entries removed while this call
        // waited are not replayed. Receipts the server has turned down in this run are left out.
        List<PendingTrackUnlock> entries;
        lock (BattlePassCacheGate.Gate)
            entries = [.. _pendingUnlockCache.LiveUnlocks.Where(e => string.Equals(e.ContainerId, ContainerId, StringComparison.Ordinal)
                && !(e.Receipt is { } receipt && _pendingUnlockCache.LiveRefused.Contains(receipt.TransactionId)))];
        bool changed = false;
        // Adds up the waits between attempts over all entries of this replay; the time spent in
        // the server calls is not counted.
        TimeSpan elapsed = TimeSpan.Zero;
        foreach (PendingTrackUnlock entry in entries)
        {
            cancellationToken.ThrowIfCancellationRequested();
            if (elapsed >= BattlePassUnlockRetryPolicy.RecoverMaxElapsed)
            {
                BattlePassLogger.Service.Warn("Pending track unlock recovery budget exhausted for container '" + ContainerId + "'; remaining entries will retry on the next SyncAsync.");
                break;
            }
            bool recovered = false;
            for (int index = 0; index < BattlePassUnlockRetryPolicy.MaxRecoverAttemptsPerSync && elapsed < BattlePassUnlockRetryPolicy.RecoverMaxElapsed; index++)
            {
                if (index > 0)
                {
                    TimeSpan delay = _delayBeforeAttempt(index);
                    // A wait that would pass the budget is not started. With a budget of, say, 10
                    // seconds and 8 used, a delay of 3 ends the attempts for this entry, and the
                    // next entry still gets its first try.
                    if (elapsed + delay > BattlePassUnlockRetryPolicy.RecoverMaxElapsed) break;
                    if (delay > TimeSpan.Zero) await Task.Delay(delay, _clock, cancellationToken).ConfigureAwait(false);
                    elapsed += delay;
                }
                BattlePassLogger.Service.Info("Recovering pending track unlock '" + entry.TrackId + "' on container '" + ContainerId + "' "
                    + string.Format(CultureInfo.InvariantCulture, "(attempt {0}).", index + 1));
                try
                {
                    BattlePassData? data = await _client.UnlockTrackAsync(BackendInstanceId, entry.TrackId, entry.Receipt, cancellationToken).ConfigureAwait(false);
                    // An answer that cannot be applied is not asked for again in this loop; the
                    // break below ends the attempts in both cases and leaves the entry for the
                    // next sync.
                    if (TryApplyServerSnapshot(data, false, false, out _))
                    {
                        lock (BattlePassCacheGate.Gate) _pendingUnlockCache.LiveUnlocks.Remove(entry);
                        changed = recovered = true;
                    }
                    else
                    {
                        BattlePassLogger.Service.Warn("Pending track unlock recovery received server data but local update failed for '" + entry.TrackId
                            + "' on container '" + ContainerId + "'; the pending entry will retry on the next SyncAsync.");
                    }
                    break;
                }
                catch (Exception e) when (OwnedAlready(e))
                {
                    await GiveUpOwnedAsync(entry, cancellationToken).ConfigureAwait(false);
                    // GiveUpOwnedAsync has already tried to write the removal. Setting changed
                    // makes the recovery flush once more, which covers a write that failed there.
                    changed = recovered = true;
                    break;
                }
                catch (Exception e) when (!LiveOpsCallerCancellation.IsCallerCancellation(e, cancellationToken))
                {
                    BattlePassLogger.Service.Warn("Pending track unlock recovery failed for '" + entry.TrackId + "' on container '" + ContainerId + "' "
                        + string.Format(CultureInfo.InvariantCulture, "(attempt {0}): {1}.", index + 1, e.Message));
                    // A transient failure goes on to the next attempt; any other ends the loop,
                    // since repeating the call would meet it again. The caller's own cancellation
                    // is not caught here and leaves the replay through the ReplayGate's finally.
                    if (NoteRefused(entry, e)) break;
                }
            }
            if (!recovered)
                BattlePassLogger.Service.Warn("Pending track unlock '" + entry.TrackId + "' on container '" + ContainerId + "' was not recovered during this sync; "
                    + (Refused(entry) ? "the server turned its receipt down, and the next start asks again." : "will retry on the next SyncAsync."));
        }
        return changed;
    }

    /// <summary>A failure a later attempt would meet again: true for one. The server's own answer that turns the receipt down is
    /// remembered for this run, so that the syncs after it do not ask again.</summary>
    bool NoteRefused(PendingTrackUnlock entry, Exception? e)
    {
        if (BattlePassUnlockRetryPolicy.IsTransient(e)) return false;
        // Only a gRPC status for an entry with a receipt is remembered. Another lasting failure,
        // such as an exception raised locally, stops the attempts now but leaves the next sync
        // free to ask.
        if (e?.GetBaseException() is Grpc.Core.RpcException && entry.Receipt is { } receipt)
            lock (BattlePassCacheGate.Gate) _pendingUnlockCache.LiveRefused.Add(receipt.TransactionId);
        return true;
    }

    /// <summary>
    /// An entry without a receipt is never counted as refused, because refusals are kept by
    /// transaction id.
    /// </summary>
    bool Refused(PendingTrackUnlock entry)
    {
        lock (BattlePassCacheGate.Gate) return entry.Receipt is { } receipt && _pendingUnlockCache.LiveRefused.Contains(receipt.TransactionId);
    }

    /// <summary>The server refused the receipt because the account owns the track already (an account joined into it bought it): it
    /// did not take the receipt, so nothing is owed and the unlock is not asked for again.</summary>
    static bool OwnedAlready(Exception? e) => e?.GetBaseException() is Grpc.Core.RpcException { StatusCode: Grpc.Core.StatusCode.FailedPrecondition };

    /// <summary>
    /// Drops the entry instead of moving it to the discarded list, so it is neither replayed nor
    /// reported as a lost purchase. A failed write is only logged.
    /// </summary>
    async Task GiveUpOwnedAsync(PendingTrackUnlock entry, CancellationToken cancellationToken)
    {
        lock (BattlePassCacheGate.Gate) _pendingUnlockCache.LiveUnlocks.Remove(entry);
        BattlePassLogger.Service.Warn("Track '" + entry.TrackId + "' on container '" + ContainerId + "' is the account's already; the server did not take the store's receipt, "
            + "so the charge paid for nothing and is not asked for again.");
        await FlushPendingUnlockCacheBestEffortAsync("Track '" + entry.TrackId + "' owned-already pending-unlock clear", cancellationToken).ConfigureAwait(false);
    }

    BattlePassUnlockResult PaidUnlockPendingOutcome() => new() { Success = false, PaymentSucceeded = true, OnlineRequired = false, Data = CurrentData };

    /// <summary>
    /// In this class online is true only when connectivity stopped the purchase before payment.
    /// Data is whatever the container holds now and may be null.
    /// </summary>
    Result<BattlePassUnlockResult, BattlePassError> Outcome(bool success, bool paid, bool online) =>
        new BattlePassUnlockResult { Success = success, PaymentSucceeded = paid, OnlineRequired = online, Data = CurrentData };
}
