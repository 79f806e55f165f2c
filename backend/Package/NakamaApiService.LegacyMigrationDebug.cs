#if DEBUG
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Linking;

namespace Bastionfray.Backend.Package;

/// <summary>
/// The testers' view of the legacy device migration: its flags and markers, seeding a legacy id, and
/// which account a device id leads to. Debug builds only: <see cref="EnsureAccountForDeviceIdAsync"/>
/// logs in as any device id. Every member builds a fresh migrator; changes take effect at the next launch.
/// </summary>
public sealed partial class NakamaApiService : ILegacyMigrationDebugService
{
    public bool IsLegacyMigrationComplete
    {
        get
        {
            TryGetLegacyMigratorForDebug(out IDeviceMigrator migrator, logWhenUnavailable: false);
            try
            {
                return migrator.IsMigrationComplete;
            }
            catch (Exception e)
            {
                NakamaLogger.Auth.Warn("[Debug] Migrator threw reading IsMigrationComplete: " + e.Message);
                return false;
            }
        }
    }

    public string? ConfiguredLegacyMigratorClass => _settings.LegacyDeviceMigratorClass ?? "";

    public string? CurrentDeviceId => _identityService.GetDeviceId(_settings);

    public string? SeededLegacyDeviceId
    {
        get
        {
            TryGetLegacyMigratorForDebug(out IDeviceMigrator migrator, logWhenUnavailable: false);
            try
            {
                return migrator.GetLegacyDeviceId();
            }
            catch (Exception e)
            {
                NakamaLogger.Auth.Warn("[Debug] Migrator threw reading the legacy device id: " + e.Message);
                return null;
            }
        }
    }

    public LegacyMigrationDiagnostics? LastAttempt => _authHandler.LegacyMigration.LastAttempt;

    public bool SetLegacyMigrationComplete(bool complete)
    {
        TryGetLegacyMigratorForDebug(out IDeviceMigrator migrator, logWhenUnavailable: true);
        try
        {
            migrator.SetMigrationComplete(complete);
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.Exception(e, "[Debug] Migrator '" + migrator.GetType().FullName + "' threw from SetMigrationComplete.");
            return false;
        }
        NakamaLogger.Auth.Info("[Debug] Migration-complete flag set to " + (complete ? "True" : "False") + " via " + migrator.GetType().Name
            + "; takes effect on the next launch.");
        return true;
    }

    public bool SetLegacyDeviceId(string deviceId)
    {
        TryGetLegacyMigratorForDebug(out IDeviceMigrator migrator, logWhenUnavailable: true);
        try
        {
            migrator.SetLegacyDeviceId(deviceId);
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.Exception(e, "[Debug] Migrator '" + migrator.GetType().FullName + "' threw from SetLegacyDeviceId.");
            return false;
        }
        NakamaLogger.Auth.Info("[Debug] Legacy device id seeded via " + migrator.GetType().Name + " with '" + SecretLogFormat.Describe(deviceId)
            + "'; takes effect on the next launch.");
        return true;
    }

    /// <summary>Logs in as <paramref name="deviceId"/> and answers that account's user id; the session is dropped, nothing signed in changes.</summary>
    public async Task<string?> EnsureAccountForDeviceIdAsync(string deviceId, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrWhiteSpace(deviceId)) throw new ArgumentException("Device id cannot be null or empty.", nameof(deviceId));
        Session? session = await _nakamaApiClient.AuthenticateDeviceAsync(deviceId, _identityService.GetDevozoId(), cancellationToken);
        string? userId = session?.UserId;
        NakamaLogger.Auth.Info("[Debug] Device id '" + SecretLogFormat.Describe(deviceId) + "' resolves to user '"
            + (string.IsNullOrEmpty(userId) ? "" : SecretLogFormat.Describe(userId)) + "'.");
        return userId;
    }

    public string? StickyTransitionArmedFor => StickyIdDeviceMigrator.TransitionArmedFor;

    public string? StickyMigratedTo => StickyIdDeviceMigrator.MigratedTo;

    public string? PendingUnlinkLegacyId => StickyIdDeviceMigrator.PendingUnlink;

    public string? PendingUnlinkUserId => StickyIdDeviceMigrator.PendingUnlinkUser;

    public string? AbandonedUnlinkLegacyId => StickyIdDeviceMigrator.AbandonedUnlink;

    /// <summary>The device ids on the signed-in account, in its order; empty while the account client is not ready.</summary>
    public async Task<IReadOnlyList<string>> GetLinkedDeviceIdsAsync(CancellationToken cancellationToken = default)
    {
        var ids = new List<string>();
        if (!_server.TryGetClient(out IAccountClient? accounts) || accounts is not { IsReady: true }) return ids;
        Account? account = await accounts.GetAccountAsync(cancellationToken);
        foreach (Device device in account?.Devices ?? [])
            if (!string.IsNullOrEmpty(device.Id)) ids.Add(device.Id);
        return ids;
    }

    /// <summary>Always yields a migrator: the built-in one, chained with the game's when the game has one.</summary>
    bool TryGetLegacyMigratorForDebug(out IDeviceMigrator migrator, bool logWhenUnavailable)
    {
        migrator = LegacyDeviceMigratorComposer.Compose(_settings, new StickyIdDeviceMigrator(_identityService, _settings),
            out LegacyDeviceMigratorLookup lookup, out string? errorMessage);
        if (lookup == LegacyDeviceMigratorLookup.LoadFailed && logWhenUnavailable)
            NakamaLogger.Auth.Error("[Debug] Legacy migrator could not be loaded: " + errorMessage);
        return true;
    }
}
#endif
