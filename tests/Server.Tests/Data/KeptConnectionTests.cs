using Bastionfray.Server.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;
using Grpc.Core;
using Microsoft.Data.Sqlite;
using Nakama.Api;

namespace Bastionfray.Server.Tests.Data;

/// <summary>The database keeps its connections and their prepared statements from call to call:
/// none of them may answer from before the last acknowledged write, or from before a schema change.</summary>
public sealed class KeptConnectionTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>
{
    private const int Readers = 32;

    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task EveryRead_SeesTheLastAcknowledgedUpdate_WhicheverConnectionAnswers(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database));
        var writer = await server.LogInDeviceAsync();
        var readers = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => server.LogInDeviceAsync()));
        var profiles = new PlayerProfile.PlayerProfileClient(server.Invoker);
        var request = new GetPlayerProfilesReq { UserIds = { writer.UserId } };

        async Task<string[]> ReadAllAsync() => await Task.WhenAll(Enumerable.Range(0, Readers).Select(async i =>
            (await profiles.GetPlayerProfilesAsync(request, TestServer.Bearer(readers[i % readers.Length].Token))).PlayerProfiles[writer.UserId].DisplayName));

        // Many reads at once first, so several connections hold the statement prepared.
        await ReadAllAsync();
        for (int round = 0; round < 5; round++)
        {
            string name = "Round " + round.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await profiles.UpdatePlayerProfileAsync(new UpdatePlayerProfileReq { DisplayName = name }, TestServer.Bearer(writer.Token));

            Assert.All(await ReadAllAsync(), seen => Assert.Equal(name, seen));
        }
    }

    [Fact]
    public async Task PreparedStatements_FollowASchemaChangeMadeByAnotherProcess()
    {
        await using var server = await TestServer.StartAsync();
        var me = await server.LogInDeviceAsync();
        var profiles = new PlayerProfile.PlayerProfileClient(server.Invoker);
        // The update and the profile read are prepared before the schema changes under them.
        await profiles.UpdatePlayerProfileAsync(new UpdatePlayerProfileReq { DisplayName = "Before" }, TestServer.Bearer(me.Token));
        await profiles.GetPlayerProfileAsync(new GetPlayerProfileReq(), TestServer.Bearer(me.Token));

        await using (var other = new SqliteConnection("Data Source=" + server.Options.Database!["sqlite:".Length..] + ";Pooling=false"))
        {
            await other.OpenAsync();
            await using var change = other.CreateCommand();
            change.CommandText = """
                CREATE TRIGGER refuse_name BEFORE UPDATE ON users WHEN NEW.display_name = 'Refused' BEGIN SELECT RAISE(ABORT, 'refused by the test'); END;
                ALTER TABLE player_profiles ADD COLUMN added_by_test TEXT;
                """;
            await change.ExecuteNonQueryAsync();
        }

        await Assert.ThrowsAsync<RpcException>(async () =>
            await profiles.UpdatePlayerProfileAsync(new UpdatePlayerProfileReq { DisplayName = "Refused" }, TestServer.Bearer(me.Token)));
        var afterRefusal = (await profiles.GetPlayerProfileAsync(new GetPlayerProfileReq(), TestServer.Bearer(me.Token))).PlayerProfile;
        var accepted = await profiles.UpdatePlayerProfileAsync(new UpdatePlayerProfileReq { DisplayName = "After", BadgeIds = { "b1" } }, TestServer.Bearer(me.Token));
        var read = (await profiles.GetPlayerProfileAsync(new GetPlayerProfileReq(), TestServer.Bearer(me.Token))).PlayerProfile;

        Assert.Equal("Before", afterRefusal.DisplayName);
        Assert.Equal(("After", "b1"), (accepted.PlayerProfile.DisplayName, accepted.PlayerProfile.BadgeIds.Single()));
        Assert.Equal(accepted.PlayerProfile, read);
    }

    [Fact]
    public async Task Stopping_ClosesEveryConnectionTheServerKept()
    {
        var server = await TestServer.StartAsync();
        string path = server.Options.Database!["sqlite:".Length..];
        var players = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => server.LogInDeviceAsync()));
        var profiles = new PlayerProfile.PlayerProfileClient(server.Invoker);
        await Task.WhenAll(players.SelectMany(p => Enumerable.Range(0, 8).Select(async i =>
        {
            if (i == 0)
                await profiles.UpdatePlayerProfileAsync(new UpdatePlayerProfileReq { DisplayName = "Busy" }, TestServer.Bearer(p.Token));
            else
                await profiles.GetPlayerProfileAsync(new GetPlayerProfileReq(), TestServer.Bearer(p.Token));
        })));

        await server.Server.DisposeAsync();
        // Leaving WAL mode needs the only connection to the file: any kept one would stop it.
        await using var alone = new SqliteConnection("Data Source=" + path + ";Pooling=false");
        await alone.OpenAsync();
        await using var leave = alone.CreateCommand();
        leave.CommandText = "PRAGMA journal_mode=DELETE";
        var mode = (string?)await leave.ExecuteScalarAsync();
        await server.DisposeAsync();

        Assert.Equal("delete", mode);
    }
}
