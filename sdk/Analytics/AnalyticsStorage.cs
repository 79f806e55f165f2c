using System.Globalization;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Sdk.Analytics;

/// <summary>What the SDK's analytics keep about the installation and the current game round.</summary>
public interface IAnalyticStorage
{
    string? GetGameRoundId();
    DateTime? GetFirstAppLaunchDate();
    int GetAppLaunchCount();
    int GetGameCount();
    int GetShowInterstitialCount();
    int GetShowRewardedVideoCount();
}

/// <summary>The counters live in the stored preferences; the round in memory, for the run.</summary>
public sealed class AnalyticsStorage : IAnalyticStorage
{
    const string FirstLaunchKey = "DevozoAnalytics.FirstAppLaunch";
    const string LaunchesKey = "DevozoAnalytics.AppLaunchCount";
    const string GamesKey = "DevozoAnalytics.GameCount";
    const string InterstitialsKey = "DevozoAnalytics.InterstitialCount";
    const string RewardedVideosKey = "DevozoAnalytics.RewardedVideoCount";
    const string LastActiveDayKey = "DevozoAnalytics.LastActiveDay";
    const string ActivityDaysKey = "DevozoAnalytics.ActivityDays";

    string? _roundId;
    int _lastActiveSince;

    public string? GetGameRoundId() => _roundId;

    public string? CurrentLevel { get; private set; }

    /// <summary>A new round, or (<paramref name="id"/> given) one that an earlier run started.</summary>
    internal string StartRound(string level, string? id = null)
    {
        CurrentLevel = level;
        return _roundId = id ?? Guid.NewGuid().ToString();
    }

    public DateTime? GetFirstAppLaunchDate() =>
        long.TryParse(Prefs.GetString(FirstLaunchKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out long ticks) && ticks > 0
            ? new DateTime(ticks, DateTimeKind.Utc) : null;

    public int GetAppLaunchCount() => Prefs.GetInt(LaunchesKey);
    public int GetGameCount() => Prefs.GetInt(GamesKey);
    public int GetShowInterstitialCount() => Prefs.GetInt(InterstitialsKey);
    public int GetShowRewardedVideoCount() => Prefs.GetInt(RewardedVideosKey);

    /// <summary>On how many calendar days (UTC) the app was opened.</summary>
    public int GetActivityDays() => Prefs.GetInt(ActivityDaysKey);

    /// <summary>Days between this launch and the one before it on another day; 0 on the first.</summary>
    public int GetLastActiveSince() => _lastActiveSince;

    internal void CountAppLaunch()
    {
        if (GetFirstAppLaunchDate() is null) Prefs.SetString(FirstLaunchKey, DeviceClock.UtcTicks.ToString(CultureInfo.InvariantCulture));
        Count(LaunchesKey);
        int today = (int)(DeviceClock.UtcTicks / TimeSpan.TicksPerDay);
        int previous = Prefs.GetInt(LastActiveDayKey);
        if (previous == today) return;
        _lastActiveSince = previous > 0 && today > previous ? today - previous : 0;
        Prefs.SetInt(LastActiveDayKey, today);
        Count(ActivityDaysKey);
    }

    internal void CountGame() => Count(GamesKey);
    internal void CountInterstitial() => Count(InterstitialsKey);
    internal void CountRewardedVideo() => Count(RewardedVideosKey);

    static void Count(string key) => Prefs.SetInt(key, Prefs.GetInt(key) + 1);
}

/// <summary>The SDK's analytics storage of this run.</summary>
public static class AnalyticsStorageHelper
{
    public static IAnalyticStorage Instance => Core.DevozoSdk.Current.Storage;
}
