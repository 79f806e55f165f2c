/*
 * Converts the platform and action of an update check between client model and wire by a checked
 * numeric cast. A value outside the accepted set throws, since a bare enum cast in C# accepts any
 * number.
 */
using Bastionfray.Backend.Core.Model;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.Transport.Clients.Config;

/// <summary>The model and the wire number alike; these mappings guard the range in both directions.</summary>
internal static class GrpcUpdateCheckProtoMapper
{
    public static Wire.MobilePlatform MapToPlatform(MobilePlatform platform) => platform is MobilePlatform.Android or MobilePlatform.Ios
        ? (Wire.MobilePlatform)platform
        : throw new ArgumentOutOfRangeException(nameof(platform), platform, $"Unsupported platform value: {platform}");

    /// <summary>
    /// The bounds admit every number from Force through None, so a new action numbered outside them
    /// throws until this check and its reverse are widened.
    /// </summary>
    public static Wire.UpdateCheckAction MapToUpdateCheckAction(UpdateCheckAction action) => action is >= UpdateCheckAction.Force and <= UpdateCheckAction.None
        ? (Wire.UpdateCheckAction)action
        : throw new ArgumentOutOfRangeException(nameof(action), action, $"Unsupported action value: {action}");

    public static UpdateCheckAction MapToUpdateCheckAction(Wire.UpdateCheckAction action) => action is >= Wire.UpdateCheckAction.Force and <= Wire.UpdateCheckAction.None
        ? (UpdateCheckAction)action
        : throw new ArgumentOutOfRangeException(nameof(action), action, $"Unsupported action value: {action}");

    /// <summary>
    /// An unknown action throws here and no response is returned.
    /// </summary>
    public static UpdateCheckResponse MapToUpdateCheckResponse(Wire.UpdateCheckResponse reply) => new()
    {
        Action = MapToUpdateCheckAction(reply.Action),
        UpdateUrl = reply.UpdateUrl,
    };
}
