using Bastionfray.Backend.LiveOps.BattlePass.Handler;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Backend.Transport.Clients;
using Grpc.Core;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.LiveOps.BattlePass.Client;

/// <summary>The battle pass service of the game server, with the user's call headers.</summary>
public sealed class GrpcBattlePassClient : GrpcServiceClient<Wire.BattlePass.BattlePassClient>, IBattlePassClient
{
    protected override Wire.BattlePass.BattlePassClient CreateStub(CallInvoker channel) => new(channel);

    public Task<BattlePassSyncReply?> SyncAsync(string? instanceId, IReadOnlyDictionary<string, int>? balance,
        IReadOnlyList<BattlePassClaimedMilestoneRef>? claimedMilestones, int infiniteClaimCount, CancellationToken cancellationToken) =>
        SyncAsync(instanceId, balance, claimedMilestones, infiniteClaimCount, null, cancellationToken);

    public async Task<BattlePassSyncReply?> SyncAsync(string? instanceId, IReadOnlyDictionary<string, int>? balance,
        IReadOnlyList<BattlePassClaimedMilestoneRef>? claimedMilestones, int infiniteClaimCount, IReadOnlyList<BattlePassTokenDelivery>? deliveries,
        CancellationToken cancellationToken)
    {
        Wire.BattlePassSyncReq request = BattlePassProtoMapper.ToSyncRequest(instanceId, balance, claimedMilestones, infiniteClaimCount, deliveries);
        Wire.BattlePassSyncResp reply = await Stub.BattlePassSyncAsync(request, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        BattlePassProtoMapper.ThrowIfEpicFailure(reply.EpicFailure);
        return BattlePassProtoMapper.ToData(reply.Data) is { } data
            ? new BattlePassSyncReply(data, [.. reply.RefusedClaims.Select(c => new BattlePassClaimedMilestoneRef(c.TrackId, c.MilestoneNum))],
                reply.InfiniteClaimsRefused)
            {
                RecordedDeliveries = new HashSet<string>(reply.RecordedDeliveries, StringComparer.Ordinal),
                DeliveriesHeld = reply.DeliveriesHeld is { Tokens: > 0 } held
                    ? new BattlePassDeliveriesHeld(held.Tokens, TimeSpan.FromSeconds(Math.Max(1, held.RetryAfterSeconds))) : null,
            }
            : null;
    }

    public async Task<BattlePassData?> ReadAsAsync(string instanceId, string sessionToken, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(sessionToken)) throw new ArgumentException("Session token cannot be null or empty", nameof(sessionToken));
        Wire.BattlePassSyncResp reply = await Stub.BattlePassSyncAsync(new Wire.BattlePassSyncReq { InstanceId = instanceId ?? "" }, UserHeaders(sessionToken), null,
            cancellationToken).ConfigureAwait(false);
        BattlePassProtoMapper.ThrowIfEpicFailure(reply.EpicFailure);
        return BattlePassProtoMapper.ToData(reply.Data);
    }

    public async Task<BattlePassData?> UnlockTrackAsync(string? instanceId, string? trackId, BattlePassReceipt? receipt, CancellationToken cancellationToken)
    {
        var request = new Wire.BattlePassUnlockTrackReq { InstanceId = instanceId ?? "", TrackId = trackId ?? "" };
        if (BattlePassProtoMapper.ToReceipt(receipt) is { } wireReceipt) request.Receipt = wireReceipt;
        Wire.BattlePassUnlockTrackResp reply = await Stub.BattlePassUnlockTrackAsync(request, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        BattlePassProtoMapper.ThrowIfEpicFailure(reply.EpicFailure);
        return BattlePassProtoMapper.ToData(reply.Data);
    }

    public async Task<Dictionary<string, BattlePassConfig?>> GetConfigsAsync(IReadOnlyList<string> instanceIds, CancellationToken cancellationToken)
    {
        var request = new Wire.BattlePassGetConfigsReq();
        request.InstanceIds.AddRange(instanceIds.Select(id => id ?? ""));
        Wire.BattlePassGetConfigsResp reply = await Stub.BattlePassGetConfigsAsync(request, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        return reply.Configs.ToDictionary(e => e.Key, e => e.Value is null ? null : new BattlePassConfig { Timing = BattlePassProtoMapper.ToTiming(e.Value.Timing) },
            StringComparer.Ordinal);
    }
}

#if DEBUG
/// <summary>The debug calls of the battle pass service.</summary>
public sealed class GrpcBattlePassDebugClient : GrpcServiceClient<Wire.BattlePass.BattlePassClient>, IBattlePassDebugClient
{
    protected override Wire.BattlePass.BattlePassClient CreateStub(CallInvoker channel) => new(channel);

    public async Task<BattlePassData?> ResetAsync(string? instanceId, CancellationToken cancellationToken)
    {
        var reset = await Stub.BattlePassResetDebugAsync(new Wire.BattlePassResetDebugReq { InstanceId = instanceId ?? "" }, UserHeaders(), null, cancellationToken)
            .ConfigureAwait(false);
        BattlePassProtoMapper.ThrowIfEpicFailure(reset.EpicFailure);
        var reply = await Stub.BattlePassSyncAsync(new Wire.BattlePassSyncReq { InstanceId = instanceId ?? "" }, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        BattlePassProtoMapper.ThrowIfEpicFailure(reply.EpicFailure);
        return BattlePassProtoMapper.ToData(reply.Data);
    }

    public async Task<BattlePassData?> SetTokensAsync(string? instanceId, IReadOnlyDictionary<string, int> balance, CancellationToken cancellationToken)
    {
        var request = new Wire.BattlePassSetTokensDebugReq { InstanceId = instanceId ?? "" };
        foreach (var (key, amount) in balance) request.Balance[key] = amount;
        var reply = await Stub.BattlePassSetTokensDebugAsync(request, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        return Data(reply.EpicFailure, reply.Data);
    }

    public async Task<BattlePassData?> SetMilestoneStatusAsync(string? instanceId, string? trackId, int milestoneNum, BattlePassMilestoneStatus status,
        CancellationToken cancellationToken)
    {
        var request = new Wire.BattlePassSetMilestoneStatusDebugReq
        {
            InstanceId = instanceId ?? "", TrackId = trackId ?? "", MilestoneNum = milestoneNum, Claimed = status == BattlePassMilestoneStatus.Claimed,
        };
        var reply = await Stub.BattlePassSetMilestoneStatusDebugAsync(request, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        return Data(reply.EpicFailure, reply.Data);
    }

    public async Task<BattlePassData?> SetTrackLockedAsync(string? instanceId, string? trackId, bool locked, CancellationToken cancellationToken)
    {
        var request = new Wire.BattlePassSetTrackLockedDebugReq { InstanceId = instanceId ?? "", TrackId = trackId ?? "", Locked = locked };
        var reply = await Stub.BattlePassSetTrackLockedDebugAsync(request, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        return Data(reply.EpicFailure, reply.Data);
    }

    public async Task<BattlePassData?> SetInfiniteClaimCountAsync(string? instanceId, int infiniteClaimCount, CancellationToken cancellationToken)
    {
        var request = new Wire.BattlePassSetInfiniteClaimCountDebugReq { InstanceId = instanceId ?? "", InfiniteClaimCount = infiniteClaimCount };
        var reply = await Stub.BattlePassSetInfiniteClaimCountDebugAsync(request, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        return Data(reply.EpicFailure, reply.Data);
    }

    static BattlePassData? Data(bool epicFailure, Wire.BattlePassData? data)
    {
        BattlePassProtoMapper.ThrowIfEpicFailure(epicFailure);
        return BattlePassProtoMapper.ToData(data);
    }
}
#endif
