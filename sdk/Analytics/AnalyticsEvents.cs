using Bastionfray.Sdk.Facade;

namespace Bastionfray.Sdk.Analytics;

/// <summary>
/// The SDK's ad and analytics events of one run. Adding and removing are safe from any thread; the
/// SDK may raise them off the main thread, so subscribers that touch the game move there first.
/// </summary>
public sealed class AnalyticsEvents
{
    public Action<AttributionAnalyticsInfo>? AttributionChanged;
    public Action<AdAnalyticsInfo>? InterstitialLoadRequest;
    public Action<AdLoadedEventAnalyticsInfo>? InterstitialLoaded;
    public Action<AdShownEventAnalyticsInfo>? InterstitialShown;
    public Action<AdClickEventAnalyticsInfo>? InterstitialClicked;
    public Action<AdClosedEventAnalyticsInfo>? InterstitialDismissed;
    public Action<AdShowFailedEventAnalyticsInfo>? InterstitialShowFailed;
    public Action<AdReviewAnalyticsInfo>? InterstitialAdReview;
    public Action<AdAnalyticsInfo>? RewardedVideoLoadRequest;
    public Action<AdLoadedEventAnalyticsInfo>? RewardedVideoLoaded;
    public Action<AdShownEventAnalyticsInfo>? RewardedVideoShown;
    public Action<AdClickEventAnalyticsInfo>? RewardedVideoClicked;
    public Action<AdClosedEventAnalyticsInfo>? RewardedVideoClosed;
    public Action<AdShowFailedEventAnalyticsInfo>? RewardedVideoShowFailed;
    public Action<AdReviewAnalyticsInfo>? RewardedVideoAdReview;
    public Action<GameFinishedParameters>? GameFinished;
    public Action<ImpressionAnalyticsInfo>? ImpressionTracked;
    public Action<PerformanceMetricsAnalyticsInfo>? TrackPerformanceMetrics;
    public Action<AdIncidentAnalyticsInfo>? AdIncident;

    /// <summary>Combines <paramref name="handler"/> into <paramref name="field"/>, retrying until no other thread changed it meanwhile.</summary>
    public static void Add<T>(ref Action<T>? field, Action<T>? handler)
    {
        Action<T>? seen = Volatile.Read(ref field);
        while (true)
        {
            Action<T>? combined = (Action<T>?)Delegate.Combine(seen, handler);
            Action<T>? was = Interlocked.CompareExchange(ref field, combined, seen);
            if (ReferenceEquals(was, seen)) return;
            seen = was;
        }
    }

    /// <summary>Takes the last equal <paramref name="handler"/> out of <paramref name="field"/>, as <see cref="Add"/> does.</summary>
    public static void Remove<T>(ref Action<T>? field, Action<T>? handler)
    {
        Action<T>? seen = Volatile.Read(ref field);
        while (true)
        {
            Action<T>? removed = (Action<T>?)Delegate.Remove(seen, handler);
            Action<T>? was = Interlocked.CompareExchange(ref field, removed, seen);
            if (ReferenceEquals(was, seen)) return;
            seen = was;
        }
    }

    /// <summary>Raises an event; a subscriber that throws is logged and the others still run.</summary>
    public static void Raise<T>(Action<T>? field, T value)
    {
        if (field is null) return;
        foreach (Action<T> handler in field.GetInvocationList().Cast<Action<T>>())
        {
            try { handler(value); }
            catch (Exception e) { Core.SdkLog.Analytics.ErrorTag(nameof(AnalyticsEvents), "Exception caught: " + e); }
        }
    }
}
