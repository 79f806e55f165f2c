using Bastionfray.Server.Core;
using Bastionfray.Server.LiveOps;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.LavaQuest;

/// <summary>
/// The lava quest of each player per container. A start is judged by the server's own run; a sync
/// adopts the pushed run only when it follows from the server's (else the server's run is answered
/// unchanged, and the client takes it); an older run id answers STALE_RUN_ID, a run whose cycle ended
/// STALE_CYCLE. The debug methods (admin sessions only) set the survivors, clear or reset the run.
/// </summary>
internal sealed class LavaQuestService(LavaQuestStore store, LiveOpsSchedule schedule, PlayPace play, TimeProvider clock, ILogger<LavaQuestService> log)
    : Nakama.Api.LavaQuest.LavaQuestBase
{
    public const int MaxIdLength = 128;
    public const int MaxEntries = 100;

    public override async Task<LavaQuestGetConfigsResp> LavaQuestGetConfigs(LavaQuestGetConfigsReq request, ServerCallContext context)
    {
        Caller.From(context).RequireUser();
        if (request.ContainerIds.Count > MaxEntries) throw Require.Invalid($"container_ids holds more than {MaxEntries} ids");
        var containers = await ContainersAsync(context.CancellationToken);
        var reply = new LavaQuestGetConfigsResp();
        IEnumerable<string> wanted = request.ContainerIds.Count == 0 ? containers.Keys : request.ContainerIds;
        foreach (string id in wanted)
        {
            Require.Text(id, "container_ids", MaxIdLength);
            if (containers.TryGetValue(id, out var definition)) reply.Configs[id] = new LavaQuestConfig { CycleDurationSecs = definition.CycleDurationSecs };
        }
        return reply;
    }

    public override async Task<LavaQuestSyncResp> LavaQuestSync(LavaQuestSyncReq request, ServerCallContext context)
    {
        LavaQuestRunState? pushed = request.State;
        if (pushed is not null && !Enum.IsDefined(pushed.RunStatus)) throw Require.Invalid("state.run_status is not a run status");
        var reply = new LavaQuestSyncResp();
        string userId = Caller.From(context).RequireUser();
        reply.Data = await ChangeAsync(request.ContainerId, context, (state, definition, now) =>
        {
            if (pushed is not null)
            {
                if (pushed.RunId < state.RunId) reply.Status = LavaQuestSyncStatus.LavaQuestSyncStaleRunId;
                else if (pushed.RunId == state.RunId && pushed.RunId > 0 && state.State == LavaRunState.None) reply.Status = LavaQuestSyncStatus.LavaQuestSyncStaleCycle;
                else if (LavaQuestRules.Adopt(state, definition, pushed, play, now) is { } refused)
                    log.LogWarning("Refused a pushed lava quest run of user {User}: {Reason}", Fingerprint.Of(userId), refused);
            }
            return LavaQuestRules.Answer(state, definition, now);
        });
        return reply;
    }

    public override async Task<LavaQuestStartResp> LavaQuestStart(LavaQuestStartReq request, ServerCallContext context)
    {
        var reply = new LavaQuestStartResp();
        reply.Data = await ChangeAsync(request.ContainerId, context, (state, definition, now) =>
        {
            reply.Status = LavaQuestRules.Start(state, definition, LavaQuestRules.CycleOf(definition, now), now);
            return LavaQuestRules.Answer(state, definition, now);
        });
        return reply;
    }

    public override async Task<LavaQuestSetSurvivorsDebugResp> LavaQuestSetSurvivorsDebug(LavaQuestSetSurvivorsDebugReq request, ServerCallContext context)
    {
        if (request.NumSurvivorsPerStep.Count == 0 || request.NumSurvivorsPerStep.Count > MaxEntries || request.NumSurvivorsPerStep.Any(n => n < 0))
            throw Require.Invalid($"num_survivors_per_step needs 1 to {MaxEntries} counts of 0 or more");
        return new LavaQuestSetSurvivorsDebugResp
        {
            Data = await ChangeAsync(request.ContainerId, context, (state, definition, now) =>
            {
                state.SurvivorsPerStep = [.. request.NumSurvivorsPerStep];
                return LavaQuestRules.Answer(state, definition, now);
            }),
        };
    }

    public override async Task<LavaQuestClearRunDebugResp> LavaQuestClearRunDebug(LavaQuestClearRunDebugReq request, ServerCallContext context) =>
        new()
        {
            Data = await ChangeAsync(request.ContainerId, context, (state, definition, now) =>
            {
                state.State = LavaRunState.None;
                return LavaQuestRules.Answer(state, definition, now);
            }),
        };

    public override async Task<LavaQuestResetRunDebugResp> LavaQuestResetRunDebug(LavaQuestResetRunDebugReq request, ServerCallContext context) =>
        new()
        {
            Data = await ChangeAsync(request.ContainerId, context, (state, definition, now) =>
            {
                state.State = LavaRunState.None;
                state.StartedCount = 0;
                state.LostAtUnix = 0;
                return LavaQuestRules.Answer(state, definition, now);
            }),
        };

    private async Task<T> ChangeAsync<T>(string containerId, ServerCallContext context, Func<LavaQuestState, LiveOpsLavaQuestFile, long, T> change)
    {
        string userId = Caller.From(context).RequireUser();
        Require.Text(containerId, "container_id", MaxIdLength);
        if (!(await ContainersAsync(context.CancellationToken)).TryGetValue(containerId, out var definition))
            throw new RpcException(new Status(StatusCode.NotFound, $"no lava quest container '{containerId}'"));
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        return await store.ChangeAsync(userId, containerId, state =>
        {
            LavaQuestRules.Roll(state, LavaQuestRules.CycleOf(definition, now));
            return change(state, definition, now);
        }, context.CancellationToken);
    }

    private async Task<Dictionary<string, LiveOpsLavaQuestFile>> ContainersAsync(CancellationToken cancellationToken)
    {
        var containers = new Dictionary<string, LiveOpsLavaQuestFile>(StringComparer.Ordinal);
        foreach (ScheduledInstance instance in await schedule.CurrentAsync(cancellationToken))
            if (instance.Feature.LavaQuest is { } lava) containers.TryAdd(instance.Feature.ContainerId, lava);
        return containers;
    }
}
