#if DEBUG
using Bastionfray.Backend.LiveOps.StreakTournament.Model;
using Bastionfray.Backend.Transport.Clients;
using Grpc.Core;
using Wire = Nakama.Api;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.LiveOps.StreakTournament.Client;

/// <summary>The developer calls of the streak tournament service; the server refuses them to player sessions.</summary>
public interface IStreakTournamentDebugClient : INakamaClient
{
    Task ResetAsync(string containerId, CancellationToken cancellationToken);
    Task<StreakTournamentData?> SetProgressAsync(string containerId, int progress, CancellationToken cancellationToken);
    Task<StreakTournamentData?> SetMultiplierStepAsync(string containerId, int multiplierStep, CancellationToken cancellationToken);
    Task<StreakTournamentData?> SetMilestoneClaimedAsync(string containerId, int milestoneNum, bool claimed, CancellationToken cancellationToken);
    Task<StreakTournamentData?> SetLeaderboardClaimedAsync(string containerId, int rank, bool claimed, CancellationToken cancellationToken);
    Task<StreakTournamentData?> SetBotScoresAsync(string containerId, IReadOnlyDictionary<string, int> overridesByParticipantId, CancellationToken cancellationToken);
    Task<StreakTournamentData?> ForceFinishAsync(string containerId, CancellationToken cancellationToken);
}

/// <summary>The developer calls of "nakama.api.StreakTournament"; debug builds only.</summary>
public sealed class GrpcStreakTournamentDebugClient : GrpcServiceClient<Wire.StreakTournament.StreakTournamentClient>, IStreakTournamentDebugClient
{
    protected override Wire.StreakTournament.StreakTournamentClient CreateStub(CallInvoker channel) => new(channel);

    static string Id(string containerId) => StreakTournamentClientValidation.RequireContainerId(containerId, nameof(containerId));

    public async Task ResetAsync(string containerId, CancellationToken cancellationToken)
    {
        var reply = await Stub.StreakTournamentResetDebugAsync(new() { ContainerId = Id(containerId) }, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        StreakTournamentProtoMapper.ThrowIfEpicFailure(reply.EpicFailure, "ResetAsync", containerId);
    }

    public async Task<StreakTournamentData?> SetProgressAsync(string containerId, int progress, CancellationToken cancellationToken)
    {
        var reply = await Stub.StreakTournamentSetProgressDebugAsync(new() { ContainerId = Id(containerId), Progress = progress }, UserHeaders(), null, cancellationToken)
            .ConfigureAwait(false);
        StreakTournamentProtoMapper.ThrowIfEpicFailure(reply.EpicFailure, "SetProgressAsync", containerId);
        return StreakTournamentProtoMapper.MapData(reply.Data);
    }

    public async Task<StreakTournamentData?> SetMultiplierStepAsync(string containerId, int multiplierStep, CancellationToken cancellationToken)
    {
        var reply = await Stub.StreakTournamentSetMultiplierStepDebugAsync(new() { ContainerId = Id(containerId), MultiplierStep = multiplierStep }, UserHeaders(), null,
            cancellationToken).ConfigureAwait(false);
        StreakTournamentProtoMapper.ThrowIfEpicFailure(reply.EpicFailure, "SetMultiplierStepAsync", containerId);
        return StreakTournamentProtoMapper.MapData(reply.Data);
    }

    public async Task<StreakTournamentData?> SetMilestoneClaimedAsync(string containerId, int milestoneNum, bool claimed, CancellationToken cancellationToken)
    {
        var reply = await Stub.StreakTournamentSetMilestoneClaimedDebugAsync(new() { ContainerId = Id(containerId), MilestoneNum = milestoneNum, Claimed = claimed },
            UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        StreakTournamentProtoMapper.ThrowIfEpicFailure(reply.EpicFailure, "SetMilestoneClaimedAsync", containerId);
        return StreakTournamentProtoMapper.MapData(reply.Data);
    }

    public async Task<StreakTournamentData?> SetLeaderboardClaimedAsync(string containerId, int rank, bool claimed, CancellationToken cancellationToken)
    {
        var reply = await Stub.StreakTournamentSetLeaderboardClaimedDebugAsync(new() { ContainerId = Id(containerId), Rank = rank, Claimed = claimed }, UserHeaders(), null,
            cancellationToken).ConfigureAwait(false);
        StreakTournamentProtoMapper.ThrowIfEpicFailure(reply.EpicFailure, "SetLeaderboardClaimedAsync", containerId);
        return StreakTournamentProtoMapper.MapData(reply.Data);
    }

    public async Task<StreakTournamentData?> SetBotScoresAsync(string containerId, IReadOnlyDictionary<string, int> overridesByParticipantId,
        CancellationToken cancellationToken)
    {
        var request = new Wire.StreakTournamentSetBotScoresDebugReq { ContainerId = Id(containerId) };
        ArgumentNullException.ThrowIfNull(overridesByParticipantId);
        foreach (var (id, score) in overridesByParticipantId) request.OverridesByParticipantId[id] = score;
        var reply = await Stub.StreakTournamentSetBotScoresDebugAsync(request, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        StreakTournamentProtoMapper.ThrowIfEpicFailure(reply.EpicFailure, "SetBotScoresAsync", containerId);
        return StreakTournamentProtoMapper.MapData(reply.Data);
    }

    public async Task<StreakTournamentData?> ForceFinishAsync(string containerId, CancellationToken cancellationToken)
    {
        var reply = await Stub.StreakTournamentForceFinishDebugAsync(new() { ContainerId = Id(containerId) }, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        StreakTournamentProtoMapper.ThrowIfEpicFailure(reply.EpicFailure, "ForceFinishAsync", containerId);
        return StreakTournamentProtoMapper.MapData(reply.Data);
    }
}
#endif
