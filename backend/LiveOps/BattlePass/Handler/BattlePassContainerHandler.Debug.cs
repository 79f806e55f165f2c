/*
 * Changes the local pass data directly for debugging, whatever the normal claim and unlock rules
 * would say. The public methods pass a change to DebugChange, which runs it under the cache gate
 * and, when it returns true, stores the data, asks for a flush and raises the data event.
 */
using Bastionfray.Backend.LiveOps.BattlePass.Caches;

using Bastionfray.Backend.LiveOps.BattlePass.Model;
namespace Bastionfray.Backend.LiveOps.BattlePass.Handler;

/// <summary>Local mirrors of the debug calls: no synced-once check, no analytics.</summary>
public sealed partial class BattlePassContainerHandler
{
    /// <summary>
    /// Track locks are left as they are; only claims, balance, claim count and reported steps go
    /// back.
    /// </summary>
    public void DebugApplyLocalReset() => DebugChange(data =>
    {
        foreach (BattlePassTrackData? track in (data.Tracks ?? []).Values)
            foreach (BattlePassMilestoneData? milestone in (track?.Milestones ?? []).Values)
                if (milestone is not null) milestone.Status = BattlePassMilestoneStatus.Unclaimed;
        data.Balance?.Clear();
        data.InfiniteClaimCount = 0;
        // Forgetting the reported steps lets later claims report them again.
        if (_cache.LiveSteps.TryGetValue(ContainerId, out Dictionary<string, int>? steps)) steps?.Clear();
        return true;
    });

    public void DebugApplyLocalSetTokens(IReadOnlyDictionary<string, int> balance)
    {
        ArgumentNullException.ThrowIfNull(balance);
        DebugChange(data =>
        {
            // Replaces the whole balance, so keys missing from the argument disappear. The copy
            // keeps later changes to the caller's dictionary out of the live data.
            data.Balance = new Dictionary<string, int>(balance, StringComparer.Ordinal);
            return true;
        });
    }

    public void DebugApplyLocalSetMilestoneStatus(string trackId, int milestoneNum, BattlePassMilestoneStatus status) => DebugChange(data =>
    {
        if (data.Tracks?.GetValueOrDefault(trackId)?.Milestones?.GetValueOrDefault(milestoneNum) is not { } milestone) return false;
        milestone.Status = status;
        return true;
    });

    public void DebugApplyLocalUnlockTrack(string trackId) => DebugApplyLocalSetTrackLocked(trackId, false);

    public void DebugApplyLocalSetTrackLocked(string trackId, bool locked) => DebugChange(data =>
    {
        if (data.Tracks?.GetValueOrDefault(trackId) is not { } track) return false;
        track.Locked = locked;
        return true;
    });

    public void DebugApplyLocalSetInfiniteClaimCount(int infiniteClaimCount) => DebugChange(data =>
    {
        data.InfiniteClaimCount = infiniteClaimCount;
        return true;
    });

    /// <summary>
    /// Does nothing, silently, when there is no data yet or the change returns false because its
    /// track or milestone is absent.
    /// </summary>
    void DebugChange(Func<BattlePassData, bool> change)
    {
        lock (BattlePassCacheGate.Gate)
        {
            if (CurrentData is not { } data || !change(data)) return;
            _cache.LiveData[ContainerId] = data;
        }
        _requestFlush();
        RaiseDataUpdated();
    }
}
