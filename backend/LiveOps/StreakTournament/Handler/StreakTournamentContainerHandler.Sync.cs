/*
 * Holds the container's server side: it syncs the local race, asks for the current cycle, fetches
 * the config and claims the leaderboard reward. Each public call first checks cancellation, then
 * readiness, then connectivity, and only then reaches the client. Sync and claim replies are
 * merged by ApplyServerSnapshot, while cycle replies go through ApplyCurrentCycle; both replace or
 * update CurrentData, write the cache, request a flush and then raise events. The cache also keeps
 * an anchor time that goes with the cycle's relative timing.
 */
using System.Globalization;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.StreakTournament.Client;
using Bastionfray.Backend.LiveOps.StreakTournament.Model;

namespace Bastionfray.Backend.LiveOps.StreakTournament.Handler;

public sealed partial class StreakTournamentContainerHandler
{
    public const string NotReadyMessage = "Streak Tournament is not ready. Initialize the module and authenticate before using server operations.";

    bool IsCacheWarm => _cache.GetData(ContainerId) is not null;

    /// <summary>
    /// Without a local race the counters keep their defaults, and the cycle id comes from the known
    /// cycle info, or is 0 when there is none.
    /// </summary>
    internal StreakTournamentSyncInput BuildSyncInput() => Race is { } race
        ? new() { ContainerId = ContainerId, CycleId = race.CycleId, Progress = race.Progress, CurrentMultiplierStep = race.CurrentMultiplierStep,
            LastClaimedMilestoneNum = race.LastClaimedMilestoneNum }
        : new() { ContainerId = ContainerId, CycleId = CurrentData?.CurrentCycleInfo?.CycleId ?? 0 };

    public async Task<Result<StreakTournamentSyncResult, StreakTournamentError>> SyncAsync(CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return StreakTournamentResultMapping.Cancelled(cancellationToken);
        if (!_isOnlineReady())
        {
            // Not being ready is an error only when there is nothing cached to show; otherwise the
            // caller gets a successful result marked as cached, and no event is raised.
            if (!IsCacheWarm) return StreakTournamentResultMapping.NotReady(NotReadyMessage);
            StreakTournamentLogger.Service.Warn("Sync skipped for container '" + ContainerId + "' because Streak Tournament is not ready; using cached data.");
            return StreakTournamentSyncResult.FromCachedData(_cache.GetData(ContainerId));
        }
        if (!IsOnline)
        {
            // Being offline is reported as a successful result with its own status, and listeners
            // are told as well.
            StreakTournamentSyncResult offline = StreakTournamentSyncResult.FromOnlineRequired(CurrentData);
            Raise(OnSyncCompleted, offline, "OnSyncCompleted");
            return offline;
        }
        StreakTournamentSyncInput input = BuildSyncInput();
        // With cached data to fall back on, one attempt is enough; a cold cache gets the full
        // number of inline attempts, because a failure would leave the caller with nothing.
        int attempts = IsCacheWarm ? 1 : LiveOpsRetry.InlineCall.MaxAttempts;
        // The reply test turns down a null reply, and an Ok reply without data when no local data
        // exists either, since that would report success with no race behind it.
        Result<StreakTournamentClientSyncResult, StreakTournamentError> synced = await _calls.RunAsync("Sync", token => _client.SyncAsync(input, token),
            reply => reply is not null && (reply.Status != StreakTournamentSyncStatus.Ok || reply.Data is not null || CurrentData is not null), attempts,
            "Streak Tournament sync was cancelled.", cancellationToken).ConfigureAwait(false);
        if (synced.IsSuccess)
        {
            // The reply is applied before the result is built, so when the reply has no data the
            // result shows the state after the change, such as counters reset by a stale cycle.
            ApplySyncReply(synced.Value);
            StreakTournamentSyncResult result = StreakTournamentSyncResult.FromServer(synced.Value.Status, synced.Value.Data ?? CurrentData);
            Raise(OnSyncCompleted, result, "OnSyncCompleted");
            return result;
        }
        // A cancelled sync returns its error even when the cache is warm, so callers can tell
        // their own cancellation from a fallback.
        if (synced.Error.Code != StreakTournamentError.Cancelled && IsCacheWarm)
        {
            StreakTournamentLogger.Service.Warn("Sync failed for container '" + ContainerId + "', using cached data as fallback: " + (synced.Error.Exception?.Message ?? ""));
            return StreakTournamentSyncResult.FromCachedData(_cache.GetData(ContainerId));
        }
        return synced.Error;
    }

    void ApplySyncReply(StreakTournamentClientSyncResult reply)
    {
        switch (reply.Status)
        {
            // The local race stays untouched for these statuses, though any data in the reply is
            // still passed to the caller in the result.
            case StreakTournamentSyncStatus.BlockedUnclaimed or StreakTournamentSyncStatus.OnlineRequired:
                return;
            case StreakTournamentSyncStatus.StaleCycle:
                // The local counters must be cleared before the snapshot is applied. If the
                // snapshot has the same cycle id, the merge takes the larger value: local progress
                // 40 against a server 10 would stay 40, but after the reset it becomes 10.
                DropLocalRaceProgress();
                if (reply.Data is { } fresh) ApplyServerSnapshot(fresh, anchor: false);
                return;
            case StreakTournamentSyncStatus.Ok:
                if (reply.Data is { } data) ApplyServerSnapshot(data, anchor: true);
                return;
            default:
                StreakTournamentLogger.Service.Warn(string.Format(CultureInfo.InvariantCulture, "Sync returned unhandled status {0} for '{1}'; leaving local graph unchanged.",
                    reply.Status, ContainerId));
                return;
        }
    }

    void DropLocalRaceProgress()
    {
        if (Race is not { } race) return;
        race.Progress = 0;
        race.CurrentMultiplierStep = 0;
        race.LastClaimedMilestoneNum = 0;
        // The marker is reset with the claimed milestone number, so that milestones of the fresh
        // race can be announced again.
        _lastEmittedClaimableMilestoneNum = 0;
        _requestFlush();
    }

    /// <summary>
    /// Makes the given object the container's live state and edits it on the way, so the caller
    /// must not pass data shared with another owner; the mapper's output is newly built and fits.
    /// The anchor flag says whether the cycle timing in the data may be used from now on.
    /// </summary>
    void ApplyServerSnapshot(StreakTournamentData data, bool anchor)
    {
        if (!AcceptsUpdates)
        {
            WarnLate("server snapshot");
            return;
        }
        // These values must be read before CurrentData is replaced, because the milestone range
        // and the finish check below compare old with new.
        StreakTournamentRaceStatus? previousStatus = CurrentData?.Status;
        StreakTournamentRaceData? previousRace = Race;
        int previousProgress = previousRace?.Progress ?? 0;
        bool sameCycle = previousRace is not null && data.Race is not null && previousRace.CycleId == data.Race.CycleId;
        if (sameCycle)
        {
            // Inside one cycle the server never lowers the local counters; the next sync sends them again.
            data.Race!.LastClaimedMilestoneNum = Math.Max(data.Race.LastClaimedMilestoneNum, previousRace!.LastClaimedMilestoneNum);
            data.Race.Progress = Math.Max(data.Race.Progress, previousRace.Progress);
            data.Race.CurrentMultiplierStep = Math.Max(data.Race.CurrentMultiplierStep, previousRace.CurrentMultiplierStep);
        }
        // Timing is given in seconds relative to a moment, and no new anchor is stored in this
        // case, so the deltas are removed to keep them from being measured from an older anchor.
        if (!anchor && data.CurrentCycleInfo is { } info) info.Timing = null;
        CurrentData = data;
        IsInitialized = true;
        _cache.SetData(ContainerId, data);
        if (anchor) _cache.SetAnchor(ContainerId, UtcNow);
        List<StreakTournamentMilestone> reached;
        if (sameCycle)
        {
            // Within one cycle the marker only moves up, so a snapshot with a lower claimed number
            // does not reopen milestones already announced.
            _lastEmittedClaimableMilestoneNum = Math.Max(_lastEmittedClaimableMilestoneNum, data.Race!.LastClaimedMilestoneNum);
            // The merged progress is used: local 40 and server 55 give the range 40 to 55, while a
            // server 30 gives 40 to 40 and so no gain.
            reached = NewlyClaimable(previousProgress, data.Race.Progress);
        }
        else if (data.Race is { } race)
        {
            // A different cycle takes the server's number even if it is lower, and the range
            // starts at 0 because the old race's progress says nothing about this one.
            _lastEmittedClaimableMilestoneNum = race.LastClaimedMilestoneNum;
            reached = NewlyClaimable(0, race.Progress);
        }
        else
        {
            _lastEmittedClaimableMilestoneNum = 0;
            reached = [];
        }
        // With no earlier data the previous status is null, so a first snapshot that is already
        // Finished does not count as a finish here.
        bool justFinished = previousStatus == StreakTournamentRaceStatus.Running && data.Status == StreakTournamentRaceStatus.Finished;
        if (justFinished) _pendingHydratedRaceFinished = false;
        _requestFlush();
        // Events come last, so a listener that reads the container sees the new state. The order
        // is data, race finished, milestones, then the end notice.
        Raise(OnDataUpdated, data, "OnDataUpdated");
        if (justFinished) Raise(OnRaceFinished, data, "OnRaceFinished");
        Announce(reached);
        if (justFinished) EmitEnded();
    }

    public async Task<Result<StreakTournamentGetCurrentCycleResult, StreakTournamentError>> GetCurrentCycleAsync(CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return StreakTournamentResultMapping.Cancelled(cancellationToken);
        if (!_isOnlineReady()) return StreakTournamentResultMapping.NotReady(NotReadyMessage);
        if (!IsOnline) return new StreakTournamentGetCurrentCycleResult { Status = StreakTournamentGetCurrentCycleStatus.OnlineRequired };
        // Any answer is accepted, null included, because a missing cycle is a valid reply.
        Result<StreakTournamentInfo?, StreakTournamentError> answer = await _calls.RunAsync("GetCurrentCycle", token => _client.GetCurrentCycleAsync(ContainerId, token),
            _ => true, LiveOpsRetry.InlineCall.MaxAttempts, "Streak Tournament get-current-cycle was cancelled.", cancellationToken).ConfigureAwait(false);
        if (answer.IsFailure) return answer.Error;
        return ApplyCurrentCycle(answer.Value);
    }

    StreakTournamentGetCurrentCycleResult ApplyCurrentCycle(StreakTournamentInfo? info)
    {
        // The reply arrived after the container stopped taking updates, so the server's info is
        // returned without touching the state, and Data stays unset.
        if (!AcceptsUpdates)
        {
            WarnLate("get-current-cycle response");
            return new() { Status = StreakTournamentGetCurrentCycleStatus.Ok, Info = info };
        }
        if (info is null) return new() { Status = StreakTournamentGetCurrentCycleStatus.Ok, Data = CurrentData };
        StreakTournamentGetCurrentCycleStatus status = StreakTournamentGetCurrentCycleStatus.Ok;
        // The race's cycle id is compared with the server's. With a local race in cycle 4, a
        // server 5 drops the race, a server 3 is ignored, and a server 4 only refreshes the cycle
        // info.
        if (Race is { } race && race.CycleId < info.CycleId)
        {
            StreakTournamentLogger.Service.Info(string.Format(CultureInfo.InvariantCulture,
                "GetCurrentCycle: cycle advanced {0} -> {1} on '{2}'; local race cleared - Sync required.", race.CycleId, info.CycleId, ContainerId));
            CurrentData = new StreakTournamentData { CurrentCycleInfo = info };
            // The new data holds cycle info but no race, so the container counts as uninitialized
            // until a snapshot is applied.
            IsInitialized = false;
            status = StreakTournamentGetCurrentCycleStatus.CycleChanged;
        }
        else if (Race is { } ahead && ahead.CycleId > info.CycleId)
        {
            StreakTournamentLogger.Service.Warn(string.Format(CultureInfo.InvariantCulture, "GetCurrentCycle: ignoring stale server cycle {0} < local race cycle ", info.CycleId)
                + string.Format(CultureInfo.InvariantCulture, "{0} on '{1}'.", ahead.CycleId, ContainerId));
            // Returning here skips the anchor, cache and event steps, so timing from an outdated
            // cycle never mixes with the newer race.
            return new() { Status = StreakTournamentGetCurrentCycleStatus.CycleIgnored, Info = CurrentData?.CurrentCycleInfo, Data = CurrentData };
        }
        else if (CurrentData is { } data) data.CurrentCycleInfo = info;
        else CurrentData = new StreakTournamentData { CurrentCycleInfo = info };
        // The remaining branches have all taken over the fresh info, so its relative timing is
        // anchored to the present moment.
        _cache.SetAnchor(ContainerId, UtcNow);
        _cache.SetData(ContainerId, CurrentData);
        _requestFlush();
        Raise(OnDataUpdated, CurrentData!, "OnDataUpdated");
        return new() { Status = status, Info = info, Data = CurrentData };
    }

    public async Task<Result<StreakTournamentConfig?, StreakTournamentError>> GetConfigAsync(CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return StreakTournamentResultMapping.Cancelled(cancellationToken);
        if (!_isOnlineReady()) return StreakTournamentResultMapping.NotReady(NotReadyMessage);
        // Only a known Disconnected state stops the fetch; without a connectivity source the call
        // goes ahead. The outcome is an error, since a config has no status that could say online
        // is required.
        if (_connectivity is { CurrentState: NetworkState.Disconnected })
            return new Error<StreakTournamentError>(StreakTournamentError.RequestFailed, "Config fetch for container '" + ContainerId + "' requires network connectivity.");
        return await _calls.GetConfigAsync(_client.GetConfigsAsync, "Streak Tournament config fetch was cancelled.", cancellationToken).ConfigureAwait(false);
    }

    public async Task<Result<StreakTournamentClaimLeaderboardRewardResult, StreakTournamentError>> ClaimLeaderboardRewardAsync(int cycleId,
        CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return StreakTournamentResultMapping.Cancelled(cancellationToken);
        if (!_isOnlineReady()) return StreakTournamentResultMapping.NotReady(NotReadyMessage);
        if (!IsOnline) return new StreakTournamentClaimLeaderboardRewardResult { Status = StreakTournamentClaimLeaderboardRewardStatus.OnlineRequired, Data = CurrentData };
        // This local check saves a server call when the race cannot be claimed yet; the cycle id
        // itself is passed on unchecked for the server to judge.
        if (!CanClaimLeaderboard) return new StreakTournamentClaimLeaderboardRewardResult { Status = StreakTournamentClaimLeaderboardRewardStatus.NotFinished, Data = CurrentData };
        StreakTournamentClaimLeaderboardRewardResult reply;
        try
        {
            // The claim calls the client directly and not through _calls.RunAsync, so this method
            // makes a single attempt and maps the exception itself.
            reply = await _client.ClaimLeaderboardRewardAsync(ContainerId, cycleId, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            return StreakTournamentResultMapping.MapException(e, cancellationToken, "ClaimLeaderboardReward");
        }
        if (reply.Status == StreakTournamentClaimLeaderboardRewardStatus.Ok && reply.Data is { } data)
        {
            // The server has already accepted the claim, so the finally block announces it even if
            // applying the snapshot throws; that exception still reaches the caller.
            try
            {
                ApplyServerSnapshot(data, anchor: true);
            }
            finally
            {
                Raise(OnLeaderboardRewardClaimed, reply, "OnLeaderboardRewardClaimed");
            }
        }
        return reply;
    }
}
