using Bastionfray.Sdk.Core;
using Bastionfray.Sdk.Facade;

namespace Bastionfray.Sdk.Analytics;

/// <summary>The SDK's analytics hub of this run: its ad and analytics events, safe to add to and remove from any thread.</summary>
public static class AnalyticsManager
{
    static AnalyticsEvents E => DevozoSdk.Current.Events;

    public static event Action<AttributionAnalyticsInfo>? OnAttributionChangedEvent { add => AnalyticsEvents.Add(ref E.AttributionChanged, value); remove => AnalyticsEvents.Remove(ref E.AttributionChanged, value); }
    public static event Action<AdAnalyticsInfo>? OnInterstitialLoadRequestEvent { add => AnalyticsEvents.Add(ref E.InterstitialLoadRequest, value); remove => AnalyticsEvents.Remove(ref E.InterstitialLoadRequest, value); }
    public static event Action<AdLoadedEventAnalyticsInfo>? OnInterstitialLoadedEvent { add => AnalyticsEvents.Add(ref E.InterstitialLoaded, value); remove => AnalyticsEvents.Remove(ref E.InterstitialLoaded, value); }
    public static event Action<AdShownEventAnalyticsInfo>? OnInterstitialShownEvent { add => AnalyticsEvents.Add(ref E.InterstitialShown, value); remove => AnalyticsEvents.Remove(ref E.InterstitialShown, value); }
    public static event Action<AdClickEventAnalyticsInfo>? OnInterstitialClickedEvent { add => AnalyticsEvents.Add(ref E.InterstitialClicked, value); remove => AnalyticsEvents.Remove(ref E.InterstitialClicked, value); }
    public static event Action<AdClosedEventAnalyticsInfo>? OnInterstitialDismissedEvent { add => AnalyticsEvents.Add(ref E.InterstitialDismissed, value); remove => AnalyticsEvents.Remove(ref E.InterstitialDismissed, value); }
    public static event Action<AdShowFailedEventAnalyticsInfo>? OnInterstitialShowFailedEvent { add => AnalyticsEvents.Add(ref E.InterstitialShowFailed, value); remove => AnalyticsEvents.Remove(ref E.InterstitialShowFailed, value); }
    public static event Action<AdReviewAnalyticsInfo>? OnInterstitialAdReviewEvent { add => AnalyticsEvents.Add(ref E.InterstitialAdReview, value); remove => AnalyticsEvents.Remove(ref E.InterstitialAdReview, value); }
    public static event Action<AdAnalyticsInfo>? OnRewardedVideoLoadRequestEvent { add => AnalyticsEvents.Add(ref E.RewardedVideoLoadRequest, value); remove => AnalyticsEvents.Remove(ref E.RewardedVideoLoadRequest, value); }
    public static event Action<AdLoadedEventAnalyticsInfo>? OnRewardedVideoLoadedEvent { add => AnalyticsEvents.Add(ref E.RewardedVideoLoaded, value); remove => AnalyticsEvents.Remove(ref E.RewardedVideoLoaded, value); }
    public static event Action<AdShownEventAnalyticsInfo>? OnRewardedVideoShownEvent { add => AnalyticsEvents.Add(ref E.RewardedVideoShown, value); remove => AnalyticsEvents.Remove(ref E.RewardedVideoShown, value); }
    public static event Action<AdClickEventAnalyticsInfo>? OnRewardedVideoClickedEvent { add => AnalyticsEvents.Add(ref E.RewardedVideoClicked, value); remove => AnalyticsEvents.Remove(ref E.RewardedVideoClicked, value); }
    public static event Action<AdClosedEventAnalyticsInfo>? OnRewardedVideoClosedEvent { add => AnalyticsEvents.Add(ref E.RewardedVideoClosed, value); remove => AnalyticsEvents.Remove(ref E.RewardedVideoClosed, value); }
    public static event Action<AdShowFailedEventAnalyticsInfo>? OnRewardedVideoShowFailedEvent { add => AnalyticsEvents.Add(ref E.RewardedVideoShowFailed, value); remove => AnalyticsEvents.Remove(ref E.RewardedVideoShowFailed, value); }
    public static event Action<AdReviewAnalyticsInfo>? OnRewardedVideoAdReviewEvent { add => AnalyticsEvents.Add(ref E.RewardedVideoAdReview, value); remove => AnalyticsEvents.Remove(ref E.RewardedVideoAdReview, value); }
    public static event Action<GameFinishedParameters>? OnGameFinishedEvent { add => AnalyticsEvents.Add(ref E.GameFinished, value); remove => AnalyticsEvents.Remove(ref E.GameFinished, value); }
    public static event Action<ImpressionAnalyticsInfo>? OnImpressionTrackedEvent { add => AnalyticsEvents.Add(ref E.ImpressionTracked, value); remove => AnalyticsEvents.Remove(ref E.ImpressionTracked, value); }
    public static event Action<PerformanceMetricsAnalyticsInfo>? OnTrackPerformanceMetricsEvent { add => AnalyticsEvents.Add(ref E.TrackPerformanceMetrics, value); remove => AnalyticsEvents.Remove(ref E.TrackPerformanceMetrics, value); }
    public static event Action<AdIncidentAnalyticsInfo>? OnAdIncident { add => AnalyticsEvents.Add(ref E.AdIncident, value); remove => AnalyticsEvents.Remove(ref E.AdIncident, value); }

    /// <summary>The first attribution data any provider has; the desktop has no attribution provider.</summary>
    public static AttributionData? GetAttributionData() => DevozoSdk.Current.Adjust.AttributionData;
}
