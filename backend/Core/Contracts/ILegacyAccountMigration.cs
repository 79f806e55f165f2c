using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Settings;

namespace Bastionfray.Backend.Core.Contracts;

/// <summary>The legacy-account migration as the device login drives it: noted at launch and logout, tried
/// through the legacy id, resolved against the session reached, finished, and the legacy id unlinked.</summary>
public interface ILegacyAccountMigration
{
    LegacyMigrationDiagnostics? LastAttempt { get; }

    bool IsPending { get; }

    bool IsLegacyStickyIdUnlinkPending { get; }

    /// <param name="hasStoredSession">The keychain held an access or refresh token at start.</param>
    void NoteLaunch(bool hasStoredSession);

    /// <summary>Also called again after a device-identity reset rotated the sticky id; a second call is harmless.</summary>
    void NoteLogout();

    /// <summary>The device login with the legacy id.</summary>
    Task<Session?> AuthenticateAsync(INakamaApiClient client, CancellationToken cancellationToken);

    Task<LegacyMigrationDecision> ResolveAsync(Session? currentSession, CancellationToken cancellationToken);

    Task<LegacyMigrationResult> FinishAsync(CancellationToken cancellationToken);

    /// <summary>Tried after every login; never fails it.</summary>
    Task EnsureLegacyStickyIdUnlinkedAsync(CancellationToken cancellationToken);
}

/// <summary>Makes the legacy-account migration of a login handler; <paramref name="deviceAuthExecutor"/> runs
/// the migration's device login under the handler's time-out.</summary>
public delegate ILegacyAccountMigration LegacyAccountMigrationFactory(INakamaServer server, INakamaSettings settings, IIdentityService identityService,
    Func<Func<CancellationToken, Task<Session?>>, CancellationToken, Task<Session?>> deviceAuthExecutor);
