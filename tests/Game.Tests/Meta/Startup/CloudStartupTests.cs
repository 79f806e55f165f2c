/*
 * Drives the whole start-up over fake services and checks how it ends: online, or offline on the
 * local save with a logged reason. All tests but the one without a network build an Online bundle,
 * adjust its fakes and pass its Configure method to a StartupFixture. The test then advances
 * simulated time through the fixture and reads the log, the save file and the counters the fakes
 * kept. Loading must finish whether or not the cloud answers, so the failure tests look for a
 * completed local load as well as the expected warning.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Ports.CloudSave;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Services;

namespace Bastionfray.Game.Tests.Meta.Startup;

/// <summary>The cloud half of the start-up against stand-in services: each failure falls back to offline play.</summary>
public sealed class CloudStartupTests
{
    /// <summary>
    /// One run's service answers and call records. By default each service works, so a test spoils
    /// a single answer and leaves the rest alone.
    /// </summary>
    sealed class Online
    {
        public readonly FakeSdk Sdk = new();
        public readonly FakeCloudSave Cloud = new() { IsReady = true };
        public readonly List<double> ServerCalls = new();
        public int SignIns;
        /// <summary>
        /// Configure reaches this through a closure that looks the field up on each call, so a
        /// delegate assigned later still takes effect.
        /// </summary>
        public Func<CancellationToken, Task<BackendInitResult>> Server = _ => Task.FromResult(new BackendInitResult(true, null));

        public void Configure(ServiceRegistry services, bool sdkReports = true)
        {
            // Finishing the SDK before it is registered means its report is already there when
            // start-up looks. With false it stays silent, which leads to the SDK timeout.
            if (sdkReports) Sdk.Finish();
            services.Set<IConnectivity>(new ScriptedConnectivity(ConnectivityState.Connected));
            services.Set<IMakerSdk>(Sdk);
            services.Set<IBackendApi>(new FakeBackend(ct =>
            {
                // Recorded before Server runs, so a delegate that reads ServerCalls.Count already
                // sees the current call: 1 on the first attempt, 2 on the second.
                ServerCalls.Add(Time.RealtimeSinceStartupAsDouble);
                return Server(ct);
            }));
            services.Set<ICloudSaveController>(Cloud);
            services.Set<PlatformSignInFactory>(_ => { SignIns++; return new FakeSignIn(true); });
            services.Set<PlayLeaseFactory>(_ => new FakeLease(true));
            services.Set<IRemoteConfigState>(new FakeRemoteConfig());
        }
    }

    [Fact]
    public void AllServicesAnswer_TheGameStartsOnline()
    {
        var online = new Online();
        using var f = new StartupFixture(configure: s => online.Configure(s));
        f.RunUntilLoaded();

        Assert.True(LoadingManager.Instance?.IsDevozoComplete == true);
        Assert.True(GameDataManager.Instance!.IsSaveLoaded);
        // One sign-in, one cloud initialisation and no switch to offline, which also rules out a
        // hidden retry.
        Assert.Equal((1, 1, 0), (online.SignIns, online.Cloud.InitCalls, online.Cloud.OfflineCalls));
        Assert.Contains(f.Logged, l => l.Message == "Authenticated; the cloud step goes on.");
        Assert.DoesNotContain(f.Logged, l => l.Level >= LogLevel.Warning);
        Assert.True(File.Exists(f.SavePath));
    }

    /// <summary>
    /// Each row is a label, the seconds to simulate and the warning expected. Cases that only a
    /// time limit can end get 31 seconds; those that are answered with a failure get 1. The test
    /// compares the labels as text, so a row and its branch must be changed together.
    /// </summary>
    public static TheoryData<string, float, string> Failures => new()
    {
        { "sdk silent", 31f, "Devozo initialization timed out. Trying the local save." },
        { "server refuses", 1f, "Server connection failed: boom" },
        { "server hangs", 31f, "Server connection timed out. Check your connection and try again." },
        { "no cloud save", 31f, "Cloud save service did not start. Please try again." },
        { "cloud not ready", 1f, "Cloud save could not be loaded. Please try again." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void EveryCloudFailure_LogsItsReason_AndPlaysOfflineOnTheLocalSave(string what, float seconds, string warning)
    {
        var online = new Online();
        CancellationToken serverToken = default;
        if (what == "server refuses") online.Server = _ => Task.FromResult(new BackendInitResult(false, "boom"));
        // The task never completes, so only the time limit can end the wait. The token is kept to
        // check that the abandoned call is also cancelled.
        if (what == "server hangs") online.Server = ct => { serverToken = ct; return new TaskCompletionSource<BackendInitResult>().Task; };
        if (what == "cloud not ready") online.Cloud.IsReady = false;
        using var f = new StartupFixture(configure: services =>
        {
            online.Configure(services, sdkReports: what != "sdk silent");
            // Must come after Configure, which would otherwise put the working cloud save back.
            if (what == "no cloud save") services.Set<ICloudSaveController>(null);
        });

        f.Host.RunSeconds(seconds);
        f.RunUntilLoaded();
        Assert.Contains(warning, f.Warnings);
        Assert.True(GameDataManager.Instance!.IsSaveLoaded);
        Assert.True(File.Exists(f.SavePath));
        Assert.False(LoadingManager.Instance?.IsDevozoComplete == true);
        if (what == "server hangs") Assert.True(serverToken.IsCancellationRequested);
    }

    /// <summary>A headless run that races its frames: a server that does not answer times out by the machine's clock.</summary>
    [Fact]
    public void AServerThatHangs_TimesOutByTheMachinesClock_NotByFramesThatRaceAhead()
    {
        var online = new Online();
        CancellationToken serverToken = default;
        online.Server = ct => { serverToken = ct; return new TaskCompletionSource<BackendInitResult>().Task; };
        // A clock that moves only when the test advances it, separate from the simulated frames.
        var wall = new ManualTimeSource();
        using var f = new StartupFixture(configure: s => online.Configure(s), wallClock: wall);

        // Frames cover 31 seconds while the wall clock stands still. A timeout counted in frames
        // would fire here, and the three checks below would catch it.
        f.Host.RunSeconds(31f);
        Assert.DoesNotContain(f.Logged, l => l.Message.Contains("timed out", StringComparison.Ordinal));
        Assert.False(serverToken.IsCancellationRequested, "the server's call was given up by the frames' clock");
        Assert.False(LoadingManager.Instance?.IsLoadingComplete == true);

        wall.Advance(31);
        f.RunUntilLoaded();
        Assert.Contains("Server connection timed out. Check your connection and try again.", f.Warnings);
        Assert.True(serverToken.IsCancellationRequested);
    }

    [Fact]
    public void OfflineWithoutANetwork_StartsAtOnce_WithoutAWarning()
    {
        // The SDK is never told to finish. Loading within 4.5 seconds therefore shows that,
        // without a network, start-up does not sit out the SDK's time limit.
        using var f = new StartupFixture(configure: services => services.Set<IMakerSdk>(new FakeSdk()));
        f.RunUntilLoaded();
        Assert.InRange(f.Now, 3f, 4.5f);
        Assert.DoesNotContain(f.Logged, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void AStartThatMeetsTheServerOnlyOncePlayBegan_SignsInAtThatCloudStep_AndOnceARun()
    {
        var online = new Online();
        // The first call sees a count of 1 and fails; from the second on the count is above 1 and
        // the server accepts.
        online.Server = _ => Task.FromResult(new BackendInitResult(online.ServerCalls.Count > 1, "down"));
        // A cloud save that never gets ready keeps the reconnects coming.
        online.Cloud.IsReady = false;
        using var f = new StartupFixture(configure: s => online.Configure(s));
        f.RunUntilLoaded();

        // Three calls are one failure, one success and one more reconnect after that success. Only
        // the third can show that a later cloud step does not sign in again.
        Assert.True(f.RunUntil(() => online.ServerCalls.Count >= 3, 6000), "the cloud step was not retried");
        Assert.Equal(1, online.SignIns);
    }

    [Theory]
    [InlineData(true, false)]
    // A copy that waits to be settled against the local save: the pass then starts once the cloud save is usable.
    [InlineData(false, true)]
    public void AStartThatMeetsTheServerOnlyOncePlayBegan_AsksTheSeasonPassToStart_AtThatCloudStep(bool ready, bool pending)
    {
        var online = new Online();
        var pass = new FakeSeasonPass();
        online.Server = _ => Task.FromResult(new BackendInitResult(online.ServerCalls.Count > 1, "down"));
        online.Cloud.IsReady = false;
        // Sets both flags in one assignment when the cloud save starts. The first start leaves it
        // neither ready nor pending; a reconnect applies the row's values, so the pass can only be
        // asked because of the reconnect.
        online.Cloud.Starting = (cloud, reconnecting) => (cloud.IsReady, cloud.HasPendingSync) = reconnecting ? (ready, pending) : (false, false);
        using var f = new StartupFixture(configure: s =>
        {
            online.Configure(s);
            s.Set<ISeasonPass>(pass);
        });
        f.RunUntilLoaded();

        // Waiting in two stages tells a cloud step that never ran from one that ran without asking
        // the pass.
        Assert.True(f.RunUntil(() => online.Cloud.InitCalls > 0, 6000), "the cloud step never ran once play began");
        Assert.True(f.RunUntil(() => pass.Asked > 0, 60), "the season pass was never asked to start");
        Assert.Equal(1, online.SignIns);
    }

    [Fact]
    public void WhileOffline_ReconnectsAreRetried_FiveSecondsAfterEachFailure_WithoutSigningIn()
    {
        var online = new Online();
        online.Server = _ => Task.FromResult(new BackendInitResult(false, "down"));
        online.Cloud.IsReady = false;
        using var f = new StartupFixture(configure: s => online.Configure(s));
        // With attempts 5 seconds apart, exactly three fit in 13 seconds when the first comes
        // before second 3: at t, t+5 and t+10, while t+15 falls outside.
        f.Host.RunSeconds(13f);

        Assert.Equal(3, online.ServerCalls.Count);
        // The lower bound forbids an early retry; the extra 0.05 leaves room for the frame on
        // which the wait is noticed.
        Assert.InRange(online.ServerCalls[1] - online.ServerCalls[0], 5.0, 5.05);
        Assert.InRange(online.ServerCalls[2] - online.ServerCalls[1], 5.0, 5.05);
        Assert.Equal(0, online.SignIns);
    }
}
