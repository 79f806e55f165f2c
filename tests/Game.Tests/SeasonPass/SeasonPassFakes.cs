/*
 * Plays the battle pass back end in memory, so that tests can run syncs, claims and paid unlocks
 * without a network. Each container holds two copies of the pass: Server, which tests may change
 * directly, and CurrentData, the client's view, which a sync replaces with a clone of Server. The
 * pass service binds containers by id and sends syncs and unlocks to the active one, while the
 * schedule lists which passes exist. Public flags choose the failures, and public lists and
 * counters record what the game sent.
 */
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Backend.LiveOps.BattlePass.Handler;
using Bastionfray.Backend.LiveOps.BattlePass.Model;

namespace Bastionfray.Game.Tests.SeasonPass;

/// <summary>
/// A battle pass container as its server would keep it: token deliveries recorded by id, each match
/// receipt credited once up to the pass's tokens per match (or all held back, as a server does with
/// more matches than can have been played); claims marked in its data, or with
/// <see cref="ServerRefusesClaims"/> kept locally, reported by the next sync and refused there.
/// </summary>
internal sealed class FakeContainer(string containerId, string instanceId, FeatureState state = FeatureState.Running) : IBattlePassContainer
{
    /// <summary>
    /// Ids of the deliveries taken so far, kept across syncs: a resent id is confirmed again but
    /// credits nothing more.
    /// </summary>
    public readonly HashSet<string> RecordedDeliveries = new(StringComparer.Ordinal);
    /// <summary>
    /// Receipts credited under whatever delivery, so the same match sent again with a new delivery
    /// id adds no tokens.
    /// </summary>
    readonly HashSet<string> _creditedReceipts = new(StringComparer.Ordinal);
    /// <summary>
    /// One entry for each sync in call order, null where the caller gave no deliveries.
    /// </summary>
    public readonly List<IReadOnlyList<BattlePassTokenDelivery>?> Syncs = [];
    /// <summary>
    /// While set, a sync changes neither copy of the pass, confirms no delivery and reports no
    /// claim, but still raises OnDataUpdated.
    /// </summary>
    public bool AnswerFromCache;
    /// <summary>
    /// Makes ClaimReward fail at once, unlike ServerRefusesClaims, where the claim first succeeds
    /// locally.
    /// </summary>
    public bool RefuseClaims;
    public bool ServerRefusesClaims;
    /// <summary>
    /// While set, deliveries with awards are neither credited nor confirmed; their ids stay
    /// unrecorded, so a later sync can still credit them.
    /// </summary>
    public bool HoldDeliveries;
    /// <summary>
    /// The cap for one receipt, not for a whole delivery: receipts of 25 and 4 tokens credit 10 + 4
    /// = 14.
    /// </summary>
    public int TokensGain = 10;

    /// <summary>With <see cref="ServerRefusesClaims"/>: the claims the syncs reported to the server, each time one was.</summary>
    public int ReportedClaims;

    public string ContainerId => containerId;
    public string BackendInstanceId => instanceId;
    public bool IsInitialized => HasSyncedOnce;
    /// <summary>
    /// Turned on by the first sync not answered from cache; until then CanClaim is false for all
    /// milestones.
    /// </summary>
    public bool HasSyncedOnce { get; set; }
    public BattlePassData Server { get; } = SeasonPassData.Pass(10);
    /// <summary>
    /// Null until a sync has reached the server, so readers fall back to Server or must sync first.
    /// </summary>
    public BattlePassData? CurrentData { get; private set; }
    public event Action<BattlePassData>? OnDataUpdated;
    public event Action<BattlePassRefusedClaims>? OnClaimsRefused;

    public Task<Result<BattlePassSyncResult, BattlePassError>> SyncAsync(IReadOnlyDictionary<string, int>? balance, CancellationToken cancellationToken) =>
        SyncAsync(balance, null, cancellationToken);

    /// <summary>
    /// Works in a fixed order: claims are compared while CurrentData still holds the local marks,
    /// then deliveries are credited to Server, and only then does a clone of Server replace
    /// CurrentData. Cloning earlier would lose the claims to report and leave the new tokens out of
    /// the answer.
    /// </summary>
    public Task<Result<BattlePassSyncResult, BattlePassError>> SyncAsync(IReadOnlyDictionary<string, int>? balance, IReadOnlyList<BattlePassTokenDelivery>? deliveries,
        CancellationToken cancellationToken)
    {
        Syncs.Add(deliveries);
        var recorded = new HashSet<string>(StringComparer.Ordinal);
        BattlePassDeliveriesHeld? held = null;
        var refused = new List<BattlePassClaimedMilestoneRef>();
        if (!AnswerFromCache)
        {
            // A milestone that is Claimed in CurrentData but not in Server is a claim the server
            // has yet to accept. It is counted and refused here, and the clone below drops the
            // local mark, so the next sync does not report it again unless it is claimed anew.
            if (ServerRefusesClaims)
                foreach (var (trackId, track) in CurrentData?.Tracks ?? [])
                    foreach (int number in track.Milestones.Where(m => m.Value.Status == BattlePassMilestoneStatus.Claimed).Select(m => m.Key))
                        if (Server.Tracks[trackId].Milestones[number].Status != BattlePassMilestoneStatus.Claimed)
                        {
                            ReportedClaims++;
                            refused.Add(new BattlePassClaimedMilestoneRef(trackId, number));
                        }
            foreach (BattlePassTokenDelivery delivery in deliveries ?? [])
            {
                // A delivery without awards only asks whether its id is known: a recorded id is
                // confirmed, an unknown one is neither confirmed nor recorded.
                if (delivery.Awards.Count == 0)
                {
                    if (RecordedDeliveries.Contains(delivery.DeliveryId)) recorded.Add(delivery.DeliveryId);
                    continue;
                }
                if (HoldDeliveries)
                {
                    held = new BattlePassDeliveriesHeld(delivery.Awards.Values.Sum(), TimeSpan.FromSeconds(1));
                    continue;
                }
                // Add is false for an id already taken, which skips the crediting; the id is
                // confirmed below either way, so a client that missed the first answer can still
                // settle its delivery.
                if (RecordedDeliveries.Add(delivery.DeliveryId))
                    foreach (var (receipt, amount) in delivery.Awards)
                        if (_creditedReceipts.Add(receipt)) Server.Balance["tokens"] += Math.Min(amount, TokensGain);
                recorded.Add(delivery.DeliveryId);
            }
            HasSyncedOnce = true;
            // A clone, so that a claim marked in CurrentData does not reach Server by itself.
            CurrentData = Server.Clone();
        }
        // Raised before the result is returned, and before the refusal, so a handler of
        // OnClaimsRefused already finds the server's data in CurrentData.
        OnDataUpdated?.Invoke(CurrentData ?? Server);
        if (refused.Count > 0) OnClaimsRefused?.Invoke(new BattlePassRefusedClaims(containerId, instanceId, refused, null));
        return Task.FromResult<Result<BattlePassSyncResult, BattlePassError>>(
            new BattlePassSyncResult(CurrentData ?? Server.Clone(), AnswerFromCache) { RecordedDeliveries = recorded, DeliveriesHeld = held });
    }

    /// <summary>The server's answer was applied outside a sync (an unlock, say), as the handler tells of it.</summary>
    public void Applied() => OnDataUpdated?.Invoke(CurrentData ?? Server);

    /// <summary>
    /// Needs an earlier sync, a known and unlocked track and an Unclaimed milestone. The token
    /// balance is not looked at, so tests need not earn tokens before claiming.
    /// </summary>
    public bool CanClaim(string trackId, int milestoneNum) =>
        HasSyncedOnce && CurrentData?.Tracks.GetValueOrDefault(trackId) is { Locked: false } track
        && track.Milestones.GetValueOrDefault(milestoneNum) is { Status: BattlePassMilestoneStatus.Unclaimed };

    public BattlePassClaimResult ClaimReward(string trackId, int milestoneNum)
    {
        if (RefuseClaims || !CanClaim(trackId, milestoneNum)) return new BattlePassClaimResult();
        CurrentData!.Tracks[trackId].Milestones[milestoneNum].Status = BattlePassMilestoneStatus.Claimed;
        // With ServerRefusesClaims the mark stays in CurrentData alone, and that difference is
        // what the next sync finds and refuses.
        if (!ServerRefusesClaims) Server.Tracks[trackId].Milestones[milestoneNum].Status = BattlePassMilestoneStatus.Claimed;
        return new BattlePassClaimResult { Success = true, Data = CurrentData };
    }

    public Task<Result<BattlePassUnlockResult, BattlePassError>> TryUnlockTrackAsync(string trackId, string productId, CancellationToken cancellationToken) =>
        throw new NotSupportedException();

    public Task<Result<Dictionary<string, BattlePassConfig?>, BattlePassError>> GetConfigsAsync(CancellationToken cancellationToken) =>
        throw new NotSupportedException();

    /// <summary>
    /// Times are taken from the device clock at each call. A running season began a day ago and
    /// ends in 27 days; in any other state it begins tomorrow and lasts 28 days.
    /// </summary>
    public bool TryGetSeasonTiming(out FeatureInstanceTiming timing)
    {
        DateTime now = Engine.Timing.DeviceClock.UtcNow;
        timing = state == FeatureState.Running
            ? new FeatureInstanceTiming(now.AddDays(-1), now.AddDays(27), TimeSpan.FromDays(27), TimeSpan.FromDays(-1), state)
            : new FeatureInstanceTiming(now.AddDays(1), now.AddDays(29), TimeSpan.FromDays(29), TimeSpan.FromDays(1), state);
        return true;
    }

    public BattlePassClaimAllPendingResult ClaimAllPendingRewards() => throw new NotSupportedException();

    public BattlePassInfiniteClaimResult ClaimInfiniteReward() => new();
}

/// <summary>The battle pass service over fake containers: binds what it is given, keeps the active one.</summary>
internal sealed class FakePassService(params FakeContainer[] available) : IBattlePassService
{
    /// <summary>
    /// The containers of the latest binding by id; BindContainerIds empties and refills it.
    /// </summary>
    readonly Dictionary<string, IBattlePassContainer> _bound = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, IBattlePassContainer> Containers => _bound;
    public IBattlePassContainer GetContainer(string containerId) => _bound[containerId];
    public string? ActiveContainerId { get; private set; }
    public void SetActiveContainerId(string containerId) => ActiveContainerId = containerId;
    /// <summary>
    /// Null when no container is active, when the active id is no longer bound, or before its first
    /// sync.
    /// </summary>
    public BattlePassData? CurrentData => ActiveContainerId is { } id && _bound.TryGetValue(id, out var c) ? c.CurrentData : null;

    /// <summary>
    /// Containers left out of the mappings are unbound, while ActiveContainerId stays as it was.
    /// Instance ids are ignored, and Single throws when a container id was not given to this fake
    /// exactly once.
    /// </summary>
    public Task BindContainerIds(IReadOnlyList<(string ContainerId, string InstanceId)> mappings)
    {
        _bound.Clear();
        foreach (var (containerId, _) in mappings) _bound[containerId] = available.Single(c => c.ContainerId == containerId);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Needs an active, bound container and throws without one.
    /// </summary>
    public Task<Result<BattlePassSyncResult, BattlePassError>> SyncAsync(IReadOnlyDictionary<string, int>? balance, CancellationToken cancellationToken) =>
        _bound[ActiveContainerId!].SyncAsync(balance, cancellationToken);

    public void NotifyFinishedBattlePassDetected() { }

    public readonly List<BattlePassDiscardedUnlock> Discarded = [];

    public Task<IReadOnlyList<BattlePassDiscardedUnlock>> GetDiscardedPaidUnlocksAsync() =>
        Task.FromResult<IReadOnlyList<BattlePassDiscardedUnlock>>([.. Discarded]);

    public Task AcknowledgeDiscardedPaidUnlockAsync(BattlePassDiscardedUnlock discarded)
    {
        // Matched by its three ids, so an equal copy of the entry acknowledges it as well.
        Discarded.RemoveAll(d => d.ContainerId == discarded.ContainerId && d.TrackId == discarded.TrackId && d.InstanceId == discarded.InstanceId);
        return Task.CompletedTask;
    }

    public Task ShutdownAsync() => Task.CompletedTask;

    // ---- paid unlocks: the provider is called from a worker thread, as the real service does ------

    public IBattlePassPaymentProvider? Provider;
    public readonly List<BattlePassReceipt> Receipts = [];
    /// <summary>
    /// Makes an unlock end as paid but not unlocked: the receipt is kept and the track stays
    /// locked.
    /// </summary>
    public bool FailUnlock;

    public bool HasPaymentProvider => Provider is not null;

    public void SetPaymentProvider(IBattlePassPaymentProvider provider) => Provider = provider;

    /// <summary>
    /// Charges through the provider, records the receipt, then unlocks the track in the active
    /// container. An uncharged payment returns neither Success nor PaymentSucceeded and leaves no
    /// receipt.
    /// </summary>
    public async Task<Result<BattlePassUnlockResult, BattlePassError>> TryUnlockTrackAsync(string trackId, string productId, CancellationToken cancellationToken)
    {
        // Task.Run calls the provider on a pool thread and ConfigureAwait(false) does not return
        // to the caller's context, so OnDataUpdated from Applied may also arrive away from the
        // game's main thread.
        BattlePassPayment payment = await Task.Run(() => Provider!.ProcessPaymentAsync(productId, cancellationToken), cancellationToken).ConfigureAwait(false);
        if (!payment.Charged) return new BattlePassUnlockResult { Data = CurrentData };
        Receipts.Add(payment.Receipt!);
        if (FailUnlock) return new BattlePassUnlockResult { PaymentSucceeded = true, Data = CurrentData };
        var container = (FakeContainer)_bound[ActiveContainerId!];
        // Both copies are unlocked because no sync follows to carry the change over. CurrentData
        // must exist, so the container has to have synced before.
        container.Server.Tracks[trackId].Locked = false;
        container.CurrentData!.Tracks[trackId].Locked = false;
        container.Applied();
        return new BattlePassUnlockResult { Success = true, PaymentSucceeded = true, Data = CurrentData };
    }
}

/// <summary>The schedule: the given passes, one feature each.</summary>
internal sealed class FakeSchedule(params (string FeatureId, string ContainerId, string InstanceId, FeatureState State)[] passes) : IFeatureInstanceService
{
    public bool IsReady => true;

    public Task<Result<FeatureInstanceListResult, FeatureInstanceError>> List(CancellationToken cancellationToken = default) =>
        Task.FromResult<Result<FeatureInstanceListResult, FeatureInstanceError>>(new FeatureInstanceListResult
        {
            Instances = [.. passes.Select(p => new FeatureInstance { FeatureId = p.FeatureId, ContainerId = p.ContainerId, InstanceId = p.InstanceId, State = p.State })],
        });

    /// <summary>
    /// Gives no times; the containers answer for those in TryGetSeasonTiming.
    /// </summary>
    public bool TryGetTiming(string containerId, out FeatureInstanceTiming timing)
    {
        timing = default;
        return false;
    }

    public void InvalidateListCache() { }
}

/// <summary>
/// Builds the sample pass that the fake containers start from and that the file tests change to
/// suit each case.
/// </summary>
internal static class SeasonPassData
{
    /// <summary>Two tracks of three milestones each (tokens 100, 200, 300); the free rewards gold tier 1, gems 5, a chest.</summary>
    public static BattlePassData Pass(int tokensGain)
    {
        // Tags are text, so the number is written with the invariant culture to read the same on
        // every machine.
        var data = new BattlePassData { Tags = { ["TokensGain"] = tokensGain.ToString(System.Globalization.CultureInfo.InvariantCulture), ["HeroType"] = "3" } };
        data.Balance["tokens"] = 0;
        foreach (string track in new[] { "battlepass_free", "battlepass_premium" })
        {
            // Only the premium track starts locked; a test opens it by an unlock or by setting
            // Locked.
            var wire = new BattlePassTrackData { Locked = track == "battlepass_premium" };
            wire.Milestones[1] = Milestone(100, ("gold", 1));
            wire.Milestones[2] = Milestone(200, ("gems", 5));
            wire.Milestones[3] = Milestone(300, ("hero_cards", 4));
            data.Tracks[track] = wire;
        }
        return data;
    }

    static BattlePassMilestoneData Milestone(int tokens, (string Key, int Amount) reward) => new()
    {
        Requirements = { ["tokens"] = tokens },
        Rewards = { [reward.Key] = reward.Amount },
    };
}
