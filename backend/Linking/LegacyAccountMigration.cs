using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Identity;
using Bastionfray.Backend.Transport;

namespace Bastionfray.Backend.Linking;

/// <summary>
/// The migration of an account that an older install made with its legacy device id. The move
/// itself is not built yet: the migration is never pending and finishes nothing. It already keeps
/// the sticky-id transition's launch and logout markers, so the installs that run this build know
/// later whether the legacy id may still lead to their account.
/// </summary>
public sealed class LegacyAccountMigration
{
    readonly StickyIdDeviceMigrator _stickyIdMigrator;

    public LegacyAccountMigration(INakamaServer server, INakamaSettings settings, IIdentityService identityService,
        Func<Func<CancellationToken, Task<Session?>>, CancellationToken, Task<Session?>> deviceAuthExecutor)
    {
        Server = server ?? throw new ArgumentNullException(nameof(server));
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        IdentityService = identityService ?? throw new ArgumentNullException(nameof(identityService));
        DeviceAuthExecutor = deviceAuthExecutor ?? throw new ArgumentNullException(nameof(deviceAuthExecutor));
        _stickyIdMigrator = new StickyIdDeviceMigrator(identityService, settings);
    }

    public INakamaServer Server { get; }
    public INakamaSettings Settings { get; }
    public IIdentityService IdentityService { get; }
    public Func<Func<CancellationToken, Task<Session?>>, CancellationToken, Task<Session?>> DeviceAuthExecutor { get; }

    public bool IsPending => false;

    public bool IsLegacyStickyIdUnlinkPending => false;

    public LegacyMigrationDiagnostics? LastAttempt => null;

    /// <param name="hasStoredSession">The keychain held an access or refresh token at start.</param>
    public void NoteLaunch(bool hasStoredSession) => Guarded(() => _stickyIdMigrator.NoteLaunch(hasStoredSession), "launch");

    /// <summary>Also called again after a device-identity reset rotated the sticky id; a second call is harmless.</summary>
    public void NoteLogout() => Guarded(_stickyIdMigrator.NoteLogout, "logout");

    public Task EnsureLegacyStickyIdUnlinkedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    // The markers only steer a later migration: a store that cannot be read must not stop the login or the logout.
    static void Guarded(Action note, string what)
    {
        try
        {
            note();
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.Warn("Sticky-id transition: could not note the " + what + " (" + e.GetType().Name + ": " + e.Message + ").");
        }
    }
}
