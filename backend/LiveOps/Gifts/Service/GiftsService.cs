/*
 * Carries gifts from the pending inbox into the player's save: claim on the server, grant through
 * the caller's handler, acknowledge to the server. The two claim-and-grant methods fetch the
 * pending list and pass it to ClaimAndGrantCoreAsync, which takes one gift at a time through these
 * steps. RetryGrantFailuresAsync and RecoverUnackedGrantsAsync pick up gifts that were claimed but
 * not finished, the first from an earlier result, the second from the server's list, so neither
 * claims again. Per-gift failures are collected in a GiftClaimResult and do not stop the loop; a
 * cancellation by the caller does, and comes back as a failure that still holds the partial
 * result.
 */
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.Gifts.Client;

namespace Bastionfray.Backend.LiveOps.Gifts.Service;

/// <summary>
/// Claim, grant, acknowledge, one gift after the other. What survives a stop is the server's record
/// of claims and acknowledgements and what the grant handler wrote into the save; the service keeps nothing.
/// </summary>
public sealed class GiftsService : IGiftsService
{
    public const string NotReadyMessage = "IGiftsClient is not initialized. Call NakamaPackage.ApiService.InitializeAsync() first.";
    /// <summary>
    /// Used by ToClaimResult when the token was seen cancelled between two gifts, where no
    /// exception exists to report.
    /// </summary>
    public const string CancelledMessage = "The operation was cancelled; the partial GiftClaimResult is on the failure's Value.";

    readonly IGiftsClient _client;

    public GiftsService(IGiftsClient client) => _client = client ?? throw new ArgumentNullException(nameof(client));

    public bool IsReady => _client.IsReady;

    /// <summary>
    /// Raised from FetchPendingGiftsAfterAuthAsync after awaits that do not return to the caller's
    /// context, so a handler may run on a pool thread.
    /// </summary>
    public event OnPendingGiftsDelegate? OnPendingGiftsAfterAuth;

    /// <summary>
    /// Turns exceptions into error codes. An OperationCanceledException counts as Cancelled when
    /// the caller's own token is cancelled; any other one, such as a timeout inside the client,
    /// falls through to RequestFailed. The other client calls here use the same filter.
    /// </summary>
    public async Task<Result<List<Gift>, GiftsError>> GetPendingGiftsAsync(CancellationToken cancellationToken = default)
    {
        if (!_client.IsReady) return new Error<GiftsError>(GiftsError.NotReady, NotReadyMessage);
        try
        {
            // A null list from the client becomes an empty one, so callers can read Count on
            // success without a null check.
            return await _client.GetPendingGiftsAsync(cancellationToken).ConfigureAwait(false) ?? [];
        }
        catch (OperationCanceledException e) when (cancellationToken.IsCancellationRequested)
        {
            return new Error<GiftsError>(GiftsError.Cancelled, e);
        }
        catch (Exception e)
        {
            return new Error<GiftsError>(GiftsError.RequestFailed, e);
        }
    }

    /// <summary>
    /// Sends the ids in one client call, with duplicates kept, and grants nothing. An empty list
    /// succeeds before readiness is checked, so it succeeds even while the client is not ready.
    /// </summary>
    public async Task<Result<GiftsError>> ClaimGiftsAsync(IEnumerable<string?>? giftIds, CancellationToken cancellationToken = default)
    {
        if (TryGetGiftIds(giftIds, cancellationToken, out List<string> ids) is { } invalid) return invalid;
        if (ids.Count == 0) return Result<GiftsError>.Success();
        if (!_client.IsReady) return new Error<GiftsError>(GiftsError.NotReady, NotReadyMessage);
        try
        {
            await _client.ClaimGiftsAsync(ids, cancellationToken).ConfigureAwait(false);
            return Result<GiftsError>.Success();
        }
        catch (OperationCanceledException e) when (cancellationToken.IsCancellationRequested)
        {
            return new Error<GiftsError>(GiftsError.Cancelled, e);
        }
        catch (Exception e)
        {
            return new Error<GiftsError>(GiftsError.RequestFailed, e);
        }
    }

    /// <summary>
    /// Claims the requested ids that are in the pending inbox. Readiness is checked inside
    /// GetPendingGiftsAsync, so an empty request returns an empty result without touching the
    /// client.
    /// </summary>
    public async Task<Result<GiftClaimResult, GiftsError>> ClaimAndGrantAsync(IEnumerable<string?>? giftIds, IGiftItemGrantHandler? grantHandler,
        CancellationToken cancellationToken = default)
    {
        if (grantHandler is null) return HandlerMissing();
        if (TryGetGiftIds(giftIds, cancellationToken, out List<string> ids) is { } invalid) return invalid;
        // Repeated ids are dropped so that one is not reported twice as missing. Example: a
        // request of a, b, a against an inbox of c, b gives requested a, b, then toClaim b and
        // notFound a.
        List<string> requested = [.. ids.Distinct(StringComparer.Ordinal)];
        if (requested.Count == 0) return new GiftClaimResult();
        var pending = await GetPendingGiftsAsync(cancellationToken).ConfigureAwait(false);
        if (pending.IsFailure) return FetchFailure(pending.Error);
        var wanted = new HashSet<string>(requested, StringComparer.Ordinal);
        // Filtering the inbox rather than the request means gifts are claimed in inbox order, and
        // that the handler gets the full Gift, not just an id.
        List<Gift> toClaim = [.. pending.Value.Where(g => wanted.Contains(g.Id))];
        var found = new HashSet<string>(toClaim.Select(g => g.Id), StringComparer.Ordinal);
        List<string> notFound = [.. requested.Where(id => !found.Contains(id))];
        if (notFound.Count > 0)
            GiftsLogger.Claims.WarnFormat("ClaimAndGrantAsync: {0} gift id(s) not in pending inbox: {1}", notFound.Count, string.Join(", ", notFound));
        // Ids that are not pending do not make the call fail; the caller finds them in
        // NotFoundGiftIds of a successful result.
        if (toClaim.Count == 0) return new GiftClaimResult { NotFoundGiftIds = notFound };
        return await ClaimAndGrantCoreAsync(toClaim, grantHandler, cancellationToken, notFound).ConfigureAwait(false);
    }

    public async Task<Result<GiftClaimResult, GiftsError>> ClaimAllPendingAndGrantAsync(IGiftItemGrantHandler? grantHandler,
        CancellationToken cancellationToken = default)
    {
        if (grantHandler is null) return HandlerMissing();
        var pending = await GetPendingGiftsAsync(cancellationToken).ConfigureAwait(false);
        if (pending.IsFailure) return FetchFailure(pending.Error);
        if (pending.Value.Count == 0) return new GiftClaimResult();
        return await ClaimAndGrantCoreAsync(pending.Value, grantHandler, cancellationToken, null).ConfigureAwait(false);
    }

    /// <summary>
    /// Works through GrantFailures and returns the same result object, changed. No readiness check
    /// is made, since the grant runs in the handler and a failed acknowledgement is merely logged.
    /// </summary>
    public async Task<Result<GiftClaimResult, GiftsError>> RetryGrantFailuresAsync(GiftClaimResult? result, IGiftItemGrantHandler? grantHandler,
        CancellationToken cancellationToken = default)
    {
        if (result is null) return new Error<GiftsError>(GiftsError.InvalidArgument, "result is null.");
        if (grantHandler is null) return HandlerMissing();
        // Either list may arrive null on a result the caller supplies; the loop below reads one
        // and adds to the other.
        result.GrantFailures ??= [];
        result.GrantedGifts ??= [];
        if (result.GrantFailures.Count == 0) return result;
        // Clears the mark of an earlier cancelled pass, or ToClaimResult would report this pass as
        // cancelled even when it ran to the end.
        result.WasCancelled = false;
        int recovered = 0;
        OperationCanceledException? cancelled = null;
        // Loops over a copy because recovered entries are removed from GrantFailures inside the
        // loop, and changing a list while enumerating it throws.
        foreach (GiftGrantFailure entry in result.GrantFailures.ToList())
        {
            if (cancellationToken.IsCancellationRequested)
            {
                result.WasCancelled = true;
                break;
            }
            try
            {
                await grantHandler.GrantItemsAsync(entry.Gift, cancellationToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException e) when (cancellationToken.IsCancellationRequested)
            {
                // The interrupted entry stays in GrantFailures with its earlier error, so a later
                // retry picks it up again.
                result.WasCancelled = true;
                cancelled = e;
                break;
            }
            catch (Exception e)
            {
                // The entry stays in the list and now shows the latest exception; the next gifts
                // are still tried.
                entry.Error = e;
                continue;
            }
            // Moved before the acknowledgement, because the items are already handed out whatever
            // the server then answers. With three failures of which the second throws again, this
            // ends with two recovered and one left.
            result.GrantedGifts.Add(entry.Gift);
            result.GrantFailures.Remove(entry);
            await TryAckAsync(entry.Gift.Id, cancellationToken).ConfigureAwait(false);
            recovered++;
        }
        GiftsLogger.Claims.InfoFormat("Grant retry: {0} recovered, {1} still failing, cancelled={2}.", recovered, result.GrantFailures.Count, result.WasCancelled);
        return ToClaimResult(result, cancelled);
    }

    /// <summary>
    /// Grants claims the server lists as unacknowledged, which includes gifts whose grant worked
    /// but whose acknowledgement did not. The handler can therefore be given a gift it has already
    /// granted.
    /// </summary>
    public async Task<Result<GiftClaimResult, GiftsError>> RecoverUnackedGrantsAsync(IGiftItemGrantHandler? grantHandler,
        CancellationToken cancellationToken = default)
    {
        if (grantHandler is null) return HandlerMissing();
        if (!_client.IsReady) return new Error<GiftsError>(GiftsError.NotReady, NotReadyMessage);
        List<Gift> unacked;
        try
        {
            unacked = await _client.ListUnackedClaimsAsync(cancellationToken).ConfigureAwait(false) ?? [];
        }
        catch (OperationCanceledException e) when (cancellationToken.IsCancellationRequested)
        {
            return Result<GiftClaimResult, GiftsError>.Failure(new Error<GiftsError>(GiftsError.Cancelled, e), new GiftClaimResult { WasCancelled = true });
        }
        catch (Exception e)
        {
            return new Error<GiftsError>(GiftsError.RequestFailed, e);
        }
        var result = new GiftClaimResult();
        if (unacked.Count == 0) return result;
        for (int i = 0; i < unacked.Count; i++)
        {
            if (cancellationToken.IsCancellationRequested)
            {
                // Gift i has not been tried yet, so it counts as unprocessed itself. After an
                // interrupted grant the count starts at i + 1, because GrantAndAckOneAsync has
                // already put gift i in GrantFailures.
                MarkCancelled(result, unacked, i, "claimed-unacknowledged");
                return ToClaimResult(result, null);
            }
            try
            {
                if (await GrantAndAckOneAsync(unacked[i], grantHandler, result, cancellationToken).ConfigureAwait(false))
                    GiftsLogger.Claims.InfoFormat("Recovered unacknowledged claim for gift {0} ({1}).", unacked[i].Id, unacked[i].Type);
            }
            catch (OperationCanceledException e)
            {
                MarkCancelled(result, unacked, i + 1, "claimed-unacknowledged");
                return ToClaimResult(result, e);
            }
        }
        GiftsLogger.Claims.InfoFormat("Unacked-claim recovery: {0} recovered, {1} failed.", result.GrantedGifts.Count, result.GrantFailures.Count);
        return ToClaimResult(result, null);
    }

    /// <summary>The post-login fetch: announces the pending gifts unless the logged-in user changed meanwhile.</summary>
    public async Task FetchPendingGiftsAfterAuthAsync(CancellationToken cancellationToken, Func<bool>? isCurrentUser)
    {
        var pending = await GetPendingGiftsAsync(cancellationToken).ConfigureAwait(false);
        // Asked after the await, since the account can change while the request runs, and before
        // the failure check, so that an error of the former account is dropped too. A null
        // callback skips the check.
        if (isCurrentUser is not null && !isCurrentUser())
        {
            GiftsLogger.Service.Info("Discarding pending-gifts result because the authenticated user changed.");
            return;
        }
        if (pending.IsFailure)
        {
            GiftsLogger.Service.WarnFormat("Post-auth pending-gifts fetch failed: {0}", pending.Error);
            return;
        }
        // An empty inbox raises nothing. An exception thrown by a subscriber goes on to the
        // caller.
        if (pending.Value.Count > 0) OnPendingGiftsAfterAuth?.Invoke(pending.Value);
    }

    public Task ShutdownAsync() => Task.CompletedTask;

    /// <summary>
    /// Claims singly, so one failing claim affects one gift. A gift is granted only after its claim
    /// succeeded.
    /// </summary>
    async Task<Result<GiftClaimResult, GiftsError>> ClaimAndGrantCoreAsync(List<Gift> gifts, IGiftItemGrantHandler handler, CancellationToken cancellationToken,
        List<string>? notFound)
    {
        var result = new GiftClaimResult();
        if (notFound is not null) result.NotFoundGiftIds.AddRange(notFound);
        for (int i = 0; i < gifts.Count; i++)
        {
            Gift gift = gifts[i];
            if (cancellationToken.IsCancellationRequested)
            {
                MarkCancelled(result, gifts, i, "pending");
                return ToClaimResult(result, null);
            }
            try
            {
                await _client.ClaimGiftsAsync([gift.Id], cancellationToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException e) when (cancellationToken.IsCancellationRequested)
            {
                // The interrupted claim is listed as a failure, although the server may have
                // recorded it; if it did, RecoverUnackedGrantsAsync can find it there. Cancelling
                // during the claim of gift 2 of 0 to 4 gives claim failure 2 and unprocessed 3 and
                // 4.
                result.ClaimFailures.Add(new GiftClaimFailure(gift, e));
                MarkCancelled(result, gifts, i + 1, "pending");
                return ToClaimResult(result, e);
            }
            catch (Exception e)
            {
                result.ClaimFailures.Add(new GiftClaimFailure(gift, e));
                continue;
            }
            try
            {
                if (await GrantAndAckOneAsync(gift, handler, result, cancellationToken).ConfigureAwait(false))
                    GiftsLogger.Claims.InfoFormat("Granted items for gift {0} ({1}).", gift.Id, gift.Type);
            }
            catch (OperationCanceledException e)
            {
                MarkCancelled(result, gifts, i + 1, "pending");
                return ToClaimResult(result, e);
            }
        }
        // Success here means the loop reached its end, not that each gift was granted; callers
        // must look at ClaimFailures and GrantFailures.
        return result;
    }

    /// <summary>True once granted and the acknowledgement tried; false when the grant failed. A caller's cancellation is thrown on.</summary>
    async Task<bool> GrantAndAckOneAsync(Gift gift, IGiftItemGrantHandler handler, GiftClaimResult result, CancellationToken cancellationToken)
    {
        try
        {
            await handler.GrantItemsAsync(gift, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (cancellationToken.IsCancellationRequested)
        {
            // Recorded before the rethrow, because the callers list just the gifts after this one
            // as unprocessed and it would otherwise be missing from the result.
            result.GrantFailures.Add(new GiftGrantFailure(gift, e));
            throw;
        }
        catch (Exception e)
        {
            result.GrantFailures.Add(new GiftGrantFailure(gift, e));
            return false;
        }
        result.GrantedGifts.Add(gift);
        await TryAckAsync(gift.Id, cancellationToken).ConfigureAwait(false);
        return true;
    }

    /// <summary>
    /// Swallows a failed or cancelled acknowledgement, so a finished grant is not reported as
    /// failed. There is no retry here; it takes a later call of RecoverUnackedGrantsAsync.
    /// </summary>
    async Task TryAckAsync(string giftId, CancellationToken cancellationToken)
    {
        try
        {
            await _client.AckGrantAsync([giftId], cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            GiftsLogger.Claims.Info("AckGrant for gift " + giftId + " cancelled; will retry on next recovery pass.");
        }
        catch (Exception e)
        {
            GiftsLogger.Claims.Warn("AckGrant failed for gift " + giftId + ": " + e.Message + ". Will retry on next recovery pass.");
        }
    }

    /// <summary>
    /// Adds the gifts from firstIndex on to UnprocessedGifts; a firstIndex equal to the count adds
    /// none, as when the last gift was the one interrupted.
    /// </summary>
    static void MarkCancelled(GiftClaimResult result, List<Gift> gifts, int firstIndex, string kind)
    {
        result.WasCancelled = true;
        for (int i = firstIndex; i < gifts.Count; i++) result.UnprocessedGifts.Add(gifts[i]);
        GiftsLogger.Claims.WarnFormat("Claim-and-grant cancelled: {0} granted, {1} {2} gift(s) left unattempted.", result.GrantedGifts.Count,
            result.UnprocessedGifts.Count, kind);
    }

    /// <summary>
    /// A cancelled result becomes a failure that carries the result as its value, so the caller
    /// still learns which gifts were granted before the stop.
    /// </summary>
    static Result<GiftClaimResult, GiftsError> ToClaimResult(GiftClaimResult result, OperationCanceledException? exception) =>
        result.WasCancelled
            ? Result<GiftClaimResult, GiftsError>.Failure(new Error<GiftsError>(GiftsError.Cancelled, exception ?? new OperationCanceledException(CancelledMessage)), result)
            : result;

    /// <summary>
    /// Gives a cancelled fetch the same shape as a cancelled claim loop, with a value whose
    /// WasCancelled is set. Other errors pass on without a value.
    /// </summary>
    static Result<GiftClaimResult, GiftsError> FetchFailure(Error<GiftsError> error) => error.Code == GiftsError.Cancelled
        ? Result<GiftClaimResult, GiftsError>.Failure(error, new GiftClaimResult { WasCancelled = true })
        : error;

    static Error<GiftsError> HandlerMissing() => new(GiftsError.InvalidArgument, "grantHandler is null.");

    /// <summary>Null when the ids are usable (copied into <paramref name="ids"/>), else the failure.</summary>
    static Error<GiftsError>? TryGetGiftIds(IEnumerable<string?>? giftIds, CancellationToken cancellationToken, out List<string> ids)
    {
        ids = [];
        if (giftIds is null) return new Error<GiftsError>(GiftsError.InvalidArgument, "giftIds is null.");
        List<string?> copy;
        try
        {
            // Enumerates the caller's sequence once, inside the try, so that an exception from a
            // lazy sequence becomes a result and the checks below see the same ids that are sent.
            copy = [.. giftIds];
        }
        catch (OperationCanceledException e) when (cancellationToken.IsCancellationRequested)
        {
            return new Error<GiftsError>(GiftsError.Cancelled, e);
        }
        catch (Exception e)
        {
            return new Error<GiftsError>(GiftsError.RequestFailed, e);
        }
        for (int i = 0; i < copy.Count; i++)
            if (string.IsNullOrEmpty(copy[i]))
                return new Error<GiftsError>(GiftsError.InvalidArgument, $"giftIds contains a null or empty entry at index {i}.");
        // The loop has ruled out null entries, so the list can be treated as non-nullable. On the
        // failure paths ids stays empty.
        ids = copy!;
        return null;
    }
}
