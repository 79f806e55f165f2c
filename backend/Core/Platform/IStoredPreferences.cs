namespace Bastionfray.Backend.Core.Platform;

/// <summary>The platform's stored preferences: small values kept between runs. Changes are kept once <see cref="Save"/> ran.</summary>
public interface IStoredPreferences
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void Save();
}
