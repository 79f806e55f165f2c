/*
 * Builds two install-age targeting values as invariant-culture strings. Both derive from
 * FirstLaunch, which falls back to the current device time when no first launch date is stored,
 * giving zero hours and a timestamp of now.
 */
using System.Globalization;
using Bastionfray.Engine.Timing;
using Bastionfray.Sdk.Analytics;
using Bastionfray.Sdk.RemoteConfig;

namespace Bastionfray.Game.Meta.Analytics.Parameters;

/// <summary>Targeting parameters "hours_since_install" and "first_app_launch_timestamp".</summary>
public sealed class SessionParameters : IDravelleFilledVariables
{
    public Dictionary<string, string> GetParameters() => new(StringComparer.Ordinal)
    {
        ["hours_since_install"] = GetHoursSinceInstall().ToString(CultureInfo.InvariantCulture),
        ["first_app_launch_timestamp"] = GetFirstAppLaunchTimestamp().ToString(CultureInfo.InvariantCulture),
    };

    static DateTime FirstLaunch(out DateTime now)
    {
        now = DeviceClock.UtcNow;
        return AnalyticsStorageHelper.Instance.GetFirstAppLaunchDate() ?? now;
    }

    public static int GetHoursSinceInstall()
    {
        DateTime first = FirstLaunch(out DateTime now);
        // Whole hours, rounded down: 90 minutes gives 1, and a first launch 30 minutes ahead of
        // the clock gives -1.
        return (int)Math.Floor((now - first).TotalHours);
    }

    public static int GetFirstAppLaunchTimestamp() => (int)new DateTimeOffset(FirstLaunch(out _), TimeSpan.Zero).ToUnixTimeSeconds();
}
