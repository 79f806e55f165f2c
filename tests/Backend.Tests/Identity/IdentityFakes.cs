/*
 * Stands in for the platform services that the identity code depends on, and supplies two settings
 * objects that differ in the sticky flag. Each fake keeps its state in memory and answers on the
 * calling thread before it returns, so no test waits for a real device. A test sets the switches
 * first, runs the code, then reads the counters or the saved snapshot.
 */
using System.Text.Json;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Settings;

namespace Bastionfray.Backend.Tests.Identity;

/// <summary>Stored preferences in memory; <see cref="Written"/> is what the last successful save wrote out.</summary>
internal sealed class MemoryPreferences : IStoredPreferences
{
    /// <summary>
    /// The live values, which reads use at once, whether or not Save has been called.
    /// </summary>
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public Dictionary<string, object> Written { get; private set; } = new(StringComparer.Ordinal);
    public bool FailSaves { get; set; }
    public int Writes { get; private set; }
    public int Saves { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);
    /// <summary>
    /// A value of another type counts as missing: after SetString("k", "5"), GetInt("k") gives the
    /// default, not 5.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out object? v) && v is int i ? i : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out object? v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value)
    {
        Writes++;
        _values[key] = value;
    }

    public void SetString(string key, string value)
    {
        Writes++;
        _values[key] = value;
    }

    public void DeleteKey(string key) => _values.Remove(key);

    public void Save()
    {
        if (FailSaves) throw new IOException("disk full");
        Saves++;
        // The copy freezes the saved state, so a later set or delete shows in Written only after
        // another Save. A failing save throws before this point and leaves both Saves and Written
        // as they were.
        Written = new Dictionary<string, object>(_values, StringComparer.Ordinal);
    }
}

internal sealed class FixedMainThread : IMainThreadDispatcher
{
    public bool IsMainThread { get; set; } = true;

    public void Post(Action action) => action();
}

internal sealed class MemoryKeychain : IKeychainService
{
    readonly Dictionary<string, string> _values = [];

    public string GetString(string key, string defaultValue = "") => _values.GetValueOrDefault(key, defaultValue);
    public void SetString(string key, string value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
}

/// <summary>A games sign-in whose answers a test scripts.</summary>
internal sealed class ScriptedSignIn : IPlatformSignIn
{
    public bool IsAuthenticated { get; set; }
    public PlatformSignInStatus Status { get; set; } = PlatformSignInStatus.Success;
    public bool AnswerSignIn { get; set; } = true;
    public bool AnswerCredential { get; set; } = true;
    public string UserId { get; set; } = "player-1";
    public Func<string?> Credential { get; set; } = () => "credential";
    public int SignIns { get; private set; }

    public void Activate()
    {
    }

    public void ManuallyAuthenticate(Action<PlatformSignInStatus> callback)
    {
        SignIns++;
        // The request is counted but the callback is never called, which leaves the caller waiting
        // until its own timeout.
        if (!AnswerSignIn) return;
        // Set before the callback runs, because GetUserId returns an empty string until this is
        // true.
        if (Status == PlatformSignInStatus.Success) IsAuthenticated = true;
        callback(Status);
    }

    public void RequestServerSideAccess(bool forceRefreshToken, Action<string?> callback)
    {
        // The delegate runs once per request, so a test can hand out a different credential each
        // time.
        if (AnswerCredential) callback(Credential());
    }

    public string GetUserId() => IsAuthenticated ? UserId : "";
}

internal static class TestSettings
{
    public static INakamaSettings Sticky { get; } = new NakamaSettingsAsset();

    public static INakamaSettings NonSticky { get; } = JsonSerializer.Deserialize<NakamaSettingsAsset>("""{"useStickyId":false}""")!;
}
