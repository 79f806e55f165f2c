using System.Globalization;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Platform;

namespace Bastionfray.Backend.Auth.UpdateCheck;

/// <summary>
/// The last update-check answer of this application version, kept in the stored preferences so a
/// later launch can decide without the network. The five keys are written and deleted together.
/// </summary>
public static class UpdateCheckCache
{
    public const string VersionKey = "nakama.update_check.cached_version";
    public const string UrlKey = "nakama.update_check.cached_url";
    public const string ActionKey = "nakama.update_check.cached_action";
    public const string CachedAtKey = "nakama.update_check.cached_at";
    public const string TtlMinutesKey = "nakama.update_check.cached_ttl_minutes";

    public static IReadOnlyList<string> UpdateCheckCacheKeys { get; } = [VersionKey, UrlKey, ActionKey, CachedAtKey, TtlMinutesKey];

    /// <summary>
    /// The entry stored for <paramref name="currentVersion"/>, or null. A missing or undefined action is
    /// no entry: damaged preferences must never lock a player out behind a forced update.
    /// </summary>
    public static UpdateCheckCacheEntry? TryReadUpdateCheckCacheEntry(IStoredPreferences preferences, string currentVersion, TimeProvider clock)
    {
        if (string.IsNullOrEmpty(currentVersion)) return null;
        if (preferences.GetString(VersionKey, "") != currentVersion) return null;
        if (!preferences.HasKey(ActionKey)) return null;
        int stored = preferences.GetInt(ActionKey, (int)UpdateCheckAction.None);
        if (stored is not ((int)UpdateCheckAction.Force or (int)UpdateCheckAction.Recommend)) return null;

        string url = preferences.GetString(UrlKey, "");
        DateTime cachedAt = DateTime.MinValue;
        if (long.TryParse(preferences.GetString(CachedAtKey, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out long ticks)
            && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
            cachedAt = new DateTime(ticks, DateTimeKind.Utc);
        bool hasTtl = preferences.HasKey(TtlMinutesKey);
        int ttl = hasTtl ? preferences.GetInt(TtlMinutesKey, 0) : 0;
        return new UpdateCheckCacheEntry(currentVersion, (UpdateCheckAction)stored, url, cachedAt, ttl, hasTtl, clock);
    }

    public static void PersistUpdateCheckCache(IStoredPreferences preferences, string version, UpdateCheckAction action, string? updateUrl, int ttlMinutes,
        TimeProvider clock)
    {
        if (action == UpdateCheckAction.None || string.IsNullOrEmpty(version)) return;
        preferences.SetString(VersionKey, version);
        preferences.SetString(UrlKey, updateUrl ?? "");
        preferences.SetInt(ActionKey, (int)action);
        preferences.SetString(CachedAtKey, clock.GetUtcNow().UtcDateTime.Ticks.ToString(CultureInfo.InvariantCulture));
        preferences.SetInt(TtlMinutesKey, Math.Max(0, ttlMinutes));
        preferences.Save();
    }

    public static void ClearUpdateCheckCache(IStoredPreferences preferences)
    {
        bool deleted = false;
        foreach (string key in UpdateCheckCacheKeys)
        {
            if (!preferences.HasKey(key)) continue;
            preferences.DeleteKey(key);
            deleted = true;
        }
        if (deleted) preferences.Save();
    }
}

/// <summary>One stored update-check answer.</summary>
public sealed class UpdateCheckCacheEntry
{
    readonly TimeProvider _clock;

    public UpdateCheckCacheEntry(string version, UpdateCheckAction action, string updateUrl, DateTime cachedAtUtc, int ttlMinutesAtWrite, bool hasTtlRecord,
        TimeProvider clock)
    {
        Version = version;
        Action = action;
        UpdateUrl = updateUrl;
        CachedAtUtc = cachedAtUtc;
        TtlMinutesAtWrite = ttlMinutesAtWrite;
        HasTtlRecord = hasTtlRecord;
        _clock = clock;
    }

    public string Version { get; }
    public UpdateCheckAction Action { get; }
    public string UpdateUrl { get; }
    public DateTime CachedAtUtc { get; }
    public int TtlMinutesAtWrite { get; }
    public bool HasTtlRecord { get; }

    /// <summary>Negative when the clock went back.</summary>
    public double AgeMinutes => (_clock.GetUtcNow().UtcDateTime - CachedAtUtc).TotalMinutes;

    /// <param name="ttlMinutes">The configured lifetime; below 1 means no expiry.</param>
    public bool IsFresh(int ttlMinutes)
    {
        if (!HasTtlRecord) return false;
        if (ttlMinutes < 1) return TtlMinutesAtWrite < 1;
        int effective = TtlMinutesAtWrite > 0 ? Math.Min(TtlMinutesAtWrite, ttlMinutes) : ttlMinutes;
        return AgeMinutes < effective;
    }
}
