/*
 * Turns each incoming snapshot into the container's current state and tells subscribers what it
 * changed. ProcessDataUpdate stores and caches the snapshot, compares it with the previous one
 * track by track, then settles the journal of claims whose outcome was still open. Both passes can
 * raise OnGoalClaimed, so the set of claims raised by the first is handed to the second. Shutdown
 * and the debug clears put the handler back to its uninitialized state.
 */
using System.Globalization;
using Bastionfray.Backend.LiveOps.DailyRewards.Caches;
using Bastionfray.Backend.LiveOps.DailyRewards.Model;

namespace Bastionfray.Backend.LiveOps.DailyRewards.Handler;

public sealed partial class DailyRewardContainerHandler
{
    /// <summary>Makes <paramref name="newData"/> the container's snapshot and its cache entry, then raises what changed since the previous one.</summary>
    public void ProcessDataUpdate(DailyRewardData newData)
    {
        ArgumentNullException.ThrowIfNull(newData);
        DailyRewardData? previous = _currentData;
        // Replaced before any event is raised, so a subscriber that reads CurrentData sees the new
        // snapshot.
        _currentData = newData;
        if (_cache.Set(ContainerId, newData)) _requestDataCacheFlush();
        DailyRewardEvents.Raise(OnDataUpdated, newData, "OnDataUpdated subscriber threw; continuing.");
        HashSet<(string, int)>? firedClaims = null;
        // Without a previous snapshot there is nothing to compare: no goal, track or streak events
        // come from the comparison, and only journaled claims can still be reported below.
        if (previous is not null)
        {
            // A streak that appears for the first time counts as a change, since null differs from
            // any status; a snapshot without a streak raises nothing.
            if (previous.Streak?.Status != newData.Streak?.Status && newData.Streak is { } streak)
                DailyRewardEvents.Raise(OnStreakStatusChanged, streak, "OnStreakStatusChanged subscriber threw; continuing.");
            if (newData.Tracks is { } tracks)
            {
                firedClaims = [];
                foreach (DailyRewardTrack track in tracks)
                    CompareTrack(track, previous.Tracks?.FirstOrDefault(t => string.Equals(t.TrackId, track.TrackId, StringComparison.Ordinal)), firedClaims);
            }
        }
        RecoverPendingClaims(newData, firedClaims);
    }

    void CompareTrack(DailyRewardTrack track, DailyRewardTrack? previous, HashSet<(string, int)> firedClaims)
    {
        bool allClaimed = true;
        foreach (DailyRewardTrackGoal goal in track.Steps ?? [])
        {
            // A goal or track missing from the previous snapshot counts as NotReached, so a newly
            // added goal that is already Unclaimed is announced as claimable.
            DailyRewardTrackGoalStatus before = previous?.Steps?.FirstOrDefault(g => g.StepNum == goal.StepNum)?.Status ?? DailyRewardTrackGoalStatus.NotReached;
            // Goals claimed before raise nothing again. A jump from NotReached straight to Claimed
            // raises only OnGoalClaimed, not OnGoalBecameClaimable.
            if (before != DailyRewardTrackGoalStatus.Claimed)
            {
                if (before == DailyRewardTrackGoalStatus.NotReached && goal.Status == DailyRewardTrackGoalStatus.Unclaimed)
                    DailyRewardEvents.Raise(OnGoalBecameClaimable, track.TrackId, goal, "OnGoalBecameClaimable subscriber threw; continuing.");
                if (goal.Status == DailyRewardTrackGoalStatus.Claimed)
                {
                    DailyRewardEvents.Raise(OnGoalClaimed, track.TrackId, goal, "OnGoalClaimed subscriber threw; continuing.");
                    firedClaims.Add((track.TrackId, goal.StepNum));
                    RemovePendingClaim(track.TrackId, goal.StepNum);
                }
            }
            if (goal.Status != DailyRewardTrackGoalStatus.Claimed) allClaimed = false;
        }
        bool previouslyComplete = previous?.Steps is { Count: > 0 } steps && steps.All(g => g.Status == DailyRewardTrackGoalStatus.Claimed);
        // An empty track leaves allClaimed true, hence the count check. With steps Claimed,
        // Claimed, Unclaimed before and three Claimed now, the event is raised once; the next
        // identical snapshot finds the track previously complete.
        if (allClaimed && track.Steps is { Count: > 0 } && !previouslyComplete)
            DailyRewardEvents.Raise(OnTrackCompleted, track.TrackId, "OnTrackCompleted subscriber threw; continuing.");
    }

    void RecoverPendingClaims(DailyRewardData data, HashSet<(string, int)>? firedClaims)
    {
        List<PendingClaim> entries = _pendingCache.Of(ContainerId);
        if (entries.Count == 0) return;
        var done = new List<PendingClaim>();
        foreach (PendingClaim entry in entries)
        {
            // CompareTrack has already raised OnGoalClaimed for this goal, so the entry is only
            // dropped and subscribers don't hear of it twice.
            if (firedClaims?.Contains((entry.TrackId, entry.StepNum)) == true)
            {
                done.Add(entry);
                continue;
            }
            DailyRewardTrackGoal? goal = data.Tracks?.FirstOrDefault(t => string.Equals(t.TrackId, entry.TrackId, StringComparison.Ordinal))?
                .Steps?.FirstOrDefault(g => g.StepNum == entry.StepNum);
            // Not shown as claimed yet: the entry stays in the journal for a later snapshot to
            // decide.
            if (goal is not { Status: DailyRewardTrackGoalStatus.Claimed }) continue;
            DailyRewardsLogger.Claims.Info(string.Format(CultureInfo.InvariantCulture, "Recovering pending reward: container={0} track={1} step={2}",
                ContainerId, entry.TrackId, entry.StepNum));
            done.Add(entry);
            DailyRewardEvents.Raise(OnGoalClaimed, entry.TrackId, goal, "OnGoalClaimed subscriber threw; continuing.");
        }
        if (done.Count > 0 && _pendingCache.RemoveWhere(done.Contains) > 0) _requestPendingCacheFlush();
    }

    /// <summary>
    /// Requests no flush, because ClaimAsync awaits the journal write itself right after this.
    /// </summary>
    void SavePendingClaim(string trackId, int stepNum) => _pendingCache.Add(ContainerId, trackId, stepNum);

    void RemovePendingClaim(string trackId, int stepNum)
    {
        if (_pendingCache.Remove(ContainerId, trackId, stepNum) > 0) _requestPendingCacheFlush();
    }

    public void ClearAllPendingClaimsForContainer()
    {
        // The journal holds entries of other containers too, so only those with this container's
        // id are removed.
        if (_pendingCache.RemoveWhere(c => string.Equals(c.ContainerId, ContainerId, StringComparison.Ordinal)) > 0) _requestPendingCacheFlush();
    }

    public void Shutdown()
    {
        // Subscribers are dropped along with the state, but the data cache and the claim journal
        // are left as they are.
        _isInitialized = false;
        _initializedEventFired = false;
        _currentData = null;
        OnDataUpdated = null;
        OnGoalBecameClaimable = null;
        OnGoalClaimed = null;
        OnTrackCompleted = null;
        OnStreakStatusChanged = null;
        OnFirstInitialized = null;
    }

    public void DebugClearLocalCache()
    {
        // Subscribers stay attached. With no snapshot and both flags reset, the next successful
        // sync is not compared with anything and raises OnFirstInitialized again.
        _currentData = null;
        _isInitialized = false;
        _initializedEventFired = false;
        _cache.Remove(ContainerId);
        _requestDataCacheFlush();
    }

    public void DebugClearLocalCacheIncludingPendingClaims()
    {
        DebugClearLocalCache();
        ClearAllPendingClaimsForContainer();
    }
}

/// <summary>Raises an event subscriber by subscriber: one that throws is logged and the next one still runs.</summary>
internal static class DailyRewardEvents
{
    public static void Raise(Action? subscribers, string label) => DailyRewardsLogger.Events.Raise(subscribers, label);

    public static void Raise<T>(Action<T>? subscribers, T arg, string label) => DailyRewardsLogger.Events.Raise(subscribers, arg, label);

    public static void Raise<T1, T2>(Action<T1, T2>? subscribers, T1 arg1, T2 arg2, string label) => DailyRewardsLogger.Events.Raise(subscribers, arg1, arg2, label);
}
