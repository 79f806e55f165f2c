#if DEBUG
using Bastionfray.Backend.LiveOps.LavaQuest.Model;
using Bastionfray.Backend.Transport.Clients;
using Grpc.Core;
using Wire = Nakama.Api;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.LiveOps.LavaQuest.Client;

/// <summary>The developer calls of the lava quest service; the server refuses them to player sessions.</summary>
public interface ILavaQuestDebugClient : INakamaClient
{
    Task<LavaQuestData?> SetSurvivorsAsync(string? containerId, IReadOnlyList<int>? survivorsPerStep, CancellationToken cancellationToken);
    Task<LavaQuestData?> ResetRunAsync(string? containerId, CancellationToken cancellationToken);
    Task<LavaQuestData?> ClearRunAsync(string? containerId, CancellationToken cancellationToken);
}

/// <summary>The developer calls of "nakama.api.LavaQuest"; debug builds only.</summary>
public sealed class GrpcLavaQuestDebugClient : GrpcServiceClient<Wire.LavaQuest.LavaQuestClient>, ILavaQuestDebugClient
{
    protected override Wire.LavaQuest.LavaQuestClient CreateStub(CallInvoker channel)
    {
        LavaQuestLogger.Service.Debug("GrpcLavaQuestDebugClient initialized");
        return new(channel);
    }

    public async Task<LavaQuestData?> SetSurvivorsAsync(string? containerId, IReadOnlyList<int>? survivorsPerStep, CancellationToken cancellationToken)
    {
        var request = new Wire.LavaQuestSetSurvivorsDebugReq { ContainerId = containerId ?? "" };
        if (survivorsPerStep is not null) request.NumSurvivorsPerStep.AddRange(survivorsPerStep);
        LavaQuestRpcTrace.LogOutgoingRpc("LavaQuestSetSurvivorsDebug", request);
        Wire.LavaQuestSetSurvivorsDebugResp reply = await Stub.LavaQuestSetSurvivorsDebugAsync(request, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        LavaQuestProtoMapper.ThrowIfEpicFailure(reply.EpicFailure);
        return LavaQuestProtoMapper.MapData(reply.Data);
    }

    public async Task<LavaQuestData?> ResetRunAsync(string? containerId, CancellationToken cancellationToken)
    {
        var request = new Wire.LavaQuestResetRunDebugReq { ContainerId = containerId ?? "" };
        LavaQuestRpcTrace.LogOutgoingRpc("LavaQuestResetRunDebug", request);
        Wire.LavaQuestResetRunDebugResp reply = await Stub.LavaQuestResetRunDebugAsync(request, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        LavaQuestProtoMapper.ThrowIfEpicFailure(reply.EpicFailure);
        return LavaQuestProtoMapper.MapData(reply.Data);
    }

    public async Task<LavaQuestData?> ClearRunAsync(string? containerId, CancellationToken cancellationToken)
    {
        var request = new Wire.LavaQuestClearRunDebugReq { ContainerId = containerId ?? "" };
        LavaQuestRpcTrace.LogOutgoingRpc("LavaQuestClearRunDebug", request);
        Wire.LavaQuestClearRunDebugResp reply = await Stub.LavaQuestClearRunDebugAsync(request, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        LavaQuestProtoMapper.ThrowIfEpicFailure(reply.EpicFailure);
        return LavaQuestProtoMapper.MapData(reply.Data);
    }
}
#endif
