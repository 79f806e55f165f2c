using Bastionfray.Server.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Tests.Data;

/// <summary>A write whose statements go out together is still one transaction: a statement the
/// database refuses takes the ones before it down with it.</summary>
public sealed class StatementWriteTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>
{
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task AProfileUpdate_WhoseBadgesAreRefused_KeepsNoneOfItsChanges(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database));
        var me = await server.LogInDeviceAsync();
        var profiles = new PlayerProfile.PlayerProfileClient(server.Invoker);
        await profiles.UpdatePlayerProfileAsync(new UpdatePlayerProfileReq { DisplayName = "Before" }, TestServer.Bearer(me.Token));

        await RunAsync(server.Options.Database!, database == TestDatabase.Sqlite
            ? "CREATE TRIGGER refuse_badges BEFORE INSERT ON player_profiles BEGIN SELECT RAISE(ABORT, 'refused by the test'); END"
            : """
              CREATE FUNCTION refuse_badges() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN RAISE EXCEPTION 'refused by the test'; END $$;
              CREATE TRIGGER refuse_badges BEFORE INSERT ON player_profiles FOR EACH ROW EXECUTE FUNCTION refuse_badges();
              """);

        await Assert.ThrowsAsync<RpcException>(async () =>
            await profiles.UpdatePlayerProfileAsync(new UpdatePlayerProfileReq { DisplayName = "After", BadgeIds = { "b1" } }, TestServer.Bearer(me.Token)));

        var own = (await profiles.GetPlayerProfileAsync(new GetPlayerProfileReq(), TestServer.Bearer(me.Token))).PlayerProfile;
        Assert.Equal(("Before", 0), (own.DisplayName, own.BadgeIds.Count));
        var accepted = await profiles.UpdatePlayerProfileAsync(new UpdatePlayerProfileReq { DisplayName = "Plain" }, TestServer.Bearer(me.Token));
        Assert.Equal("Plain", accepted.PlayerProfile.DisplayName);
    }

    private static Task<long> RunAsync(string database, string sql) => ServerDatabases.SqlAsync(database, sql);
}
