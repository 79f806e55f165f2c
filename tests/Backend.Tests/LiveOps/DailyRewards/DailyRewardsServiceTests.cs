/*
 * Checks the daily rewards service against a scripted client and an in-memory storage: binding
 * containers, syncing, claiming by track, flushing the two caches, surviving a storage wipe and
 * periodic sync. A test builds the service with Service, binds container ids first, since that
 * loads the caches, then drives the service and reads the client's calls or the stored JSON.
 * Flushes run in the background, so tests await LastFlushTask before they look at what was
 * written. The last theory tests the new-day arithmetic alone.
 */
using Bastionfray.Backend.Linking;
using Bastionfray.Backend.LiveOps.DailyRewards.Caches;
using Bastionfray.Backend.LiveOps.DailyRewards.Model;
using Bastionfray.Backend.LiveOps.DailyRewards.Service;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Tests.LiveOps.DailyRewards;

public sealed class DailyRewardsServiceTests
{
    /// <summary>
    /// Upper limit for one awaited step: a lost signal or a stuck loop then fails with a timeout
    /// instead of hanging the run.
    /// </summary>
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);

    static INakamaServer LoggedIn() => InterfaceStandIn<INakamaServer>.Create(("get_IsAuthenticated", (_, _) => true));

    /// <summary>
    /// The login check is answered true, so the service treats the player as logged in. Only the
    /// periodic sync test passes a clock.
    /// </summary>
    static DailyRewardsService Service(ScriptedDailyRewardsClient client, DailyRewardsStorage storage, TimeProvider? clock = null) =>
        new(client, LoggedIn(), storage.Create(), clock);

    [Fact]
    public async Task BindingAnIdListWithBlanksAndRepeats_BindsEachIdOnceInOrder_AndSyncAllSyncsThemInThatOrder()
    {
        using var log = new LogCapture();
        // The track name carries the container id, so a claim that names only a track can be
        // matched to one container.
        var client = new ScriptedDailyRewardsClient { Sync = id => Task.FromResult<DailyRewardData?>(DailyRewardsRig.Data("U--", track: "track-" + id)) };
        var service = Service(client, new DailyRewardsStorage());
        int changes = 0;
        service.OnContainersChanged += () => changes++;
        int initialized = 0, synced = 0;
        service.OnInitialized += () => initialized++;
        service.OnAllSynced += () => synced++;

        // Four entries become two: the blank and the second "a" are dropped, and the first
        // appearances set the order. The whole list raises one change event.
        await service.BindContainerIds(["a", "", "a", "b"]).WaitAsync(s_bound);

        Assert.Contains(log.Texts, t => t.Contains("Bound 2 container(s): [a, b]", StringComparison.Ordinal));
        Assert.Equal(["a", "b"], service.Containers.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(1, changes);
        Assert.True((await service.SyncAllAsync().WaitAsync(s_bound)).Value);
        Assert.True((await service.SyncAllAsync().WaitAsync(s_bound)).Value);
        Assert.Equal(["sync a", "sync b", "sync a", "sync b"], client.Calls);
        // Two full syncs ran: initialisation is announced for the first only, completion for both.
        Assert.Equal((1, 2), (initialized, synced));
        // With several containers bound, the service's own CurrentData is that of the first one
        // bound.
        Assert.Equal("track-a", service.CurrentData!.Tracks[0].TrackId);

        var claim = await service.ClaimAsync("track-b", 1).WaitAsync(s_bound);
        Assert.True(claim.IsSuccess);
        // No container was given; "b" was found because its synced data holds track-b.
        Assert.Equal("claim b/track-b/1", client.Calls[^1]);
        await Assert.ThrowsAsync<InvalidOperationException>(() => service.ClaimAsync("track-c", 1));
        // ThrowsAsync demands this exact type, while the scripted client would throw
        // NotSupportedException, so the refusal comes from the service before any call is sent.
        await Assert.ThrowsAsync<InvalidOperationException>(() => service.ForfeitAsync());
    }

    [Fact]
    public async Task ATrackInTwoContainers_MakesAClaimWithoutContainerAmbiguous_NamingBoth()
    {
        // The default sync answer gives both containers the same "login" track, which makes the
        // claim ambiguous.
        var client = new ScriptedDailyRewardsClient();
        var service = Service(client, new DailyRewardsStorage());
        await service.BindContainerIds(["a", "b"]).WaitAsync(s_bound);
        await service.SyncAllAsync().WaitAsync(s_bound);

        var ambiguous = await Assert.ThrowsAsync<AmbiguousContainerException>(() => service.ClaimAsync(DailyRewardsRig.Track, 1));

        Assert.Equal(["a", "b"], ambiguous.ContainerIds);
        Assert.Equal("Track 'login' exists in multiple containers: [a, b]. IDailyRewardsService.ClaimAsync cannot infer the target container automatically. "
            + "Pass an explicit containerId: use GetContainer(\"a\").ClaimAsync(\"login\", stepNum) instead of ClaimAsync(\"login\", stepNum).", ambiguous.Message);
        // One container is no ambiguity, so the exception refuses to be built with fewer than two
        // ids.
        Assert.Throws<ArgumentException>(() => new AmbiguousContainerException("login", ["a"]));
    }

    [Fact]
    public async Task FlushRequests_AreNeverLost_WhenTheyArriveWhileTheLoopEnds_AndEveryWriteHoldsAWholeMap()
    {
        var storage = new DailyRewardsStorage();
        var service = Service(new ScriptedDailyRewardsClient(), storage);
        await service.BindContainerIds(["daily"]).WaitAsync(s_bound);
        DailyRewardDataCache cache = service.DataCache!;
        const int Rounds = 400;

        for (int round = 1; round <= Rounds; round++)
        {
            // Four writers change the map and request flushes at once, so a request may land just
            // as the flush loop is about to stop, and a write may overlap a change.
            await Parallel.ForAsync(0, 4, async (writer, _) =>
            {
                cache.Set("c" + writer, DailyRewardsRig.Data("U--"));
                service.RequestDataCacheFlush();
                await Task.Yield();
            });
            // The step count runs from 1 to 5 and differs between neighbouring rounds: round 7
            // stores 3 steps, round 8 stores 4. A lost last request would leave the earlier count
            // in storage.
            cache.Set("round", DailyRewardsRig.Data(new string('U', round % 5 + 1)));
            service.RequestDataCacheFlush();
            await service.LastFlushTask.WaitAsync(s_bound);
            // Reading the stored text back also proves it is a complete map; a torn one would fail
            // to deserialise or lack the entry.
            var stored = Bastionfray.Backend.Storage.Serialization.SyncedStorageSerializer.Deserialize<DailyRewardDataCache>(storage.Stored<DailyRewardDataCache>()!)!;
            Assert.Equal(round % 5 + 1, stored.DataByContainerId["round"].Tracks[0].Steps.Count);
        }
    }

    [Fact]
    public async Task RequestsMadeDuringAWrite_LeadToOneMorePass_ThatWritesTheDataCacheBeforeTheJournal()
    {
        var storage = new DailyRewardsStorage();
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var release = new TaskCompletionSource<FlushResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        var service = Service(new ScriptedDailyRewardsClient(), storage);
        await service.BindContainerIds(["daily"]).WaitAsync(s_bound);
        // Replaced only after the binding, so that just the flushes requested below are held open.
        storage.Flush = _ =>
        {
            started.TrySetResult();
            return release.Task;
        };
        service.RequestPendingCacheFlush();
        // Wait until the first write is truly under way; otherwise the requests below could join
        // the first pass instead of following it.
        await started.Task.WaitAsync(s_bound);
        for (int i = 0; i < 5; i++)
        {
            // Ten requests arrive during one write, and the data cache is asked for first.
            service.RequestDataCacheFlush();
            service.RequestPendingCacheFlush();
        }
        release.SetResult(new FlushResult { Status = FlushStatus.SuccessLocalOnly });
        await service.LastFlushTask.WaitAsync(s_bound);

        // The first entry is the held journal write. The ten requests then collapse into one pass
        // of two writes, the data cache ahead of the journal.
        Assert.Equal(["PendingDailyRewardClaimsCache", "DailyRewardDataCache", "PendingDailyRewardClaimsCache"], storage.Writes);
    }

    [Fact]
    public async Task AnUnreadableCache_FailsTheBindingWithoutWritingOverIt_AndTheNextBindingReadsItAgain()
    {
        var storage = new DailyRewardsStorage();
        // A streak of 4 cannot be mistaken for the rig's own snapshots, which have length 1, so
        // seeing it later proves the stored text was read.
        storage.Store<DailyRewardDataCache>("""{"DataByContainerId":{"daily":{"Streak":{"Status":"Running","StreakLength":4},"Tracks":[]}}}""");
        storage.LoadFailure = type => type == typeof(DailyRewardDataCache) ? new IOException("the file does not decrypt") : null;
        var service = Service(new ScriptedDailyRewardsClient(), storage);

        await Assert.ThrowsAsync<IOException>(() => service.BindContainerIds(["daily"]).WaitAsync(s_bound));
        // The failed load must not be replaced by an empty cache: a flush of that would destroy
        // the player's stored data.
        Assert.Empty(storage.Writes);
        Assert.Empty(service.Containers);

        // The failure is not remembered: once loading works, binding the same id reads the storage
        // again.
        storage.LoadFailure = _ => null;
        await service.BindContainerIds(["daily"]).WaitAsync(s_bound);
        Assert.Equal(4, service.GetContainer("daily").CurrentData!.Streak!.StreakLength);
    }

    [Fact]
    public async Task AStorageWipeThatDeletedTheCaches_DropsEveryBinding_AndOneThatDidNotKeepsThem()
    {
        using var log = new LogCapture();
        var storage = new DailyRewardsStorage();
        var service = Service(new ScriptedDailyRewardsClient(), storage);
        await service.BindContainerIds(["daily"]).WaitAsync(s_bound);
        int changes = 0;
        service.OnContainersChanged += () => changes++;

        storage.Invalidated!([typeof(LinkedAuthProvidersCache)]);
        // Naming the cache's type is not enough to drop it, because the live object has not been
        // marked as deleted.
        storage.Invalidated!([typeof(DailyRewardDataCache)]);
        Assert.Single(service.Containers);
        Assert.Contains(log.Texts, t => t.Contains("caches were loaded after the wipe and are still live", StringComparison.Ordinal));

        ((Bastionfray.Backend.Core.Contracts.IStorageObject)service.DataCache!).SetAsDeleted();
        // The list is empty, yet the binding goes: the deleted mark on the live cache decides, not
        // the types reported.
        storage.Invalidated!([]);
        Assert.Empty(service.Containers);
        // Only the wipe that dropped the binding raised the event; the two before it raised none.
        Assert.Equal(1, changes);
        Assert.Contains(log.Lines, l => l.Level == Bastionfray.Backend.Core.Logging.LogVerbosity.Info && l.Line.Contains("Daily Rewards caches of the previous account were dropped", StringComparison.Ordinal));

        await service.BindContainerIds(["daily"]).WaitAsync(s_bound);
        Assert.Single(service.Containers);
    }

    [Fact]
    public async Task RebindingFewerContainers_PrunesTheirSnapshotsAndClaims_AndAnEmptySnapshotClearsTheDataButKeepsTheJournal()
    {
        using var log = new LogCapture();
        var storage = new DailyRewardsStorage();
        var service = Service(new ScriptedDailyRewardsClient(), storage);
        await service.BindContainerIds(["a", "b"]).WaitAsync(s_bound);
        await service.SyncAllAsync().WaitAsync(s_bound);
        service.PendingClaimsCache!.Add("a", "login", 1);
        service.PendingClaimsCache!.Add("b", "login", 1);

        // An empty id list prunes nothing, so both snapshots remain. Only the next binding, which
        // names "a", removes the snapshot and the claim of "b".
        await service.BindContainerIds([]).WaitAsync(s_bound);
        Assert.Equal(2, service.DataCache!.DataByContainerId.Count);
        await service.BindContainerIds(["a"]).WaitAsync(s_bound);
        await service.LastFlushTask.WaitAsync(s_bound);

        Assert.Equal(["a"], service.DataCache!.DataByContainerId.Keys);
        Assert.Equal(["a"], service.PendingClaimsCache!.Claims.Select(c => c.ContainerId));
        Assert.Contains(log.Texts, t => t.Contains("Cache: pruned 1 stale container(s) no longer bound.", StringComparison.Ordinal));
        Assert.Contains(log.Texts, t => t.Contains("PendingClaimsCache: pruned 1 stale pending claim(s) for unbound containers.", StringComparison.Ordinal));

        // Switched on with a long interval only to show that the empty snapshot switches it off.
        service.EnablePeriodicSync(3600);
        await service.ApplyEmptyOnlineSnapshotAsync(CancellationToken.None).WaitAsync(s_bound);
        Assert.False(service.IsPeriodicSyncActive);
        // The stored text is checked without awaiting LastFlushTask, so the cleared map must be
        // written by the time the call completes.
        Assert.Contains("\"DataByContainerId\":{}", storage.Stored<DailyRewardDataCache>());
        // The claim of "a" stays in the journal, so it is not lost with the cleared data.
        Assert.Single(service.PendingClaimsCache!.Claims);
    }

    [Fact]
    public async Task PeriodicSync_WaitsItsInterval_ButNeverLessThanASecond()
    {
        var timers = new InstantTimers();
        var client = new ScriptedDailyRewardsClient();
        var service = Service(client, new DailyRewardsStorage(), timers);
        await service.BindContainerIds(["daily"]).WaitAsync(s_bound);
        var twoSyncs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int synced = 0;
        service.OnAllSynced += () =>
        {
            // The handler may run on a pool thread, hence the interlocked count. A second sync
            // shows that the loop goes round again after the first.
            if (Interlocked.Increment(ref synced) == 2) twoSyncs.TrySetResult();
        };

        // Zero is refused outright, while a positive interval under a second is accepted and
        // raised to one second: 0.5 below gives waits of 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => service.EnablePeriodicSync(0));
        service.EnablePeriodicSync(0.5f);
        await twoSyncs.Task.WaitAsync(s_bound);
        service.DisablePeriodicSync();
        // Disabling only asks the loop to stop; awaiting its task ensures no further wait is
        // recorded while the list is checked.
        await service.PeriodicSyncLoopTask.WaitAsync(s_bound);

        Assert.False(service.IsPeriodicSyncActive);
        Assert.All(timers.Waits, wait => Assert.Equal(TimeSpan.FromSeconds(1), wait));
    }

    /// <summary>
    /// A negative end delta lies ahead of the capture, a positive one behind it. With -3600 the day
    /// turns at exactly 3600 seconds. With 100 the cycle had already ended, so the next end comes
    /// at 86400 - 100 = 86300. With 0 a full cycle must pass. A cycle length of zero, or no elapsed
    /// time, gives no new day.
    /// </summary>
    public static TheoryData<int, int, int, bool> NewDays => new()
    {
        // end delta at capture, cycle length, seconds since capture, a new day
        { -3600, 86400, 3599, false },
        { -3600, 86400, 3600, true },
        { 100, 86400, 86299, false },
        { 100, 86400, 86300, true },
        { 0, 86400, 86399, false },
        { -3600, 0, 90000, false },
        { -3600, 86400, 0, false },
    };

    [Theory]
    [MemberData(nameof(NewDays))]
    public void TheNewDayTest_FollowsTheCycleFromTheSnapshotsTiming(int endDelta, int cycle, int elapsed, bool newDay)
    {
        var timing = new CycleTiming { EndDeltaSeconds = endDelta };
        var captured = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(newDay, DailyRewardCycles.IsNewDay(timing, cycle, elapsed));
        // The overload with dates must count whole elapsed seconds: 3599.9 stays 3599 and gives no
        // new day, where rounding up would flip the first row.
        Assert.Equal(newDay, DailyRewardCycles.IsNewDay(timing, cycle, captured, captured.AddSeconds(elapsed + 0.9)));
    }
}
