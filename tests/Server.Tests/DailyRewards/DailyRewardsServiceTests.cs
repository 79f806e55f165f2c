using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Server.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;
using Grpc.Core;
using Nakama.Api;
using GoalStatus = Nakama.Api.DailyRewardTrackGoal.Types.DailyRewardTrackGoalStatus;

namespace Bastionfray.Server.Tests.DailyRewards;

/// <summary>The daily rewards over HTTP/2, on a schedule file of the test's and the server's moved clock (it starts at 12:00 UTC).</summary>
public sealed class DailyRewardsServiceTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>, IDisposable
{
    const string Container = "daily";

    internal const string File = """
        {
          "featureId": "daily_rewards",
          "containerId": "daily",
          "seasons": [ { "instanceId": "daily_1", "days": 365 } ],
          "dailyRewards": {
            "cycleDurationSecs": 86400,
            "tracks": {
              "login": { "resetToStepOnComplete": 1, "steps": [ { "gold": 10 }, { "gems": 2 }, { "gold": 30 } ] }
            }
          }
        }
        """;

    readonly string _folder = Path.Combine(Path.GetTempPath(), "bastionfray-daily-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    async Task<TestServer> StartAsync(TestDatabase database)
    {
        Directory.CreateDirectory(_folder);
        await System.IO.File.WriteAllTextAsync(Path.Combine(_folder, "daily.json"), File);
        return await TestServer.StartAsync(postgres.For(database), o => o with { LiveOpsFolder = _folder, AccessTokenLifetime = TimeSpan.FromDays(30), RefreshTokenLifetime = TimeSpan.FromDays(60) });
    }

    static string Goals(DailyRewardData data) => string.Concat(data.Tracks.Single().Steps.Select(g => g.Status switch
    {
        GoalStatus.Claimed => "C",
        GoalStatus.Unclaimed => "U",
        _ => "-",
    }));

    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task EveryClaim_IsJudgedByTheServersOwnState_AndANewCycleReachesTheNextStep(TestDatabase database)
    {
        await using var server = await StartAsync(database);
        var daily = new DailyReward.DailyRewardClient(server.Invoker);
        var player = TestServer.Bearer((await server.LogInDeviceAsync()).Token);

        var first = await daily.DailyRewardSyncAsync(new DailyRewardSyncReq { ContainerId = Container }, player);
        Assert.Equal((DailyRewardStreakStatus.StreakRunning, 1, "U--"), (first.Data.Streak.Status, first.Data.Streak.StreakLength, Goals(first.Data)));
        Assert.Equal((43200, -43200), (first.Data.Streak.CurrentCycleTiming.StartDeltaSeconds, first.Data.Streak.CurrentCycleTiming.EndDeltaSeconds));

        var ahead = await daily.DailyRewardClaimAsync(new DailyRewardClaimReq { ContainerId = Container, TrackId = "login", StepNum = 2 }, player);
        var claimed = await daily.DailyRewardClaimAsync(new DailyRewardClaimReq { ContainerId = Container, TrackId = "login", StepNum = 1 }, player);
        var twice = await daily.DailyRewardClaimAsync(new DailyRewardClaimReq { ContainerId = Container, TrackId = "login", StepNum = 1 }, player);
        var unknown = await daily.DailyRewardClaimAsync(new DailyRewardClaimReq { ContainerId = Container, TrackId = "other", StepNum = 1 }, player);
        Assert.Equal((false, true, false, false), (ahead.Data.Success, claimed.Data.Success, twice.Data.Success, unknown.Data.Success));
        Assert.Equal("C--", Goals(twice.Data.Data));

        // Within a second of the last sync the server refuses another.
        var soon = await Assert.ThrowsAsync<RpcException>(async () => await daily.DailyRewardSyncAsync(new DailyRewardSyncReq { ContainerId = Container }, player));
        Assert.Equal(StatusCode.ResourceExhausted, soon.StatusCode);

        server.Clock.Advance(TimeSpan.FromHours(12));
        var all = await daily.DailyRewardClaimAllPendingRewardsAsync(new DailyRewardClaimAllPendingRewardsReq { ContainerId = Container }, player);
        Assert.Equal(new Dictionary<string, int> { ["gems"] = 2 }, all.Data.Rewards);
        Assert.Equal((2, "CC-"), (all.Data.Data.Streak.StreakLength, Goals(all.Data.Data)));
        var nothingLeft = await daily.DailyRewardClaimAllPendingRewardsAsync(new DailyRewardClaimAllPendingRewardsReq { ContainerId = Container }, player);
        Assert.Empty(nothingLeft.Data.Rewards);

        var missing = await Assert.ThrowsAsync<RpcException>(async () => await daily.DailyRewardSyncAsync(new DailyRewardSyncReq { ContainerId = "nope" }, player));
        Assert.Equal(StatusCode.NotFound, missing.StatusCode);
        var debug = await Assert.ThrowsAsync<RpcException>(async () =>
            await daily.DailyRewardForceAdvanceDebugAsync(new DailyRewardForceAdvanceDebugReq { ContainerId = Container, StepCount = 1 }, player));
        Assert.Equal(StatusCode.PermissionDenied, debug.StatusCode);
    }

    public static TheoryData<string, int, bool, int, DailyRewardStreakStatus> Breaks => new()
    {
        // the answer to a streak of 2 that broke, how many cycles after the break it comes, its verdict, the streak then
        { "resurrect", 0, true, 3, DailyRewardStreakStatus.StreakRunning },
        { "forfeit", 0, true, 1, DailyRewardStreakStatus.StreakRunning },
        // The next cycle forfeits an unanswered break and counts the player in again.
        { "resurrect", 1, false, 2, DailyRewardStreakStatus.StreakRunning },
        { "forfeit", 1, false, 2, DailyRewardStreakStatus.StreakRunning },
        // Missing that cycle too breaks the new streak of one.
        { "resurrect", 2, true, 2, DailyRewardStreakStatus.StreakRunning },
    };

    [SkippableTheory]
    [MemberData(nameof(Breaks))]
    public async Task AMissedCycle_StopsTheStreak_WhichOnlyAResurrectDuringTheCycleOfTheBreakRestores(string call, int cyclesLater, bool success, int length,
        DailyRewardStreakStatus status)
    {
        await using var server = await StartAsync(TestDatabase.Sqlite);
        var daily = new DailyReward.DailyRewardClient(server.Invoker);
        var player = TestServer.Bearer((await server.LogInDeviceAsync()).Token);
        await daily.DailyRewardSyncAsync(new DailyRewardSyncReq { ContainerId = Container }, player);
        server.Clock.Advance(TimeSpan.FromDays(1));
        await daily.DailyRewardSyncAsync(new DailyRewardSyncReq { ContainerId = Container }, player);
        server.Clock.Advance(TimeSpan.FromDays(2));
        var broken = await daily.DailyRewardSyncAsync(new DailyRewardSyncReq { ContainerId = Container }, player);
        Assert.Equal((DailyRewardStreakStatus.StreakStopped, 2), (broken.Data.Streak.Status, broken.Data.Streak.StreakLength));
        server.Clock.Advance(TimeSpan.FromDays(cyclesLater));

        (bool verdict, DailyRewardData after) = call == "resurrect"
            ? await daily.DailyRewardResurrectAsync(new DailyRewardResurrectReq { ContainerId = Container }, player) is var r ? (r.Data.Success, r.Data.Data) : default
            : await daily.DailyRewardForfeitAsync(new DailyRewardForfeitReq { ContainerId = Container }, player) is var f ? (f.Data.Success, f.Data.Data) : default;
        Assert.Equal((success, length, status), (verdict, after.Streak.StreakLength, after.Streak.Status));
    }

    [Fact]
    public async Task TheDebugMethods_AdvanceResetAndSetTheStreak_ForAnAdminActingAsThePlayer()
    {
        await using var server = await StartAsync(TestDatabase.Sqlite);
        var daily = new DailyReward.DailyRewardClient(server.Invoker);
        var session = await server.LogInDeviceAsync();
        using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var admin = TestServer.Bearer(await ServerAdmin.IssueTokenAsync(server.Options, TimeSpan.FromHours(1), bounded.Token, session.UserId));

        var advanced = await daily.DailyRewardForceAdvanceDebugAsync(new DailyRewardForceAdvanceDebugReq { ContainerId = Container, StepCount = 5 }, admin);
        Assert.Equal((3, "UUU"), (advanced.Data.Tracks[0].CurrentStep, Goals(advanced.Data)));
        var stopped = await daily.DailyRewardSetStreakStatusDebugAsync(
            new DailyRewardSetStreakStatusDebugReq { ContainerId = Container, Status = DailyRewardStreakStatus.StreakStopped }, admin);
        Assert.Equal(DailyRewardStreakStatus.StreakStopped, stopped.Data.Streak.Status);
        var resurrected = await daily.DailyRewardResurrectAsync(new DailyRewardResurrectReq { ContainerId = Container }, TestServer.Bearer(session.Token));
        Assert.True(resurrected.Data.Success);

        await daily.DailyRewardResetContainerDebugAsync(new DailyRewardResetContainerDebugReq { ContainerId = Container }, admin);
        var fresh = await daily.DailyRewardSyncAsync(new DailyRewardSyncReq { ContainerId = Container }, admin);
        Assert.Equal((1, "U--"), (fresh.Data.Streak.StreakLength, Goals(fresh.Data)));
        var configs = await daily.DailyRewardGetConfigsAsync(new DailyRewardGetConfigsReq(), admin);
        Assert.Equal(86400, Assert.Single(configs.Configs).Value.CycleDurationSecs);
    }
}
