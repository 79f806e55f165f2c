using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Server.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Tests.StreakTournament;

/// <summary>The streak tournament over HTTP/2, on a schedule file of the test's and the server's moved clock (it starts at 12:00 UTC).</summary>
public sealed class StreakTournamentServiceTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>, IDisposable
{
    const string Container = "streak";

    // A match brings at most one item of 10 at the highest multiplier of 3: 30 progress.
    const string File = """
        {
          "featureId": "streak_tournament",
          "containerId": "streak",
          "seasons": [ { "instanceId": "streak_1", "days": 365 } ],
          "streakTournament": {
            "cycleDurationSecs": 86400,
            "totalParticipants": 4,
            "streakMultipliers": [ 1, 2, 3 ],
            "progressItems": { "win": 10 },
            "maxItemsPerMatch": 1,
            "milestones": [
              { "milestoneNum": 1, "requiredProgress": 10, "rewards": { "gold": 5 } },
              { "milestoneNum": 2, "requiredProgress": 100, "rewards": { "gold": 50 } }
            ],
            "leaderboardRewards": [ { "rank": 1, "rewards": { "gems": 9 } }, { "rank": 2, "rewards": { "gems": 4 } } ],
            "botMinPoints": 100,
            "botMaxPoints": 200
          }
        }
        """;

    readonly string _folder = Path.Combine(Path.GetTempPath(), "bastionfray-streak-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    async Task<TestServer> StartAsync(TestDatabase database)
    {
        Directory.CreateDirectory(_folder);
        await System.IO.File.WriteAllTextAsync(Path.Combine(_folder, "streak.json"), File);
        return await TestServer.StartAsync(postgres.For(database), o => o with
        {
            LiveOpsFolder = _folder,
            AccessTokenLifetime = TimeSpan.FromDays(30),
            RefreshTokenLifetime = TimeSpan.FromDays(60),
        });
    }

    static StreakTournamentSyncReq Push(int cycle, int progress, int step = 0, int lastClaimed = 0) => new()
    {
        ContainerId = Container, CycleId = cycle, Progress = progress, CurrentMultiplierStep = step, LastClaimedMilestoneNum = lastClaimed,
    };

    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task ARaceAgainstTheBots_IsRankedOnTheServersBoard_AndItsRankRewardIsClaimedOnceAfterItsCycleEnds(TestDatabase database)
    {
        await using var server = await StartAsync(database);
        var streak = new Nakama.Api.StreakTournament.StreakTournamentClient(server.Invoker);
        var player = TestServer.Bearer((await server.LogInDeviceAsync()).Token);

        var joined = await streak.StreakTournamentSyncAsync(Push(0, 0), player);
        Assert.Equal(StreakTournamentSyncStatus.StreakTournamentSyncStaleCycle, joined.Status);
        int cycle = joined.Data.Race.CycleId;
        Assert.Equal((cycle, -43200, 1), (joined.Data.CurrentCycleInfo.CycleId, joined.Data.CurrentCycleInfo.Timing.EndDeltaSeconds, joined.Data.CycleParticipationCount));
        Assert.Equal(4, joined.Data.Race.Leaderboard.Count);
        Assert.All(joined.Data.Race.Leaderboard.Where(p => p.UserId.StartsWith("bot-", StringComparison.Ordinal)), bot => Assert.True(bot.AvatarId.Length == 0 && bot.AvatarUrl.Length == 0));

        var early = await streak.StreakTournamentClaimLeaderboardRewardAsync(new StreakTournamentClaimLeaderboardRewardReq { ContainerId = Container, CycleId = cycle }, player);
        Assert.Equal(StreakRaceClaimLeaderboardRewardStatus.StreakTournamentClaimLeaderboardRewardNotFinished, early.Status);

        server.Clock.Advance(TimeSpan.FromHours(6));
        var played = await streak.StreakTournamentSyncAsync(Push(cycle, 160, step: 2, lastClaimed: 2), player);
        Assert.Equal((StreakTournamentSyncStatus.StreakTournamentSyncOk, 160, 2, 2), (played.Status, played.Data.Race.Progress, played.Data.Race.CurrentMultiplierStep, played.Data.Race.LastClaimedMilestoneNum));
        // Three quarters of the cycle gone, each bot holds three quarters of its 100 to 200 points: the player leads.
        Assert.Equal(1, Rank(played));
        Assert.All(played.Data.Race.Leaderboard.Skip(1), bot => Assert.InRange(bot.Points, 75, 150));

        server.Clock.Advance(TimeSpan.FromHours(6));
        var finished = await streak.StreakTournamentSyncAsync(Push(cycle, 160, step: 2, lastClaimed: 2), player);
        Assert.Equal((StreakTournamentSyncStatus.StreakTournamentSyncOk, StreakTournamentRaceStatus.StreakTournamentRaceFinished), (finished.Status, finished.Data.Status));
        Assert.All(finished.Data.Race.Leaderboard.Where(p => p.UserId.StartsWith("bot-", StringComparison.Ordinal)), bot => Assert.InRange(bot.Points, 100, 200));
        Assert.Equal(finished.Data.Race.Leaderboard.OrderByDescending(p => p.Points).Select(p => p.UserId), finished.Data.Race.Leaderboard.Select(p => p.UserId));
        Assert.Equal(finished.Data.Race.Leaderboard.Select((_, i) => i + 1), finished.Data.Race.Leaderboard.Select(p => p.PositionInRanking));
        var lateProgress = await streak.StreakTournamentSyncAsync(Push(cycle, 170, step: 2, lastClaimed: 2), player);
        Assert.Equal(160, lateProgress.Data.Race.Progress);

        var claim = new StreakTournamentClaimLeaderboardRewardReq { ContainerId = Container, CycleId = cycle };
        var claimed = await streak.StreakTournamentClaimLeaderboardRewardAsync(claim, player);
        Assert.Equal(StreakRaceClaimLeaderboardRewardStatus.StreakTournamentClaimLeaderboardRewardOk, claimed.Status);
        Assert.Equal(StreakRaceClaimLeaderboardRewardStatus.StreakTournamentClaimLeaderboardRewardAlreadyClaimed,
            (await streak.StreakTournamentClaimLeaderboardRewardAsync(claim, player)).Status);

        var next = await streak.StreakTournamentSyncAsync(Push(cycle, 150, step: 2, lastClaimed: 2), player);
        Assert.Equal((StreakTournamentSyncStatus.StreakTournamentSyncStaleCycle, cycle + 1, 0, 0, 2),
            (next.Status, next.Data.Race.CycleId, next.Data.Race.Progress, next.Data.Race.LastClaimedMilestoneNum, next.Data.CycleParticipationCount));
        var debug = await Assert.ThrowsAsync<RpcException>(async () => await streak.StreakTournamentForceFinishDebugAsync(new StreakTournamentForceFinishDebugReq { ContainerId = Container }, player));
        Assert.Equal(StatusCode.PermissionDenied, debug.StatusCode);
    }

    static int Rank(StreakTournamentSyncResp reply) => reply.Data.Race.Leaderboard.Single(p => !p.UserId.StartsWith("bot-", StringComparison.Ordinal)).PositionInRanking;

    // After 10 minutes of 30-second matches the race can hold at most 20 × 30 = 600 progress.
    public static TheoryData<string, int, int, int> Refused => new()
    {
        { "progress going back", 40, 0, 0 },
        { "more progress than the matches can earn", 601, 0, 0 },
        { "a streak step past the multipliers", 60, 3, 0 },
        { "a negative streak step", 60, -1, 0 },
        { "a milestone not reached", 60, 0, 2 },
        { "a milestone that does not exist", 600, 0, 7 },
    };

    [SkippableTheory]
    [MemberData(nameof(Refused))]
    public async Task APushedRaceThatDoesNotFollowTheServersRace_IsRefused_AndGrantsNothing(string why, int progress, int step, int lastClaimed)
    {
        await using var server = await StartAsync(TestDatabase.Sqlite);
        var streak = new Nakama.Api.StreakTournament.StreakTournamentClient(server.Invoker);
        var player = TestServer.Bearer((await server.LogInDeviceAsync()).Token);
        int cycle = (await streak.StreakTournamentSyncAsync(Push(0, 0), player)).Data.Race.CycleId;
        server.Clock.Advance(TimeSpan.FromMinutes(10));
        await streak.StreakTournamentSyncAsync(Push(cycle, 50, step: 1, lastClaimed: 1), player);

        var answer = await streak.StreakTournamentSyncAsync(Push(cycle, progress, step, lastClaimed), player);

        Assert.True(answer.Status == StreakTournamentSyncStatus.StreakTournamentSyncOk, why);
        Assert.Equal((50, 1, 1), (answer.Data.Race.Progress, answer.Data.Race.CurrentMultiplierStep, answer.Data.Race.LastClaimedMilestoneNum));
    }

    [Fact]
    public async Task TheDebugMethods_SetTheRace_MoveTheBots_AndFinishIt_ForAnAdminActingAsThePlayer()
    {
        await using var server = await StartAsync(TestDatabase.Sqlite);
        var streak = new Nakama.Api.StreakTournament.StreakTournamentClient(server.Invoker);
        var session = await server.LogInDeviceAsync();
        using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var admin = TestServer.Bearer(await ServerAdmin.IssueTokenAsync(server.Options, TimeSpan.FromHours(1), bounded.Token, session.UserId));

        var progressed = await streak.StreakTournamentSetProgressDebugAsync(new StreakTournamentSetProgressDebugReq { ContainerId = Container, Progress = 120 }, admin);
        int cycle = progressed.Data.Race.CycleId;
        var bots = new StreakTournamentSetBotScoresDebugReq { ContainerId = Container };
        bots.OverridesByParticipantId["bot-1"] = 500;
        var moved = await streak.StreakTournamentSetBotScoresDebugAsync(bots, admin);
        Assert.Equal(("bot-1", 500L, 2), (moved.Data.Race.Leaderboard[0].UserId, moved.Data.Race.Leaderboard[0].Points,
            moved.Data.Race.Leaderboard.Single(p => p.UserId == session.UserId).PositionInRanking));
        var step = await streak.StreakTournamentSetMultiplierStepDebugAsync(new StreakTournamentSetMultiplierStepDebugReq { ContainerId = Container, MultiplierStep = 2 }, admin);
        Assert.Equal(2, step.Data.Race.CurrentMultiplierStep);
        await Assert.ThrowsAsync<RpcException>(async () =>
            await streak.StreakTournamentSetMultiplierStepDebugAsync(new StreakTournamentSetMultiplierStepDebugReq { ContainerId = Container, MultiplierStep = 3 }, admin));

        var finished = await streak.StreakTournamentForceFinishDebugAsync(new StreakTournamentForceFinishDebugReq { ContainerId = Container }, admin);
        Assert.Equal(StreakTournamentRaceStatus.StreakTournamentRaceFinished, finished.Data.Status);
        var claim = new StreakTournamentClaimLeaderboardRewardReq { ContainerId = Container, CycleId = cycle };
        Assert.Equal(StreakRaceClaimLeaderboardRewardStatus.StreakTournamentClaimLeaderboardRewardOk, (await streak.StreakTournamentClaimLeaderboardRewardAsync(claim, admin)).Status);

        await streak.StreakTournamentResetDebugAsync(new StreakTournamentResetDebugReq { ContainerId = Container }, admin);
        var fresh = await streak.StreakTournamentSyncAsync(Push(0, 0), admin);
        Assert.Equal((0, 1, StreakTournamentRaceStatus.StreakTournamentRaceRunning), (fresh.Data.Race.Progress, fresh.Data.CycleParticipationCount, fresh.Data.Status));
    }
}
