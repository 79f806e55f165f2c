using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Storage;

/// <summary>
/// Small stored preferences (int, float, string) by key, of the current run's world. Changes are
/// visible at once and held in memory until <see cref="Save"/> (the host also saves on pause and
/// quit); the file "prefs.json" in the data folder is written atomically.
/// </summary>
public static class Prefs
{
    static PrefsStore S => World.Ambient.Prefs;

    /// <summary>Loads the preferences of <paramref name="dataFolder"/>; an unreadable file is set aside and replaced.</summary>
    public static void Open(string dataFolder) => S.Open(dataFolder);

    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();

    /// <summary>Writes the preferences to disk when anything changed since the last save.</summary>
    public static void Save() => S.Save();
}
