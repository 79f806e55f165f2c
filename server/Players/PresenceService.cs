using Bastionfray.Server.Core;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Players;

/// <summary>
/// The presence heartbeat. A ping that names its installation takes or renews the user's lease;
/// while another installation holds an unexpired lease the answer is CONFLICT. An OFFLINE ping
/// from the holder gives the lease up at once.
/// </summary>
internal sealed class PresenceService(IPresenceStore store, PresenceSettings settings, IdentitySealer sealer, TimeProvider clock) : Presence.PresenceBase
{
    public const int MaxInstallationIdLength = 128;
    private const string InstallationKind = "installation";
    public const int MaxMetadataEntries = 32;
    public const int MaxMetadataKeyLength = 64;
    public const int MaxMetadataValueLength = 512;

    public override async Task<PresencePingResp> PresencePing(PresencePingReq request, ServerCallContext context)
    {
        string userId = Caller.From(context).RequireUser();
        if (!Enum.IsDefined(request.Status))
            throw Require.Invalid($"status {(int)request.Status} is not a presence status");
        // Only ever compared, so the database keeps a keyed hash of it.
        string? installation = request.HasInstallationIdMutex
            ? sealer.Lookup(InstallationKind, Require.Text(request.InstallationIdMutex, "installation_id_mutex", MaxInstallationIdLength))
            : null;
        if (request.Metadata.Count > MaxMetadataEntries)
            throw Require.Invalid($"metadata has more than {MaxMetadataEntries} entries");
        foreach (var (key, value) in request.Metadata)
        {
            Require.Text(key, "metadata key", MaxMetadataKeyLength);
            Require.Text(value, "metadata value", MaxMetadataValueLength, allowEmpty: true);
        }

        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        long until = request.Status == PresenceStatus.Offline ? now : now + (long)settings.Lease.TotalMilliseconds;
        bool held = await store.PingAsync(userId, installation, (int)request.Status, request.Metadata, now, until, context.CancellationToken);
        return new PresencePingResp
        {
            InstallationMutexStatus = held ? PresenceInstallationMutexStatus.InstallationMutexStatusOk : PresenceInstallationMutexStatus.InstallationMutexStatusConflict,
            NextPingInSecs = (long)settings.NextPing.TotalSeconds,
        };
    }
}
