using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Sdk.Analytics;

/// <summary>One analytics session: from the SDK's start to the end of the run.</summary>
public sealed record AnalyticsSession(string Id, int Number, DateTime StartedUtc);

public sealed class AnalyticsSessionManager
{
    public static AnalyticsSessionManager Instance => Core.DevozoSdk.Current.Session;

    public AnalyticsSession? CurrentSession { get; private set; }

    internal void StartSession() =>
        CurrentSession = new AnalyticsSession(Guid.NewGuid().ToString("N"), Core.DevozoSdk.Current.Storage.GetAppLaunchCount(), DeviceClock.UtcNow);
}

/// <summary>The analytics user id: made once per installation and kept in the stored preferences.</summary>
public static class AnalyticsUserIdHelper
{
    const string Key = "DevozoAnalytics.UserId";

    sealed class Cache
    {
        internal string? Id;
    }

    public static string GetUserId()
    {
        Cache cache = World.OfThisFlow.Services.GetOrAdd<Cache>();
        if (!string.IsNullOrEmpty(cache.Id)) return cache.Id;
        string stored = Prefs.GetString(Key);
        if (stored.Length == 0)
        {
            stored = Guid.NewGuid().ToString("N");
            Prefs.SetString(Key, stored);
        }
        return cache.Id = stored;
    }
}

/// <summary>The analytics settings of the app's build.</summary>
public sealed class AnalyticsSettings
{
    static readonly AnalyticsSettings s_shipped = new();

    /// <summary>The app's id in Apple's store (the phone build ships for Android only).</summary>
    public string AppStoreId { get; init; } = "";

    public static AnalyticsSettings? Load() => s_shipped;
}
