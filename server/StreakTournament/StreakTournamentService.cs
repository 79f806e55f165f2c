using Bastionfray.Server.Core;
using Bastionfray.Server.LiveOps;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.StreakTournament;

/// <summary>
/// The streak tournament of each player per container. A sync of another cycle than the player's race
/// answers STALE_CYCLE with that race; a sync of the race adopts the pushed counters only when they
/// follow from the server's (else the server's race is answered unchanged, and the client takes it);
/// a finished race takes no more progress and waits for its rank reward, which only the server's
/// board decides. The debug methods (admin sessions only) change the race.
/// </summary>
internal sealed class StreakTournamentService(StreakTournamentStore store, LiveOpsSchedule schedule, PlayPace play, TimeProvider clock,
    ILogger<StreakTournamentService> log)
    : Nakama.Api.StreakTournament.StreakTournamentBase
{
    public const int MaxIdLength = 128;
    public const int MaxEntries = 100;

    public override async Task<StreakTournamentGetConfigsResp> StreakTournamentGetConfigs(StreakTournamentGetConfigsReq request, ServerCallContext context)
    {
        Caller.From(context).RequireUser();
        if (request.ContainerIds.Count > MaxEntries) throw Require.Invalid($"container_ids holds more than {MaxEntries} ids");
        var containers = await ContainersAsync(context.CancellationToken);
        var reply = new StreakTournamentGetConfigsResp();
        IEnumerable<string> wanted = request.ContainerIds.Count == 0 ? containers.Keys : request.ContainerIds.Where(id => !string.IsNullOrWhiteSpace(id));
        foreach (string id in wanted)
        {
            Require.Text(id, "container_ids", MaxIdLength);
            if (containers.TryGetValue(id, out var definition)) reply.Configs[id] = new StreakTournamentConfig { CycleDurationSecs = definition.CycleDurationSecs };
        }
        return reply;
    }

    public override async Task<StreakTournamentGetCurrentCycleResp> StreakTournamentGetCurrentCycle(StreakTournamentGetCurrentCycleReq request, ServerCallContext context)
    {
        Caller.From(context).RequireUser();
        Require.Text(request.ContainerId, "container_id", MaxIdLength);
        var definition = await DefinitionAsync(request.ContainerId, context.CancellationToken);
        return new StreakTournamentGetCurrentCycleResp { CurrentCycleInfo = StreakTournamentRules.Info(definition, clock.GetUtcNow().ToUnixTimeSeconds()) };
    }

    public override async Task<StreakTournamentSyncResp> StreakTournamentSync(StreakTournamentSyncReq request, ServerCallContext context)
    {
        var reply = new StreakTournamentSyncResp();
        reply.Data = await ChangeAsync(request.ContainerId, context, (state, definition, userId, now, cycle) =>
        {
            if (request.CycleId != state.RaceCycle) reply.Status = StreakTournamentSyncStatus.StreakTournamentSyncStaleCycle;
            else if (!StreakTournamentRules.IsFinished(state, cycle) && StreakTournamentRules.Adopt(state, definition, request, play, now) is { } refused)
                log.LogWarning("Refused a pushed streak tournament race of user {User}: {Reason}", Fingerprint.Of(userId), refused);
            return StreakTournamentRules.Answer(state, definition, userId, now);
        });
        return reply;
    }

    public override async Task<StreakTournamentClaimLeaderboardRewardResp> StreakTournamentClaimLeaderboardReward(StreakTournamentClaimLeaderboardRewardReq request,
        ServerCallContext context)
    {
        var reply = new StreakTournamentClaimLeaderboardRewardResp();
        reply.Data = await ChangeAsync(request.ContainerId, context, (state, definition, userId, now, cycle) =>
        {
            if (request.CycleId == state.RankRewardClaimedCycle || (request.CycleId == state.RaceCycle && state.RankRewardClaimed))
                reply.Status = StreakRaceClaimLeaderboardRewardStatus.StreakTournamentClaimLeaderboardRewardAlreadyClaimed;
            else if (request.CycleId != state.RaceCycle || !StreakTournamentRules.IsFinished(state, cycle))
                reply.Status = StreakRaceClaimLeaderboardRewardStatus.StreakTournamentClaimLeaderboardRewardNotFinished;
            else
            {
                int rank = StreakTournamentRules.RankOf(state, definition, userId, now);
                if (definition.LeaderboardRewards.FirstOrDefault(r => r.Rank == rank) is { } reward) StreakTournamentRules.Grant(state, reward.Rewards);
                state.RankRewardClaimed = true;
                state.RankRewardClaimedCycle = state.RaceCycle;
            }
            return StreakTournamentRules.Answer(state, definition, userId, now);
        });
        return reply;
    }

    public override async Task<StreakTournamentResetDebugResp> StreakTournamentResetDebug(StreakTournamentResetDebugReq request, ServerCallContext context)
    {
        string userId = Caller.From(context).RequireUser();
        Require.Text(request.ContainerId, "container_id", MaxIdLength);
        await DefinitionAsync(request.ContainerId, context.CancellationToken);
        await store.DeleteAsync(userId, request.ContainerId, context.CancellationToken);
        return new StreakTournamentResetDebugResp();
    }

    public override async Task<StreakTournamentSetProgressDebugResp> StreakTournamentSetProgressDebug(StreakTournamentSetProgressDebugReq request, ServerCallContext context)
    {
        if (request.Progress < 0) throw Require.Invalid("progress is negative");
        return new() { Data = await ChangeAsync(request.ContainerId, context, (state, definition, userId, now, _) =>
        {
            state.Progress = request.Progress;
            return StreakTournamentRules.Answer(state, definition, userId, now);
        }) };
    }

    public override async Task<StreakTournamentSetMultiplierStepDebugResp> StreakTournamentSetMultiplierStepDebug(StreakTournamentSetMultiplierStepDebugReq request,
        ServerCallContext context) =>
        new() { Data = await ChangeAsync(request.ContainerId, context, (state, definition, userId, now, _) =>
        {
            if (request.MultiplierStep < 0 || request.MultiplierStep >= definition.StreakMultipliers.Count) throw Require.Invalid("multiplier_step is not on the multiplier list");
            state.MultiplierStep = request.MultiplierStep;
            return StreakTournamentRules.Answer(state, definition, userId, now);
        }) };

    public override async Task<StreakTournamentSetMilestoneClaimedDebugResp> StreakTournamentSetMilestoneClaimedDebug(StreakTournamentSetMilestoneClaimedDebugReq request,
        ServerCallContext context) =>
        new() { Data = await ChangeAsync(request.ContainerId, context, (state, definition, userId, now, _) =>
        {
            if (definition.Milestones.All(m => m.MilestoneNum != request.MilestoneNum)) throw Require.Invalid("milestone_num names no milestone");
            state.LastClaimedMilestoneNum = request.Claimed ? Math.Max(state.LastClaimedMilestoneNum, request.MilestoneNum)
                : Math.Min(state.LastClaimedMilestoneNum, request.MilestoneNum - 1);
            return StreakTournamentRules.Answer(state, definition, userId, now);
        }) };

    public override async Task<StreakTournamentSetLeaderboardClaimedDebugResp> StreakTournamentSetLeaderboardClaimedDebug(StreakTournamentSetLeaderboardClaimedDebugReq request,
        ServerCallContext context) =>
        new() { Data = await ChangeAsync(request.ContainerId, context, (state, definition, userId, now, _) =>
        {
            state.RankRewardClaimed = request.Claimed;
            return StreakTournamentRules.Answer(state, definition, userId, now);
        }) };

    public override async Task<StreakTournamentSetBotScoresDebugResp> StreakTournamentSetBotScoresDebug(StreakTournamentSetBotScoresDebugReq request, ServerCallContext context)
    {
        if (request.OverridesByParticipantId.Count > MaxEntries || request.OverridesByParticipantId.Any(o => o.Value < 0 || o.Key.Length is 0 or > MaxIdLength))
            throw Require.Invalid($"overrides_by_participant_id needs at most {MaxEntries} ids with scores of 0 or more");
        return new() { Data = await ChangeAsync(request.ContainerId, context, (state, definition, userId, now, _) =>
        {
            foreach (var (id, score) in request.OverridesByParticipantId) state.BotOverrides[id] = score;
            return StreakTournamentRules.Answer(state, definition, userId, now);
        }) };
    }

    public override async Task<StreakTournamentForceFinishDebugResp> StreakTournamentForceFinishDebug(StreakTournamentForceFinishDebugReq request, ServerCallContext context) =>
        new() { Data = await ChangeAsync(request.ContainerId, context, (state, definition, userId, now, _) =>
        {
            state.ForcedFinish = true;
            return StreakTournamentRules.Answer(state, definition, userId, now);
        }) };

    private async Task<T> ChangeAsync<T>(string containerId, ServerCallContext context, Func<StreakTournamentState, LiveOpsStreakTournamentFile, string, long, long, T> change)
    {
        string userId = Caller.From(context).RequireUser();
        Require.Text(containerId, "container_id", MaxIdLength);
        var definition = await DefinitionAsync(containerId, context.CancellationToken);
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        long cycle = StreakTournamentRules.CycleOf(definition, now);
        return await store.ChangeAsync(userId, containerId, state =>
        {
            StreakTournamentRules.Roll(state, definition, cycle, now);
            return change(state, definition, userId, now, cycle);
        }, context.CancellationToken);
    }

    private async Task<LiveOpsStreakTournamentFile> DefinitionAsync(string containerId, CancellationToken cancellationToken)
    {
        foreach (ScheduledInstance instance in await schedule.CurrentAsync(cancellationToken))
            if (instance.Feature.StreakTournament is { } streak && instance.Feature.ContainerId == containerId) return streak;
        throw new RpcException(new Status(StatusCode.NotFound, $"no streak tournament container '{containerId}'"));
    }

    private async Task<Dictionary<string, LiveOpsStreakTournamentFile>> ContainersAsync(CancellationToken cancellationToken)
    {
        var containers = new Dictionary<string, LiveOpsStreakTournamentFile>(StringComparer.Ordinal);
        foreach (ScheduledInstance instance in await schedule.CurrentAsync(cancellationToken))
            if (instance.Feature.StreakTournament is { } streak) containers.TryAdd(instance.Feature.ContainerId, streak);
        return containers;
    }
}
