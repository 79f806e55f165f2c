/*
 * Collects app and player facts for ad signals, and tells the context SDK when an ad changes
 * state. The first collector copies session, install and version values from its sources once, in
 * its constructor; play results, frame counts and attribution change later through the update
 * methods, and the game count is read from the sources again at each call. The second collector
 * stores no signals: it starts the context SDK when built, then turns each ad event into a named
 * trigger.
 */
namespace Bastionfray.Sdk.AdNetwork;

/// <summary>Facts about the app and the player for the publisher signals; "this run" is the collector's life.</summary>
public sealed class KeshAppSignalsCollector
{
    public const string SessionStartDateKey = "session_start_date_key";
    public const string AttributionDataKey = "attribution_data_key";

    readonly DateTimeOffset _startTime;
    readonly IKeshSdkSources _sources;
    readonly TimeProvider _clock;
    readonly KeshAttributionData _attributionData;
    readonly int _initialGameCount;
    string? _attributionUserId;

    public KeshAppSignalsCollector(IKeshSdkSources sources, TimeProvider clock)
    {
        _sources = sources;
        _clock = clock;
        _startTime = clock.GetUtcNow();
        SessionId = sources.SessionId;
        SessionCount = sources.SessionCount;
        _attributionData = KeshSignalsHelper.GetAttributionData(AttributionDataKey);
        // SpecifyKind marks the stored date as UTC without moving its clock time, so the offset
        // becomes zero; an unspecified kind would be taken as local time and get the machine's
        // offset. A missing date stays null.
        FirstAppLaunchDate = sources.FirstAppLaunchDate is { } first ? KeshAdData.FormatDate(new DateTimeOffset(DateTime.SpecifyKind(first, DateTimeKind.Utc))) : null;
        SessionStartDate = KeshAdData.FormatDate(_startTime);
        // SessionStartDate is an argument here, so it must be assigned on a line before this one;
        // otherwise null would be passed as this run's date.
        PreviousSessionStartDate = KeshSignalsHelper.GetAndUpdateSessionDate(SessionStartDateKey, SessionStartDate);
        AppOpenCountSinceInstall = sources.AppLaunchCount;
        _initialGameCount = sources.GameCount;
        EngineVersion = sources.EngineVersion;
        ZoVersion = sources.SdkVersion;
        MorvUserId = sources.AnalyticsUserId;
        AppStoreId = sources.AppStoreId;
    }

    public string EngineVersion { get; }
    public string ZoVersion { get; }
    public string? FirstAppLaunchDate { get; }
    public string? MorvUserId { get; }
    public string? AppStoreId { get; }
    public string SessionStartDate { get; }
    public string? PreviousSessionStartDate { get; }
    public int AppOpenCountSinceInstall { get; }
    public string? SessionId { get; }
    public int SessionCount { get; }
    /// <summary>
    /// Whole seconds, summed game by game in UpdateInfo.
    /// </summary>
    public int PlayTime { get; private set; }
    public int GameWonCount { get; private set; }
    public KeshPerfMetrics PerfMetricsValue { get; } = new();

    public void UpdateInfo(bool won, int gameDurationMillis)
    {
        if (won) GameWonCount++;
        // The integer division drops each game's remainder before adding: two games of 1,900 ms
        // add 1 + 1 = 2 seconds, not 3.
        PlayTime += gameDurationMillis / KeshAdsSignalsCollector.MILLIS_PER_SECOND;
    }

    /// <summary>
    /// Replaces both counts instead of adding to them, so a caller passes totals, unlike the
    /// overload above, which accumulates.
    /// </summary>
    public void UpdateInfo(int badFrames, int terribleFrames)
    {
        PerfMetricsValue.BadFrames = badFrames;
        PerfMetricsValue.TerribleFrames = terribleFrames;
    }

    /// <summary>
    /// Copies the values field by field into the collector's own object, so later changes to info
    /// have no effect here; a new attribution field needs its own line. The save goes through
    /// RunOnMainThread and reads that object when it runs, so a delayed save stores the values held
    /// at that moment.
    /// </summary>
    public void UpdateAttributionInfo(KeshAttributionData info)
    {
        _attributionData.Network = info.Network;
        _attributionData.Campaign = info.Campaign;
        _attributionData.CostType = info.CostType;
        _attributionData.CostAmount = info.CostAmount;
        _attributionData.CostCurrency = info.CostCurrency;
        _sources.RunOnMainThread(() => KeshSignalsHelper.SaveAttributionData(AttributionDataKey, _attributionData));
    }

    /// <summary>
    /// Fractions are cut off, so 12.9 seconds gives 12, and a clock set back before the start time
    /// gives 0 instead of a negative number.
    /// </summary>
    public int TimeSinceStartup => Math.Max(0, (int)(_clock.GetUtcNow() - _startTime).TotalSeconds);

    public (int TotalSinceInstall, int SessionCount) GameCount
    {
        get
        {
            // Read once so that both results come from the same total: with 40 games at
            // construction and 43 now, the result is (43, 3).
            int total = _sources.GameCount;
            return (total, total - _initialGameCount);
        }
    }

    public Dictionary<string, object?> PerfMetrics => new() { ["bad_frames"] = PerfMetricsValue.BadFrames, ["terrible_frames"] = PerfMetricsValue.TerribleFrames };

    public Dictionary<string, object?> AttributionData => _attributionData.ToDictionary();

    public string? AttributionUserId
    {
        get
        {
            // Asks the sources again at each read until they give a non-empty id, then keeps that
            // one for the rest of the run.
            if (string.IsNullOrEmpty(_attributionUserId)) _attributionUserId = _sources.AttributionUserId;
            return _attributionUserId;
        }
    }
}

public sealed class KeshPerfMetrics
{
    public int BadFrames;
    public int TerribleFrames;
}

/// <summary>Asks the context SDK for fresh signals at each step of an ad's life.</summary>
public sealed class KeshContextSDKSignalsCollector
{
    readonly KeshContextSDK _contextSDK;

    public KeshContextSDKSignalsCollector(KeshContextSDK contextSDK, KeshContextSDKConfiguration configuration)
    {
        _contextSDK = contextSDK;
        // Initialize returns at once if the SDK has already started, so a second collector on the
        // same instance leaves the first configuration in force.
        _contextSDK.Initialize(configuration);
    }

    public IReadOnlyDictionary<string, object?> GetLatestSignals() => _contextSDK.GetLatestSignals();

    public void OnAdLoadRequestEvent(string? id) => _contextSDK.RefreshSignal(KeshContextSDKTriggerNames.TriggerADLoadRequest, id);
    public void OnAdLoadedEvent(string? id) => _contextSDK.RefreshSignal(KeshContextSDKTriggerNames.TriggerADLoaded, id);
    public void OnAdShownEvent(string? id) => _contextSDK.RefreshSignal(KeshContextSDKTriggerNames.TriggerADShown, id);
    public void OnAdShowFailedEvent(string? id) => _contextSDK.RefreshSignal(KeshContextSDKTriggerNames.TriggerADShowFailed, id);
    public void OnAdClickedEvent(string? id) => _contextSDK.RefreshSignal(KeshContextSDKTriggerNames.TriggerADClicked, id);

    public void OnAdClosedEvent(string? id)
    {
        _contextSDK.RefreshSignal(KeshContextSDKTriggerNames.TriggerADClosed, id);
        // Closing an ad also refreshes the signals for the next bid request, with the same trigger
        // and "unknown" id that Initialize uses, since no ad id exists for it yet.
        _contextSDK.RefreshSignal(KeshContextSDKTriggerNames.TriggerBeforeBidRequest, KeshContextSDKTriggerNames.Unknown);
    }
}
