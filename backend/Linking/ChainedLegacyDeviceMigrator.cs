using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Linking;

/// <summary>
/// The built-in migrator first, the game's second: whichever supplies the legacy id of this attempt
/// becomes the active one, decides the conflict and hears the outcome. A member that throws while
/// telling its state counts as incomplete or as having no id, and the other is still asked.
/// </summary>
internal sealed class ChainedLegacyDeviceMigrator : IDeviceMigrator
{
    public ChainedLegacyDeviceMigrator(IDeviceMigrator first, IDeviceMigrator second)
    {
        First = first ?? throw new ArgumentNullException(nameof(first));
        Second = second ?? throw new ArgumentNullException(nameof(second));
    }

    public IDeviceMigrator First { get; }

    public IDeviceMigrator Second { get; }

    /// <summary>The member that supplied the legacy id of the current attempt, or none.</summary>
    public IDeviceMigrator? Active { get; private set; }

    public bool IsMigrationComplete => Active is { } active ? IsComplete(active) : IsComplete(First) && IsComplete(Second);

    /// <summary>The built-in migrator keeps its own completion; only the game's is set from outside.</summary>
    public void SetMigrationComplete(bool complete) => SetComplete(Second, complete);

    public string? GetLegacyDeviceId()
    {
        foreach (IDeviceMigrator member in (IDeviceMigrator[])[First, Second])
        {
            if (!TryGetPendingLegacyDeviceId(member, out string? id)) continue;
            Active = member;
            return id;
        }
        Active = null;
        return null;
    }

    public void SetLegacyDeviceId(string? deviceId) => Second.SetLegacyDeviceId(deviceId);

    public Task<LegacyMigrationChoice> ResolveConflictAsync(LegacyAccountConflict conflict, CancellationToken cancellationToken) =>
        (Active ?? First).ResolveConflictAsync(conflict, cancellationToken);

    public void OnMigrationFinished(LegacyMigrationResult result) => (Active ?? First).OnMigrationFinished(result);

    static bool TryGetPendingLegacyDeviceId(IDeviceMigrator migrator, out string? id)
    {
        id = null;
        try
        {
            if (migrator.IsMigrationComplete) return false;
            id = migrator.GetLegacyDeviceId();
            return !string.IsNullOrEmpty(id);
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.Exception(e, "Legacy device migrator '" + GameLegacyDeviceMigratorAdapter.NameOf(migrator)
                + "' threw while resolving its legacy device id; skipping it for this attempt.");
            id = null;
            return false;
        }
    }

    static bool IsComplete(IDeviceMigrator migrator)
    {
        try
        {
            return migrator.IsMigrationComplete;
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.Exception(e, "Legacy device migrator '" + GameLegacyDeviceMigratorAdapter.NameOf(migrator)
                + "' threw reading IsMigrationComplete; treating it as not migrated.");
            return false;
        }
    }

    static void SetComplete(IDeviceMigrator migrator, bool complete)
    {
        try
        {
            migrator.SetMigrationComplete(complete);
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.ExceptionFormat(e, "Legacy device migrator '{0}' threw from SetMigrationComplete({1}).",
                GameLegacyDeviceMigratorAdapter.NameOf(migrator), complete);
        }
    }
}
