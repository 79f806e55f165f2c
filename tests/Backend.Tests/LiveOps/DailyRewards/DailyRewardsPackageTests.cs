using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.DailyRewards;
using Bastionfray.Backend.LiveOps.DailyRewards.Handler;
using Bastionfray.Backend.LiveOps.DailyRewards.Model;
using Bastionfray.Backend.LiveOps.DailyRewards.Service;
using Bastionfray.Backend.Tests.Storage;
using Bastionfray.Backend.Tests.Storage.Module;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Tests.ServerHarness;
using Grpc.Core;
#if DEBUG
using Bastionfray.Backend.LiveOps.DailyRewards.Debug;
#endif

namespace Bastionfray.Backend.Tests.LiveOps.DailyRewards;

/// <summary>The running backend package against the real server, whose daily rewards come from a live-ops file and whose clock the test moves.</summary>
public sealed class DailyRewardsPackageTests
{
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);

    const string File = """
        {
          "featureId": "daily_rewards",
          "containerId": "daily",
          "seasons": [ { "instanceId": "daily_1", "days": 365 } ],
          "dailyRewards": {
            "cycleDurationSecs": 86400,
            "tracks": { "login": { "steps": [ { "gold": 10 }, { "gems": 2 }, { "gold": 30 } ] } }
          }
        }
        """;

    sealed class Running : IAsyncDisposable
    {
        public required ScratchFolder Content { get; init; }
        public required TestServer Server { get; init; }
        public required LogCapture Log { get; init; }
        public required StoragePackageRig Rig { get; init; }
        public required string UserId { get; init; }

        public DailyRewardsService Service => Assert.IsType<DailyRewardsService>(Rig.Services.Get<IDailyRewardsService>());

        public async ValueTask DisposeAsync()
        {
            await Rig.DisposeAsync();
            await Server.DisposeAsync();
            Log.Dispose();
            Content.Dispose();
        }
    }

    /// <summary>A server with the daily file, and a device logged in whose post-login run has bound and synced the container.</summary>
    static async Task<Running> StartAsync()
    {
        var content = new ScratchFolder();
        await System.IO.File.WriteAllTextAsync(Path.Combine(content.Path, "daily.json"), File);
        var server = await TestServer.StartAsync(adjust: o => o with
        {
            LiveOpsFolder = content.Path,
            AccessTokenLifetime = TimeSpan.FromDays(30),
            RefreshTokenLifetime = TimeSpan.FromDays(60),
        });
        var log = new LogCapture();
        var rig = StoragePackageRig.Start(server, log, dailyRewardsSettings: "{}");
        var service = Assert.IsType<DailyRewardsService>(rig.Services.Get<IDailyRewardsService>());
        var synced = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        service.OnAllSynced += () => synced.TrySetResult();
        string user = await rig.LogInAsync("daily-device-" + Guid.NewGuid().ToString("N"));
        await synced.Task.WaitAsync(s_bound);
        return new Running { Content = content, Server = server, Log = log, Rig = rig, UserId = user };
    }

    public static TheoryData<int, bool, int, DailyRewardStreakStatus, string> Rollovers => new()
    {
        // seconds the server's clock moves after a sync at 12:00 UTC, a new day for the client, then after a sync: streak, status, goals
        { 1, false, 1, DailyRewardStreakStatus.Running, "U--" },
        { 43199, false, 1, DailyRewardStreakStatus.Running, "U--" },
        { 43200, true, 2, DailyRewardStreakStatus.Running, "UU-" },
        { 43200 + 86399, true, 2, DailyRewardStreakStatus.Running, "UU-" },
        { 43200 + 86400, true, 1, DailyRewardStreakStatus.Stopped, "UU-" },
    };

    [Theory]
    [MemberData(nameof(Rollovers))]
    public async Task TheDayRollsOver_OnTheServersClock_AsTheClientsNewDayTestForeseesFromTheTiming(int seconds, bool newDay, int streak,
        DailyRewardStreakStatus status, string goals)
    {
        await using var run = await StartAsync();
        IDailyRewardContainer container = run.Service.GetContainer("daily");
        CycleTiming timing = container.CurrentData!.Streak!.CurrentCycleTiming!;
        DateTime capturedAt = run.Server.Clock.GetUtcNow().UtcDateTime;
        var config = await container.GetConfigsAsync().WaitAsync(s_bound);

        run.Server.Clock.Advance(TimeSpan.FromSeconds(seconds));

        Assert.Equal(newDay, run.Service.IsNewDay(timing, config.Value.CycleDurationSecs, capturedAt, run.Server.Clock.GetUtcNow().UtcDateTime));
        var synced = await run.Service.SyncAllAsync().WaitAsync(s_bound);
        Assert.True(synced.IsSuccess, synced.Error.ToString());
        DailyRewardData data = container.CurrentData!;
        string seen = string.Concat(data.Tracks[0].Steps.Select(g => g.Status switch
        {
            DailyRewardTrackGoalStatus.Claimed => 'C',
            DailyRewardTrackGoalStatus.Unclaimed => 'U',
            _ => '-',
        }));
        Assert.Equal((streak, status, goals), (data.Streak!.StreakLength, data.Streak.Status, seen));
    }

    [Fact]
    public async Task AClaimThroughThePackage_IsGrantedByTheServerOnce_AndTheJournalIsEmptyAfterwards()
    {
        await using var run = await StartAsync();
        var claimed = new List<int>();
        run.Service.GetContainer("daily").OnGoalClaimed += (_, goal) => claimed.Add(goal.StepNum);

        var first = await run.Service.ClaimAsync("login", 1).WaitAsync(s_bound);
        var again = await run.Service.ClaimAsync("login", 1).WaitAsync(s_bound);
        var ahead = await run.Service.ClaimAsync("login", 2).WaitAsync(s_bound);

        Assert.True(first.IsSuccess && again.IsSuccess && ahead.IsSuccess, $"{first} {again} {ahead}");
        Assert.Equal((true, false, false), (first.Value.Success, again.Value.Success, ahead.Value.Success));
        Assert.Equal([1], claimed);
        var view = Assert.Single(run.Rig.Services.Get<IDailyRewardsInspection>().Containers);
        Assert.Equal(("daily", "daily_1", true), (view.ContainerId, view.FeatureInstanceId, view.IsInitialized));
        Assert.Empty(view.PendingClaims);
        Assert.Contains(run.Log.Texts, t => t.Contains("Resolved 1 container(s) for feature 'daily_rewards': [daily]", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Log.Lines, l => l.Level >= Bastionfray.Backend.Core.Logging.LogVerbosity.Error);
    }

#if DEBUG
    [Fact]
    public async Task TheDebugService_IsRefusedByTheServer_ForThePlayersSession_AndChangesNothing()
    {
        await using var run = await StartAsync();
        var debug = run.Rig.Services.Get<IDailyRewardsDebugService>();
        DailyRewardData before = run.Service.GetContainer("daily").CurrentData!;

        var advanced = await debug.ForceClaimAsync("login").WaitAsync(s_bound);
        var notStarted = await debug.SetStreakStatusAsync("daily", DailyRewardStreakStatus.NotStarted).WaitAsync(s_bound);

        Assert.Equal(DailyRewardError.RequestFailed, advanced.Error.Code);
        Assert.Equal(StatusCode.PermissionDenied, Assert.IsType<RpcException>(advanced.Error.Exception).StatusCode);
        Assert.IsType<ArgumentOutOfRangeException>(notStarted.Error.Exception);
        Assert.Same(before, run.Service.GetContainer("daily").CurrentData);
        Assert.Equal(DailyRewardError.InvalidArgument, (await debug.SetCurrentStepAsync("login", 1).WaitAsync(s_bound)).Error.Code);
    }
#endif
}
