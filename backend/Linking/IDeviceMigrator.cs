using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Linking;

/// <summary>
/// What the legacy account migration asks of a legacy device migrator: the older device id to try, whether
/// anything is left to migrate, and how to settle a conflict. Changes take effect at the next launch.
/// </summary>
internal interface IDeviceMigrator
{
    bool IsMigrationComplete { get; }
    void SetMigrationComplete(bool complete);
    string? GetLegacyDeviceId();
    void SetLegacyDeviceId(string? deviceId);
    Task<LegacyMigrationChoice> ResolveConflictAsync(LegacyAccountConflict conflict, CancellationToken cancellationToken);
    void OnMigrationFinished(LegacyMigrationResult result);
}
