using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Linking;

/// <summary>The game's legacy device migrator under the migration's own contract; every call goes straight through.</summary>
internal sealed class GameLegacyDeviceMigratorAdapter(ILegacyDeviceMigrator game) : IDeviceMigrator
{
    public ILegacyDeviceMigrator Game { get; } = game ?? throw new ArgumentNullException(nameof(game));

    public bool IsMigrationComplete => Game.IsMigrationComplete;

    public void SetMigrationComplete(bool complete) => Game.SetMigrationComplete(complete);

    public string? GetLegacyDeviceId() => Game.GetLegacyDeviceId();

    public void SetLegacyDeviceId(string? deviceId) => Game.SetLegacyDeviceId(deviceId);

    public Task<LegacyMigrationChoice> ResolveConflictAsync(LegacyAccountConflict conflict, CancellationToken cancellationToken) =>
        Game.ResolveConflictAsync(conflict, cancellationToken);

    public void OnMigrationFinished(LegacyMigrationResult result) => Game.OnMigrationFinished(result);

    /// <summary>The full class name of the migrator, or of the game's one behind an adapter.</summary>
    public static string NameOf(IDeviceMigrator migrator) =>
        (migrator is GameLegacyDeviceMigratorAdapter adapter ? adapter.Game.GetType() : migrator.GetType()).FullName ?? "";
}
