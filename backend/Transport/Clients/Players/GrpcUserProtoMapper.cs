using Bastionfray.Backend.Core.Model;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.Transport.Clients.Players;

internal static class GrpcUserProtoMapper
{
    /// <summary>Only the platform and the version: the install source and the address stay on the server's side.</summary>
    public static ClientAttributes? MapClientAttributes(Wire.ClientAttributes? wire) => wire is null
        ? null
        : new ClientAttributes
        {
            Platform = wire.Platform is { } p ? new ClientPlatform { Platform = p.Platform, UpdatedUnix = p.UpdatedUnix } : null,
            Version = wire.Version is { } v ? new ClientVersion { Version = v.Version, UpdatedUnix = v.UpdatedUnix } : null,
        };
}
