using System.Collections.Concurrent;
using Bastionfray.Server.Core;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.LiveOps;

/// <summary>
/// The live-ops schedule of each player, and its admin operations. Feature configurations and container
/// parents live in this process only: they are debug data that nothing else reads.
/// </summary>
internal sealed class LiveOpsService(LiveOpsSchedule schedule) : Nakama.Api.FeatureInstanceService.FeatureInstanceServiceBase
{
    public const int MaxIdLength = 128;
    public const int MaxTextLength = 4096;

    readonly ConcurrentDictionary<string, Nakama.Api.FeatureInstanceConfig> _configs = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, string> _parents = new(StringComparer.Ordinal);

    public override async Task<FeatureInstanceListResp> FeatureInstanceList(FeatureInstanceListReq request, ServerCallContext context)
    {
        Caller.From(context).RequireUser();
        long now = schedule.Now.ToUnixTimeSeconds();
        var reply = new FeatureInstanceListResp();
        foreach (ScheduledInstance instance in await schedule.CurrentAsync(context.CancellationToken))
        {
            long start = instance.Start.ToUnixTimeSeconds(), end = instance.End.ToUnixTimeSeconds();
            var state = now < start - instance.Feature.AnticipationSeconds ? Nakama.Api.FeatureInstance.Types.FeatureState.NotStarted
                : now < start ? Nakama.Api.FeatureInstance.Types.FeatureState.Anticipation
                : now < end ? Nakama.Api.FeatureInstance.Types.FeatureState.Running
                : Nakama.Api.FeatureInstance.Types.FeatureState.Finished;
            reply.Instances.Add(new Nakama.Api.FeatureInstance
            {
                FeatureId = instance.Feature.FeatureId,
                InstanceId = instance.InstanceId,
                State = state,
                AnticipationSecs = instance.Feature.AnticipationSeconds,
                TimingData = new TimingData { StartDeltaSeconds = Delta(now, start), EndDeltaSeconds = Delta(now, end) },
                ConfigVersion = instance.Feature.ConfigVersion,
                ContainerId = instance.Feature.ContainerId,
                ParentContainerId = _parents.GetValueOrDefault(instance.Feature.ContainerId, ""),
            });
        }
        return reply;
    }

    public override async Task<FeatureInstanceDebugEndResp> FeatureInstanceDebugEnd(FeatureInstanceDebugEndReq request, ServerCallContext context)
    {
        string instanceId = Require.Text(request.InstanceId, "instance_id", MaxIdLength);
        if (!(await schedule.InstancesAsync(context.CancellationToken)).Any(i => string.Equals(i.InstanceId, instanceId, StringComparison.Ordinal)))
            throw new RpcException(new Status(StatusCode.NotFound, $"no feature instance '{instanceId}'"));
        await schedule.EndAsync(instanceId, context.CancellationToken);
        return new FeatureInstanceDebugEndResp();
    }

    public override Task<FeatureInstanceUpsertConfigResp> FeatureInstanceUpsertConfig(FeatureInstanceUpsertConfigReq request, ServerCallContext context)
    {
        RequireAdmin(context);
        var config = request.Config ?? throw Require.Invalid("config is missing");
        Require.Text(config.Id, "config.id", MaxIdLength);
        Require.Text(config.FeatureId, "config.feature_id", MaxIdLength);
        if (config.Name.Length > MaxTextLength || config.Description.Length > MaxTextLength || config.Value.Length > MaxTextLength)
            throw Require.Invalid($"config texts are limited to {MaxTextLength} characters");
        _configs[config.Id] = config.Clone();
        return Task.FromResult(new FeatureInstanceUpsertConfigResp { Config = config });
    }

    public override Task<FeatureInstanceDeleteConfigResp> FeatureInstanceDeleteConfig(FeatureInstanceDeleteConfigReq request, ServerCallContext context)
    {
        RequireAdmin(context);
        _configs.TryRemove(Require.Text(request.ConfigId, "config_id", MaxIdLength), out _);
        return Task.FromResult(new FeatureInstanceDeleteConfigResp());
    }

    public override async Task<FeatureInstanceDebugSetParentResp> FeatureInstanceDebugSetParent(FeatureInstanceDebugSetParentReq request, ServerCallContext context)
    {
        Require.Text(request.ParentContainerId, "parent_container_id", MaxIdLength);
        if (request.ContainerIds.Count == 0) throw Require.Invalid("container_ids is empty");
        var known = (await schedule.InstancesAsync(context.CancellationToken)).Select(i => i.Feature.ContainerId).ToHashSet(StringComparer.Ordinal);
        foreach (string id in request.ContainerIds)
            if (!known.Contains(Require.Text(id, "container_ids", MaxIdLength))) throw new RpcException(new Status(StatusCode.NotFound, $"no container '{id}'"));
        foreach (string id in request.ContainerIds) _parents[id] = request.ParentContainerId;
        return new FeatureInstanceDebugSetParentResp();
    }

    static void RequireAdmin(ServerCallContext context)
    {
        if (!Caller.From(context).IsAdmin) throw new RpcException(new Status(StatusCode.PermissionDenied, "an admin session is required"));
    }

    static int Delta(long now, long at) => (int)Math.Clamp(now - at, int.MinValue, int.MaxValue);
}
