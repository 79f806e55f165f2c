namespace Bastionfray.Backend.Core.Platform;

/// <summary>The settings files shipped with the application, found by settings name.</summary>
public interface IPackagedSettings
{
    /// <summary>The JSON text of the named settings, or null when the build has none.</summary>
    string? ReadText(string settingsName);

    /// <summary>Where the build keeps the named settings, for messages.</summary>
    string Describe(string settingsName);
}
