/*
 * Runs the update check against an in-process server whose replies are scripted per RPC path, and
 * checks what blocks login, what is cached and when the server is asked. Each test starts a
 * Launch, scripts an answer, and runs an UpdateCheckRunner with a ScriptedResolver in place of the
 * update dialog. A null result lets login go on; a NakamaInitEventArgs carries the reason it may
 * not. Runner, cache and server share one fake clock, so advancing it ages the cached entry.
 */
using Bastionfray.Backend.Auth.UpdateCheck;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Tests.Core;
using Bastionfray.Backend.Tests.Players;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Tests.Transport.Clients;
using Bastionfray.Backend.Transport.Clients.Config;
using Bastionfray.Server.Hosting.Faults;
using Grpc.Core;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.Tests.Auth.UpdateCheck;

public sealed class UpdateCheckRunnerTests
{
    const string Check = "/nakama.api.UpdateCheck/UpdateCheck";
    const string Version = "1.4.2";
    static readonly TimeSpan s_bound = ClientServer.Bound;

    /// <summary>
    /// Gives a fixed answer, or the pending Hold task when one is set, and records each response it
    /// was shown so a test can count and inspect the calls.
    /// </summary>
    sealed class ScriptedResolver(UpdateCheckResolution answer) : IUpdateCheckResolver
    {
        public List<UpdateCheckResponse?> Seen { get; } = [];
        /// <summary>
        /// While this task is incomplete the resolver behaves like a dialog still on screen; the
        /// constructor's answer is then unused.
        /// </summary>
        public TaskCompletionSource<UpdateCheckResolution>? Hold { get; init; }

        public Task<UpdateCheckResolution> Resolve(UpdateCheckResponse? response, CancellationToken cancellationToken = default)
        {
            lock (Seen) Seen.Add(response);
            return Hold?.Task ?? Task.FromResult(answer);
        }
    }

    sealed class Launch : IAsyncDisposable
    {
        readonly LogCapture _log;

        Launch(LogCapture log, ClientServer server, MemoryPreferences preferences)
        {
            _log = log;
            Server = server;
            Preferences = preferences;
        }

        public ClientServer Server { get; }
        public MemoryPreferences Preferences { get; }
        public LogCapture Log => _log;

        /// <summary>Enters the test's own service scope (so the overrides are its own) before the await that would lose it.</summary>
        public static Task<Launch> StartAsync(MemoryPreferences? preferences = null)
        {
            var log = new LogCapture();
            // The runner is built for LinuxPlayer, a platform the check skips, so without this
            // override no request would be sent.
            NakamaUpdateCheckTestOverrides.Platform = MobilePlatform.Android;
            return StartAsync(log, preferences ?? new MemoryPreferences());
        }

        static async Task<Launch> StartAsync(LogCapture log, MemoryPreferences preferences)
        {
            var (server, _) = await ClientServer.StartAsync<IUpdateCheckClient>(new GrpcUpdateCheckClient());
            return new Launch(log, server, preferences);
        }

        /// <summary>
        /// Each call builds a new runner over the same preferences and server, which is how a test
        /// plays a second app launch: only what was stored carries over.
        /// </summary>
        public UpdateCheckRunner Runner() => new(Server.Client.Connection, Preferences, () => Version, RuntimePlatform.LinuxPlayer, () => Server.UserId, Server.Server.Clock);

        /// <summary>
        /// Scripts one reply for the check. Replies are used in the order they were added, so two
        /// calls before a run give the first and the second request different answers. The cast
        /// relies on both enums using the same numbers.
        /// </summary>
        public void Answer(UpdateCheckAction action, string url = "") =>
            Server.Server.Faults.On(Check, Fault.Reply(new Wire.UpdateCheckResponse { Action = (Wire.UpdateCheckAction)(int)action, UpdateUrl = url }));

        public int Calls => Server.Server.Faults.CountOf(Check);

        public async ValueTask DisposeAsync()
        {
            // The server goes first, so the log capture is still in place while it shuts down.
            await Server.DisposeAsync();
            _log.Dispose();
        }
    }

    [Fact]
    public async Task CheckBeforeLoginAsync_RecommendThenProceed_StoresTheFiveKeys_AndTheNextLaunchAsksNoServer()
    {
        await using Launch launch = await Launch.StartAsync();
        var resolver = new ScriptedResolver(UpdateCheckResolution.Proceed);
        // CheckBeforeLoginAsync takes no resolver argument, so the test supplies one through the
        // override; RunUpdateCheckAsync is handed its resolver directly.
        NakamaUpdateCheckTestOverrides.Resolver = resolver;
        launch.Answer(UpdateCheckAction.Recommend, "https://store.example/app");

        NakamaInitEventArgs? first = await launch.Runner().CheckBeforeLoginAsync(new TestSettings(), default).WaitAsync(s_bound);
        // One minute short of the 60-minute lifetime stored with the entry, so the second launch
        // still finds it fresh.
        launch.Server.Server.Clock.Advance(TimeSpan.FromMinutes(59));
        NakamaInitEventArgs? next = await launch.Runner().CheckBeforeLoginAsync(new TestSettings(), default).WaitAsync(s_bound);

        Assert.Null(first);
        Assert.Null(next);
        Assert.Equal(1, launch.Calls);
        // Both sides are sorted because the order of the keys in the store does not matter.
        Assert.Equal(UpdateCheckCache.UpdateCheckCacheKeys.Order(), launch.Preferences.Values.Keys.Order());
        Assert.Equal((Version, "https://store.example/app", 1, 60), (launch.Preferences.GetString(UpdateCheckCache.VersionKey),
            launch.Preferences.GetString(UpdateCheckCache.UrlKey), launch.Preferences.GetInt(UpdateCheckCache.ActionKey),
            launch.Preferences.GetInt(UpdateCheckCache.TtlMinutesKey)));
        // The second response came from the cache, since the server was called once: a cached
        // recommendation is shown to the resolver again, not silently accepted.
        Assert.Equal([UpdateCheckAction.Recommend, UpdateCheckAction.Recommend], resolver.Seen.Select(r => r!.Action));
        // A second save would mean that reading the fresh entry had written it back and so renewed
        // its lifetime.
        Assert.Equal(1, launch.Preferences.Saves);
    }

    [Fact]
    public async Task RunUpdateCheckAsync_Force_BlocksAtOnce_AndASecondForceKeepsTheWallOnScreen()
    {
        await using Launch launch = await Launch.StartAsync();
        // Completed only after both runs have returned, so a runner that waited for the resolver
        // on Force would hit the time bound instead of passing.
        var wall = new TaskCompletionSource<UpdateCheckResolution>(TaskCreationOptions.RunContinuationsAsynchronously);
        var resolver = new ScriptedResolver(UpdateCheckResolution.Proceed) { Hold = wall };
        // One runner serves both runs here, because the resolver call still in progress is known
        // only to that instance.
        UpdateCheckRunner runner = launch.Runner();
        launch.Answer(UpdateCheckAction.Force, "https://store.example/a");
        launch.Answer(UpdateCheckAction.Force, "https://store.example/b");

        NakamaInitEventArgs? first = await runner.RunUpdateCheckAsync(resolver, new TestSettings(), default).WaitAsync(s_bound);
        NakamaInitEventArgs? second = await runner.RunUpdateCheckAsync(resolver, new TestSettings(), default).WaitAsync(s_bound);
        wall.SetResult(UpdateCheckResolution.Proceed);

        Assert.Equal(NakamaInitResult.UpdateRequired, first!.Result);
        Assert.Equal("Forced update required by server. Update URL: https://store.example/a", first.ErrorMessage);
        // The server's second answer named the /b address, but the result keeps the one the open
        // wall was shown with; the change is only logged.
        Assert.Equal("https://store.example/a", second!.UpdateUrl);
        Assert.Single(resolver.Seen);
        Assert.Contains(launch.Log.Texts, t => t.Contains("Force update URL changed while its resolver UI was still running", StringComparison.Ordinal));
    }

    /// <summary>
    /// With Recommend the resolver decides: Block becomes an error that carries the URL, and
    /// Proceed gives no error.
    /// </summary>
    [Theory]
    [InlineData(UpdateCheckResolution.Block, "Update required (resolver returned Block). Update URL: https://store.example/r")]
    [InlineData(UpdateCheckResolution.Proceed, null)]
    public async Task RunUpdateCheckAsync_Recommend_FollowsTheResolver(UpdateCheckResolution answer, string? blocked)
    {
        await using Launch launch = await Launch.StartAsync();
        launch.Answer(UpdateCheckAction.Recommend, "https://store.example/r");

        NakamaInitEventArgs? result = await launch.Runner().RunUpdateCheckAsync(new ScriptedResolver(answer), new TestSettings(), default).WaitAsync(s_bound);

        Assert.Equal(blocked, result?.ErrorMessage);
    }

    [Fact]
    public async Task RunUpdateCheckAsync_ServerUnreachable_ReplaysAStaleEntry_AndNoneClearsIt()
    {
        var preferences = new MemoryPreferences();
        await using Launch launch = await Launch.StartAsync(preferences);
        UpdateCheckCache.PersistUpdateCheckCache(preferences, Version, UpdateCheckAction.Force, "https://store.example/old", 60, launch.Server.Server.Clock);
        // Three days is far beyond the 60-minute lifetime, so the entry is stale and the runner
        // has to ask the server before it may fall back on it. The age in the log below is 3 x
        // 1440 = 4320 minutes.
        launch.Server.Server.Clock.Advance(TimeSpan.FromDays(3));
        launch.Server.Server.Faults.On(Check, Fault.Fail(StatusCode.Unavailable));
        var resolver = new ScriptedResolver(UpdateCheckResolution.Block);

        NakamaInitEventArgs? offline = await launch.Runner().RunUpdateCheckAsync(resolver, new TestSettings(), default).WaitAsync(s_bound);
        launch.Answer(UpdateCheckAction.None);
        NakamaInitEventArgs? online = await launch.Runner().RunUpdateCheckAsync(resolver, new TestSettings(), default).WaitAsync(s_bound);

        Assert.Equal("https://store.example/old", offline!.UpdateUrl);
        Assert.Null(online);
        // A None answer from a reachable server removes the stored Force, so a later offline start
        // has nothing to replay.
        Assert.Empty(preferences.Values);
        Assert.Contains(launch.Log.Texts, t => t.Contains("Replaying cached update check (age 4320.0 min, action=Force) after RPC failure.", StringComparison.Ordinal));
    }

    [Fact]
    public async Task RunUpdateCheckAsync_ADesktopWithoutOverride_SkipsTheCheck()
    {
        await using Launch launch = await Launch.StartAsync();
        // Removes the Android platform set by StartAsync, which leaves the runner with its own
        // LinuxPlayer.
        NakamaUpdateCheckTestOverrides.Reset();

        // The resolver would block if it were asked, so a null result together with zero calls
        // shows that the check stopped before both server and resolver.
        NakamaInitEventArgs? result = await launch.Runner().RunUpdateCheckAsync(new ScriptedResolver(UpdateCheckResolution.Block), new TestSettings(), default)
            .WaitAsync(s_bound);

        Assert.Null(result);
        Assert.Equal(0, launch.Calls);
        Assert.Contains(launch.Log.Texts, t => t.Contains("Update check skipped: platform 'LinuxPlayer' is not supported.", StringComparison.Ordinal));
    }
}
