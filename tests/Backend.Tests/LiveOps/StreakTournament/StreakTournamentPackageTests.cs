using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.StreakTournament;
using Bastionfray.Backend.LiveOps.StreakTournament.Client;
using Bastionfray.Backend.LiveOps.StreakTournament.Handler;
using Bastionfray.Backend.LiveOps.StreakTournament.Model;
using Bastionfray.Backend.LiveOps.StreakTournament.Module;
using Bastionfray.Backend.LiveOps.StreakTournament.Service;
using Bastionfray.Backend.Tests.LiveOps.LavaQuest;
using Bastionfray.Backend.Tests.Storage;
using Bastionfray.Backend.Tests.Storage.Module;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Transport;
using Bastionfray.Tests.ServerHarness;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Settings;

namespace Bastionfray.Backend.Tests.LiveOps.StreakTournament;

/// <summary>The running backend package against the real server, whose streak tournament comes from a live-ops file.</summary>
public sealed class StreakTournamentPackageTests
{
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);

    const string File = """
        {
          "featureId": "streak_tournament",
          "containerId": "streak",
          "seasons": [ { "instanceId": "streak_1", "days": 365 } ],
          "streakTournament": {
            "totalParticipants": 6,
            "streakMultipliers": [ 1, 2 ],
            "progressItems": { "win": 10 },
            "milestones": [ { "milestoneNum": 1, "requiredProgress": 20, "rewards": { "gold": 5 } } ],
            "leaderboardRewards": [ { "rank": 1, "rewards": { "gems": 9 } } ],
            "botMinPoints": 10,
            "botMaxPoints": 400
          }
        }
        """;

    static async Task<(TestServer Server, StoragePackageRig Rig, IStreakTournamentService Service)> StartAsync(ScratchFolder content, LogCapture log)
    {
        await System.IO.File.WriteAllTextAsync(Path.Combine(content.Path, "streak.json"), File);
        var server = await TestServer.StartAsync(adjust: o => o with
        {
            LiveOpsFolder = content.Path,
            AccessTokenLifetime = TimeSpan.FromDays(30),
            RefreshTokenLifetime = TimeSpan.FromDays(60),
        });
        var rig = StoragePackageRig.Start(server, log, streakTournamentSettings: """{ "botPortraits": [ "P1", "P2", "P3", "P4", "P5", "P6" ] }""",
            beforeStart: services =>
            {
                services.Add<ITrustedTimeService>(new ClockTrustedTime(server.Clock));
                // The login's sync round is bounded on the wall clock: here only a hang may reach the bound.
                StreakTournamentModuleInstance.In(services).SyncRoundTimeout = s_bound;
            });
        var service = rig.Services.Get<IStreakTournamentService>();
        var initialized = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        service.OnInitialized += () => initialized.TrySetResult();
        await rig.LogInAsync("streak-device-" + Guid.NewGuid().ToString("N"));
        try { await initialized.Task.WaitAsync(s_bound); }
        catch (TimeoutException e) { throw new TimeoutException($"the streak tournament did not initialise within {s_bound.TotalSeconds} s of the login; the log:\n" + string.Join("\n", log.Texts), e); }
        return (server, rig, service);
    }

#if DEBUG
    [Fact]
    public async Task TheDebugService_IsRefusedByTheServerForThePlayersSession_AndClearsTheLocalCopyWithoutIt()
    {
        using var content = new ScratchFolder();
        using var log = new LogCapture();
        var (server, rig, service) = await StartAsync(content, log);
        await using var _ = server;
        await using var __ = rig;
        var debug = rig.Services.Get<IStreakTournamentDebugService>();
        int cycle = service.CurrentData!.Race!.CycleId;

        var finish = await debug.ForceFinishAsync("streak").WaitAsync(s_bound);
        var unbound = await debug.SetProgressAsync("nowhere", 5).WaitAsync(s_bound);
        var noScores = await debug.SetBotScoresAsync("", null).WaitAsync(s_bound);

        Assert.Equal(Grpc.Core.StatusCode.PermissionDenied, Assert.IsType<Grpc.Core.RpcException>(finish.Error.Exception).StatusCode);
        Assert.Equal((StreakTournamentRaceStatus.Running, cycle), (service.CurrentData!.Status, service.CurrentData.Race!.CycleId));
        Assert.Equal((StreakTournamentError.InvalidArgument, "Container 'nowhere' is not bound."), (unbound.Error.Code, unbound.Error.Message));
        Assert.Equal((StreakTournamentError.InvalidArgument, "overridesByParticipantId must not be null."), (noScores.Error.Code, noScores.Error.Message));

        Assert.True((await debug.ClearLocalCacheAsync("streak").WaitAsync(s_bound)).IsSuccess);
        Assert.Null(service.CurrentData);
        Assert.False(service.IsInitialized);
    }
#endif

    [Fact]
    public async Task ARaceAgainstTheServersBots_IsRankedAmongThem_AndItsRankRewardIsClaimedOnceAfterTheCycleEnds()
    {
        using var content = new ScratchFolder();
        using var log = new LogCapture();
        var (server, rig, service) = await StartAsync(content, log);
        await using var _ = server;
        await using var __ = rig;
        Assert.Contains(log.Texts, t => t.Contains("Bound 1 container(s): [streak]", StringComparison.Ordinal));
        IStreakTournamentContainer race = service.GetContainer("streak");
        int cycle = race.CurrentData!.Race!.CycleId;
        Assert.Equal(6, race.CurrentData.Race.Leaderboard.Count);

        Assert.Equal(StreakTournamentStreakWinStatus.Ok, service.RecordStreakWin().Status);
        Assert.Equal(60, service.RecordProgressItem("win", 3).EarnedScore);
        Assert.Equal(StreakTournamentClaimMilestoneStatus.Ok, service.ClaimPersonalMilestone(1).Status);
        Assert.Equal(StreakTournamentClaimLeaderboardRewardStatus.NotFinished, (await service.ClaimLeaderboardRewardAsync(cycle).WaitAsync(s_bound)).Value.Status);
        var client = rig.Services.Get<INakamaServer>().GetClient<IStreakTournamentClient>();
        Assert.Equal(StreakTournamentClaimLeaderboardRewardStatus.NotFinished, (await client.ClaimLeaderboardRewardAsync("streak", cycle, default).WaitAsync(s_bound)).Status);
        // The three wins took three matches.
        server.Clock.Advance(server.Options.ShortestMatch * 3);
        Assert.Equal(StreakTournamentSyncAllStatus.AllSucceeded, (await service.SyncAllAsync().WaitAsync(s_bound)).Value.Status);

        var finished = new TaskCompletionSource<StreakTournamentData>(TaskCreationOptions.RunContinuationsAsynchronously);
        race.OnRaceFinished += data => finished.TrySetResult(data);
        server.Clock.Advance(TimeSpan.FromDays(1));
        await service.SyncAllAsync().WaitAsync(s_bound);
        StreakTournamentData end = await finished.Task.WaitAsync(s_bound);

        StreakTournamentRaceData board = end.Race!;
        Assert.Equal((cycle, 60, 1, 1), (board.CycleId, board.Progress, board.CurrentMultiplierStep, board.LastClaimedMilestoneNum));
        Assert.Equal(board.Leaderboard.OrderByDescending(p => p.Points).Select(p => p.Id), board.Leaderboard.Select(p => p.Id));
        Assert.Equal([1, 2, 3, 4, 5, 6], board.Leaderboard.Select(p => p.PositionInRanking));
        Assert.Equal(5, board.Leaderboard.Count(p => p.AvatarUrl.Length == 0 && p.AvatarId.Length == 0));
        Assert.Equal(60, board.Leaderboard.Single(p => p.AvatarId.Length > 0).Points);
        Assert.True(race.CanClaimLeaderboard);

        // The settings' pool gives each of the five bots its own portrait, in the order of their ids; the player keeps their avatar.
        IStreakTournamentSettings settings = rig.Services.Get<SettingsCache>().Load<StreakTournamentSettingsAsset>()!;
        Dictionary<string, string> portraits = BotPortraitAssigner.Assign(board.Leaderboard, settings.BotPortraits);
        string[] bots = [.. board.Leaderboard.Where(p => p.AvatarId.Length == 0).Select(p => p.Id).Order(StringComparer.Ordinal)];
        Assert.Equal(bots.Select((id, i) => (id, "P" + (i + 1))), portraits.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, p.Value)));

        int claims = 0;
        race.OnLeaderboardRewardClaimed += _ => claims++;
        Assert.Equal(StreakTournamentClaimLeaderboardRewardStatus.Ok, (await service.ClaimLeaderboardRewardAsync(cycle).WaitAsync(s_bound)).Value.Status);
        Assert.Equal(StreakTournamentClaimLeaderboardRewardStatus.AlreadyClaimed, (await service.ClaimLeaderboardRewardAsync(cycle).WaitAsync(s_bound)).Value.Status);
        Assert.Equal(1, claims);

        await service.SyncAllAsync().WaitAsync(s_bound);
        Assert.Equal((cycle + 1, 0, 0, StreakTournamentRaceStatus.Running), (race.CurrentData!.Race!.CycleId, race.CurrentData.Race.Progress,
            race.CurrentData.Race.LastClaimedMilestoneNum, race.CurrentData.Status));
    }
}
