/*
 * Reads settings JSON from one folder, checking the name before any path is built from it.
 */
namespace Bastionfray.Backend.Core.Platform;

/// <summary>The packaged settings where no platform gave a source: "content/settings/NAME.json" beside the program.</summary>
public sealed class ProgramFolderSettings(string folder) : IPackagedSettings
{
    public static readonly ProgramFolderSettings Beside = new(Path.Combine(AppContext.BaseDirectory, "content", "settings"));

    public string? ReadText(string settingsName)
    {
        if (!IsPlainName(settingsName)) return null;
        string path = Path.Combine(folder, settingsName + ".json");
        // A missing file gives null, but a file that exists and cannot be read throws.
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    public string Describe(string settingsName) => "content/settings/" + settingsName + ".json";

    /// <summary>
    /// Separators, an empty name and a leading dot all fail: "store.v2" passes, "../store" does
    /// not.
    /// </summary>
    internal static bool IsPlainName(string name) =>
        name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.') && !name.StartsWith('.');
}
