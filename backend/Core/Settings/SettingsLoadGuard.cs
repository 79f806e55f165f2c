using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Backend.Core.Settings;

/// <summary>Turns missing settings into an error at package start.</summary>
public static class SettingsLoadGuard
{
    /// <summary>Nothing when <paramref name="settings"/> is there; else logs on the build category and throws, both with the message naming the settings.</summary>
    public static void ThrowIfNull<TSettings>(TSettings? settings, Type settingsType, string projectSettingsMenuPath, string settingsDisplayName)
        where TSettings : class
    {
        if (settings is not null) return;
        string message = BuildMissingSettingsMessage(settingsType, projectSettingsMenuPath, settingsDisplayName);
        NakamaLogger.Build.Error(message);
        throw new InvalidOperationException(message);
    }

    public static string BuildMissingSettingsMessage(Type? settingsType, string projectSettingsMenuPath, string settingsDisplayName)
    {
        string? cause = null;
        if (settingsType is not null) SettingsLoadDiagnostics.TryDiagnoseRuntime(settingsType, out cause);
        return string.IsNullOrEmpty(cause)
            ? settingsDisplayName + " missing! Check 'Project Settings > " + projectSettingsMenuPath + "' and review your build logs."
            : cause + " Configure via Project Settings > " + projectSettingsMenuPath + " before building.";
    }
}
