/*
 * Answers the daily-reward calls by joining three things: the caller, the container's definition
 * in the current schedule, and the player's stored state. Calls that change progress go through
 * ChangeAsync, which rolls the state with DailyRewardRules and then runs the method's own lambda
 * on it. The lambda makes its change first and builds the answer last, so the reply shows the new
 * state. Reading configs touches no player state, and the container reset deletes the row without
 * rolling it.
 */
using Bastionfray.Server.Core;
using Bastionfray.Server.LiveOps;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.DailyRewards;

/// <summary>
/// The daily rewards of each player per container. Every call first moves the player's state to the
/// server's current cycle; a claim is granted only for a step the server's own state shows reached and
/// unclaimed. A container syncs at most once per <see cref="DailyRewardsSettings.MinSyncInterval"/>.
/// The debug methods (admin sessions only) advance, reset and set the streak.
/// </summary>
internal sealed class DailyRewardsService(DailyRewardStore store, LiveOpsSchedule schedule, DailyRewardsSettings settings, TimeProvider clock)
    : Nakama.Api.DailyReward.DailyRewardBase
{
    /// <summary>
    /// Limits both container and track ids.
    /// </summary>
    public const int MaxIdLength = 128;
    public const int MaxEntries = 100;
    public const int MaxAdvanceSteps = 1000;

    public override async Task<DailyRewardGetConfigsResp> DailyRewardGetConfigs(DailyRewardGetConfigsReq request, ServerCallContext context)
    {
        Caller.From(context).RequireUser();
        if (request.ContainerIds.Count > MaxEntries) throw Require.Invalid($"container_ids holds more than {MaxEntries} ids");
        Dictionary<string, LiveOpsDailyRewardsFile> containers = await ContainersAsync(context.CancellationToken);
        var reply = new DailyRewardGetConfigsResp();
        // An empty request list means every container now running. Requested ids that are not
        // running are left out of the reply without an error.
        IEnumerable<string> wanted = request.ContainerIds.Count == 0 ? containers.Keys : request.ContainerIds;
        foreach (string id in wanted)
        {
            Require.Text(id, "container_ids", MaxIdLength);
            if (containers.TryGetValue(id, out var definition)) reply.Configs[id] = new DailyRewardConfig { CycleDurationSecs = definition.CycleDurationSecs };
        }
        return reply;
    }

    public override async Task<DailyRewardSyncResp> DailyRewardSync(DailyRewardSyncReq request, ServerCallContext context)
    {
        // Taken in milliseconds for the interval check, because the time ChangeAsync hands to the
        // lambda is in whole seconds.
        long nowMs = clock.GetUtcNow().ToUnixTimeMilliseconds();
        long minimum = (long)settings.MinSyncInterval.TotalMilliseconds;
        var data = await ChangeAsync(request.ContainerId, context, (state, definition, cycle, now) =>
        {
            // A state never synced holds 0 and passes, and so does a clock that has moved back
            // behind the last sync. With a minimum of 1000 ms, a sync at 5000 refuses one at 5999
            // and lets one at 6000 through.
            if (state.LastSyncAtMs > 0 && nowMs >= state.LastSyncAtMs && nowMs - state.LastSyncAtMs < minimum)
                throw new RpcException(new Status(StatusCode.ResourceExhausted, $"container synced less than {minimum} ms ago"));
            // Set only by a sync, so claims and the other calls neither wait for the interval nor
            // restart it.
            state.LastSyncAtMs = nowMs;
            return DailyRewardRules.Answer(state, definition, now);
        });
        return new DailyRewardSyncResp { Data = data };
    }

    public override async Task<DailyRewardClaimResp> DailyRewardClaim(DailyRewardClaimReq request, ServerCallContext context)
    {
        string trackId = Require.Text(request.TrackId, "track_id", MaxIdLength);
        // The initializer runs in written order: TryClaim changes the state before Answer reads
        // it. A step that cannot be claimed gives Success false along with the current data, not
        // an error.
        return new DailyRewardClaimResp
        {
            Data = await ChangeAsync(request.ContainerId, context, (state, definition, _, now) => new DailyRewardClaimData
            {
                Success = DailyRewardRules.TryClaim(state, definition, trackId, request.StepNum),
                Data = DailyRewardRules.Answer(state, definition, now),
            }),
        };
    }

    public override async Task<DailyRewardClaimAllPendingRewardsResp> DailyRewardClaimAllPendingRewards(DailyRewardClaimAllPendingRewardsReq request,
        ServerCallContext context) =>
        new()
        {
            Data = await ChangeAsync(request.ContainerId, context, (state, definition, _, now) =>
            {
                // Shared by all tracks, so an item given by several steps adds up: 10 from one and
                // 5 from another make 15.
                var granted = new Dictionary<string, int>(StringComparer.Ordinal);
                // Tries every step and leaves it to TryClaim to turn down those not reached or
                // already claimed.
                foreach (var (trackId, track) in definition.Tracks)
                    for (int step = 1; step <= track.Steps.Count; step++)
                        DailyRewardRules.TryClaim(state, definition, trackId, step, granted);
                var answer = new DailyRewardClaimAllPendingRewardData { Data = DailyRewardRules.Answer(state, definition, now) };
                answer.Rewards.Add(granted);
                return answer;
            }),
        };

    /// <summary>
    /// With no stopped streak, Success is false and the data comes back as it stands. As in the
    /// claim, the change is written before the answer.
    /// </summary>
    public override async Task<DailyRewardForfeitResp> DailyRewardForfeit(DailyRewardForfeitReq request, ServerCallContext context) =>
        new()
        {
            Data = await ChangeAsync(request.ContainerId, context, (state, definition, _, now) => new DailyRewardForfeitData
            {
                Success = DailyRewardRules.Forfeit(state),
                Data = DailyRewardRules.Answer(state, definition, now),
            }),
        };

    /// <summary>
    /// Uses the cycle that Roll has just applied, so a break from an earlier cycle is already
    /// forfeited by the time Resurrect looks at it.
    /// </summary>
    public override async Task<DailyRewardResurrectResp> DailyRewardResurrect(DailyRewardResurrectReq request, ServerCallContext context) =>
        new()
        {
            Data = await ChangeAsync(request.ContainerId, context, (state, definition, cycle, now) => new DailyRewardResurrectData
            {
                Success = DailyRewardRules.Resurrect(state, cycle),
                Data = DailyRewardRules.Answer(state, definition, now),
            }),
        };

    public override async Task<DailyRewardForceAdvanceDebugResp> DailyRewardForceAdvanceDebug(DailyRewardForceAdvanceDebugReq request, ServerCallContext context)
    {
        // Bounds the loop below, which runs step_count times for each track.
        if (request.StepCount < 1 || request.StepCount > MaxAdvanceSteps) throw Require.Invalid($"step_count must lie between 1 and {MaxAdvanceSteps}");
        return new DailyRewardForceAdvanceDebugResp
        {
            Data = await ChangeAsync(request.ContainerId, context, (state, definition, _, now) =>
            {
                // Indexing state.Tracks is sound because Roll has added an entry for each track of
                // the definition. Advance stops at a last step with claims pending: 5 steps from
                // step 1 of an unclaimed 3-step track end at 3. Streak and participation count are
                // left alone.
                foreach (var (trackId, track) in definition.Tracks)
                    for (int i = 0; i < request.StepCount; i++)
                        DailyRewardRules.Advance(state.Tracks[trackId], track);
                return DailyRewardRules.Answer(state, definition, now);
            }),
        };
    }

    public override async Task<DailyRewardResetContainerDebugResp> DailyRewardResetContainerDebug(DailyRewardResetContainerDebugReq request,
        ServerCallContext context)
    {
        // Does not use ChangeAsync, since rolling a state that is about to be deleted would serve
        // nothing. DefinitionAsync still has to find the container running, otherwise the call
        // ends in NotFound.
        string userId = Caller.From(context).RequireUser();
        (string containerId, _) = await DefinitionAsync(request.ContainerId, context.CancellationToken);
        await store.ResetAsync(userId, containerId, context.CancellationToken);
        return new DailyRewardResetContainerDebugResp();
    }

    public override async Task<DailyRewardSetStreakStatusDebugResp> DailyRewardSetStreakStatusDebug(DailyRewardSetStreakStatusDebugReq request,
        ServerCallContext context)
    {
        // A protobuf enum field can carry a number that has no named value, so it is checked
        // before use.
        if (!Enum.IsDefined(request.Status)) throw Require.Invalid("status is not a streak status");
        return new DailyRewardSetStreakStatusDebugResp
        {
            Data = await ChangeAsync(request.ContainerId, context, (state, definition, cycle, now) =>
            {
                bool stop = request.Status == DailyRewardStreakStatus.StreakStopped;
                // Records the break as of this cycle, which lets Resurrect accept it; a streak
                // already stopped keeps the cycle it broke in. Setting it running only clears the
                // flag and leaves StreakLength as it was.
                if (stop && !state.Stopped) state.BrokenAtCycle = cycle;
                state.Stopped = stop;
                return DailyRewardRules.Answer(state, definition, now);
            }),
        };
    }

    /// <summary>Rolls the caller's state to the current cycle, then runs <paramref name="change"/> on it, in one transaction.</summary>
    private async Task<T> ChangeAsync<T>(string containerId, ServerCallContext context, Func<DailyRewardState, LiveOpsDailyRewardsFile, long, long, T> change)
    {
        // The caller and the container are checked before the store is touched.
        string userId = Caller.From(context).RequireUser();
        (string id, LiveOpsDailyRewardsFile definition) = await DefinitionAsync(containerId, context.CancellationToken);
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        // Worked out once, so that Roll and the change see the same cycle even if a boundary
        // passes while the store is working.
        long cycle = DailyRewardRules.CycleOf(definition, now);
        return await store.ChangeAsync(userId, id, state =>
        {
            DailyRewardRules.Roll(state, definition, cycle);
            return change(state, definition, cycle, now);
        }, context.CancellationToken);
    }

    /// <summary>
    /// Looks only at the current schedule, so a container that has left it gives NotFound even if
    /// the player still has state there.
    /// </summary>
    private async Task<(string ContainerId, LiveOpsDailyRewardsFile Definition)> DefinitionAsync(string containerId, CancellationToken cancellationToken)
    {
        Require.Text(containerId, "container_id", MaxIdLength);
        return (await ContainersAsync(cancellationToken)).TryGetValue(containerId, out var definition)
            ? (containerId, definition)
            : throw new RpcException(new Status(StatusCode.NotFound, $"no daily rewards container '{containerId}'"));
    }

    private async Task<Dictionary<string, LiveOpsDailyRewardsFile>> ContainersAsync(CancellationToken cancellationToken)
    {
        var containers = new Dictionary<string, LiveOpsDailyRewardsFile>(StringComparer.Ordinal);
        // Instances without daily rewards are skipped. If two share a container id, TryAdd keeps
        // the first in the schedule's order.
        foreach (ScheduledInstance instance in await schedule.CurrentAsync(cancellationToken))
            if (instance.Feature.DailyRewards is { } daily) containers.TryAdd(instance.Feature.ContainerId, daily);
        return containers;
    }
}
