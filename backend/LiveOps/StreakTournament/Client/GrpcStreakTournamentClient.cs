/*
 * Sends the player's streak tournament calls over gRPC and returns the package's own records
 * instead of wire messages. Each method builds its request, awaits the generated stub with the
 * session headers, and hands the reply to StreakTournamentProtoMapper. Replies that carry an
 * epic-failure flag are tested before mapping, so a flagged reply leaves as an
 * InvalidOperationException. Nothing is caught or retried here; the container handler turns
 * exceptions into error results.
 */
using Bastionfray.Backend.LiveOps.StreakTournament.Model;
using Bastionfray.Backend.Transport.Clients;
using Grpc.Core;
using Wire = Nakama.Api;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.LiveOps.StreakTournament.Client;

/// <summary>The player's calls of the streak tournament service; a failed call throws its exception unchanged.</summary>
public interface IStreakTournamentClient : INakamaClient
{
    Task<Dictionary<string, StreakTournamentConfig>> GetConfigsAsync(string[]? containerIds, CancellationToken cancellationToken);
    Task<StreakTournamentInfo?> GetCurrentCycleAsync(string containerId, CancellationToken cancellationToken);
    Task<StreakTournamentClientSyncResult> SyncAsync(StreakTournamentSyncInput input, CancellationToken cancellationToken);
    Task<StreakTournamentClaimLeaderboardRewardResult> ClaimLeaderboardRewardAsync(string containerId, int cycleId, CancellationToken cancellationToken);
}

/// <summary>The player's calls of "nakama.api.StreakTournament" with the current session's headers.</summary>
public sealed class GrpcStreakTournamentClient : GrpcServiceClient<Wire.StreakTournament.StreakTournamentClient>, IStreakTournamentClient
{
    protected override Wire.StreakTournament.StreakTournamentClient CreateStub(CallInvoker channel) => new(channel);

    public async Task<Dictionary<string, StreakTournamentConfig>> GetConfigsAsync(string[]? containerIds, CancellationToken cancellationToken)
    {
        var request = new Wire.StreakTournamentGetConfigsReq();
        // A null array and an array of blanks both leave the request's id list empty, so [" "]
        // sends the same request as null, while ["a", " "] sends only "a". The filter also keeps
        // out null elements, which a protobuf repeated field rejects with an exception.
        if (containerIds is not null) request.ContainerIds.AddRange(containerIds.Where(id => !string.IsNullOrWhiteSpace(id)));
        return StreakTournamentProtoMapper.MapConfigs(await Stub.StreakTournamentGetConfigsAsync(request, UserHeaders(), null, cancellationToken).ConfigureAwait(false));
    }

    public async Task<StreakTournamentInfo?> GetCurrentCycleAsync(string containerId, CancellationToken cancellationToken)
    {
        // The id is checked while the request is built, so one that RequireContainerId rejects
        // never reaches the stub.
        var request = new Wire.StreakTournamentGetCurrentCycleReq { ContainerId = StreakTournamentClientValidation.RequireContainerId(containerId, nameof(containerId)) };
        var reply = await Stub.StreakTournamentGetCurrentCycleAsync(request, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        StreakTournamentProtoMapper.ThrowIfEpicFailure(reply.EpicFailure, "GetCurrentCycleAsync", containerId);
        // A reply without cycle info gives null and not an exception; the container handler takes
        // that as a successful answer that changes nothing.
        return StreakTournamentProtoMapper.MapInfo(reply.CurrentCycleInfo);
    }

    public async Task<StreakTournamentClientSyncResult> SyncAsync(StreakTournamentSyncInput input, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(input);
        Wire.StreakTournamentSyncReq request = StreakTournamentProtoMapper.ToSyncRequest(input);
        var reply = await Stub.StreakTournamentSyncAsync(request, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        StreakTournamentProtoMapper.ThrowIfEpicFailure(reply.EpicFailure, "SyncAsync", input.ContainerId);
        // Data can be null even when Status is Ok, because the two are mapped independently; the
        // handler's SyncAsync decides whether such a reply is usable.
        return new StreakTournamentClientSyncResult
        {
            Status = StreakTournamentProtoMapper.MapSyncStatus(reply.Status),
            Data = StreakTournamentProtoMapper.MapData(reply.Data),
        };
    }

    public async Task<StreakTournamentClaimLeaderboardRewardResult> ClaimLeaderboardRewardAsync(string containerId, int cycleId, CancellationToken cancellationToken)
    {
        var request = new Wire.StreakTournamentClaimLeaderboardRewardReq
        {
            ContainerId = StreakTournamentClientValidation.RequireContainerId(containerId, nameof(containerId)),
            CycleId = cycleId,
        };
        var reply = await Stub.StreakTournamentClaimLeaderboardRewardAsync(request, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        StreakTournamentProtoMapper.ThrowIfEpicFailure(reply.EpicFailure, "ClaimLeaderboardRewardAsync", containerId);
        // A status number this client does not know becomes NotFinished here, with whatever data
        // came along; the handler applies data only for Ok.
        return new StreakTournamentClaimLeaderboardRewardResult
        {
            Status = StreakTournamentProtoMapper.MapClaimLeaderboardRewardStatus(reply.Status),
            Data = StreakTournamentProtoMapper.MapData(reply.Data),
        };
    }
}
