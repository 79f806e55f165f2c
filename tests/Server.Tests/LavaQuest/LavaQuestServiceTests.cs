using Bastionfray.Server.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Tests.LavaQuest;

/// <summary>The lava quest over HTTP/2, on a schedule file of the test's and the server's moved clock (it starts at 12:00 UTC).</summary>
public sealed class LavaQuestServiceTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>, IDisposable
{
    const string Container = "lava";

    const string File = """
        {
          "featureId": "lava_quest",
          "containerId": "lava",
          "seasons": [ { "instanceId": "lava_1", "days": 365 } ],
          "lavaQuest": {
            "cycleDurationSecs": 86400,
            "survivorsPerStep": [ 100, 50, 25 ],
            "prize": { "gems": 50 },
            "maxResurrect": 1,
            "maxFailures": 0,
            "failureCooldownSeconds": 600
          }
        }
        """;

    readonly string _folder = Path.Combine(Path.GetTempPath(), "bastionfray-lava-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    async Task<TestServer> StartAsync(TestDatabase database)
    {
        Directory.CreateDirectory(_folder);
        await System.IO.File.WriteAllTextAsync(Path.Combine(_folder, "lava.json"), File);
        return await TestServer.StartAsync(postgres.For(database), o => o with
        {
            LiveOpsFolder = _folder,
            AccessTokenLifetime = TimeSpan.FromDays(30),
            RefreshTokenLifetime = TimeSpan.FromDays(60),
        });
    }

    static LavaQuestSyncReq Push(int runId, int step, LavaQuestRunStatus status, int resurrects = 0, long updatedAt = 0) => new()
    {
        ContainerId = Container,
        State = new LavaQuestRunState { RunId = runId, CurrentStep = step, RunStatus = status, ResurrectCount = resurrects, UpdatedAtUnix = updatedAt },
    };

    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task ARunIsStarted_PlayedAndClaimedThroughPushedStates_AndEachStartIsJudgedByTheServersOwnRun(TestDatabase database)
    {
        await using var server = await StartAsync(database);
        var lava = new Nakama.Api.LavaQuest.LavaQuestClient(server.Invoker);
        var player = TestServer.Bearer((await server.LogInDeviceAsync()).Token);

        var first = await lava.LavaQuestStartAsync(new LavaQuestStartReq { ContainerId = Container }, player);
        Assert.Equal((LavaQuestStartStatus.LavaQuestStartOk, 1, 0, 1), (first.Status, first.Data.Run.RunId, first.Data.Run.CurrentStep, first.Data.StartedCount));
        Assert.Equal((3, -43200), (first.Data.Info.TotalLevels, first.Data.Info.CurrentCycleTiming.EndDeltaSeconds));
        Assert.Equal(LavaQuestStartStatus.LavaQuestStartBlockedRequiresSync, (await lava.LavaQuestStartAsync(new LavaQuestStartReq { ContainerId = Container }, player)).Status);

        // Three levels take three matches.
        server.Clock.Advance(server.Options.ShortestMatch * 3);
        var won = await lava.LavaQuestSyncAsync(Push(1, 3, LavaQuestRunStatus.LavaQuestRunStateWon), player);
        Assert.Equal((LavaQuestSyncStatus.LavaQuestSyncOk, LavaQuestRunStatus.LavaQuestRunStateWon), (won.Status, won.Data.State));
        Assert.Equal(LavaQuestStartStatus.LavaQuestStartBlockedUnclaimedPrize, (await lava.LavaQuestStartAsync(new LavaQuestStartReq { ContainerId = Container }, player)).Status);
        var claimed = await lava.LavaQuestSyncAsync(Push(1, 3, LavaQuestRunStatus.LavaQuestRunStateClaimed), player);
        Assert.Equal(LavaQuestRunStatus.LavaQuestRunStateClaimed, claimed.Data.State);
        Assert.Equal(LavaQuestStartStatus.LavaQuestStartBlockedAlreadyClaimed, (await lava.LavaQuestStartAsync(new LavaQuestStartReq { ContainerId = Container }, player)).Status);

        server.Clock.Advance(TimeSpan.FromHours(12));
        var second = await lava.LavaQuestStartAsync(new LavaQuestStartReq { ContainerId = Container }, player);
        Assert.Equal((LavaQuestStartStatus.LavaQuestStartOk, 2, 2), (second.Status, second.Data.Run.RunId, second.Data.StartedCount));
        server.Clock.Advance(TimeSpan.FromSeconds(200));
        // A loss reported 100 s ago started the cooldown then.
        var lost = await lava.LavaQuestSyncAsync(Push(2, 1, LavaQuestRunStatus.LavaQuestRunStateLost, updatedAt: server.Clock.GetUtcNow().ToUnixTimeSeconds() - 100), player);
        Assert.Equal(-500, lost.Data.Cooldown.EndDeltaSeconds);
        var cooling = await lava.LavaQuestStartAsync(new LavaQuestStartReq { ContainerId = Container }, player);
        Assert.Equal((LavaQuestStartStatus.LavaQuestStartBlockedCooldown, LavaQuestRunStatus.LavaQuestRunStateLost), (cooling.Status, cooling.Data.State));
        Assert.Equal(LavaQuestSyncStatus.LavaQuestSyncStaleRunId, (await lava.LavaQuestSyncAsync(Push(1, 3, LavaQuestRunStatus.LavaQuestRunStateClaimed), player)).Status);

        server.Clock.Advance(TimeSpan.FromSeconds(500));
        Assert.Equal(LavaQuestStartStatus.LavaQuestStartOk, (await lava.LavaQuestStartAsync(new LavaQuestStartReq { ContainerId = Container }, player)).Status);
        server.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(LavaQuestSyncStatus.LavaQuestSyncStaleCycle, (await lava.LavaQuestSyncAsync(Push(3, 1, LavaQuestRunStatus.LavaQuestRunStateRunning), player)).Status);
        var debug = await Assert.ThrowsAsync<RpcException>(async () => await lava.LavaQuestClearRunDebugAsync(new LavaQuestClearRunDebugReq { ContainerId = Container }, player));
        Assert.Equal(StatusCode.PermissionDenied, debug.StatusCode);
    }

    public static TheoryData<string, int, LavaQuestRunStatus, int> Refused => new()
    {
        { "past the last level", 4, LavaQuestRunStatus.LavaQuestRunStateRunning, 0 },
        { "a prize at step 1 of 3", 1, LavaQuestRunStatus.LavaQuestRunStateClaimed, 0 },
        { "a win at step 2 of 3", 2, LavaQuestRunStatus.LavaQuestRunStateWon, 0 },
        { "back to step 0", 0, LavaQuestRunStatus.LavaQuestRunStateRunning, 0 },
        { "resurrects past the limit", 2, LavaQuestRunStatus.LavaQuestRunStateRunning, 2 },
        { "a run that was never joined", 2, LavaQuestRunStatus.LavaQuestRunStateNotJoined, 0 },
    };

    [SkippableTheory]
    [MemberData(nameof(Refused))]
    public async Task APushedRunThatDoesNotFollowTheServersRun_IsRefused_AndTheServersRunIsAnswered(string why, int step, LavaQuestRunStatus status, int resurrects)
    {
        await using var server = await StartAsync(TestDatabase.Sqlite);
        var lava = new Nakama.Api.LavaQuest.LavaQuestClient(server.Invoker);
        var player = TestServer.Bearer((await server.LogInDeviceAsync()).Token);
        await lava.LavaQuestStartAsync(new LavaQuestStartReq { ContainerId = Container }, player);
        server.Clock.Advance(TimeSpan.FromMinutes(10));
        await lava.LavaQuestSyncAsync(Push(1, 1, LavaQuestRunStatus.LavaQuestRunStateRunning), player);

        var answer = await lava.LavaQuestSyncAsync(Push(1, step, status, resurrects), player);

        Assert.True(answer.Status == LavaQuestSyncStatus.LavaQuestSyncOk, why);
        Assert.Equal((LavaQuestRunStatus.LavaQuestRunStateRunning, 1, 0), (answer.Data.State, answer.Data.Run.CurrentStep, answer.Data.Run.ResurrectCount));
        var invented = await lava.LavaQuestSyncAsync(Push(7, 3, LavaQuestRunStatus.LavaQuestRunStateClaimed), player);
        Assert.Equal((1, LavaQuestRunStatus.LavaQuestRunStateRunning), (invented.Data.Run.RunId, invented.Data.State));
    }
}
