using System.Security.Cryptography;
using Bastionfray.Server.Tests.Players;
using Bastionfray.Server.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;
using Google.Protobuf.WellKnownTypes;
using Nakama.Api;

namespace Bastionfray.Server.Tests.Hosting;

/// <summary>Two server hosts in this test process, each with its own Kestrel, data folder and clock,
/// on one PostgreSQL: what one of them wrote holds for the other.</summary>
public sealed class TwoServersTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>
{
    [SkippableFact]
    public async Task TwoServers_OnOnePostgres_AgreeOnTheUserAndOnThePresenceLease()
    {
        string database = "postgres:" + postgres.CreateDatabaseOrSkip("two");
        string signingKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        await using var first = await TestServer.StartAsync(database, o => o with { SigningKey = signingKey });
        await using var second = await TestServer.StartAsync(database, o => o with { SigningKey = signingKey });

        var created = await first.LogInDeviceAsync("shared-device");
        var again = await second.LogInDeviceAsync("shared-device");
        var account = await first.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer(again.Token));
        Assert.Equal(created.UserId, again.UserId);
        Assert.Equal(created.UserId, account.User.Id);

        var throughFirst = PresenceTests.Pinger(first, created.Token);
        var throughSecond = PresenceTests.Pinger(second, again.Token);
        Assert.Equal(PresenceInstallationMutexStatus.InstallationMutexStatusOk, (await throughFirst("phone", PresenceStatus.Online)).InstallationMutexStatus);
        Assert.Equal(PresenceInstallationMutexStatus.InstallationMutexStatusConflict, (await throughSecond("tablet", PresenceStatus.Online)).InstallationMutexStatus);

        second.Clock.Advance(second.Options.PresenceLease + TimeSpan.FromSeconds(1));
        first.Clock.Advance(first.Options.PresenceLease + TimeSpan.FromSeconds(1));
        Assert.Equal(PresenceInstallationMutexStatus.InstallationMutexStatusOk, (await throughSecond("tablet", PresenceStatus.Online)).InstallationMutexStatus);
        Assert.Equal(PresenceInstallationMutexStatus.InstallationMutexStatusConflict, (await throughFirst("phone", PresenceStatus.Online)).InstallationMutexStatus);
    }

    [SkippableFact]
    public async Task AProfileUpdatedThroughOneServer_IsWhatTheOtherAnswersAtOnce()
    {
        string database = "postgres:" + postgres.CreateDatabaseOrSkip("two");
        string signingKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        await using var first = await TestServer.StartAsync(database, o => o with { SigningKey = signingKey });
        await using var second = await TestServer.StartAsync(database, o => o with { SigningKey = signingKey });
        var player = await first.LogInDeviceAsync();
        var viewer = await second.LogInDeviceAsync();
        var writes = new PlayerProfile.PlayerProfileClient(first.Invoker);
        var reads = new PlayerProfile.PlayerProfileClient(second.Invoker);
        var request = new GetPlayerProfilesReq { UserIds = { player.UserId, viewer.UserId } };

        for (int round = 0; round < 5; round++)
        {
            string name = "Round " + round.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await writes.UpdatePlayerProfileAsync(new UpdatePlayerProfileReq { DisplayName = name }, TestServer.Bearer(player.Token));

            var seen = await Task.WhenAll(Enumerable.Range(0, 16).Select(async _ =>
                (await reads.GetPlayerProfilesAsync(request, TestServer.Bearer(viewer.Token))).PlayerProfiles[player.UserId].DisplayName));
            Assert.All(seen, s => Assert.Equal(name, s));
        }
    }
}
