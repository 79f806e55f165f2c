/*
 * Maps presence status, ping replies and player presence, with no state. GrpcPresenceClient uses
 * the ping side and GrpcPlayerProfileProtoMapper the player side, and a null message maps to null.
 */
using Bastionfray.Backend.Core.Model;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.Transport.Clients.Players;

/// <summary>Presence between the client model and the wire; values out of range fall back to Offline and Ok.</summary>
public static class GrpcPresenceProtoMapper
{
    /// <summary>
    /// The cast needs the three named members to share numbers in both enums. A new status must be
    /// added to this test and to the reverse overload, or it reads as Offline without an error.
    /// </summary>
    public static Wire.PresenceStatus MapStatus(PresenceStatus status) =>
        status is PresenceStatus.Online or PresenceStatus.InLobby or PresenceStatus.InGame ? (Wire.PresenceStatus)status : Wire.PresenceStatus.Offline;

    public static PresenceStatus MapStatus(Wire.PresenceStatus status) =>
        status is Wire.PresenceStatus.Online or Wire.PresenceStatus.InLobby or Wire.PresenceStatus.InGame ? (PresenceStatus)status : PresenceStatus.Offline;

    public static PresenceInstallationMutexStatus MapInstallationMutexStatus(Wire.PresenceInstallationMutexStatus status) =>
        status == Wire.PresenceInstallationMutexStatus.InstallationMutexStatusConflict ? PresenceInstallationMutexStatus.Conflict : PresenceInstallationMutexStatus.Ok;

    public static PresencePingResult? MapPingResult(Wire.PresencePingResp? reply) => reply is null
        ? null
        : new PresencePingResult
        {
            InstallationMutexStatus = MapInstallationMutexStatus(reply.InstallationMutexStatus),
            NextPingInSeconds = reply.NextPingInSecs,
        };

    /// <summary>
    /// The metadata is copied, so later changes to the wire message do not reach the returned
    /// object.
    /// </summary>
    public static PlayerPresence? MapPlayerPresence(Wire.PlayerPresence? presence) => presence is null
        ? null
        : new PlayerPresence
        {
            Status = MapStatus(presence.Status),
            Metadata = new Dictionary<string, string>(presence.Metadata),
        };
}
