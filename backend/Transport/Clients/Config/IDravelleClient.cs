using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Transport.Clients.Config;

/// <summary>Remote-configuration documents by configuration id and feature id.</summary>
public interface IDravelleClient : INakamaClient
{
#if DEBUG
    Task<ConfigResponse> SetDravelleConfigDebug(string id, string json, CancellationToken token);
#endif

    Task<ConfigResponse> GetDravelleConfig(string id, string featureId, CancellationToken token);

    Task<ConfigResponse> GetDravelleConfigWithFallback(string id, string featureId, CancellationToken token);
}
