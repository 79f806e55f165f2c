/*
 * Checks how a string map from the parameter source becomes a DvParams: known keys fill typed
 * fields, and what is left over goes to CustomParams. Bad or missing required values are logged
 * and do not stop the build, whereas a failing source does. The source must be read on the main
 * thread, so some tests use a hand-pumped context to see where and when the read runs. The
 * override delegate takes the place of the real source throughout.
 */
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Package;

using Bastionfray.Backend.Tests.Transport;

namespace Bastionfray.Backend.Tests.Package;

public sealed class DvParamsFactoryTests : IDisposable
{
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test sees only its own log
    /// lines.
    /// </summary>
    readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The values probe the parser: " 7 " has spaces, "+3" and "-5" have signs, and the empty
    /// locale counts as present, so it logs no error.
    /// </summary>
    static Dictionary<string, string> FullMap() => new(StringComparer.Ordinal)
    {
        ["app_open_count"] = " 7 ", ["zo_version"] = "z1", ["sessions_count"] = "+3", ["games_count"] = "12",
        ["user_id"] = "map-user", ["device_model"] = "Desk", ["device_manufacturer"] = "Acme",
        ["days_since_install"] = "4", ["last_active_since"] = "1", ["activity_days"] = "2",
        ["adjust_ad_Id"] = "adj", ["locale"] = "", ["best_score"] = "-5",
    };

    /// <summary>
    /// No main thread context is set here, so reads run inline on the calling thread.
    /// </summary>
    static DvParamsFactory Factory(Dictionary<string, string> map) =>
        new(null, "android", "1.2.3", "com.example.game") { GetZoParamsAsyncOverrideForTests = () => Task.FromResult(map) };

    /// <summary>
    /// Only error lines count, because a factory without a main thread context also logs a warning.
    /// </summary>
    IEnumerable<string> Errors => _log.Lines.Where(l => l.Level == Bastionfray.Backend.Core.Logging.LogVerbosity.Error).Select(l => l.Line);

    [Fact]
    public async Task GetZOParamsAsync_MovesKnownKeysIntoFields_AndLeavesTheRestAsCustomParams()
    {
        Dictionary<string, string> map = FullMap();
        map["cohort"] = "b";

        DvParams p = await Factory(map).GetZOParamsAsync("given-user").WaitAsync(s_bound);

        Assert.Equal((7, 3, 12, -5, 4, 1, 2), (p.AppOpenCount, p.SessionCount, p.GamesCount, p.BestScore, p.DaysSinceInstall, p.LastActiveSince, p.ActivityDaysCount));
        // The map's user_id wins over the "given-user" argument.
        Assert.Equal(("map-user", "z1", "Desk", "Acme", "adj", ""), (p.UserId, p.ZoVersion, p.DeviceModel, p.DeviceManufacturer, p.AdjustAdId, p.Locale));
        Assert.Equal(("android", "1.2.3", "com.example.game"), (p.Platform, p.AppVersion, p.BundleId));
        // Keys that were moved into fields are gone from here, so only the unknown "cohort"
        // remains.
        Assert.Equal(new Dictionary<string, string> { ["cohort"] = "b" }, p.CustomParams);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("sessions_count", null, "[DvParamsFactory] Missing value for key sessions_count or not an int")]
    [InlineData("games_count", "12x", "[DvParamsFactory] Missing value for key games_count or not an int")]
    [InlineData("device_model", null, "[DvParamsFactory] Missing value for key device_model")]
    public async Task GetZOParamsAsync_LogsOneErrorAndGoesOn_WhenARequiredKeyIsMissingOrNotAnInt(string key, string? badValue, string error)
    {
        Dictionary<string, string> map = FullMap();
        // A null badValue leaves the key out; otherwise the key returns with text that does not
        // parse, such as "12x".
        map.Remove(key);
        if (badValue is not null) map[key] = badValue;

        DvParams p = await Factory(map).GetZOParamsAsync("u").WaitAsync(s_bound);

        Assert.EndsWith(error, Assert.Single(Errors), StringComparison.Ordinal);
        // A value that fails to parse is not consumed: "12x" stays in CustomParams under its key,
        // while the int field keeps 0.
        Assert.Equal(badValue is null ? [] : [KeyValuePair.Create(key, badValue)], p.CustomParams);
        Assert.Equal(0, key == "games_count" ? p.GamesCount : key == "sessions_count" ? p.SessionCount : 0);
    }

    [Fact]
    public async Task GetZOParamsAsync_KeepsTheGivenUserId_WhenTheMapHasNone()
    {
        Dictionary<string, string> map = FullMap();
        // Without a user_id in the map, the argument serves as the fallback.
        map.Remove("user_id");

        DvParams p = await Factory(map).GetZOParamsAsync("given-user").WaitAsync(s_bound);

        Assert.Equal("given-user", p.UserId);
    }

    [Fact]
    public async Task GetZOParamsAsync_ReadsOnTheMainThread_InlineThereAndPostedFromAWorker()
    {
        var main = new ManualMainThread();
        SynchronizationContext? readOn = null;
        var factory = new DvParamsFactory(null, "android", "1", "b")
        {
            GetZoParamsAsyncOverrideForTests = () => { readOn = SynchronizationContext.Current; return Task.FromResult(FullMap()); },
        };
        factory.SetMainThreadContext(main);

        Task<DvParams> inline = main.RunHere(() => factory.GetZOParamsAsync("u"));
        Assert.Same(main, readOn);
        // Nothing was queued, so a call already on the main thread reads directly instead of
        // posting to itself.
        Assert.Equal(0, main.Pending);
        await inline.WaitAsync(s_bound);

        // Cleared so that the context recorded by the first read cannot satisfy the checks below.
        readOn = null;
        Task<DvParams>? fromWorker = null;
        // The task is stored rather than returned, because Task.Run would otherwise wait for it,
        // and it cannot finish until the pump below runs.
        await Task.Run(() => { fromWorker = factory.GetZOParamsAsync("u"); }).WaitAsync(s_bound);
        Assert.NotNull(fromWorker);
        Assert.False(fromWorker.IsCompleted);
        Assert.Null(readOn);
        // The worker's read was only posted; it runs here, on the main context, and lets the task
        // complete.
        main.Pump();
        Assert.Same(main, readOn);
        Assert.Equal("z1", (await fromWorker.WaitAsync(s_bound)).ZoVersion);
    }

    [Fact]
    public async Task GetZOParamsAsync_WarnsOnceAndReadsInline_WhenNoMainThreadContextWasGiven()
    {
        DvParamsFactory factory = Factory(FullMap());
        // Builds a fresh map for each call, so the three reads do not share one dictionary.
        factory.GetZoParamsAsyncOverrideForTests = () => Task.FromResult(FullMap());

        for (int i = 0; i < 3; i++) await factory.GetZOParamsAsync("u").WaitAsync(s_bound);

        // Three calls on one factory leave a single warning, and each call still completes.
        string warning = Assert.Single(_log.Lines, l => l.Level == Bastionfray.Backend.Core.Logging.LogVerbosity.Warning).Line;
        Assert.Contains("SetMainThreadContext was never called", warning, StringComparison.Ordinal);
    }

    [Fact]
    public async Task GetZOParamsAsync_Fails_WhenTheParameterSourceFails()
    {
        var factory = new DvParamsFactory(null, "android", "1", "b")
        {
            GetZoParamsAsyncOverrideForTests = () => Task.FromException<Dictionary<string, string>>(new InvalidOperationException("providers down")),
        };

        // The source's own exception reaches the caller with its type and message, instead of a
        // DvParams with default values.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => factory.GetZOParamsAsync("u").WaitAsync(s_bound));
        Assert.Equal("providers down", e.Message);
    }
}
