using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Registry;

namespace Bastionfray.Backend.Core.Settings;

public static class SettingsLoadDiagnostics
{
    /// <summary>Why the settings of <paramref name="settingsType"/> are missing in a running build.</summary>
    public static SettingsLoadStatus TryDiagnoseRuntime(Type settingsType, out string message)
    {
        ArgumentNullException.ThrowIfNull(settingsType);
        string name = SettingsNames.For(settingsType);
        string where = SettingsCache.SourceOf(DevozoVezarServices.Current).Describe(name);
        message = name + " settings not found in this build (not in " + where
            + "). Rebuild the project; settings are copied to the output's content folder at build time.";
        return SettingsLoadStatus.RuntimeNotInBuild;
    }

    /// <summary>Logs <paramref name="message"/> on the core category: a warning for a missing file, an error otherwise.</summary>
    public static void LogLoadFailure(Type settingsType, SettingsLoadStatus status, string? message)
    {
        if (string.IsNullOrEmpty(message)) return;
        if (status == SettingsLoadStatus.MissingFile) CoreLogger.Core.Warn(message);
        else CoreLogger.Core.Error(message);
    }
}
