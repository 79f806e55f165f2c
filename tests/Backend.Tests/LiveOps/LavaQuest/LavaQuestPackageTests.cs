using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.LavaQuest;
using Bastionfray.Backend.LiveOps.LavaQuest.Model;
using Bastionfray.Backend.LiveOps.LavaQuest.Module;
using Bastionfray.Backend.LiveOps.LavaQuest.Service;
using Bastionfray.Backend.Tests.Storage;
using Bastionfray.Backend.Tests.Storage.Module;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Transport;
using Bastionfray.Tests.ServerHarness;

namespace Bastionfray.Backend.Tests.LiveOps.LavaQuest;

/// <summary>The running backend package against the real server, whose lava quest comes from a live-ops file.</summary>
public sealed class LavaQuestPackageTests
{
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);

    const string File = """
        {
          "featureId": "lava_quest",
          "containerId": "lava",
          "seasons": [ { "instanceId": "lava_1", "days": 365 } ],
          "lavaQuest": { "survivorsPerStep": [ 100, 50, 25 ], "prize": { "gems": 50 }, "maxResurrect": 1, "failureCooldownSeconds": 600 }
        }
        """;

    static async Task<(TestServer Server, StoragePackageRig Rig, ILavaQuestService Service)> StartAsync(ScratchFolder content, LogCapture log)
    {
        await System.IO.File.WriteAllTextAsync(Path.Combine(content.Path, "lava.json"), File);
        var server = await TestServer.StartAsync(adjust: o => o with { LiveOpsFolder = content.Path });
        var rig = StoragePackageRig.Start(server, log, lavaQuestSettings: "{}",
            beforeStart: services =>
            {
                services.Add<ITrustedTimeService>(new ClockTrustedTime(server.Clock));
                // The login's sync round is bounded on the wall clock: here only a hang may reach the bound.
                LavaQuestModuleInstance.In(services).SyncRoundTimeout = s_bound;
            });
        var service = rig.Services.Get<ILavaQuestService>();
        var initialized = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        service.OnInitialized += () => initialized.TrySetResult();
        await rig.LogInAsync("lava-device-" + Guid.NewGuid().ToString("N"));
        try { await initialized.Task.WaitAsync(s_bound); }
        catch (TimeoutException e) { throw new TimeoutException($"the lava quest did not initialise within {s_bound.TotalSeconds} s of the login; the log:\n" + string.Join("\n", log.Texts), e); }
        return (server, rig, service);
    }

#if DEBUG
    [Fact]
    public async Task TheDebugService_IsRefusedByTheServerForThePlayersSession_AndItsLocalChangesStandAlone()
    {
        using var content = new ScratchFolder();
        using var log = new LogCapture();
        var (server, rig, service) = await StartAsync(content, log);
        await using var _ = server;
        await using var __ = rig;
        var debug = rig.Services.Get<ILavaQuestDebugService>();
        await service.StartAsync().WaitAsync(s_bound);

        var reset = await debug.ResetRunAsync("lava").WaitAsync(s_bound);
        var survivors = await debug.SetSurvivorsAsync("lava", [9, 8, 7]).WaitAsync(s_bound);
        var empty = await debug.SetSurvivorsAsync("nowhere", []).WaitAsync(s_bound);
        var unbound = await debug.ResetAsync("nowhere").WaitAsync(s_bound);

        Assert.Equal(Grpc.Core.StatusCode.PermissionDenied, Assert.IsType<Grpc.Core.RpcException>(reset.Error.Exception).StatusCode);
        Assert.Equal([9, 8, 7], survivors.Value.Run!.SurvivorsPerStep);
        Assert.Contains(log.Texts, t => t.Contains("Debug SetSurvivors: server unreachable, local-only (", StringComparison.Ordinal));
        Assert.Equal((LavaQuestError.InvalidArgument, "survivorsPerStep must contain at least one value."), (empty.Error.Code, empty.Error.Message));
        Assert.Equal((LavaQuestError.InvalidArgument, "Container 'nowhere' is not bound."), (unbound.Error.Code, unbound.Error.Message));
        Assert.Throws<KeyNotFoundException>(() => debug.GetCooldownDebugInfo("nowhere"));
    }
#endif

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ARunPushedPastTheServersRun_IsRefused_AndTheNextSyncLeavesTheClientWithTheServersRun(bool claimTheUnreachedPrize)
    {
        using var content = new ScratchFolder();
        using var log = new LogCapture();
        var (server, rig, service) = await StartAsync(content, log);
        await using var _ = server;
        await using var __ = rig;
        Assert.Contains(log.Texts, t => t.Contains("Resolved 1 container(s) for feature 'lava_quest': [lava]", StringComparison.Ordinal));

        var started = await service.StartAsync().WaitAsync(s_bound);
        Assert.Equal(LavaQuestStartStatus.Ok, started.Value.Status);
        Assert.Equal(LavaQuestLevelWinStatus.Ok, service.LevelWin().Status);
        // The level took a match.
        server.Clock.Advance(server.Options.ShortestMatch);
        Assert.True((await service.SyncAllAsync().WaitAsync(s_bound)).IsSuccess);
        Assert.Equal(LavaQuestLevelWinStatus.QuestComplete, service.ProgressTo(9).Status);
        if (claimTheUnreachedPrize) Assert.Equal(LavaQuestClaimStatus.Ok, service.Claim().Status);

        var synced = await service.SyncAllAsync().WaitAsync(s_bound);

        Assert.Equal(LavaQuestSyncAllStatus.AllSucceeded, synced.Value.Status);
        LavaQuestRun run = service.CurrentData!.Run!;
        Assert.Equal((1, 1, LavaQuestRunState.Active, false), (run.RunId, run.CurrentStep, run.State, run.Claimed));
        Assert.Contains(server.Log.Lines, l => l.Contains("Refused a pushed lava quest run", StringComparison.Ordinal));
        Assert.Equal(LavaQuestStartStatus.RunInProgress, (await service.StartAsync().WaitAsync(s_bound)).Value.Status);
    }
}
