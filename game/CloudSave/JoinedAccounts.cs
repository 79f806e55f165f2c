using System.Text.Json;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.CloudSave;

/// <summary>
/// The accounts this device saw joined into another (by a choice made here, or settled when its own account was
/// gone), kept in the preferences: a save that names one of them is the save of the account it joined.
/// </summary>
internal static class JoinedAccounts
{
    const string Key = "cloudsave.joined";
    const int Most = 64;

    public static void Record(string? from, string? into)
    {
        if (string.IsNullOrEmpty(from) || string.IsNullOrEmpty(into) || string.Equals(from, into, StringComparison.Ordinal)) return;
        Dictionary<string, string> joined = Read();
        if (joined.TryGetValue(from, out string? known) && string.Equals(known, into, StringComparison.Ordinal)) return;
        joined[from] = into;
        while (joined.Count > Most) joined.Remove(joined.Keys.First());
        Prefs.SetString(Key, JsonSerializer.Serialize(joined));
        Prefs.Save();
    }

    /// <summary>True when <paramref name="from"/> was joined into <paramref name="into"/>, directly or through accounts joined in turn.</summary>
    public static bool JoinedInto(string? from, string? into)
    {
        if (string.IsNullOrEmpty(from) || string.IsNullOrEmpty(into)) return false;
        Dictionary<string, string> joined = Read();
        string at = from;
        for (int step = 0; step <= joined.Count && joined.TryGetValue(at, out string? next); step++)
        {
            if (string.Equals(next, into, StringComparison.Ordinal)) return true;
            at = next;
        }
        return false;
    }

    static Dictionary<string, string> Read()
    {
        string text = Prefs.GetString(Key);
        if (text.Length == 0) return new(StringComparer.Ordinal);
        try { return JsonSerializer.Deserialize<Dictionary<string, string>>(text) is { } read ? new(read, StringComparer.Ordinal) : new(StringComparer.Ordinal); }
        catch (JsonException) { return new(StringComparer.Ordinal); }
    }
}
