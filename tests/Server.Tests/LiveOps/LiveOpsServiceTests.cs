using Bastionfray.Tests.ServerHarness;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Tests.LiveOps;

public sealed class LiveOpsServiceTests
{
    static Nakama.Api.FeatureInstanceService.FeatureInstanceServiceClient Schedule(TestServer server) => new(server.Invoker);

    static bool IsSeasonPass(Nakama.Api.FeatureInstance instance) => instance.FeatureId == "battle_pass";

    [Fact]
    public async Task TheShippedSeasonPass_RunsFromTheServersFirstStart_WithOffsetsThatAgreeWithItsState_AndItsTracksOnTheBattlePass()
    {
        await using var server = await TestServer.StartAsync();
        var player = TestServer.Bearer((await server.LogInDeviceAsync()).Token);

        var listed = await Schedule(server).FeatureInstanceListAsync(new FeatureInstanceListReq(), player);
        var season = Assert.Single(listed.Instances, i => i.FeatureId.Contains("battle_pass", StringComparison.Ordinal));
        Assert.Equal(Nakama.Api.FeatureInstance.Types.FeatureState.Running, season.State);
        Assert.InRange(season.TimingData.StartDeltaSeconds, 0, 60);
        Assert.Equal(season.TimingData.StartDeltaSeconds - 28 * 86400, season.TimingData.EndDeltaSeconds);

        var pass = new Nakama.Api.BattlePass.BattlePassClient(server.Invoker);
        var synced = await pass.BattlePassSyncAsync(new BattlePassSyncReq { InstanceId = season.InstanceId }, player);
        Assert.False(synced.Data.Tracks["battlepass_free"].Locked);
        Assert.True(synced.Data.Tracks["battlepass_premium"].Locked);
        Assert.Equal(20, synced.Data.Tracks["battlepass_free"].Milestones.Count);
        Assert.InRange(synced.Data.Tracks["battlepass_free"].Milestones[1].Rewards["gold"], 1, 3);
        var configs = await pass.BattlePassGetConfigsAsync(new BattlePassGetConfigsReq { InstanceIds = { season.InstanceId } }, player);
        Assert.Equal(season.TimingData.EndDeltaSeconds, configs.Configs[season.InstanceId].Timing.EndDeltaSeconds);

        var unknown = await Assert.ThrowsAsync<RpcException>(() => Schedule(server).FeatureInstanceListAsync(new FeatureInstanceListReq(), TestServer.Bearer("nope")).ResponseAsync);
        Assert.Equal(StatusCode.Unauthenticated, unknown.StatusCode);
    }

    [Fact]
    public async Task AnAdminsEarlyEnd_RollsTheContainerToTheNextSeason_AndPlayersMayNotEndOne()
    {
        await using var server = await TestServer.StartAsync();
        var player = TestServer.Bearer((await server.LogInDeviceAsync()).Token);
        var admin = TestServer.Bearer(await server.AdminTokenAsync());
        var first = Assert.Single((await Schedule(server).FeatureInstanceListAsync(new FeatureInstanceListReq(), player)).Instances, IsSeasonPass);

        var refused = await Assert.ThrowsAsync<RpcException>(() =>
            Schedule(server).FeatureInstanceDebugEndAsync(new FeatureInstanceDebugEndReq { InstanceId = first.InstanceId }, player).ResponseAsync);
        Assert.Equal(StatusCode.PermissionDenied, refused.StatusCode);
        var upsert = await Assert.ThrowsAsync<RpcException>(() =>
            Schedule(server).FeatureInstanceUpsertConfigAsync(new FeatureInstanceUpsertConfigReq { Config = new() { Id = "c", FeatureId = "f" } }, player).ResponseAsync);
        Assert.Equal(StatusCode.PermissionDenied, upsert.StatusCode);

        server.Clock.Advance(TimeSpan.FromMinutes(2));
        await Schedule(server).FeatureInstanceDebugEndAsync(new FeatureInstanceDebugEndReq { InstanceId = first.InstanceId }, admin);
        var next = Assert.Single((await Schedule(server).FeatureInstanceListAsync(new FeatureInstanceListReq(), player)).Instances, IsSeasonPass);
        Assert.Equal(first.ContainerId, next.ContainerId);
        Assert.NotEqual(first.InstanceId, next.InstanceId);
        Assert.Equal(Nakama.Api.FeatureInstance.Types.FeatureState.Running, next.State);
        Assert.Equal(0, next.TimingData.StartDeltaSeconds);

        var echoed = await Schedule(server).FeatureInstanceUpsertConfigAsync(
            new FeatureInstanceUpsertConfigReq { Config = new() { Id = "c", FeatureId = "battle_pass", Value = "{}" } }, admin);
        Assert.Equal("{}", echoed.Config.Value);
        var missing = await Assert.ThrowsAsync<RpcException>(() =>
            Schedule(server).FeatureInstanceDebugEndAsync(new FeatureInstanceDebugEndReq { InstanceId = "no-such" }, admin).ResponseAsync);
        Assert.Equal(StatusCode.NotFound, missing.StatusCode);
    }

    [Fact]
    public async Task ALiveOpsFileThatDoesNotRead_StopsTheStart_NamingTheFile()
    {
        string folder = Path.Combine(Path.GetTempPath(), "bastionfray-liveops-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            await File.WriteAllTextAsync(Path.Combine(folder, "broken.json"), """{ "featureId": "battle_pass", "containerId": "c", "seasons": [] }""");
            var failure = await Assert.ThrowsAnyAsync<Exception>(async () =>
            {
                await using var server = await TestServer.StartAsync(adjust: o => o with { LiveOpsFolder = folder });
            });
            Assert.Contains("broken.json", failure.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
