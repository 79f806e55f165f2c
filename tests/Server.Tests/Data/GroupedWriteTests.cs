using Bastionfray.Tests.ServerHarness;
using Grpc.Core;
using Microsoft.Data.Sqlite;
using Nakama.Api;

namespace Bastionfray.Server.Tests.Data;

public sealed class GroupedWriteTests
{
    [Fact]
    public async Task ConcurrentWrites_FailOneByOne_WhenSomeOfThemAreRefusedByTheDatabase()
    {
        await using var server = await TestServer.StartAsync();
        var players = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => server.LogInDeviceAsync()));
        await using (var database = new SqliteConnection("Data Source=" + server.Options.Database!["sqlite:".Length..]))
        {
            await database.OpenAsync();
            await using var trigger = database.CreateCommand();
            trigger.CommandText = "CREATE TRIGGER refuse_name BEFORE UPDATE ON users WHEN NEW.display_name = 'Refused' BEGIN SELECT RAISE(ABORT, 'refused by the test'); END";
            await trigger.ExecuteNonQueryAsync();
        }
        var profiles = new PlayerProfile.PlayerProfileClient(server.Invoker);
        static string NameOf(int i) => i % 5 == 0 ? "Refused" : "Player " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

        var outcomes = await Task.WhenAll(players.Select(async (player, i) =>
        {
            try
            {
                await profiles.UpdatePlayerProfileAsync(new UpdatePlayerProfileReq { DisplayName = NameOf(i) }, TestServer.Bearer(player.Token));
                return StatusCode.OK;
            }
            catch (RpcException e)
            {
                return e.StatusCode;
            }
        }));

        var names = await Task.WhenAll(players.Select(async p =>
            (await profiles.GetPlayerProfileAsync(new GetPlayerProfileReq(), TestServer.Bearer(p.Token))).PlayerProfile.DisplayName));
        for (int i = 0; i < players.Length; i++)
        {
            bool refused = NameOf(i) == "Refused";
            Assert.Equal(refused, outcomes[i] != StatusCode.OK);
            Assert.Equal(refused, names[i] != NameOf(i));
        }
    }
}
