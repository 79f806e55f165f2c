using Bastionfray.Backend.LiveOps.LavaQuest;
using Bastionfray.Backend.Tests.Storage;
using Bastionfray.Backend.Tests.Storage.Module;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Transport;
using Bastionfray.Tests.ServerHarness;

namespace Bastionfray.Backend.Tests.LiveOps.LavaQuest;

/// <summary>The running backend package against the real server, whose lava quest comes from a live-ops file.</summary>
public sealed class LavaQuestPackageTests
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    const string File = """
        {
          "featureId": "lava_quest",
          "containerId": "lava",
          "seasons": [ { "instanceId": "lava_1", "days": 365 } ],
          "lavaQuest": { "survivorsPerStep": [ 100, 50, 25 ], "prize": { "gems": 50 }, "maxResurrect": 1, "failureCooldownSeconds": 600 }
        }
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ARunPushedPastTheServersRun_IsRefused_AndTheNextSyncLeavesTheClientWithTheServersRun(bool claimTheUnreachedPrize)
    {
        using var content = new ScratchFolder();
        await System.IO.File.WriteAllTextAsync(Path.Combine(content.Path, "lava.json"), File);
        await using var server = await TestServer.StartAsync(adjust: o => o with { LiveOpsFolder = content.Path });
        using var log = new LogCapture();
        await using var rig = StoragePackageRig.Start(server, log, lavaQuestSettings: "{}",
            beforeStart: services => services.Add<ITrustedTimeService>(new ClockTrustedTime(server.Clock)));
        var service = rig.Services.Get<ILavaQuestService>();
        var initialized = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        service.OnInitialized += () => initialized.TrySetResult();
        await rig.LogInAsync("lava-device-" + Guid.NewGuid().ToString("N"));
        await initialized.Task.WaitAsync(Bound);
        Assert.Contains(log.Texts, t => t.Contains("Resolved 1 container(s) for feature 'lava_quest': [lava]", StringComparison.Ordinal));

        var started = await service.StartAsync().WaitAsync(Bound);
        Assert.Equal(LavaQuestStartStatus.Ok, started.Value.Status);
        Assert.Equal(LavaQuestLevelWinStatus.Ok, service.LevelWin().Status);
        Assert.True((await service.SyncAllAsync().WaitAsync(Bound)).IsSuccess);
        Assert.Equal(LavaQuestLevelWinStatus.QuestComplete, service.ProgressTo(9).Status);
        if (claimTheUnreachedPrize) Assert.Equal(LavaQuestClaimStatus.Ok, service.Claim().Status);

        var synced = await service.SyncAllAsync().WaitAsync(Bound);

        Assert.Equal(LavaQuestSyncAllStatus.AllSucceeded, synced.Value.Status);
        LavaQuestRun run = service.CurrentData!.Run!;
        Assert.Equal((1, 1, LavaQuestRunState.Active, false), (run.RunId, run.CurrentStep, run.State, run.Claimed));
        Assert.Contains(server.Log.Lines, l => l.Contains("Refused a pushed lava quest run", StringComparison.Ordinal));
        Assert.Equal(LavaQuestStartStatus.RunInProgress, (await service.StartAsync().WaitAsync(Bound)).Value.Status);
    }
}
