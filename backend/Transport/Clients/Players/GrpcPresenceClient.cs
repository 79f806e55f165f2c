/*
 * Sends a presence ping and returns the mapped reply. The base class must be initialised first, or
 * reading Stub throws.
 */
using Bastionfray.Backend.Core.Model;
using Grpc.Core;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.Transport.Clients.Players;

public sealed class GrpcPresenceClient : GrpcServiceClient<Wire.Presence.PresenceClient>, IPresenceClient
{
    protected override Wire.Presence.PresenceClient CreateStub(CallInvoker channel) => new(channel);

    public async Task<PresencePingResult?> PresencePingAsync(PresenceStatus status, IReadOnlyDictionary<string, string>? metadata, string? installationIdMutex, CancellationToken token)
    {
        var request = new Wire.PresencePingReq { Status = GrpcPresenceProtoMapper.MapStatus(status) };
        // Protobuf string setters throw on null, so a missing id leaves the field unset.
        if (!string.IsNullOrEmpty(installationIdMutex)) request.InstallationIdMutex = installationIdMutex;
        if (metadata != null)
            foreach ((string key, string value) in metadata) request.Metadata.Add(key, value);
        try
        {
            return GrpcPresenceProtoMapper.MapPingResult(await Stub.PresencePingAsync(request, UserHeaders(), null, token).ConfigureAwait(false));
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.Cancelled && token.IsCancellationRequested)
        {
            // Reached when the status is Cancelled and the caller's token is cancelled too; a
            // Cancelled from elsewhere leaves as the RpcException.
            throw CancelledByCaller(e, token);
        }
    }
}
