/*
 * Applies reward claims to the container's in-memory pass data without waiting for the server. A
 * public claim takes the cache gate, lets a local helper check and change CurrentData, and puts
 * that data into the live cache under the container id. Once the gate is released,
 * AfterLocalChange reports newly reached steps, asks for a flush and raises the data event. A
 * refused claim returns before that, so it causes neither flush nor event. The helpers take no
 * lock themselves and rely on the caller to hold the gate.
 */
using Bastionfray.Backend.LiveOps.BattlePass.Analytics;

using Bastionfray.Backend.LiveOps.BattlePass.Caches;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
namespace Bastionfray.Backend.LiveOps.BattlePass.Handler;

public sealed partial class BattlePassContainerHandler
{
    /// <summary>Claims locally at once; the next sync reports it. Requirements are the caller's to check.</summary>
    public BattlePassClaimResult ClaimReward(string trackId, int milestoneNum)
    {
        BattlePassClaimResult result;
        lock (BattlePassCacheGate.Gate)
        {
            result = TryClaimLocal(trackId, milestoneNum);
            if (!result.Success) return result;
            _cache.LiveData[ContainerId] = CurrentData!;
        }
        // Runs after the gate is released, so trackers and event subscribers are not called while
        // this lock is held.
        AfterLocalChange();
        return result;
    }

    /// <summary>
    /// Tests the same conditions as TryClaimLocal without changing anything: synced once, track
    /// present and unlocked, milestone unclaimed. The milestone's token requirements are not part
    /// of the answer.
    /// </summary>
    public bool CanClaim(string trackId, int milestoneNum)
    {
        lock (BattlePassCacheGate.Gate)
            return HasSyncedOnce && !string.IsNullOrEmpty(trackId) && CurrentData?.Tracks?.GetValueOrDefault(trackId) is { Locked: false } track
                && track.Milestones?.GetValueOrDefault(milestoneNum) is { Status: BattlePassMilestoneStatus.Unclaimed };
    }

    /// <summary>
    /// Claims what is unclaimed on the unlocked tracks under one hold of the gate, with a single
    /// flush request and data event for the whole batch.
    /// </summary>
    public BattlePassClaimAllPendingResult ClaimAllPendingRewards()
    {
        var result = new BattlePassClaimAllPendingResult();
        lock (BattlePassCacheGate.Gate)
        {
            if (!HasSyncedOnce || CurrentData?.Tracks is not { } tracks) return result;
            bool claimed = false;
            foreach (var (trackId, track) in tracks)
            {
                if (track is null || track.Locked || track.Milestones is null) continue;
                // TryClaimLocal changes the milestone object and the balance, not the dictionaries
                // walked here, so the enumeration stays valid.
                foreach (var (number, milestone) in track.Milestones)
                {
                    if (milestone is not { Status: BattlePassMilestoneStatus.Unclaimed }) continue;
                    BattlePassClaimResult one = TryClaimLocal(trackId, number);
                    if (!one.Success) continue;
                    claimed = true;
                    // Sums by key across milestones: two that give 50 and 30 of the same key are
                    // returned as 80.
                    foreach (var (key, amount) in one.ClaimedRewards) result.ClaimedRewards[key] = result.ClaimedRewards.GetValueOrDefault(key) + amount;
                }
            }
            if (!claimed) return result;
            result.Success = true;
            _cache.LiveData[ContainerId] = CurrentData!;
        }
        AfterLocalChange();
        return result;
    }

    public BattlePassInfiniteClaimResult ClaimInfiniteReward()
    {
        BattlePassInfiniteClaimResult result;
        lock (BattlePassCacheGate.Gate)
        {
            result = TryClaimInfiniteLocal();
            if (!result.Success) return result;
            _cache.LiveData[ContainerId] = CurrentData!;
        }
        AfterLocalChange();
        return result;
    }

    // Under the gate.
    BattlePassClaimResult TryClaimLocal(string trackId, int milestoneNum)
    {
        var result = new BattlePassClaimResult();
        if (!HasSyncedOnce)
        {
            BattlePassLogger.Service.Warn("ClaimReward refused: container '" + ContainerId + "' has never synced. Player must come online once to start the pass.");
            return result;
        }
        if (CurrentData is not { } data || string.IsNullOrEmpty(trackId) || data.Tracks?.GetValueOrDefault(trackId) is not { Locked: false } track
            || track.Milestones?.GetValueOrDefault(milestoneNum) is not { Status: BattlePassMilestoneStatus.Unclaimed } milestone)
            return result;
        // The status changes before the rewards are paid out, and a second claim of the same
        // milestone then fails the check above, so it is credited once.
        milestone.Status = BattlePassMilestoneStatus.Claimed;
        result.Data = data;
        result.Success = true;
        foreach (var (key, amount) in milestone.Rewards ?? [])
        {
            result.ClaimedRewards[key] = amount;
            // Without a balance the rewards are still listed in the result, but nothing is
            // credited locally.
            if (data.Balance is not null) data.Balance[key] = data.Balance.GetValueOrDefault(key) + amount;
        }
        return result;
    }

    // Under the gate.
    BattlePassInfiniteClaimResult TryClaimInfiniteLocal()
    {
        var result = new BattlePassInfiniteClaimResult();
        if (!HasSyncedOnce || CurrentData is not { } data)
        {
            result.Status = BattlePassClaimInfiniteStatus.NotSynced;
            return result;
        }
        if (data.InfiniteReward is not { Enabled: true } reward)
        {
            result.Status = BattlePassClaimInfiniteStatus.NotEligible;
            return result;
        }
        // A MaxClaims below 1 means no limit. With 3, a count of 2 passes and becomes 3, and the
        // next claim is refused.
        if (reward.MaxClaims >= 1 && data.InfiniteClaimCount >= reward.MaxClaims)
        {
            result.Status = BattlePassClaimInfiniteStatus.MaxClaimsReached;
            return result;
        }
        if (reward.Requirements is not null && data.Balance is not null)
        {
            // The whole cost is checked before any of it is taken, so a shortage of one key leaves
            // the balance as it was.
            if (reward.Requirements.Any(r => r.Value > data.Balance.GetValueOrDefault(r.Key)))
            {
                result.Status = BattlePassClaimInfiniteStatus.InsufficientBalance;
                return result;
            }
            // The cost goes out before the reward comes in: a balance of 120 with a cost of 100
            // and a reward of 30 in the same key passes 20 and ends at 50.
            foreach (var (key, amount) in reward.Requirements) data.Balance[key] = data.Balance.GetValueOrDefault(key) - amount;
        }
        data.InfiniteClaimCount++;
        result.Data = data;
        result.Success = true;
        result.Status = BattlePassClaimInfiniteStatus.Ok;
        foreach (var (key, amount) in reward.Rewards ?? [])
        {
            result.ClaimedRewards[key] = amount;
            if (data.Balance is not null) data.Balance[key] = data.Balance.GetValueOrDefault(key) + amount;
        }
        return result;
    }

    // After a successful local claim: the step-reached report, the flush request and the event. Failures here reach the caller.
    void AfterLocalChange()
    {
        TryEmitLiveOpsStepReachedBattlePass();
        _requestFlush();
        RaiseDataUpdated();
    }

    /// <summary>Reports each unlocked track whose reached step rose above the last one reported for this container.</summary>
    void TryEmitLiveOpsStepReachedBattlePass()
    {
        if (_trackerRegistry is null) return;
        string instanceId = _featureInstanceCache is not null && _featureInstanceCache.TryGetInstanceId(ContainerId, out string? id) && !string.IsNullOrWhiteSpace(id) ? id! : "";
        // Events are collected under the gate and sent after it, which keeps tracker code out of
        // the lock.
        var events = new List<BattlePassStepReachedEvent>();
        lock (BattlePassCacheGate.Gate)
        {
            if (!HasSyncedOnce || CurrentData is not { Tracks: { } tracks } data) return;
            // Ordinal order makes the sequence of events independent of the dictionary's own
            // order.
            foreach (string trackId in tracks.Keys.Order(StringComparer.Ordinal).ToList())
            {
                if (tracks[trackId] is not { Locked: false }) continue;
                int step = BattlePassStepReachedPayloadBuilder.ComputeHighestSatisfiedStepIndex0Based(trackId, data);
                if (step < 0) continue;
                if (!_cache.LiveSteps.TryGetValue(ContainerId, out Dictionary<string, int>? reported) || reported is null)
                    _cache.LiveSteps[ContainerId] = reported = new Dictionary<string, int>(StringComparer.Ordinal);
                // Only a rise is reported. With 3 as the last step, 2 and 3 are skipped, while 5
                // sends one event for 5 and none for 4.
                if (reported.TryGetValue(trackId, out int last) && last >= step) continue;
                reported[trackId] = step;
                events.Add(BattlePassStepReachedPayloadBuilder.CreateEvent(trackId, step, data, instanceId, DefaultLiveOpsName, _premiumId));
            }
        }
        foreach (BattlePassStepReachedEvent stepReached in events) _trackerRegistry.NotifyLiveOpsStepReachedBattlePass(stepReached);
    }
}
