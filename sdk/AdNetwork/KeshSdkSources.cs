/*
 * Adapts the SDK's static managers, session, storage and settings to the IKeshSdkSources interface
 * that the signal collectors read. The properties hold no state: each read asks the underlying
 * source again, so a value can change between two reads. Subscribe works in the other direction,
 * pushing analytics events into a KeshSignalsCollector and translating their arguments into plain
 * values and placement names. KeshSignalsCollector calls it once, after its own collectors exist.
 */
using Bastionfray.Sdk.Analytics;
using Bastionfray.Sdk.Core;
using Bastionfray.Sdk.Facade;

namespace Bastionfray.Sdk.AdNetwork;

/// <summary>What the publisher signals read of the maker's SDK of this run, and the SDK's ad events they follow.</summary>
public sealed class KeshSdkSources(DevozoSdk sdk) : IKeshSdkSources
{
    /// <summary>
    /// Taken from the assembly that holds the engine's World type; empty text when that assembly
    /// carries no version.
    /// </summary>
    public string EngineVersion => typeof(Engine.Core.World).Assembly.GetName().Version?.ToString() ?? "";
    public string SdkVersion => DevozoConfig.Version();
    public string? SessionId => sdk.Session.CurrentSession?.Id;
    /// <summary>
    /// Zero means that no session is running, just as SessionId is null then.
    /// </summary>
    public int SessionCount => sdk.Session.CurrentSession?.Number ?? 0;
    public string? AnalyticsUserId => AnalyticsUserIdHelper.GetUserId();
    public string? AppStoreId => AppStoreIdOf(AnalyticsSettings.Load(), PlatformUtils.ENGINE_IOS);

    /// <summary>
    /// Takes its inputs as arguments so the rule can be checked without real settings or an iOS
    /// device. The pattern rejects null settings, a null id and an empty id alike: ("123", ios
    /// true) gives "123", while ("123", ios false) gives null.
    /// </summary>
    internal static string? AppStoreIdOf(AnalyticsSettings? settings, bool ios) => ios && settings is { AppStoreId.Length: > 0 } ? settings.AppStoreId : null;
    /// <summary>
    /// Null until attribution data exists.
    /// </summary>
    public string? AttributionUserId => AnalyticsManager.GetAttributionData()?.UserId;
    public DateTime? FirstAppLaunchDate => sdk.Storage.GetFirstAppLaunchDate();
    public int AppLaunchCount => sdk.Storage.GetAppLaunchCount();
    public int GameCount => sdk.Storage.GetGameCount();
    public int InterstitialShownCount => sdk.Storage.GetShowInterstitialCount();
    public int RewardedVideoShownCount => sdk.Storage.GetShowRewardedVideoCount();
    public bool IsPremium => DevozoVezar.IsPremium();

    // The desktop SDK keeps no list of purchased products.
    public IReadOnlyList<KeshPurchase>? PurchasedProducts => null;

    public void RunOnMainThread(Action action) => EngineThreadExecutor.Execute(action);

    /// <summary>
    /// Every call adds a further set of handlers, and they are lambdas that no field keeps, so they
    /// cannot be removed later. A second call with the same collector would make it count each
    /// event twice; the collector's Initialize guards against that.
    /// </summary>
    public void Subscribe(KeshSignalsCollector collector)
    {
        // Interstitial and rewarded events arrive separately but end in the same collector
        // methods, so the placement is what tells them apart.
        const string fs = KeshPlacements.Interstitial, rv = KeshPlacements.Rewarded;
        AnalyticsManager.OnGameFinishedEvent += p => collector.OnGameFinished(p.status, p.gameDuration);
        AnalyticsManager.OnImpressionTrackedEvent += i => collector.OnImpressionTracked(i.Revenue, Format(i.AdUnitFormat));
        AnalyticsManager.OnInterstitialLoadRequestEvent += i => collector.OnAdLoadRequest(fs, i.ImpressionId);
        AnalyticsManager.OnRewardedVideoLoadRequestEvent += i => collector.OnAdLoadRequest(rv, i.ImpressionId);
        // Both CPM values are passed for either format; choosing the relevant one is left to the
        // receiver.
        AnalyticsManager.OnInterstitialLoadedEvent += i => collector.OnAdLoaded(fs, i.ImpressionId, i.AdNetworkName, i.Creative, i.InterstitialCpm, i.RewardedVideoCpm);
        AnalyticsManager.OnRewardedVideoLoadedEvent += i => collector.OnAdLoaded(rv, i.ImpressionId, i.AdNetworkName, i.Creative, i.InterstitialCpm, i.RewardedVideoCpm);
        AnalyticsManager.OnInterstitialShownEvent += i => collector.OnAdShown(fs, i.ImpressionId);
        AnalyticsManager.OnRewardedVideoShownEvent += i => collector.OnAdShown(rv, i.ImpressionId);
        // A failed show is reported by impression id alone, with no placement.
        AnalyticsManager.OnInterstitialShowFailedEvent += i => collector.OnAdShowFailed(i.ImpressionId);
        AnalyticsManager.OnRewardedVideoShowFailedEvent += i => collector.OnAdShowFailed(i.ImpressionId);
        AnalyticsManager.OnInterstitialClickedEvent += i => collector.OnAdClicked(fs, i.ImpressionId);
        AnalyticsManager.OnRewardedVideoClickedEvent += i => collector.OnAdClicked(rv, i.ImpressionId);
        AnalyticsManager.OnInterstitialDismissedEvent += i => collector.OnAdClosed(fs, i.ImpressionId, i.AdNetworkName, i.Creative, i.AdDuration, i.AdReward);
        AnalyticsManager.OnRewardedVideoClosedEvent += i => collector.OnAdClosed(rv, i.ImpressionId, i.AdNetworkName, i.Creative, i.AdDuration, i.AdReward);
        AnalyticsManager.OnTrackPerformanceMetricsEvent += m => collector.OnPerformanceMetrics(m.BadFrames, m.TerribleFrames);
        // Copied into the plugin's own type, so the collectors do not depend on the analytics
        // classes.
        AnalyticsManager.OnAttributionChangedEvent += a => collector.OnAttributionChanged(new KeshAttributionData
        {
            Network = a.Network, Campaign = a.Campaign, CostType = a.CostType, CostAmount = a.CostAmount, CostCurrency = a.CostCurrency,
        });
        AnalyticsManager.OnInterstitialAdReviewEvent += r => collector.OnAdReview(fs, r.AdReviewCreativeId);
        AnalyticsManager.OnRewardedVideoAdReviewEvent += r => collector.OnAdReview(rv, r.AdReviewCreativeId);
        AnalyticsManager.OnAdIncident += i => collector.OnAdIncident(i.reportReasons, i.userDefinedApplication, i.creativeId, i.adFormat);
    }

    /// <summary>
    /// Any format other than these two, and a missing format, becomes null rather than an error.
    /// </summary>
    static KeshAdUnitFormat? Format(AdUnitFormat? format) => format switch
    {
        AdUnitFormat.Interstitial => KeshAdUnitFormat.Interstitial,
        AdUnitFormat.RewardedVideo => KeshAdUnitFormat.RewardedVideo,
        _ => null,
    };
}
