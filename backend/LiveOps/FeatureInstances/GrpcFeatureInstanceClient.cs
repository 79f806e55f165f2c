/*
 * Requests the schedule over gRPC, attaching targeting parameters when available, and maps the
 * reply to records. It neither caches nor retries: exceptions reach FeatureInstanceService, which
 * does both.
 */
using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Transport.Clients;
using Grpc.Core;
using Wire = Nakama.Api;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.LiveOps.FeatureInstances;

/// <summary>Lists the player's feature instances; failures are thrown.</summary>
public interface IFeatureInstanceClient : INakamaClient
{
    Task<FeatureInstanceListResult> List(CancellationToken cancellationToken = default);
}

/// <summary>The feature-instance service of the game server, with the user's call headers.</summary>
/// <param name="hasTargetingParameters">Whether anything gathers targeting parameters; without, the list goes out without them.</param>
public sealed class GrpcFeatureInstanceClient(Func<bool>? hasTargetingParameters = null)
    : GrpcServiceClient<Wire.FeatureInstanceService.FeatureInstanceServiceClient>, IFeatureInstanceClient
{
    protected override Wire.FeatureInstanceService.FeatureInstanceServiceClient CreateStub(CallInvoker channel) => new(channel);

    public async Task<FeatureInstanceListResult> List(CancellationToken cancellationToken = default)
    {
        // Asked on each call, so a bridge registered after construction counts. Only an explicit
        // false skips the parameters; with no delegate the comparison with false fails and they
        // are fetched.
        var parameters = hasTargetingParameters?.Invoke() == false ? null : await Server.GetZOParamsAsync().ConfigureAwait(false);
        var request = new Wire.FeatureInstanceListReq();
        // The field is left unset when the mapper returns null, since a generated message is sent
        // without it.
        if (NakamaProtoMapper.MapDvParams(parameters) is { } dvParams) request.DvParams = dvParams;
        // The null is the deadline: the call has no time limit of its own and ends by reply,
        // failure or cancellation.
        Wire.FeatureInstanceListResp reply = await Stub.FeatureInstanceListAsync(request, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        return new FeatureInstanceListResult
        {
            Instances = [.. reply.Instances.Select(FeatureInstanceProtoMapper.MapFeatureInstance).OfType<FeatureInstance>()],
            PermanentInstances = [.. reply.PermanentInstances.Select(FeatureInstanceProtoMapper.MapPermanentInstance).OfType<PermanentInstance>()],
        };
    }
}
