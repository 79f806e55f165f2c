using Bastionfray.Backend.LiveOps.LavaQuest.Caches;
using Bastionfray.Backend.LiveOps.LavaQuest.Model;
using Bastionfray.Backend.LiveOps.LavaQuest.Module;
using Bastionfray.Backend.LiveOps.LavaQuest.Service;
using Bastionfray.Backend.Tests.LiveOps.DailyRewards;
using Bastionfray.Backend.Tests.Transport;
using Grpc.Core;
using Bastionfray.Tests.ServerHarness;
using Microsoft.Extensions.Time.Testing;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Tests.LiveOps.LavaQuest;

public sealed class LavaQuestServiceTests
{
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);
    static readonly DateTimeOffset s_noon = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    static INakamaServer LoggedIn() => InterfaceStandIn<INakamaServer>.Create(("get_IsAuthenticated", (_, _) => true));

    static LavaQuestService Service(ScriptedLavaQuestClient client, DailyRewardsStorage storage, FakeTimeProvider clock) =>
        new(client, LoggedIn(), storage.Create(), new ClockTrustedTime(clock), retryClock: clock);

    [Fact]
    public async Task ASyncRoundStalledPastItsDeadline_IsCutOffWithAWarning_AndThePostLoginRunEndsNormally()
    {
        using var log = new LogCapture();
        var clock = new FakeTimeProvider(s_noon);
        var stalled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var client = new ScriptedLavaQuestClient
        {
            Sync = async (_, token) =>
            {
                stalled.TrySetResult();
                await Task.Delay(Timeout.Infinite, token);
                throw new InvalidOperationException("never reached");
            },
        };
        var service = Service(client, new DailyRewardsStorage(), clock);
        await service.BindContainerIds([LavaQuestRig.Container]).WaitAsync(s_bound);

        Task round = LavaQuestPostAuthInitializationRunner.SyncAllOrLogAsync(service, CancellationToken.None, TimeSpan.FromSeconds(5), clock);
        await stalled.Task.WaitAsync(s_bound);
        clock.Advance(TimeSpan.FromSeconds(6));
        await round.WaitAsync(s_bound);

        Assert.Contains(log.Texts, t => t.Contains("Post-auth SyncAllAsync stopped after the 5s round deadline.", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ATransientStartFailure_IsTriedOnceMoreAfterItsDelay_AndAStartAnsweredOkAppliesTheNewRun()
    {
        var clock = new WaitedClock(s_noon);
        int starts = 0;
        var client = new ScriptedLavaQuestClient
        {
            Sync = (_, _) => Task.FromResult(new LavaQuestClientSyncResult { Data = new LavaQuestData { Info = LavaQuestRig.Data(LavaQuestRunState.Active, 0).Info } }),
            Start = () => ++starts == 1
                ? Task.FromException<LavaQuestStartResult>(new RpcException(new Status(StatusCode.Unavailable, "gone")))
                : Task.FromResult(new LavaQuestStartResult { Data = LavaQuestRig.Data(LavaQuestRunState.Active, 0) }),
        };
        var service = Service(client, new DailyRewardsStorage(), clock);
        await service.BindContainerIds([LavaQuestRig.Container, "", LavaQuestRig.Container]).WaitAsync(s_bound);
        await service.SyncAllAsync().WaitAsync(s_bound);
        var started = new List<int>();
        service.GetContainer(LavaQuestRig.Container).OnRunStarted += run => started.Add(run.RunId);

        Task<Bastionfray.Backend.Core.Results.Result<LavaQuestStartResult, LavaQuestError>> start = service.StartAsync();
        var result = await clock.RunAsync(start, "the start and its retry");

        Assert.Equal(LavaQuestStartStatus.Ok, result.Value.Status);
        Assert.Equal(2, starts);
        Assert.InRange(clock.GetUtcNow() - s_noon, TimeSpan.Zero, TimeSpan.FromSeconds(10));
        Assert.Equal([1], started);
        Assert.True(service.GetContainer(LavaQuestRig.Container).IsRunActive);
        Assert.Throws<InvalidOperationException>(() => new LavaQuestService(client, LoggedIn(), new DailyRewardsStorage().Create(), new ClockTrustedTime(clock)).LevelWin());
    }

    [Fact]
    public async Task AnUnreadableCache_FailsTheBindingWithoutWritingOverIt_AndTheNextBindingReadsIt()
    {
        var clock = new FakeTimeProvider(s_noon);
        var storage = new DailyRewardsStorage();
        storage.LoadFailure = _ => new IOException("the file does not decrypt");
        var service = Service(new ScriptedLavaQuestClient(), storage, clock);

        await Assert.ThrowsAsync<IOException>(() => service.BindContainerIds([LavaQuestRig.Container]).WaitAsync(s_bound));
        Assert.Empty(storage.Writes);
        storage.LoadFailure = _ => null;
        await service.BindContainerIds([LavaQuestRig.Container]).WaitAsync(s_bound);
        Assert.Single(service.Containers);
    }

    [Fact]
    public async Task EveryLocalChange_ReachesStorage_AndTheStoredRunResumesAfterARestart()
    {
        var clock = new FakeTimeProvider(s_noon);
        var storage = new DailyRewardsStorage();
        var client = new ScriptedLavaQuestClient { Sync = (_, _) => Task.FromResult(new LavaQuestClientSyncResult { Data = LavaQuestRig.Data(LavaQuestRunState.Active, 0) }) };
        var service = Service(client, storage, clock);
        await service.BindContainerIds([LavaQuestRig.Container]).WaitAsync(s_bound);
        await service.SyncAllAsync().WaitAsync(s_bound);
        for (int i = 0; i < 20; i++)
        {
            service.LevelWin();
            if (service.CurrentData!.Run!.State == LavaQuestRunState.Won) break;
        }
        service.Claim();
        await service.LastFlushTask.WaitAsync(s_bound);
        await service.ShutdownAsync();

        var restarted = Service(client, storage, clock);
        await restarted.BindContainerIds([LavaQuestRig.Container]).WaitAsync(s_bound);
        LavaQuestRun run = restarted.CurrentData!.Run!;
        Assert.Equal((3, LavaQuestRunState.Claimed, true), (run.CurrentStep, run.State, run.Claimed));
        Assert.Contains("\"State\":4", storage.Stored<LavaQuestDataCache>());
    }

    [Fact]
    public async Task AStorageWipeThatDeletedTheCache_DropsEveryBinding_AndTheNextBindingLoadsAFreshOne()
    {
        using var log = new LogCapture();
        var clock = new FakeTimeProvider(s_noon);
        var storage = new DailyRewardsStorage();
        var service = Service(new ScriptedLavaQuestClient(), storage, clock);
        await service.BindContainerIds([LavaQuestRig.Container]).WaitAsync(s_bound);
        int changes = 0;
        service.OnContainersChanged += () => changes++;

        storage.Invalidated!([]);
        Assert.Single(service.Containers);
        ((IStorageObject)service.DataCache!).SetAsDeleted();
        storage.Invalidated!([typeof(LavaQuestDataCache)]);

        Assert.Empty(service.Containers);
        Assert.Equal(1, changes);
        Assert.Contains(log.Lines, l => l.Level == Bastionfray.Backend.Core.Logging.LogVerbosity.Info && l.Line.Contains("Lava Quest cache of the previous account was dropped", StringComparison.Ordinal));
        await service.BindContainerIds([LavaQuestRig.Container]).WaitAsync(s_bound);
        Assert.False(service.DataCache!.IsDeleted);
    }
}
