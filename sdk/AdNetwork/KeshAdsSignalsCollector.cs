/*
 * Gathers ad events into the history and counters that the publisher signals read. An ad is
 * usually followed through request, load, shown, impression, click and close; the steps in between
 * leave their state in the shared last-ad record, and the close moves it into a history entry,
 * books the revenue and writes totals and clicks to storage. Load and close both end in Merge,
 * which joins entries by impression id and saves the lists. The constructor restores what earlier
 * runs stored, and the properties hand out the current state.
 */
namespace Bastionfray.Sdk.AdNetwork;

/// <summary>
/// The player's ad history for the publisher signals: load counters, the impression ids of the last
/// requests, clicks and revenue per placement, the last shown ad, three lists of ads and the purchases.
/// The SDK's events may come from several threads; the lock guards the lists and what is stored.
/// </summary>
public sealed class KeshAdsSignalsCollector
{
    public const int SESSION_CAPACITY = 20;
    public const int MILLIS_PER_SECOND = 1000;

    public const string FirstSessionsKey = "first_ad_sessions_key";
    public const string PrevSessionKey = "prev_ad_session_key";
    public const string TotalRevenueKey = "total_ads_revenue_key";
    public const string FsClickCountKey = "fs_click_count_key";
    public const string RvClickCountKey = "rv_click_count_key";

    readonly object _syncRoot = new();
    readonly IKeshSdkSources _sources;
    readonly TimeProvider _clock;
    /// <summary>
    /// Restored from storage and filled across runs until it holds SESSION_CAPACITY ads; after that
    /// it takes no new ads but still updates those it has.
    /// </summary>
    readonly List<KeshAdData> _firstSessionAdsList;
    /// <summary>
    /// Starts empty in each run and keeps the latest SESSION_CAPACITY ads, the oldest at the front.
    /// </summary>
    readonly Queue<KeshAdData> _activeSessionAdsQueue = new();
    readonly List<Dictionary<string, object?>> _prevSessionAdsList;
    readonly KeshAdsCount _adClickCount;
    readonly KeshAdsAmount _sessionRevenue = new();
    readonly KeshAdsAmount _totalRevenue;
    readonly KeshLastAdsInfo _lastAdsInfo = new();
    volatile bool _isPremiumUser;
    /// <summary>
    /// Replaced as a whole and not edited in place, so a reader on another thread sees either the
    /// old list or the new one.
    /// </summary>
    volatile List<Dictionary<string, object?>> _userPurchase = [];

    public KeshAdsSignalsCollector(IKeshSdkSources sources, TimeProvider clock, KeshLogger logger)
    {
        _sources = sources;
        _clock = clock;
        Logger = logger;
        lock (_syncRoot)
        {
            _firstSessionAdsList = KeshSignalsHelper.GetAdsSession(FirstSessionsKey);
            // Has to be read before the first Merge, which overwrites the same key with the ads of
            // the running session.
            _prevSessionAdsList = KeshSignalsHelper.GetAdsSessionAsDictionary(PrevSessionKey);
            _totalRevenue = KeshSignalsHelper.GetAdsRevenue(TotalRevenueKey);
            _adClickCount = new KeshAdsCount
            {
                FsCount = KeshSignalsHelper.GetAdsCount(FsClickCountKey),
                RvCount = KeshSignalsHelper.GetAdsCount(RvClickCountKey),
            };
        }
        // Off the main thread this is deferred to the next frame; until then the purchases are
        // empty and the player counts as not premium.
        UpdateUserPurchaseInfo();
    }

    KeshLogger Logger { get; }

    public int LoadRequestCount { get; private set; }
    public KeshAdsIndex AdLoadedIndex { get; } = new();
    public KeshImpressionIds AdImpressionIds { get; } = new();
    public KeshLastAdsInfo LastAdsInfo => _lastAdsInfo;

    public List<Dictionary<string, object?>> FirstSessionsAds
    {
        // The conversion runs under the lock because a Merge on another thread could change the
        // list while it is being walked.
        get { lock (_syncRoot) return KeshSignalsHelper.ToDictionaryList(_firstSessionAdsList); }
    }

    public List<Dictionary<string, object?>> ActiveSessionAds
    {
        get { lock (_syncRoot) return KeshSignalsHelper.ToDictionaryList(_activeSessionAdsQueue); }
    }

    public List<Dictionary<string, object?>> PreviousSessionAds => _prevSessionAdsList;
    public List<Dictionary<string, object?>> UserPurchases => _userPurchase;
    public int InterstitialCountSinceInstall => _sources.InterstitialShownCount;
    public int RewardedVideoCountSinceInstall => _sources.RewardedVideoShownCount;
    public int InterstitialClickCountSinceInstall => _adClickCount.FsCount;
    public int RewardedVideoClickCountSinceInstall => _adClickCount.RvCount;
    public int IsPremiumUser => _isPremiumUser ? 1 : 0;
    public int HasSkippedRv => _lastAdsInfo.IsRvSkipped ? 1 : 0;
    public Dictionary<string, object?> AdsClick => _lastAdsInfo.ClickInfoDictionary();
    public Dictionary<string, object?> AdsSessionRevenue => _sessionRevenue.ToDictionary();
    public Dictionary<string, object?> AdsRevenueSinceInstall => _totalRevenue.ToDictionary();

    public void UpdateLoadRequestInfo(string placement, string? impressionId)
    {
        // Counts requests of both placements together, while the ids below are also kept per
        // placement.
        LoadRequestCount++;
        AdImpressionIds.CurrentAdId = impressionId;
        if (placement == KeshPlacements.Interstitial) AdImpressionIds.FsId = impressionId;
        else if (placement == KeshPlacements.Rewarded) AdImpressionIds.RvId = impressionId;
    }

    public void UpdateAdLoadedInfo(string placement, string? impressionId, string? adNetwork, string? creative, double? interstitialCpm, double? rewardedCpm)
    {
        try
        {
            var ad = new KeshAdData
            {
                Id = impressionId, Placement = placement, AdNetwork = adNetwork, CreativeId = creative, IsShown = false, Date = Now(),
            };
            if (placement == KeshPlacements.Interstitial)
            {
                ad.Cpm = interstitialCpm;
                AdLoadedIndex.FsIndex++;
            }
            else if (placement == KeshPlacements.Rewarded)
            {
                ad.Cpm = rewardedCpm;
                AdLoadedIndex.RvIndex++;
            }
            // The close event later finds this entry by its impression id and completes it, so one
            // ad does not appear twice.
            lock (_syncRoot) Merge(ad);
        }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    public void UpdateAdImpressionInfo(double? revenue, KeshAdUnitFormat? format)
    {
        // Without a revenue the earlier value stays, waiting for the next close.
        if (revenue is not { } value) return;
        if (format == KeshAdUnitFormat.Interstitial) _lastAdsInfo.FsCpm = value;
        else if (format == KeshAdUnitFormat.RewardedVideo) _lastAdsInfo.RvCpm = value;
    }

    public void UpdateAdClickInfo(string placement)
    {
        if (placement == KeshPlacements.Interstitial)
        {
            _lastAdsInfo.IsFsClicked = true;
            // Only raised in memory here; the count is stored when an ad of the same placement
            // closes.
            _adClickCount.FsCount++;
        }
        else if (placement == KeshPlacements.Rewarded)
        {
            _lastAdsInfo.IsRvClicked = true;
            _adClickCount.RvCount++;
        }
    }

    /// <summary>
    /// Clears the click, skip and review state of the placement's previous ad, but leaves its
    /// pending revenue and promoted app id, which only a close takes away.
    /// </summary>
    public void UpdateAdShownInfo(string placement) => _lastAdsInfo.Reset(placement);

    public void UpdateAdReviewInfo(string placement, string? reviewCreativeId)
    {
        if (placement == KeshPlacements.Interstitial) _lastAdsInfo.FsReviewCreativeId = reviewCreativeId;
        else if (placement == KeshPlacements.Rewarded) _lastAdsInfo.RvReviewCreativeId = reviewCreativeId;
    }

    public void UpdateAdIncidentInfo(string? reportReasons, string? userDefinedApplication, string? creativeId, string? adFormat)
    {
        Logger.LogDebug("AdIncident Info: reason='" + reportReasons + "', promotedApp='" + userDefinedApplication + "', creativeId='" + creativeId + "'");
        // Only reports that name the advertised app go on; the reasons may hold several entries,
        // hence the search within the text.
        if (string.IsNullOrEmpty(reportReasons) || !reportReasons.Contains("USER_DEFINED_APP", StringComparison.Ordinal)) return;
        if (string.IsNullOrEmpty(userDefinedApplication) || userDefinedApplication.Equals("Unknown", StringComparison.OrdinalIgnoreCase)) return;
        _lastAdsInfo.UpdatePromotedAppId(adFormat, userDefinedApplication);
    }

    public void UpdateAdCloseInfo(string placement, string? impressionId, string? adNetwork, string? creative, int adDurationMillis, bool? adReward)
    {
        try
        {
            // Only an explicit true counts as watched to the end; a missing reward is treated like
            // false.
            _lastAdsInfo.IsRvSkipped = adReward != true;
            // The duration is cut to whole seconds by integer division: 15999 ms becomes 15.
            var ad = new KeshAdData
            {
                Id = impressionId, Placement = placement, AdNetwork = adNetwork, CreativeId = creative, IsShown = true,
                Duration = adDurationMillis / MILLIS_PER_SECOND, Date = Now(),
            };
            KeshLastAdsInfo last = _lastAdsInfo;
            if (placement == KeshPlacements.Interstitial)
            {
                // The revenue field is passed by reference so that Book can empty it in the shared
                // record. With 0.02 pending, this close adds 0.02 to both sums, and another close
                // without a new impression adds 0.
                double revenue = Book(ad, ref last.FsCpm, false, last.IsFsClicked, last.FsReviewCreativeId, last.FsPromotedAppId);
                _totalRevenue.FsAmount += revenue;
                _sessionRevenue.FsAmount += revenue;
            }
            else if (placement == KeshPlacements.Rewarded)
            {
                double revenue = Book(ad, ref last.RvCpm, last.IsRvSkipped, last.IsRvClicked, last.RvReviewCreativeId, last.RvPromotedAppId);
                _totalRevenue.RvAmount += revenue;
                _sessionRevenue.RvAmount += revenue;
            }
            // Must follow Book, which has just copied the id into the ad; clearing it keeps the
            // next ad from inheriting it.
            _lastAdsInfo.ResetPromotedAppId(placement);
            lock (_syncRoot)
            {
                Merge(ad);
                KeshSignalsHelper.SaveAdsRevenue(TotalRevenueKey, _totalRevenue);
                if (placement == KeshPlacements.Interstitial) KeshSignalsHelper.SaveAdsCount(FsClickCountKey, _adClickCount.FsCount);
                else if (placement == KeshPlacements.Rewarded) KeshSignalsHelper.SaveAdsCount(RvClickCountKey, _adClickCount.RvCount);
            }
            UpdateUserPurchaseInfo();
        }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    /// <summary>Fills a closed ad from the last ad's state and takes the impression's revenue, which one close only books.</summary>
    static double Book(KeshAdData ad, ref double? cpm, bool skipped, bool clicked, string? reviewCreativeId, string? promotedAppId)
    {
        // Read before the field is cleared. A null stays null in the ad's Cpm, so the history
        // shows an unknown value, while the sums receive 0.
        double? revenue = cpm;
        cpm = null;
        ad.IsSkipped = skipped;
        ad.IsClicked = clicked;
        ad.Cpm = revenue;
        ad.ReviewCreativeId = reviewCreativeId;
        ad.PromotedAppId = promotedAppId;
        return revenue ?? 0;
    }

    public void UpdateUserPurchaseInfo() => _sources.RunOnMainThread(() =>
    {
        _isPremiumUser = _sources.IsPremium;
        _userPurchase = KeshSignalsHelper.GetUserPurchases(_sources.PurchasedProducts);
    });

    /// <summary>
    /// Adds or updates the ad in both lists and saves them; the caller must hold the lock. With 20
    /// ads in each list, a 21st with a new id pushes the oldest out of the active queue and is not
    /// added to the first ads.
    /// </summary>
    void Merge(KeshAdData ad)
    {
        KeshAdData? queued = _activeSessionAdsQueue.FirstOrDefault(a => a.Id == ad.Id);
        if (queued is not null) queued.Update(ad);
        else
        {
            if (_activeSessionAdsQueue.Count >= SESSION_CAPACITY) _activeSessionAdsQueue.Dequeue();
            _activeSessionAdsQueue.Enqueue(ad);
        }
        KeshSignalsHelper.SaveAdsSession(PrevSessionKey, _activeSessionAdsQueue);

        // Searched separately, since an ad may have left the queue and still be among the first
        // ads. New ones are added as a clone, so each list updates its own object. When the list
        // is full the method returns early, as nothing in it has changed that needs saving.
        KeshAdData? first = _firstSessionAdsList.FirstOrDefault(a => a.Id == ad.Id);
        if (first is not null) first.Update(ad);
        else if (_firstSessionAdsList.Count >= SESSION_CAPACITY) return;
        else _firstSessionAdsList.Add(ad.Clone());
        KeshSignalsHelper.SaveAdsSession(FirstSessionsKey, _firstSessionAdsList);
    }

    string Now() => KeshAdData.FormatDate(_clock.GetUtcNow());
}
