/*
 * Checks the JSON that KeshSdk hands to the native class through setPublisherSignals. Started
 * builds an SDK over a scripted native class, fixed sources and a hand-set clock, and initializes
 * it; tests then raise ad events on the Collector and read the newest payload with Last. Stored
 * history lives as long as the SdkFixture, so calling Started twice within one fixture plays the
 * part of two runs of the app. Without consent the collector ignores events and only one small
 * payload is sent.
 */
using System.Text.Json;
using Bastionfray.Sdk.AdNetwork;

namespace Bastionfray.Sdk.Tests.AdNetwork;

/// <summary>The signals handed to the native library: what they hold at start and how the ad history grows.</summary>
public sealed class KeshPublisherSignalsTests
{
    /// <summary>
    /// Time moves only when a test sets Now, so dates in the payload can be compared exactly.
    /// </summary>
    sealed class ManualClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// Fixed facts about app and user, with setters only where a test may vary them. Subscribed
    /// remembers the collector that was handed over, and stays null if none was.
    /// </summary>
    sealed class Sources : IKeshSdkSources
    {
        public string EngineVersion => "1.0.0";
        public string SdkVersion => "7.12.3";
        public string? SessionId => "s-1";
        public int SessionCount => 4;
        public string? AnalyticsUserId => "u-1";
        public string? AppStoreId { get; init; }
        public string? AttributionUserId => null;
        public DateTime? FirstAppLaunchDate => new DateTime(2026, 1, 2, 3, 4, 5, 6, DateTimeKind.Utc);
        public int AppLaunchCount => 9;
        public int GameCount { get; set; }
        public int InterstitialShownCount => 0;
        public int RewardedVideoShownCount => 0;
        public bool IsPremium => false;
        public IReadOnlyList<KeshPurchase>? PurchasedProducts { get; set; }
        /// <summary>
        /// Runs the action at once, so work posted to the main thread is done before the call
        /// returns and no frames have to pass.
        /// </summary>
        public void RunOnMainThread(Action action) => action();
        public KeshSignalsCollector? Subscribed { get; private set; }
        public void Subscribe(KeshSignalsCollector collector) => Subscribed = collector;
    }

    /// <summary>
    /// The 123 milliseconds are there to show up in the formatted dates.
    /// </summary>
    static readonly DateTimeOffset s_start = new(2026, 12, 28, 10, 0, 0, 123, TimeSpan.Zero);

    /// <summary>
    /// Each call makes a new SDK, native recorder and clock, all starting at s_start; only what the
    /// SDK has stored carries over from an earlier call.
    /// </summary>
    static (KeshSdk Sdk, ScriptedNativeClass Native, Sources Sources, ManualClock Clock) Started(bool consent, string? appStoreId = null)
    {
        var native = new ScriptedNativeClass();
        var sources = new Sources { AppStoreId = appStoreId };
        var clock = new ManualClock(s_start);
        KeshSdk sdk = ScriptedNativeClass.Sdk(native, sources, clock);
        sdk.Initialize(KeshSdkInitializationMode.Standalone, consent, null, new KeshContextSDKConfiguration());
        return (sdk, native, sources, clock);
    }

    /// <summary>
    /// Every publish adds a call, so the last one reflects the current state. It throws if nothing
    /// has been published.
    /// </summary>
    static JsonElement Last(ScriptedNativeClass native) =>
        JsonDocument.Parse((string)native.Calls.Last(c => c.Method == "setPublisherSignals").Args[0]!).RootElement;

    static KeshSignalsCollector Collector(KeshSdk sdk) => sdk.PublisherSignals.signalsCollector;

    [Fact]
    public void TheFirstConsentedPayload_OfAFreshInstall_StartsItsCountersAndListsEmpty()
    {
        using var f = new SdkFixture();
        var (sdk, native, sources, _) = Started(consent: true);

        string text = (string)native.Calls.Single(c => c.Method == "setPublisherSignals").Args[0]!;
        JsonElement payload = JsonDocument.Parse(text).RootElement;

        // Compared as raw text because parsing would hide the member order and whether a zero is
        // written as 0 or 0.0.
        Assert.Contains("\"fs_load_index\":1,\"rv_load_index\":1,", text, StringComparison.Ordinal);
        Assert.Contains("\"count_req\":0,", text, StringComparison.Ordinal);
        Assert.Contains("\"rev_gen\":{\"fs\":0.0,\"rv\":0.0}", text, StringComparison.Ordinal);
        // Facts that do not exist yet, such as a previous session or an attribution id, are left
        // out of the object.
        Assert.False(payload.TryGetProperty("prev_session_start_date", out _));
        Assert.False(payload.TryGetProperty("mmp_id", out _));
        Assert.Equal("2026-12-28T10:00:00.123Z", payload.GetProperty("session_start_date").GetString());
        Assert.Equal("2026-01-02T03:04:05.006Z", payload.GetProperty("install_date").GetString());
        Assert.Equal("2.0.3", payload.GetProperty("plugin_version").GetString());
        foreach (string list in (string[])["last_x_session_desc", "prev_x_session_desc", "first_x_session_desc"])
            Assert.Equal(0, payload.GetProperty(list).GetArrayLength());
        Assert.Equal("{}", payload.GetProperty("contextsdk_signals").GetRawText());
        Assert.Same(Collector(sdk), sources.Subscribed);
        Assert.Equal(text, sdk.LogSdkDebugInfo());
    }

    [Theory]
    [InlineData("1234567", "1234567")]
    [InlineData(null, null)]
    public void TheStoreId_IsPublishedOnlyWhenTheSdkHasOne(string? storeId, string? published)
    {
        using var f = new SdkFixture();
        var (_, native, _, _) = Started(consent: true, storeId);

        // A missing member and a JSON null both read as null here.
        Assert.Equal(published, Last(native).TryGetProperty("appstore_id", out JsonElement id) ? id.GetString() : null);
    }

    /// <summary>
    /// Tests the choice alone, without an SDK: an empty id counts as none, just like missing
    /// settings.
    /// </summary>
    [Theory]
    [InlineData("1234567", true, "1234567")]
    [InlineData("1234567", false, null)]   // Android: the settings are read, their store id is not used
    [InlineData("", true, null)]
    [InlineData(null, true, null)]          // no settings could be loaded
    public void TheStoreId_ComesFromTheAnalyticsSettings_OnIosOnly(string? settingsId, bool ios, string? expected) =>
        Assert.Equal(expected, KeshSdkSources.AppStoreIdOf(settingsId is null ? null : new Analytics.AnalyticsSettings { AppStoreId = settingsId }, ios));

    [Fact]
    public void TheNextRun_ReportsThePreviousRunsStartAndAds()
    {
        using var f = new SdkFixture();
        var (first, _, _, _) = Started(consent: true);
        Collector(first).OnAdLoaded(KeshPlacements.Rewarded, "imp-1", "kesh", "c1", null, 2.5);

        // The second start in the same fixture is the next run. Its clock begins at the same
        // moment, so the expected previous start equals s_start.
        var (_, native, _, _) = Started(consent: true);
        JsonElement payload = Last(native);

        Assert.Equal("2026-12-28T10:00:00.123Z", payload.GetProperty("prev_session_start_date").GetString());
        Assert.Equal(2.5, payload.GetProperty("prev_x_session_desc")[0].GetProperty("cpm").GetDouble());
        // The earlier ad has moved from this run's list to the previous run's, while the list of
        // first ads since install keeps it.
        Assert.Equal(0, payload.GetProperty("last_x_session_desc").GetArrayLength());
        Assert.Equal(1, payload.GetProperty("first_x_session_desc").GetArrayLength());
    }

    [Fact]
    public void WithoutConsent_NothingIsCollectedOrSubscribed_AndTheObjectHasOneMember()
    {
        using var f = new SdkFixture();
        var (sdk, native, sources, _) = Started(consent: false);

        Collector(sdk).OnAdLoadRequest(KeshPlacements.Interstitial, "imp");
        // A later start with consent changes nothing: the single payload sent is still the one
        // without it.
        sdk.Initialize(KeshSdkInitializationMode.Standalone, true, null, new KeshContextSDKConfiguration());

        Assert.Equal("""{"trelm_version":"7.12.3"}""", Assert.Single(native.Calls, c => c.Method == "setPublisherSignals").Args[0]);
        Assert.Null(sources.Subscribed);
        Assert.Null(Collector(sdk).AdsSignals);
    }

    [Fact]
    public void ALoadRequest_PublishesAgain_WithTheRequestCountedAndItsImpressionIds()
    {
        using var f = new SdkFixture();
        var (sdk, native, _, _) = Started(consent: true);

        Collector(sdk).OnAdLoadRequest(KeshPlacements.Interstitial, "imp-7");
        JsonElement payload = Last(native);

        // The impression id appears both under the general name and under the one for
        // interstitials; the rewarded name is missing because no rewarded ad was requested.
        Assert.Equal(1, payload.GetProperty("count_req").GetInt32());
        Assert.Equal("imp-7", payload.GetProperty("morv_impression_id").GetString());
        Assert.Equal("imp-7", payload.GetProperty("morv_fs_impression_id").GetString());
        Assert.False(payload.TryGetProperty("morv_rv_impression_id", out _));
    }

    [Fact]
    public void LoadingAndClosingOneImpression_LeavesOneMergedRecord_AndItsRevenueIsBookedOnce()
    {
        using var f = new SdkFixture();
        var (sdk, native, _, clock) = Started(consent: true);
        KeshSignalsCollector signals = Collector(sdk);

        // The price arrives only with the load. The close below passes none, yet the merged record
        // must still hold 3.5.
        signals.OnAdLoaded(KeshPlacements.Rewarded, "imp-1", "kesh", "c1", null, 3.5);
        // Revenue is reported without an impression id; it is held until the next rewarded close
        // books it.
        signals.OnImpressionTracked(0.25, KeshAdUnitFormat.RewardedVideo);
        signals.OnAdClicked(KeshPlacements.Rewarded, "imp-1");
        // Moves time between load and close, which shows that the record's date is that of the
        // close.
        clock.Now = s_start.AddSeconds(20);
        signals.OnAdClosed(KeshPlacements.Rewarded, "imp-1", "kesh", "c1", 15999, false);
        // A second close without a new impression: no revenue again.
        signals.OnAdClosed(KeshPlacements.Rewarded, "imp-2", "kesh", "c2", 1000, true);
        // A load request publishes a new payload, so Last sees the state after both closes.
        signals.OnAdLoadRequest(KeshPlacements.Rewarded, "imp-3");
        JsonElement payload = Last(native);

        JsonElement record = payload.GetProperty("last_x_session_desc")[0];
        // Two impressions give two records, oldest first: the load, click and close of imp-1 are
        // merged into index 0, and imp-2 follows.
        Assert.Equal(2, payload.GetProperty("last_x_session_desc").GetArrayLength());
        Assert.Equal(1, record.GetProperty("is_shown").GetInt32());
        Assert.Equal(3.5, record.GetProperty("cpm").GetDouble());
        Assert.Equal(1, record.GetProperty("is_clicked").GetInt32());
        // The false passed to the first close comes out as skipped.
        Assert.Equal(1, record.GetProperty("is_skipped").GetInt32());
        // Milliseconds become whole seconds by dropping the rest: 15999 gives 15, not 16.
        Assert.Equal(15, record.GetProperty("duration").GetInt32());
        Assert.Equal("2026-12-28T10:00:20.123Z", record.GetProperty("date").GetString());
        Assert.Equal(0.25, payload.GetProperty("rev_gen").GetProperty("rv").GetDouble());
        Assert.Equal(0.25, payload.GetProperty("rev_gen_since_install").GetProperty("rv").GetDouble());
        Assert.Equal(1, payload.GetProperty("rv_click_count_since_install").GetInt32());
        // This follows the latest close, imp-2, which was not skipped, rather than the first.
        Assert.Equal(0, payload.GetProperty("has_skip_prior_rv").GetInt32());
    }

    [Fact]
    public void ATwentyFirstAd_DropsTheOldestOfThisRun_WhileTheFirstAdsListKeepsItsTwenty()
    {
        using var f = new SdkFixture();
        var (sdk, native, _, _) = Started(consent: true);

        // Ids run from imp-0 to imp-20, one more than either list holds.
        for (int i = 0; i < 21; i++) Collector(sdk).OnAdLoaded(KeshPlacements.Interstitial, "imp-" + i, null, null, 1.0, null);
        JsonElement payload = Last(native);

        Assert.Equal(20, payload.GetProperty("last_x_session_desc").GetArrayLength());
        Assert.Equal(20, payload.GetProperty("first_x_session_desc").GetArrayLength());
        // The index is not capped like the lists: it starts at 1 and rises with each of the 21
        // loads.
        Assert.Equal(22, payload.GetProperty("fs_load_index").GetInt32());
        // Read from storage, because the payload shows only the count. The last entry being imp-19
        // proves that imp-20 was not added and nothing was pushed out.
        var stored = KeshSignalsHelper.GetAdsSession(KeshAdsSignalsCollector.FirstSessionsKey);
        Assert.Equal("imp-19", stored[^1].Id);
    }

    [Fact]
    public void Purchases_AreCappedAtTwenty_InTheSdksOrder()
    {
        using var f = new SdkFixture();
        var purchases = Enumerable.Range(0, 25).Select(i => new KeshPurchase("p" + i, "Consumable", "0,99 €", "EUR")).ToList();

        var maps = KeshSignalsHelper.GetUserPurchases(purchases);

        Assert.Equal(20, maps.Count);
        // The first twenty are kept, p0 to p19, and the last five of the 25 are dropped.
        Assert.Equal("p19", maps[^1]["id"]);
    }
}
