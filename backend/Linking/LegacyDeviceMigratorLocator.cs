using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Settings;

namespace Bastionfray.Backend.Linking;

/// <summary>
/// Finds the game's legacy device migrator: the one registered in code wins; otherwise the class the
/// settings name, taken only from the build's table of migrator classes, never loaded by name.
/// Logs nothing; the caller decides what a failed lookup is worth.
/// </summary>
internal static class LegacyDeviceMigratorLocator
{
    public static LegacyDeviceMigratorLookup TryGet(INakamaSettings? settings, out ILegacyDeviceMigrator? migrator, out string? errorMessage)
    {
        errorMessage = null;
        migrator = LegacyDeviceMigratorRegistry.Migrator;
        if (migrator is not null) return LegacyDeviceMigratorLookup.Found;
        settings ??= NakamaSettings.Load();
        string? className = settings?.LegacyDeviceMigratorClass;
        if (string.IsNullOrWhiteSpace(className)) return LegacyDeviceMigratorLookup.NotConfigured;
        try
        {
            if (ExtensionTypes.LegacyDeviceMigrators.TryCreate(className, out migrator) && migrator is not null) return LegacyDeviceMigratorLookup.Found;
        }
        catch (Exception e)
        {
            migrator = null;
            errorMessage = "LegacyDeviceMigratorClass '" + className + "' could not be created: " + e.Message;
            return LegacyDeviceMigratorLookup.LoadFailed;
        }
        migrator = null;
        errorMessage = "LegacyDeviceMigratorClass '" + className + "' is set but no migrator was registered for the player build. "
            + "Add the class to ExtensionTypes.LegacyDeviceMigrators, or call LegacyDeviceMigratorRegistry.Register before the backend package starts.";
        return LegacyDeviceMigratorLookup.LoadFailed;
    }
}
