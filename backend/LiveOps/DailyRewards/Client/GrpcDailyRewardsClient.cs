using System.Globalization;
using Bastionfray.Backend.LiveOps.DailyRewards.Model;
using Bastionfray.Backend.Transport.Clients;
using Grpc.Core;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.LiveOps.DailyRewards.Client;

/// <summary>The player's calls of "nakama.api.DailyReward" with the current session's headers; no retry, no translation.</summary>
public sealed class GrpcDailyRewardsClient : GrpcServiceClient<Wire.DailyReward.DailyRewardClient>, IDailyRewardsClient
{
    protected override Wire.DailyReward.DailyRewardClient CreateStub(CallInvoker channel) => new(channel);

    public async Task<DailyRewardConfig> GetConfigsAsync(string? containerId, CancellationToken cancellationToken)
    {
        var request = new Wire.DailyRewardGetConfigsReq();
        if (!string.IsNullOrEmpty(containerId)) request.ContainerIds.Add(containerId);
        Wire.DailyRewardGetConfigsResp reply = await Stub.DailyRewardGetConfigsAsync(request, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        if (reply.Configs.Count == 0) return new DailyRewardConfig();
        if (reply.Configs.Count > 1)
            DailyRewardsLogger.Service.Warn(string.Format(CultureInfo.InvariantCulture, "GetConfigsAsync received {0} configs but only the first is used. ", reply.Configs.Count)
                + "Use per-container calls if you need all configs.");
        return DailyRewardProtoMapper.MapConfig(reply.Configs.First().Value) ?? new DailyRewardConfig();
    }

    public async Task<DailyRewardData?> SyncAsync(string containerId, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(containerId);
        Wire.DailyRewardSyncResp reply = await Stub.DailyRewardSyncAsync(new Wire.DailyRewardSyncReq { ContainerId = containerId }, UserHeaders(), null, cancellationToken)
            .ConfigureAwait(false);
        DailyRewardProtoMapper.ThrowIfEpicFailure(reply.EpicFailure);
        return DailyRewardProtoMapper.MapData(reply.Data);
    }

    public async Task<DailyRewardClaimResult> ClaimAsync(string trackId, int stepNum, string containerId, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(trackId);
        ArgumentNullException.ThrowIfNull(containerId);
        var request = new Wire.DailyRewardClaimReq { ContainerId = containerId, TrackId = trackId, StepNum = stepNum };
        Wire.DailyRewardClaimResp reply = await Stub.DailyRewardClaimAsync(request, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        DailyRewardProtoMapper.ThrowIfEpicFailure(reply.EpicFailure);
        return reply.Data is { } data
            ? new DailyRewardClaimResult { Success = data.Success, Data = DailyRewardProtoMapper.MapData(data.Data) }
            : new DailyRewardClaimResult();
    }

    public async Task<DailyRewardClaimAllPendingRewardsResult> ClaimAllPendingRewardsAsync(string? containerId, CancellationToken cancellationToken)
    {
        var request = new Wire.DailyRewardClaimAllPendingRewardsReq { ContainerId = containerId ?? "" };
        Wire.DailyRewardClaimAllPendingRewardsResp reply = await Stub.DailyRewardClaimAllPendingRewardsAsync(request, UserHeaders(), null, cancellationToken)
            .ConfigureAwait(false);
        DailyRewardProtoMapper.ThrowIfEpicFailure(reply.EpicFailure);
        var result = new DailyRewardClaimAllPendingRewardsResult();
        if (reply.Data is { } data)
        {
            foreach (var (item, quantity) in data.Rewards) result.Rewards[item] = quantity;
            result.Data = DailyRewardProtoMapper.MapData(data.Data);
        }
        return result;
    }

    public async Task<DailyRewardForfeitResult> ForfeitAsync(string containerId, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(containerId);
        Wire.DailyRewardForfeitResp reply = await Stub.DailyRewardForfeitAsync(new Wire.DailyRewardForfeitReq { ContainerId = containerId }, UserHeaders(), null,
            cancellationToken).ConfigureAwait(false);
        return StreakAnswer(reply.EpicFailure, reply.Data is { } data ? (data.Success, data.Data) : null,
            (success, snapshot) => new DailyRewardForfeitResult { Success = success, Data = snapshot });
    }

    public async Task<DailyRewardResurrectResult> ResurrectAsync(string containerId, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(containerId);
        Wire.DailyRewardResurrectResp reply = await Stub.DailyRewardResurrectAsync(new Wire.DailyRewardResurrectReq { ContainerId = containerId }, UserHeaders(), null,
            cancellationToken).ConfigureAwait(false);
        return StreakAnswer(reply.EpicFailure, reply.Data is { } data ? (data.Success, data.Data) : null,
            (success, snapshot) => new DailyRewardResurrectResult { Success = success, Data = snapshot });
    }

    /// <summary>A forfeit's or a resurrect's answer: an empty result when the server sent none.</summary>
    static TResult StreakAnswer<TResult>(bool epicFailure, (bool Success, Wire.DailyRewardData? Data)? answer, Func<bool, DailyRewardData?, TResult> result)
        where TResult : new()
    {
        DailyRewardProtoMapper.ThrowIfEpicFailure(epicFailure);
        return answer is { } given ? result(given.Success, DailyRewardProtoMapper.MapData(given.Data)) : new TResult();
    }
}

#if DEBUG
/// <summary>The developer calls of "nakama.api.DailyReward"; debug builds only.</summary>
public sealed class GrpcDailyRewardsDebugClient : GrpcServiceClient<Wire.DailyReward.DailyRewardClient>, IDailyRewardsDebugClient
{
    protected override Wire.DailyReward.DailyRewardClient CreateStub(CallInvoker channel) => new(channel);

    public async Task<DailyRewardData?> ForceAdvanceAsync(string? containerId, int stepCount, CancellationToken cancellationToken)
    {
        var request = new Wire.DailyRewardForceAdvanceDebugReq { ContainerId = containerId ?? "", StepCount = stepCount };
        Wire.DailyRewardForceAdvanceDebugResp reply = await Stub.DailyRewardForceAdvanceDebugAsync(request, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        DailyRewardProtoMapper.ThrowIfEpicFailure(reply.EpicFailure);
        return DailyRewardProtoMapper.MapData(reply.Data);
    }

    public async Task<DailyRewardData?> ResetContainerAsync(string? containerId, CancellationToken cancellationToken)
    {
        string id = containerId ?? "";
        Wire.DailyRewardResetContainerDebugResp reset = await Stub.DailyRewardResetContainerDebugAsync(new Wire.DailyRewardResetContainerDebugReq { ContainerId = id },
            UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        DailyRewardProtoMapper.ThrowIfEpicFailure(reset.EpicFailure);
        Wire.DailyRewardSyncResp synced = await Stub.DailyRewardSyncAsync(new Wire.DailyRewardSyncReq { ContainerId = id }, UserHeaders(), null, cancellationToken)
            .ConfigureAwait(false);
        DailyRewardProtoMapper.ThrowIfEpicFailure(synced.EpicFailure);
        return DailyRewardProtoMapper.MapData(synced.Data);
    }

    public async Task<DailyRewardData?> SetStreakStatusAsync(string? containerId, DailyRewardStreakStatus status, CancellationToken cancellationToken)
    {
        var request = new Wire.DailyRewardSetStreakStatusDebugReq
        {
            ContainerId = containerId ?? "",
            Status = DailyRewardProtoMapper.ToProtoStreakStatusForDebugRequest(status),
        };
        Wire.DailyRewardSetStreakStatusDebugResp reply = await Stub.DailyRewardSetStreakStatusDebugAsync(request, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        DailyRewardProtoMapper.ThrowIfEpicFailure(reply.EpicFailure);
        return DailyRewardProtoMapper.MapData(reply.Data);
    }
}
#endif
