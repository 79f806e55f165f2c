/*
 * Gathers publisher signals and hands them to the native library as JSON text. Initialize, which
 * takes effect once, creates the three collectors and subscribes to the SDK's events when consent
 * is given, then publishes a first set. From then on the handlers update the collectors; ad load
 * requests and loaded ads also call SendSignals, which builds the payload, serializes it and
 * passes it on. Other events only change state that the next publication carries.
 * KeshPublisherSignals wraps one collector and is the entry point that starts it.
 */
namespace Bastionfray.Sdk.AdNetwork;

/// <summary>
/// Follows the SDK's ad lifecycle and keeps the signal state in three collectors; publishes the whole
/// set at start and at every ad load request and loaded ad. Without consent nothing is collected and
/// a one-member object is published.
/// </summary>
public sealed class KeshSignalsCollector(KeshSdk sdk)
{
    bool _isInitialized;
    /// <summary>
    /// Holds the consent given to Initialize. It is false before that call too, so early events
    /// cannot publish anything.
    /// </summary>
    bool _canCollectSignals;
    /// <summary>
    /// The three collectors stay null without consent, which is why the handlers use
    /// null-conditional calls.
    /// </summary>
    KeshAppSignalsCollector? _appSignalsCollector;
    KeshAdsSignalsCollector? _adsSignalsCollector;
    KeshContextSDKSignalsCollector? _contextSDKSignalsCollector;

    public string? LastCollectedSignals { get; private set; }

    public KeshAdsSignalsCollector? AdsSignals => _adsSignalsCollector;

    public KeshAppSignalsCollector? AppSignals => _appSignalsCollector;

    /// <summary>
    /// Only the first call counts: a later call with a different consent value changes nothing.
    /// </summary>
    public void Initialize(bool consent, KeshContextSDKConfiguration contextSDKConfiguration)
    {
        if (_isInitialized) return;
        // Set before the work starts, so a failure below is not retried and the events can never
        // be subscribed twice.
        _isInitialized = true;
        _canCollectSignals = consent;
        try
        {
            if (consent)
            {
                _appSignalsCollector = new KeshAppSignalsCollector(sdk.Sources, sdk.Clock);
                _adsSignalsCollector = new KeshAdsSignalsCollector(sdk.Sources, sdk.Clock, sdk.Logger);
                _contextSDKSignalsCollector = new KeshContextSDKSignalsCollector(sdk.ContextSDK, contextSDKConfiguration);
                // Subscribed last, when all three collectors exist, so that the first event
                // already finds them.
                sdk.Sources.Subscribe(this);
            }
            SendSignals();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            sdk.Logger.LogError("Kesh publisher signals: initialization error: " + e.Message);
        }
    }

    /// <summary>
    /// May be called at any time, even before Initialize, when it publishes the one-member object.
    /// Errors are logged and not thrown, since the callers are event handlers of the ad lifecycle.
    /// </summary>
    public void SendSignals()
    {
        try
        {
            string json = KeshSignalsJson.Serialize(BuildPayload());
            // Kept before the hand-over, so the text can still be read if SetPublisherSignals
            // throws.
            LastCollectedSignals = json;
            sdk.SetPublisherSignals(json);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            sdk.Logger.LogError("Send Publisher Signals error: " + e.Message);
        }
    }

    Dictionary<string, object?> BuildPayload()
    {
        // Checks the collectors as well as the consent: if their creation failed halfway through
        // Initialize, the short object is sent instead of a partly filled one. The patterns also
        // give non-null locals for the rest of the method.
        if (!_canCollectSignals || _appSignalsCollector is not { } app || _adsSignalsCollector is not { } ads || _contextSDKSignalsCollector is not { } context)
            return new() { ["trelm_version"] = sdk.Sources.SdkVersion };
        // The serializer writes members in the order this map yields them, so the order of the
        // lines below shapes the text. The keys are what the receiver reads; renaming one changes
        // the published format.
        var payload = new Dictionary<string, object?>();
        KeshAdData.AddText(payload, "trelm_version", app.EngineVersion);
        KeshAdData.AddText(payload, "zoxbel_version", app.ZoVersion);
        payload["plugin_version"] = KeshSdk.PluginVersion;
        KeshAdData.AddText(payload, "session_id", app.SessionId);
        KeshAdData.AddText(payload, "install_date", app.FirstAppLaunchDate);
        KeshAdData.AddText(payload, "session_start_date", app.SessionStartDate);
        KeshAdData.AddText(payload, "prev_session_start_date", app.PreviousSessionStartDate);
        payload["app_open_count_since_install"] = app.AppOpenCountSinceInstall;
        payload["session_count_since_install"] = app.SessionCount;
        KeshAdData.AddText(payload, "morv_user_id", app.MorvUserId);
        KeshAdData.AddText(payload, "mmp_id", app.AttributionUserId);
        // Read once, so the total and the session count come from the same reading.
        var games = app.GameCount;
        payload["game_count_since_install"] = games.TotalSinceInstall;
        payload["game_count"] = games.SessionCount;
        payload["perf_metrics"] = app.PerfMetrics;
        payload["game_count_success"] = app.GameWonCount;
        payload["play_time"] = app.PlayTime;
        payload["total_time"] = app.TimeSinceStartup;
        KeshAdData.AddText(payload, "appstore_id", app.AppStoreId);
        payload["attribution"] = app.AttributionData;
        payload["fs_load_index"] = ads.AdLoadedIndex.FsIndex;
        payload["rv_load_index"] = ads.AdLoadedIndex.RvIndex;
        payload["fs_count_since_install"] = ads.InterstitialCountSinceInstall;
        payload["rv_count_since_install"] = ads.RewardedVideoCountSinceInstall;
        payload["fs_click_count_since_install"] = ads.InterstitialClickCountSinceInstall;
        payload["rv_click_count_since_install"] = ads.RewardedVideoClickCountSinceInstall;
        payload["rev_gen"] = ads.AdsSessionRevenue;
        payload["rev_gen_since_install"] = ads.AdsRevenueSinceInstall;
        KeshAdData.AddText(payload, "morv_impression_id", ads.AdImpressionIds.CurrentAdId);
        KeshAdData.AddText(payload, "morv_fs_impression_id", ads.AdImpressionIds.FsId);
        KeshAdData.AddText(payload, "morv_rv_impression_id", ads.AdImpressionIds.RvId);
        payload["count_req"] = ads.LoadRequestCount;
        payload["has_last_click"] = ads.AdsClick;
        payload["last_x_session_desc"] = ads.ActiveSessionAds;
        payload["prev_x_session_desc"] = ads.PreviousSessionAds;
        payload["first_x_session_desc"] = ads.FirstSessionsAds;
        payload["has_skip_prior_rv"] = ads.HasSkippedRv;
        payload["purchase_since_install"] = ads.UserPurchases;
        payload["is_premium"] = ads.IsPremiumUser;
        // Asks the context collector at publication time, so the value reflects the events handled
        // just before this call.
        payload["contextsdk_signals"] = context.GetLatestSignals();
        return payload;
    }

    // ---- handlers of the SDK's events -----------------------------------------------------------

    public void OnGameFinished(bool won, int gameDurationMillis) => _appSignalsCollector?.UpdateInfo(won, gameDurationMillis);

    public void OnImpressionTracked(double? revenue, KeshAdUnitFormat? format) => _adsSignalsCollector?.UpdateAdImpressionInfo(revenue, format);

    /// <summary>
    /// Both collectors are updated before SendSignals, so the published set already includes this
    /// request. Sending first would leave it one request behind.
    /// </summary>
    public void OnAdLoadRequest(string placement, string? impressionId)
    {
        if (!_canCollectSignals) return;
        _contextSDKSignalsCollector?.OnAdLoadRequestEvent(impressionId);
        _adsSignalsCollector?.UpdateLoadRequestInfo(placement, impressionId);
        SendSignals();
    }

    /// <summary>
    /// Follows the same order as OnAdLoadRequest: update, then publish. The consent check also
    /// keeps a direct call from republishing the short object on each load.
    /// </summary>
    public void OnAdLoaded(string placement, string? impressionId, string? adNetwork, string? creative, double? interstitialCpm, double? rewardedCpm)
    {
        if (!_canCollectSignals) return;
        _contextSDKSignalsCollector?.OnAdLoadedEvent(impressionId);
        _adsSignalsCollector?.UpdateAdLoadedInfo(placement, impressionId, adNetwork, creative, interstitialCpm, rewardedCpm);
        SendSignals();
    }

    /// <summary>
    /// Resets the last-ad information of this placement only. Nothing is sent here; the change goes
    /// out with the next load request or loaded ad.
    /// </summary>
    public void OnAdShown(string placement, string? impressionId)
    {
        _contextSDKSignalsCollector?.OnAdShownEvent(impressionId);
        _adsSignalsCollector?.LastAdsInfo.Reset(placement);
    }

    public void OnAdShowFailed(string? impressionId) => _contextSDKSignalsCollector?.OnAdShowFailedEvent(impressionId);

    public void OnAdClicked(string placement, string? impressionId)
    {
        _contextSDKSignalsCollector?.OnAdClickedEvent(impressionId);
        _adsSignalsCollector?.UpdateAdClickInfo(placement);
    }

    /// <summary>
    /// The context collector needs only the impression id, while the ads collector receives the
    /// ad's details, its duration in milliseconds and the reward flag, which may be null.
    /// </summary>
    public void OnAdClosed(string placement, string? impressionId, string? adNetwork, string? creative, int adDurationMillis, bool? adReward)
    {
        _contextSDKSignalsCollector?.OnAdClosedEvent(impressionId);
        _adsSignalsCollector?.UpdateAdCloseInfo(placement, impressionId, adNetwork, creative, adDurationMillis, adReward);
    }

    public void OnPerformanceMetrics(int badFrames, int terribleFrames) => _appSignalsCollector?.UpdateInfo(badFrames, terribleFrames);

    public void OnAttributionChanged(KeshAttributionData info) => _appSignalsCollector?.UpdateAttributionInfo(info);

    public void OnAdReview(string placement, string? reviewCreativeId) => _adsSignalsCollector?.UpdateAdReviewInfo(placement, reviewCreativeId);

    public void OnAdIncident(string? reportReasons, string? userDefinedApplication, string? creativeId, string? adFormat) =>
        _adsSignalsCollector?.UpdateAdIncidentInfo(reportReasons, userDefinedApplication, creativeId, adFormat);
}

/// <summary>The publisher signals of the plugin: one collector, made with the plugin.</summary>
public sealed class KeshPublisherSignals(KeshSdk sdk)
{
    /// <summary>
    /// Separates "not started" from "started": signalsCollector is public, and a direct SendSignals
    /// on it could leave a text before Initialize was called here.
    /// </summary>
    bool _started;

    public KeshSignalsCollector signalsCollector { get; } = new(sdk);

    /// <summary>
    /// Repeated calls are harmless to the state, because the collector ignores all but the first.
    /// </summary>
    public void Initialize(bool consent, KeshContextSDKConfiguration contextSDKConfiguration)
    {
        _started = true;
        signalsCollector.Initialize(consent, contextSDKConfiguration);
    }

    /// <summary>None before the first start; after it exactly the text last handed to the native library.</summary>
    public string? GetLastCollectedSignals() => _started ? signalsCollector.LastCollectedSignals : null;
}
