using Bastionfray.Backend.Core.Platform;

namespace Bastionfray.Backend.Tests.Core;

/// <summary>Stored preferences in memory, counting saves.</summary>
internal sealed class MemoryPreferences : IStoredPreferences
{
    public Dictionary<string, object> Values { get; } = new();
    public int Saves { get; private set; }
    public bool HasKey(string key) => Values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out object? v) && v is int i ? i : defaultValue;
    public string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out object? v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => Values[key] = value;
    public void SetString(string key, string value) => Values[key] = value;
    public void DeleteKey(string key) => Values.Remove(key);
    public void Save() => Saves++;
}
