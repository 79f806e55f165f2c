using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Game.Online.Identity;

/// <summary>The keychain until the game keeps a login session: values live for this run only, never on disk.</summary>
internal sealed class RunKeychain : IKeychainService
{
    readonly Lock _gate = new();
    readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.GetValueOrDefault(key, defaultValue);
    }

    public void SetString(string key, string value)
    {
        lock (_gate) _values[key] = value;
    }

    public void DeleteKey(string key)
    {
        lock (_gate) _values.Remove(key);
    }
}
