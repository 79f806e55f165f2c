using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Identity;
using Bastionfray.Backend.Transport;

namespace Bastionfray.Backend.Linking;

/// <summary>
/// The migration of an account that an older install made with its legacy device id. This build
/// ships no legacy install, so the migration is never pending and finishes nothing.
/// </summary>
public sealed class LegacyAccountMigration(INakamaServer server, INakamaSettings settings, IIdentityService identityService,
    Func<Func<CancellationToken, Task<Session?>>, CancellationToken, Task<Session?>> deviceAuthExecutor)
{
    public INakamaServer Server { get; } = server ?? throw new ArgumentNullException(nameof(server));
    public INakamaSettings Settings { get; } = settings ?? throw new ArgumentNullException(nameof(settings));
    public IIdentityService IdentityService { get; } = identityService ?? throw new ArgumentNullException(nameof(identityService));
    public Func<Func<CancellationToken, Task<Session?>>, CancellationToken, Task<Session?>> DeviceAuthExecutor { get; } =
        deviceAuthExecutor ?? throw new ArgumentNullException(nameof(deviceAuthExecutor));

    public bool IsPending => false;

    public bool IsLegacyStickyIdUnlinkPending => false;

    public LegacyMigrationDiagnostics? LastAttempt => null;

    public void NoteLaunch(bool hasStoredSession)
    {
    }

    public Task EnsureLegacyStickyIdUnlinkedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
