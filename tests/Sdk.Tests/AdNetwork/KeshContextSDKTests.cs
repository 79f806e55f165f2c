/*
 * Tests KeshContextSDK against a recording platform instead of the real one: which refreshes a
 * start and an ad close cause, when a start is refused, and that the licence key stays out of the
 * log. Two further tests cover pure helpers, the masking of a key and the conversion of text
 * values to typed ones. The fixture captures log lines and warnings for the assertions.
 */
using Bastionfray.Sdk.AdNetwork;

namespace Bastionfray.Sdk.Tests.AdNetwork;

/// <summary>The context SDK wrapper and its configuration.</summary>
public sealed class KeshContextSDKTests
{
    /// <summary>
    /// Keeps the refreshes in call order and never invokes the callback, so no signals ever arrive
    /// from it. It counts as initialized once a key has been passed.
    /// </summary>
    sealed class RecordingPlatform : IKeshContextSDK
    {
        public List<(string Trigger, string Id)> Refreshes { get; } = [];
        public string? Key { get; private set; }
        public void Initialize(string licenseKey, uint delay) => Key = licenseKey;
        public void GetSignals(string trigger, string adId, Action<IReadOnlyDictionary<string, object?>> callback) => Refreshes.Add((trigger, adId));
        public IReadOnlyDictionary<string, object?> GetLatestSignals() => new Dictionary<string, object?>();
        public bool IsInitialized => Key is not null;
        public string ContextSDKLicenseKey => Key ?? "";
        public string ContextSDKVersion => "";
    }

    const string Key43 = "ABCDEF_0123abcd_0123_4567_89ab_0123456789ab";

    [Fact]
    public void AStart_RefreshesBeforeTheFirstBid_AndACloseRefreshesTwice()
    {
        using var f = new SdkFixture();
        var platform = new RecordingPlatform();
        var context = new KeshContextSDK(new KeshLogger(), platform);
        // Creating the collector already starts the context with this configuration, which
        // accounts for the first recorded refresh.
        var collector = new KeshContextSDKSignalsCollector(context, new KeshContextSDKConfiguration { licenseKey = Key43 });

        collector.OnAdClosedEvent("imp-1");
        // A second start is ignored: the platform keeps the first key, and the loaded delay is
        // still the default instead of 9.
        context.Initialize(new KeshContextSDKConfiguration { delay = 9, licenseKey = "other" });

        // The close is recorded under its own impression id and is followed by a refresh for the
        // next bid, whose ad is not known yet.
        Assert.Equal([("before_bid_request", "unknown"), ("ad_closed", "imp-1"), ("before_bid_request", "unknown")], platform.Refreshes);
        Assert.Equal(Key43, platform.Key);
        Assert.Equal(KeshContextSDKConfiguration.DefaultDelay, context.LoadedContextSDKConfiguration.delay);
        Assert.DoesNotContain(f.Lines, l => l.Contains(Key43, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, Key43, "ContextSDK could not be initialized because the configuration is disabled.")]
    [InlineData(true, "", "ContextSDK could not be initialized because the license key is empty.")]
    public void ARefusedStart_WarnsAndKeepsTheConfiguration_AndRefreshesNothing(bool enabled, string key, string warning)
    {
        using var f = new SdkFixture();
        var platform = new RecordingPlatform();
        var context = new KeshContextSDK(new KeshLogger(), platform);
        var config = new KeshContextSDKConfiguration { enabled = enabled, licenseKey = key };

        context.Initialize(config);
        context.RefreshSignal("ad_loaded", "imp");

        Assert.Contains("[KeshSdk] " + warning, f.Warnings);
        // The refused configuration is still stored, as the same object, so a caller can read why
        // nothing started.
        Assert.Same(config, context.LoadedContextSDKConfiguration);
        Assert.Empty(platform.Refreshes);
        Assert.Empty(context.GetLatestSignals());
    }

    /// <summary>
    /// The masked text is as long as the key. A key of four characters or fewer is hidden
    /// completely, since its last four would be all of it, and null gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(Key43, "***************************************89ab")]
    [InlineData("abcd", "****")]
    [InlineData("ab", "**")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Mask_ShowsOnlyTheLastFourCharacters(string? key, string shown) =>
        Assert.Equal(shown, KeshContextSDKConfiguration.Mask(key));

    /// <summary>
    /// Case and surrounding spaces do not matter, so "TRUE" and " 42 " convert. The comma is not
    /// taken as a decimal separator, so "4,5" stays text.
    /// </summary>
    [Fact]
    public void ConvertValues_TurnsTextIntoBooleansIntegersAndFloats_WhereItReadsAsOne()
    {
        var converted = KeshDictionaryConverter.ConvertValues(new Dictionary<string, string>
        {
            ["a"] = "TRUE", ["b"] = " 42 ", ["c"] = "4.5", ["d"] = "4,5",
        });

        Assert.Equal(true, converted["a"]);
        Assert.Equal(42, converted["b"]);
        Assert.Equal(4.5f, converted["c"]);
        Assert.Equal("4,5", converted["d"]);
    }
}
