/*
 * Sends the player's three quest calls over gRPC. Each method builds its request, traces it,
 * awaits the stub and lets the proto mapper turn the reply into the package's records. Failures of
 * the transport and of the mapping both reach the caller as exceptions. The trace helper below is
 * static and is shared with the debug client.
 */
using Bastionfray.Backend.LiveOps.LavaQuest.Model;
using Bastionfray.Backend.Transport.Clients;
using Google.Protobuf;
using Grpc.Core;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.LiveOps.LavaQuest.Client;

/// <summary>The player's calls of "nakama.api.LavaQuest" with the current session's headers; each request is traced before it is sent.</summary>
public sealed class GrpcLavaQuestClient : GrpcServiceClient<Wire.LavaQuest.LavaQuestClient>, ILavaQuestClient
{
    protected override Wire.LavaQuest.LavaQuestClient CreateStub(CallInvoker channel)
    {
        LavaQuestLogger.Service.Debug("GrpcLavaQuestClient initialized");
        return new(channel);
    }

    public async Task<Dictionary<string, LavaQuestConfig>> GetConfigsAsync(string[]? containerIds, CancellationToken cancellationToken)
    {
        var request = new Wire.LavaQuestGetConfigsReq();
        // AddRange throws on null, so a null array leaves the list empty and sends the same
        // request as an empty array.
        if (containerIds is not null) request.ContainerIds.AddRange(containerIds);
        LavaQuestRpcTrace.LogOutgoingRpc("LavaQuestGetConfigs", request);
        return LavaQuestProtoMapper.MapConfigs(await Stub.LavaQuestGetConfigsAsync(request, UserHeaders(), null, cancellationToken).ConfigureAwait(false));
    }

    public async Task<LavaQuestClientSyncResult> SyncAsync(string? containerId, LavaQuestLocalRunSnapshot? localRunSnapshot, CancellationToken cancellationToken)
    {
        // Generated string properties reject null, so a missing id is sent as empty text.
        var request = new Wire.LavaQuestSyncReq { ContainerId = containerId ?? "" };
        // Without a local run the field stays unset, rather than holding a state full of zeros.
        if (LavaQuestProtoMapper.ToProtoSyncSnapshot(localRunSnapshot) is { } state) request.State = state;
        LavaQuestRpcTrace.LogOutgoingRpc("LavaQuestSync", request);
        Wire.LavaQuestSyncResp reply = await Stub.LavaQuestSyncAsync(request, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        // Checked here because MapSyncResult doesn't look at the flag; it would map a failed reply
        // like any other.
        LavaQuestProtoMapper.ThrowIfEpicFailure(reply.EpicFailure);
        return LavaQuestProtoMapper.MapSyncResult(reply);
    }

    public async Task<LavaQuestStartResult> StartAsync(string? containerId, CancellationToken cancellationToken)
    {
        var request = new Wire.LavaQuestStartReq { ContainerId = containerId ?? "" };
        LavaQuestRpcTrace.LogOutgoingRpc("LavaQuestStart", request);
        // MapStartResult checks the failure flag itself, so no separate check is needed. No
        // deadline is passed, only the cancellation token.
        return LavaQuestProtoMapper.MapStartResult(await Stub.LavaQuestStartAsync(request, UserHeaders(), null, cancellationToken).ConfigureAwait(false));
    }
}

/// <summary>Trace lines of the package's requests, on the debug level of its log category.</summary>
public static class LavaQuestRpcTrace
{
    public const string Tag = "[LAVAQUEST_RPC_TRACE]";
    /// <summary>
    /// Default values are written out, so an empty container id shows in the trace instead of
    /// disappearing.
    /// </summary>
    static readonly JsonFormatter s_outgoing = new(JsonFormatter.Settings.Default.WithFormatDefaultValues(true));

    /// <summary>
    /// The request is formatted before the logger is called, so that work is done whatever the log
    /// level.
    /// </summary>
    public static void LogOutgoingRpc(string rpcName, IMessage request) => Log(rpcName + " request=" + s_outgoing.Format(request));

    public static void Log(string message) => LavaQuestLogger.Service.Debug(Tag + " " + message);
}
