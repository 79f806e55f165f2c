/*
 * Serves the battle pass gRPC calls for the authenticated player. Each handler takes the user from
 * the call context, and those that work on one instance resolve its definition first, from the
 * configured ones or else the live-ops schedule. Changes to a player's state happen in callbacks
 * handed to the store, which apply BattlePassRules to the state they receive and mostly return the
 * definition with that state laid over it. Request checks come before the store call, except in
 * the debug setters, which check their values inside the callback before changing anything. The
 * debug calls set state directly, without the receipt, requirement and pace checks that syncing
 * and unlocking go through.
 */
using Bastionfray.Server.Core;
using Bastionfray.Server.LiveOps;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.BattlePass;

/// <summary>
/// The battle pass of each player per instance. Tokens come only from match token deliveries: each
/// delivery id is recorded once, each match receipt credited once and at most the pass's TokensGain,
/// and no faster than matches can be won (the rest waits, and the answer says how much and how long);
/// a balance the client reports is not taken. Claims the client reports are checked against the
/// server's own balance and the milestone's requirements, and the refused ones are named in the
/// answer; a paid track unlocks only for a store receipt of its product whose signature verifies,
/// each receipt paying for one unlock (a replay of the same unlock is answered as done), and a receipt for a
/// track the account owns already is refused and left unused.
/// </summary>
internal sealed class BattlePassService(IBattlePassStore store, BattlePassSettings settings, LiveOpsSchedule schedule, PlayPace play, TimeProvider clock,
    ILogger<BattlePassService> log) : Nakama.Api.BattlePass.BattlePassBase
{
    public const int MaxIdLength = 128;
    public const int MaxEntries = 200;
    /// <summary>
    /// Bounds the claim loop of one sync, since the client chooses the count it reports; a larger
    /// backlog takes several syncs.
    /// </summary>
    public const int MaxInfiniteClaimsPerSync = 1000;

    public override async Task<BattlePassSyncResp> BattlePassSync(BattlePassSyncReq request, ServerCallContext context)
    {
        string userId = Caller.From(context).RequireUser();
        BattlePassInstanceDefinition definition = await InstanceAsync(request.InstanceId, context.CancellationToken);
        // Checked for form only: the reported balance is not read again in this method, and
        // malformed entries still fail the whole call.
        Balance(request.Balance, "balance");
        // The count is checked before the entries are walked, so an oversized list is refused
        // without looking at each one.
        if (request.ClaimedMilestones.Count > MaxEntries)
            throw Require.Invalid($"claimed_milestones holds more than {MaxEntries} entries");
        foreach (var claimed in request.ClaimedMilestones)
            Require.Text(claimed.TrackId, "claimed_milestones.track_id", MaxIdLength);
        if (request.InfiniteClaimCount < 0)
            throw Require.Invalid("infinite_claim_count is negative");

        // Parsed in full before the store is called, so one malformed delivery rejects the sync
        // with nothing recorded.
        List<TokenDelivery> deliveries = Deliveries(request.TokenDeliveries);

        var reply = new BattlePassSyncResp { Timing = Timing(definition) };
        var pace = new TokenPace(BattlePassRules.TokensGain(definition), play.ShortestMatch);
        // A start before 1970 counts as 0, and the upper bound leaves room to turn the seconds
        // into milliseconds without overflowing a long.
        long seasonStart = Math.Clamp(definition.Start.ToUnixTimeSeconds(), 0, long.MaxValue / 2000);
        // The callback fills the reply as well as changing the state. It appends to
        // RecordedDeliveries and RefusedClaims, so it must run once per reply or those entries
        // would double.
        reply.Data = await store.SyncAsync(userId, definition.InstanceId, deliveries, pace, seasonStart, clock.GetUtcNow().ToUnixTimeMilliseconds(), (state, outcome) =>
        {
            // Lists the recorded ids in the order of the request, not in the order the store holds
            // them.
            reply.RecordedDeliveries.AddRange(deliveries.Select(d => d.DeliveryId).Where(outcome.Recorded.Contains));
            if (outcome.HeldTokens > 0)
            {
                // Rounds up to whole seconds so the client does not come back too early: 1500 ms
                // gives 2499 / 1000 = 2 s. The lower bound of 1 keeps a wait of 0 ms from being
                // answered as no wait.
                int wait = (int)Math.Clamp((outcome.RetryAfterMs + 999) / 1000, 1, int.MaxValue);
                reply.DeliveriesHeld = new BattlePassDeliveriesHeld { Tokens = outcome.HeldTokens, RetryAfterSeconds = wait };
                log.LogWarning("Held {Tokens} battle pass tokens of user {User}: more than matches won since its last credit can earn; due in {Wait} s",
                    outcome.HeldTokens, Fingerprint.Of(userId), wait);
            }
            // Claims run in request order, and the rewards of a granted one join the balance at
            // once, so an earlier claim can make a later one reachable. Reaching a milestone does
            // not spend the balance.
            foreach (var claimed in request.ClaimedMilestones)
            {
                // A milestone claimed before is passed over, so a client that repeats its claims
                // gets neither a second reward nor a refusal.
                if (BattlePassRules.IsClaimed(state, claimed.TrackId, claimed.MilestoneNum)) continue;
                if (!BattlePassRules.TryClaim(state, definition, claimed.TrackId, claimed.MilestoneNum)) reply.RefusedClaims.Add(claimed);
            }
            // The request carries a total, not an increment. With 3 claims stored, a reported 5
            // asks for two more, while a reported 5000 is cut to 1003 for this sync.
            int wanted = Math.Min(request.InfiniteClaimCount, state.InfiniteClaimCount + MaxInfiniteClaimsPerSync);
            // The body is empty because TryClaimInfinite does the work: it pays the cost, adds the
            // reward and raises the count. The loop ends at the wanted total or at the first claim
            // that is not offered, capped or not affordable.
            while (state.InfiniteClaimCount < wanted && BattlePassRules.TryClaimInfinite(state, definition))
            {
            }
            // Also true when only the limit per sync stopped the loop, as with 1003 reached of
            // 5000 reported. A stored count above the reported one is not a refusal.
            reply.InfiniteClaimsRefused = state.InfiniteClaimCount < request.InfiniteClaimCount;
            return BattlePassRules.Answer(state, definition);
        }, context.CancellationToken);
        return reply;
    }

    public override async Task<BattlePassUnlockTrackResp> BattlePassUnlockTrack(BattlePassUnlockTrackReq request, ServerCallContext context)
    {
        string userId = Caller.From(context).RequireUser();
        BattlePassInstanceDefinition definition = await InstanceAsync(request.InstanceId, context.CancellationToken);
        string trackId = Require.Text(request.TrackId, "track_id", MaxIdLength);
        if (!definition.Tracks.TryGetValue(trackId, out var track))
        {
            // An unknown track is answered with a status and the current data, not with an error.
            // The callback changes nothing; ChangeAsync serves here as a read.
            var unknown = await store.ChangeAsync(userId, definition.InstanceId, state => BattlePassRules.Answer(state, definition), context.CancellationToken);
            return new BattlePassUnlockTrackResp { Status = BattlePassUnlockTrackStatus.UnlockInvalidTrack, Data = unknown };
        }
        // A track without a product needs no receipt, so any receipt sent along is not looked at
        // and stays unused. The state is left as it is, including a lock override.
        if (track.ProductId is null)
        {
            var free = await store.ChangeAsync(userId, definition.InstanceId, state => BattlePassRules.Answer(state, definition), context.CancellationToken);
            return new BattlePassUnlockTrackResp { Status = BattlePassUnlockTrackStatus.UnlockOk, Data = free };
        }

        BattlePassStoreReceipt receipt = request.Receipt ?? throw Refused("a paid track unlocks only with a store receipt");
        string transactionId = Require.Text(receipt.TransactionId, "receipt.transaction_id", MaxIdLength);
        string productId = Require.Text(receipt.ProductId, "receipt.product_id", MaxIdLength);
        Require.Text(receipt.Signature, "receipt.signature", 1024);
        // The signature covers the transaction id and the product id together, so only after this
        // check can the product id be compared with the track's.
        if (!StoreReceipts.Verify(settings.StoreReceiptKey, transactionId, productId, receipt.Signature))
            throw Refused("the store receipt does not verify");
        if (!string.Equals(productId, track.ProductId, StringComparison.Ordinal))
            throw Refused($"the store receipt is for another product than track '{trackId}'");

        // Names the exact unlock the receipt pays for, which is what tells a repeat of the same
        // request from a use for another user, instance or track.
        var use = new ReceiptUse(userId, definition.InstanceId, trackId);
        // The ownership test and the unlock are passed as callbacks, so both work on the state the
        // store supplies with the receipt check, not on one read earlier in this method. The time
        // is in seconds here, while SyncAsync takes milliseconds.
        ReceiptOutcome outcome = await store.UseReceiptAsync(transactionId, use, state => !BattlePassRules.IsLocked(state, trackId, track),
            state => BattlePassRules.SetLocked(state, trackId, false), clock.GetUtcNow().ToUnixTimeSeconds(), context.CancellationToken);
        // Only the two refusals are handled; other outcomes, a replay of this same unlock among
        // them, fall through to the success answer.
        switch (outcome)
        {
            case ReceiptOutcome.UsedElsewhere:
                throw Refused("the store receipt was already used");
            // Bought again for a track the account has (one joined into it bought it, say): the charge is not taken.
            case ReceiptOutcome.AlreadyOwned:
                log.LogInformation("Refused a store receipt for track {Track} of user {User}, which owns it already; the receipt was not used",
                    trackId, Fingerprint.Of(userId));
                // FailedPrecondition, unlike the PermissionDenied of the other refusals, lets the
                // client see that its receipt was good and is still unused.
                throw new RpcException(new Status(StatusCode.FailedPrecondition, $"track '{trackId}' is unlocked already; the store receipt was not used"));
        }
        // Reads the state in a second store call after the unlock. If this call fails, the client
        // can send the same receipt again, since a replay is answered as done.
        var data = await store.ChangeAsync(userId, definition.InstanceId, state => BattlePassRules.Answer(state, definition), context.CancellationToken);
        return new BattlePassUnlockTrackResp { Status = BattlePassUnlockTrackStatus.UnlockOk, Data = data };
    }

    public override async Task<BattlePassGetConfigsResp> BattlePassGetConfigs(BattlePassGetConfigsReq request, ServerCallContext context)
    {
        // Only requires a signed-in user; the configs do not depend on who asks.
        Caller.From(context).RequireUser();
        if (request.InstanceIds.Count > MaxEntries)
            throw Require.Invalid($"instance_ids holds more than {MaxEntries} ids");
        var reply = new BattlePassGetConfigsResp();
        IReadOnlyList<LiveOps.ScheduledInstance>? seasons = null;
        foreach (string id in request.InstanceIds)
        {
            Require.Text(id, "instance_ids", MaxIdLength);
            // The schedule is loaded at the first id and shared by the rest, so a request for 200
            // ids loads it once and an empty one not at all.
            seasons ??= await schedule.InstancesAsync(context.CancellationToken);
            // A configured instance wins over a season of the same id, the same precedence as in
            // FindAsync; keep the two in step.
            var definition = settings.Instances.TryGetValue(id, out var configured) ? configured : LiveOps.LiveOpsSchedule.BattlePass(seasons, id);
            // Unknown ids are left out of the reply instead of failing the call, so the client
            // must look for missing keys.
            if (definition is not null) reply.Configs[id] = new BattlePassConfig { Timing = Timing(definition) };
        }
        return reply;
    }

    public override async Task<BattlePassResetDebugResp> BattlePassResetDebug(BattlePassResetDebugReq request, ServerCallContext context)
    {
        string userId = Caller.From(context).RequireUser();
        BattlePassInstanceDefinition definition = await InstanceAsync(request.InstanceId, context.CancellationToken);
        await store.ChangeAsync(userId, definition.InstanceId, state =>
        {
            // Clears the balance, the claims and the repeatable count but not the tags, so tracks
            // that were unlocked stay unlocked.
            BattlePassRules.Reset(state);
            return true;
        }, context.CancellationToken);
        return new BattlePassResetDebugResp();
    }

    public override async Task<BattlePassSetTokensDebugResp> BattlePassSetTokensDebug(BattlePassSetTokensDebugReq request, ServerCallContext context) =>
        new() { Data = await DebugChangeAsync(request.InstanceId, context, (state, _) =>
        {
            // Checked before the clear, so a bad value throws while the old balance is still in
            // place. The new map replaces the whole balance, and keys it lacks are gone.
            Balance(request.Balance, "balance");
            state.Balance.Clear();
            state.Balance.Add(request.Balance);
        }) };

    public override async Task<BattlePassSetMilestoneStatusDebugResp> BattlePassSetMilestoneStatusDebug(BattlePassSetMilestoneStatusDebugReq request, ServerCallContext context) =>
        new() { Data = await DebugChangeAsync(request.InstanceId, context, (state, definition) =>
        {
            if (!definition.Tracks.TryGetValue(request.TrackId, out var track) || !track.Milestones.ContainsKey(request.MilestoneNum))
                throw Require.Invalid($"track '{request.TrackId}' has no milestone {request.MilestoneNum}");
            // Sets the mark alone: no requirement is checked and no reward is added. Clearing it
            // lets a later sync claim the milestone again, rewards included.
            BattlePassRules.SetClaimed(state, request.TrackId, request.MilestoneNum, request.Claimed);
        }) };

    public override async Task<BattlePassSetTrackLockedDebugResp> BattlePassSetTrackLockedDebug(BattlePassSetTrackLockedDebugReq request, ServerCallContext context) =>
        new() { Data = await DebugChangeAsync(request.InstanceId, context, (state, definition) =>
        {
            if (!definition.Tracks.ContainsKey(request.TrackId))
                throw Require.Invalid($"track '{request.TrackId}' is not a track of the instance");
            // Writes an override that wins over the definition, so even a track without a product
            // can be locked this way.
            BattlePassRules.SetLocked(state, request.TrackId, request.Locked);
        }) };

    public override async Task<BattlePassSetInfiniteClaimCountDebugResp> BattlePassSetInfiniteClaimCountDebug(BattlePassSetInfiniteClaimCountDebugReq request,
        ServerCallContext context) =>
        new() { Data = await DebugChangeAsync(request.InstanceId, context, (state, _) =>
        {
            if (request.InfiniteClaimCount < 0)
                throw Require.Invalid("infinite_claim_count is negative");
            // Neither pays nor rewards. Later syncs compare their total with this number, so
            // setting it to 0 lets a client that reports 5 claim five times again.
            state.InfiniteClaimCount = request.InfiniteClaimCount;
        }) };

    /// <summary>
    /// Shared path of the debug setters: the change and the answer run in one callback, so the
    /// answer shows the state just changed. An exception from the change skips the answer and
    /// reaches the caller through the store.
    /// </summary>
    private async Task<BattlePassData> DebugChangeAsync(string instanceId, ServerCallContext context, Action<BattlePassData, BattlePassInstanceDefinition> change)
    {
        string userId = Caller.From(context).RequireUser();
        BattlePassInstanceDefinition definition = await InstanceAsync(instanceId, context.CancellationToken);
        return await store.ChangeAsync(userId, definition.InstanceId, state =>
        {
            change(state, definition);
            return BattlePassRules.Answer(state, definition);
        }, context.CancellationToken);
    }

    private async Task<BattlePassInstanceDefinition> InstanceAsync(string instanceId, CancellationToken cancellationToken)
    {
        Require.Text(instanceId, "instance_id", MaxIdLength);
        return await FindAsync(instanceId, cancellationToken)
            ?? throw new RpcException(new Status(StatusCode.NotFound, $"no battle pass instance '{instanceId}'"));
    }

    /// <summary>A configured instance, else a season of the live-ops schedule.</summary>
    private async Task<BattlePassInstanceDefinition?> FindAsync(string instanceId, CancellationToken cancellationToken) =>
        settings.Instances.TryGetValue(instanceId, out var definition) ? definition : await schedule.BattlePassAsync(instanceId, cancellationToken);

    /// <summary>
    /// Turns the wire deliveries into the store's form and throws on the first bad one. Both limits
    /// together allow at most 200 × 200 = 40,000 awards in a sync. Amounts are only checked for
    /// being negative; the cap per match goes to the store with the pace.
    /// </summary>
    private static List<TokenDelivery> Deliveries(IReadOnlyList<BattlePassTokenDelivery> wire)
    {
        if (wire.Count > MaxEntries)
            throw Require.Invalid($"token_deliveries holds more than {MaxEntries} entries");
        var deliveries = new List<TokenDelivery>(wire.Count);
        foreach (var delivery in wire)
        {
            string id = Require.Text(delivery.DeliveryId, "token_deliveries.delivery_id", MaxIdLength);
            if (delivery.Awards.Count > MaxEntries)
                throw Require.Invalid($"token_deliveries.awards holds more than {MaxEntries} entries");
            var awards = new List<(string, int)>(delivery.Awards.Count);
            foreach (var award in delivery.Awards)
            {
                awards.Add((Require.Text(award.ReceiptId, "token_deliveries.awards.receipt_id", MaxIdLength), award.Amount));
                if (award.Amount < 0)
                    throw Require.Invalid("token_deliveries.awards.amount is negative");
            }
            deliveries.Add(new TokenDelivery(id, awards));
        }
        return deliveries;
    }

    /// <summary>
    /// Validates without returning or changing anything; an empty map and zero amounts pass.
    /// </summary>
    private static void Balance(IReadOnlyDictionary<string, int> balance, string field)
    {
        if (balance.Count > MaxEntries)
            throw Require.Invalid($"{field} holds more than {MaxEntries} entries");
        foreach (var (key, amount) in balance)
        {
            Require.Text(key, field + " key", MaxIdLength);
            if (amount < 0)
                throw Require.Invalid($"{field} '{key}' is negative");
        }
    }

    private TimingData Timing(BattlePassInstanceDefinition definition)
    {
        // Read once, so both deltas are measured from the same moment.
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        return new TimingData
        {
            StartDeltaSeconds = Delta(now, definition.Start),
            EndDeltaSeconds = Delta(now, definition.End),
        };
    }

    /// <summary>
    /// Seconds since the given time: positive once it has passed, negative while it is ahead, so a
    /// start 600 s away gives -600. The outer clamp matters for far dates, as an int of seconds
    /// spans only about 68 years either way.
    /// </summary>
    private static int Delta(long now, DateTimeOffset at) =>
        (int)Math.Clamp(now - Math.Clamp(at.ToUnixTimeSeconds(), -62135596800L, 253402300799L), int.MinValue, int.MaxValue);

    /// <summary>
    /// Builds the exception without throwing it, so callers can use it in a throw expression, as
    /// the missing receipt check does.
    /// </summary>
    private static RpcException Refused(string detail) => new(new Status(StatusCode.PermissionDenied, detail));
}
