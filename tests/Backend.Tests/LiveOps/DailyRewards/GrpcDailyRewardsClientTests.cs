/*
 * Runs the gRPC daily rewards client against a real test server that reads its schedule from a
 * temporary folder. The test writes the file, starts the server, syncs once to get a streak, and
 * then compares the answers to resurrect and forfeit with that snapshot.
 */
using Bastionfray.Backend.LiveOps.DailyRewards.Client;
using Bastionfray.Backend.Tests.Transport.Clients;

namespace Bastionfray.Backend.Tests.LiveOps.DailyRewards;

public sealed class GrpcDailyRewardsClientTests : IDisposable
{
    const string Schedule = """
        {
          "featureId": "daily_rewards",
          "containerId": "daily",
          "seasons": [ { "instanceId": "daily_1", "days": 365 } ],
          "dailyRewards": { "cycleDurationSecs": 86400, "tracks": { "login": { "resetToStepOnComplete": 1, "steps": [ { "gold": 10 } ] } } }
        }
        """;

    /// <summary>
    /// Unique for each test instance, so parallel runs do not share a schedule.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "bastionfray-daily-client-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Runs after the test method has disposed its server. The folder may be missing if the
        // test failed before creating it.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task ForfeitAndResurrect_OfARunningStreak_AnswerNoSuccessWithTheSnapshot()
    {
        Directory.CreateDirectory(_folder);
        await File.WriteAllTextAsync(Path.Combine(_folder, "daily.json"), Schedule);
        var (server, client) = await ClientServer.StartAsync(new GrpcDailyRewardsClient(), adjust: o => o with { LiveOpsFolder = _folder });
        await using var _ = server;
        var synced = await client.SyncAsync("daily", CancellationToken.None).WaitAsync(ClientServer.Bound);

        var resurrected = await client.ResurrectAsync("daily", CancellationToken.None).WaitAsync(ClientServer.Bound);
        var forfeited = await client.ForfeitAsync("daily", CancellationToken.None).WaitAsync(ClientServer.Bound);

        // Must not be null: two missing streaks would compare equal below and prove nothing.
        int? length = synced?.Streak?.StreakLength;
        Assert.NotNull(length);
        Assert.Equal((false, length), (resurrected.Success, resurrected.Data?.Streak?.StreakLength));
        Assert.Equal((false, length), (forfeited.Success, forfeited.Data?.Streak?.StreakLength));
    }
}
