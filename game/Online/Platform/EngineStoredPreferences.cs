using Bastionfray.Backend.Core.Platform;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.Online.Platform;

/// <summary>The backend's stored preferences in the engine's preferences file.</summary>
internal sealed class EngineStoredPreferences : IStoredPreferences
{
    public bool HasKey(string key) => Prefs.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => Prefs.GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Prefs.GetString(key, defaultValue);
    public void SetInt(string key, int value) => Prefs.SetInt(key, value);
    public void SetString(string key, string value) => Prefs.SetString(key, value);
    public void DeleteKey(string key) => Prefs.DeleteKey(key);
    public void Save() => Prefs.Save();
}
