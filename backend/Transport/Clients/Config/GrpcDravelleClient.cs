using Bastionfray.Backend.Core.Model;
using Grpc.Core;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.Transport.Clients.Config;

public sealed class GrpcDravelleClient : GrpcServiceClient<Wire.Dravelle.DravelleClient>, IDravelleClient
{
    protected override Wire.Dravelle.DravelleClient CreateStub(CallInvoker channel) => new(channel);

#if DEBUG
    public async Task<ConfigResponse> SetDravelleConfigDebug(string id, string json, CancellationToken token)
    {
        CheckId(id);
        if (string.IsNullOrEmpty(json)) throw new ArgumentException("Json cannot be null or empty", nameof(json));
        Wire.SetDravelleConfigResp reply = await Stub.SetDravelleConfigDebugAsync(new Wire.SetDravelleConfigReq { ConfigId = id, ConfigJson = json }, UserHeaders(), null, token).ConfigureAwait(false);
        return new ConfigResponse { Id = reply.ConfigId, Json = reply.ConfigJson };
    }
#endif

    public async Task<ConfigResponse> GetDravelleConfig(string id, string featureId, CancellationToken token)
    {
        Wire.GetDravelleConfigReq request = ConfigRequest(id, featureId);
        return Map(await Stub.GetDravelleConfigAsync(request, UserHeaders(), null, token).ConfigureAwait(false));
    }

    public async Task<ConfigResponse> GetDravelleConfigWithFallback(string id, string featureId, CancellationToken token)
    {
        Wire.GetDravelleConfigReq request = ConfigRequest(id, featureId);
        return Map(await Stub.GetDravelleConfigWithFallbackAsync(request, UserHeaders(), null, token).ConfigureAwait(false));
    }

    static Wire.GetDravelleConfigReq ConfigRequest(string id, string featureId)
    {
        CheckId(id);
        if (string.IsNullOrEmpty(featureId)) throw new ArgumentException("FeatureId cannot be null or empty", nameof(featureId));
        return new Wire.GetDravelleConfigReq { ConfigId = id, FeatureId = featureId };
    }

    static void CheckId(string id)
    {
        if (string.IsNullOrEmpty(id)) throw new ArgumentException("Id cannot be null or empty", nameof(id));
    }

    static ConfigResponse Map(Wire.GetDravelleConfigResp reply) => new() { Id = reply.ConfigId, Json = reply.ConfigJson };
}
