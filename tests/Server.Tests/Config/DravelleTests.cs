/*
 * Checks the config service through gRPC calls to a started server, once per test database. A
 * player's write must be refused, an admin's write must come back to the player unchanged, and an
 * id nobody set must fail the plain read but not the fallback read. All calls run first and the
 * assertions follow, so each reply or exception is held in a local until the end.
 */
using Bastionfray.Server.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Tests.Config;

public sealed class DravelleTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>
{
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task DravelleConfig_IsWhatTheAdminSet_AndTheFallbackAnEmptyObject_WhenThereIsNone(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database));
        var configs = new Dravelle.DravelleClient(server.Invoker);
        var player = TestServer.Bearer((await server.LogInDeviceAsync()).Token);
        var admin = TestServer.Bearer(await server.AdminTokenAsync());
        // Compared as exact text in both the write's reply and the player's read, so a server that
        // reordered or respaced the JSON would fail.
        const string json = """{"shop":{"discount":0.2},"tags":["a"]}""";

        var denied = await Assert.ThrowsAsync<RpcException>(async () =>
            await configs.SetDravelleConfigDebugAsync(new SetDravelleConfigReq { ConfigId = "shop", ConfigJson = json }, player));
        var set = await configs.SetDravelleConfigDebugAsync(new SetDravelleConfigReq { ConfigId = "shop", ConfigJson = json }, admin);
        var got = await configs.GetDravelleConfigAsync(new GetDravelleConfigReq { ConfigId = "shop", FeatureId = "store" }, player);
        // No call sets "quests", so this read must throw, while the same request to the fallback
        // method below answers with the asked id and "{}".
        var missing = await Assert.ThrowsAsync<RpcException>(async () =>
            await configs.GetDravelleConfigAsync(new GetDravelleConfigReq { ConfigId = "quests", FeatureId = "store" }, player));
        var fallback = await configs.GetDravelleConfigWithFallbackAsync(new GetDravelleConfigReq { ConfigId = "quests", FeatureId = "store" }, player);

        Assert.Equal(StatusCode.PermissionDenied, denied.StatusCode);
        Assert.Equal(("shop", json), (set.ConfigId, set.ConfigJson));
        Assert.Equal(("shop", json), (got.ConfigId, got.ConfigJson));
        Assert.Equal(StatusCode.NotFound, missing.StatusCode);
        Assert.Equal(("quests", "{}"), (fallback.ConfigId, fallback.ConfigJson));
    }
}
