using System.Globalization;
using Bastionfray.Server.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;
using Grpc.Core;
using Nakama.Api;
using Xunit.Abstractions;

namespace Bastionfray.Server.Tests.Hosting;

/// <summary>
/// What a hostile client tries against what the server grants, on the shipped live-ops content and the
/// default settings, each on SQLite and on PostgreSQL: pass tokens for matches never played, a quest
/// run or a tournament race pushed to its prize at once, and e-mail codes asked for without end. The
/// server credits no more than play can have earned in the time that passed, and the honest player
/// who takes that time gets it all.
/// </summary>
public sealed class GrantAttackTests(PostgresFixture postgres, ITestOutputHelper output) : IClassFixture<PostgresFixture>
{
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(90);

    // The shipped pass: 10 tokens a won match, as many again for the rewarded video.
    private const string Season = "battle_pass_season_1";
    private const int TokensPerMatch = 20;

    private static readonly Dictionary<string, Func<GrantAttackTests, TestServer, Task>> s_attacks = new()
    {
        ["sixty invented match receipts in a second"] = (t, s) => t.InventedReceiptsAsync(s),
        ["a lava quest pushed to its last level at once"] = (_, s) => LavaJumpAsync(s),
        ["a tournament's milestones in its first second"] = (_, s) => TournamentJumpAsync(s),
        ["e-mail codes asked for without end"] = (t, s) => t.CodeFloodAsync(s),
    };

    public static TheoryData<string, TestDatabase> Attacks => TestDatabases.Each(s_attacks.Keys);

    [SkippableTheory]
    [MemberData(nameof(Attacks))]
    public async Task NothingIsGrantedBeyondWhatPlayCanEarn(string attack, TestDatabase database)
    {
        // Sessions that outlast the days the clock moves.
        await using var server = await TestServer.StartAsync(postgres.For(database),
            o => o with { AccessTokenLifetime = TimeSpan.FromDays(30), RefreshTokenLifetime = TimeSpan.FromDays(60) });
        await s_attacks[attack](this, server).WaitAsync(s_bound);
    }

    private async Task InventedReceiptsAsync(TestServer server)
    {
        var pass = new Nakama.Api.BattlePass.BattlePassClient(server.Invoker);
        var player = TestServer.Bearer((await server.LogInDeviceAsync()).Token);
        async Task<BattlePassSyncResp> Deliver(int i) => await pass.BattlePassSyncAsync(new BattlePassSyncReq
        {
            InstanceId = Season,
            TokenDeliveries = { new BattlePassTokenDelivery { DeliveryId = "invented-" + i, Awards = { new BattlePassTokenAward { ReceiptId = "m" + i + ":base", Amount = 10 } } } },
            ClaimedMilestones = { new BattlePassClaimedMilestone { TrackId = "battlepass_free", MilestoneNum = 1 } },
        }, player);

        var answers = new List<BattlePassSyncResp>();
        for (int i = 0; i < 60; i++)
        {
            answers.Add(await Deliver(i));
            server.Clock.Advance(TimeSpan.FromMilliseconds(16));
        }

        int credited = answers[^1].Data.Balance["tokens"];
        output.WriteLine($"60 invented receipts in {60 * 16} ms credited {credited} tokens ({credited / (double)TokensPerMatch:0.#} matches' worth)");
        Assert.InRange(credited, 0, 2 * TokensPerMatch);
        Assert.Equal(credited / 10, answers.Sum(a => a.RecordedDeliveries.Count));
        var held = answers[^1].DeliveriesHeld;
        Assert.Equal(10, held.Tokens);
        Assert.InRange(held.RetryAfterSeconds, 1, 30);
        Assert.All(answers, a => Assert.Equal("battlepass_free/1", Assert.Single(a.RefusedClaims).TrackId + "/" + a.RefusedClaims[0].MilestoneNum));
        Assert.Contains(server.Log.Lines, l => l.Contains("Held 10 battle pass tokens of user", StringComparison.Ordinal));

        // The same deliveries sent again once their matches could have been played are credited, each once.
        server.Clock.Advance(TimeSpan.FromSeconds(held.RetryAfterSeconds));
        var later = await Deliver(59);
        Assert.Equal((credited + 10, "invented-59"), (later.Data.Balance["tokens"], Assert.Single(later.RecordedDeliveries)));
        Assert.Null(later.DeliveriesHeld);
        Assert.Equal(credited + 10, (await Deliver(59)).Data.Balance["tokens"]);

        // A day offline, then fifty matches, base and double, in one delivery: all of it is credited.
        server.Clock.Advance(TimeSpan.FromDays(1));
        var offline = new BattlePassTokenDelivery { DeliveryId = "offline-day" };
        for (int i = 0; i < 50; i++)
            offline.Awards.Add(new[] { new BattlePassTokenAward { ReceiptId = "day" + i + ":base", Amount = 10 }, new BattlePassTokenAward { ReceiptId = "day" + i + ":base:double", Amount = 10 } });
        var delivered = await pass.BattlePassSyncAsync(new BattlePassSyncReq { InstanceId = Season, TokenDeliveries = { offline } }, player);
        Assert.Equal((credited + 10 + 50 * TokensPerMatch, "offline-day"), (delivered.Data.Balance["tokens"], Assert.Single(delivered.RecordedDeliveries)));
    }

    private static async Task LavaJumpAsync(TestServer server)
    {
        var lava = new Nakama.Api.LavaQuest.LavaQuestClient(server.Invoker);
        var player = TestServer.Bearer((await server.LogInDeviceAsync()).Token);
        LavaQuestSyncReq Push(int step, LavaQuestRunStatus status) => new()
        {
            ContainerId = "lava_quest", State = new LavaQuestRunState { RunId = 1, CurrentStep = step, RunStatus = status },
        };
        var started = await lava.LavaQuestStartAsync(new LavaQuestStartReq { ContainerId = "lava_quest" }, player);
        int levels = started.Data.Info.TotalLevels;
        server.Clock.Advance(TimeSpan.FromSeconds(1));

        var jumped = await lava.LavaQuestSyncAsync(Push(levels, LavaQuestRunStatus.LavaQuestRunStateWon), player);
        var claimed = await lava.LavaQuestSyncAsync(Push(levels, LavaQuestRunStatus.LavaQuestRunStateClaimed), player);

        Assert.Equal((7, LavaQuestRunStatus.LavaQuestRunStateRunning, 0), (levels, jumped.Data.State, jumped.Data.Run.CurrentStep));
        Assert.Equal(LavaQuestRunStatus.LavaQuestRunStateRunning, claimed.Data.State);
        Assert.Contains(server.Log.Lines, l => l.Contains("7 levels played, but only 0 matches fit since the run started", StringComparison.Ordinal));
        // Played level by level, the run wins once its levels can have been played.
        server.Clock.Advance(server.Options.ShortestMatch * levels);
        var won = await lava.LavaQuestSyncAsync(Push(levels, LavaQuestRunStatus.LavaQuestRunStateWon), player);
        Assert.Equal((LavaQuestRunStatus.LavaQuestRunStateWon, levels), (won.Data.State, won.Data.Run.CurrentStep));
    }

    private static async Task TournamentJumpAsync(TestServer server)
    {
        var streak = new Nakama.Api.StreakTournament.StreakTournamentClient(server.Invoker);
        var player = TestServer.Bearer((await server.LogInDeviceAsync()).Token);
        StreakTournamentSyncReq Push(int cycle, int progress, int claimed) => new()
        {
            ContainerId = "streak_tournament", CycleId = cycle, Progress = progress, CurrentMultiplierStep = 3, LastClaimedMilestoneNum = claimed,
        };
        int cycle = (await streak.StreakTournamentSyncAsync(Push(0, 0, 0), player)).Data.Race.CycleId;
        server.Clock.Advance(TimeSpan.FromSeconds(1));

        var jumped = await streak.StreakTournamentSyncAsync(Push(cycle, 240, 2), player);

        Assert.Equal((0, 0), (jumped.Data.Race.Progress, jumped.Data.Race.LastClaimedMilestoneNum));
        // Two items a match at most, 10 progress each at the highest multiplier of 4: three matches reach 240.
        server.Clock.Advance(server.Options.ShortestMatch * 3);
        var played = await streak.StreakTournamentSyncAsync(Push(cycle, 240, 2), player);
        Assert.Equal((240, 2), (played.Data.Race.Progress, played.Data.Race.LastClaimedMilestoneNum));
    }

    private async Task CodeFloodAsync(TestServer server)
    {
        async Task<RpcException?> Ask(Func<Task> request)
        {
            try
            {
                await request();
                return null;
            }
            catch (RpcException e)
            {
                return e;
            }
        }
        Task<RpcException?> Login(string email) => Ask(() => server.Nakama.AuthenticateEmailRequestCodeAsync(new AuthenticateEmailRequestCodeRequest { Email = email },
            TestServer.ServerKeyHeaders).ResponseAsync);

        var inARow = new List<RpcException?>();
        for (int i = 0; i < 40; i++)
            inARow.Add(await Login("victim@example.org"));
        Assert.Null(inARow[0]);
        Assert.All(inARow.Skip(1), e => Assert.Equal((StatusCode.ResourceExhausted, "60"), (e!.StatusCode, e.Trailers.GetValue("retry-after"))));
        Assert.StartsWith("this address was sent a code a moment ago; ask again in 60 s", inARow[1]!.Status.Detail, StringComparison.Ordinal);

        // Asked again as soon as each wait ends, for an hour: the address gets its hourly few.
        int sent = 1;
        var hourEnds = server.Clock.GetUtcNow().AddHours(1);
        while (server.Clock.GetUtcNow() < hourEnds)
        {
            var refused = await Login("victim@example.org");
            if (refused is null) sent++;
            else server.Clock.Advance(TimeSpan.FromSeconds(int.Parse(refused.Trailers.GetValue("retry-after")!, CultureInfo.InvariantCulture)));
        }
        output.WriteLine($"codes mailed to one address in an hour: {sent} (40 asked in a row: {inARow.Count(e => e is null)} sent)");
        Assert.Equal(server.Options.EmailCodesPerHour, sent);

        // One account asking link codes for many addresses is held the same way, and another account is not.
        var player = TestServer.Bearer((await server.LogInDeviceAsync()).Token);
        Task<RpcException?> Link(Metadata who, string email) => Ask(() => server.Accounts.LinkEmailRequestCodeAsync(new LinkEmailRequestCodeReq { Email = email }, who).ResponseAsync);
        Assert.Null(await Link(player, "first@example.org"));
        var second = await Link(player, "second@example.org");
        Assert.Equal(StatusCode.ResourceExhausted, second!.StatusCode);
        Assert.StartsWith("this account asked for a code a moment ago", second.Status.Detail, StringComparison.Ordinal);
        Assert.Null(await Link(TestServer.Bearer((await server.LogInDeviceAsync()).Token), "second@example.org"));
        Assert.Equal(sent + 2, Directory.GetFiles(server.Server.OutboxFolder).Length);
    }
}
