/*
 * Tests how the battle pass service binds containers, loads its caches, syncs and flushes, with
 * the network and the storage replaced by doubles held in memory. Each test builds a service
 * through Service, binds container and instance pairs, and drives it through a PerInstanceClient
 * that scripts sync answers and a StorageRig that can disturb a load or hold a flush. Where two
 * operations must overlap, task completion sources tell the test that the first is in progress
 * before it starts the second.
 */
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Backend.LiveOps.BattlePass.Caches;
using Bastionfray.Backend.LiveOps.BattlePass.Client;
using Bastionfray.Backend.LiveOps.BattlePass.Handler;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Grpc.Core;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Tests.LiveOps;

public sealed class BattlePassServiceTests
{
    /// <summary>
    /// Caps the awaited service calls, so a deadlock ends in a TimeoutException and does not hang
    /// the run.
    /// </summary>
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);

    /// <summary>The battle pass calls per instance id; an instance with no answer is refused as an invalid argument.</summary>
    sealed class PerInstanceClient : IBattlePassClient
    {
        /// <summary>
        /// Holds factories and not finished tasks, so an answer can signal that its call has begun
        /// or stay open until the test completes it.
        /// </summary>
        public Dictionary<string, Func<Task<BattlePassSyncReply?>>> Sync { get; } = new(StringComparer.Ordinal);
        public List<string> Order { get; } = [];
        public bool IsReady => true;
        /// <summary>
        /// As IsReady is fixed at true, a subscriber is called back at once while subscribing;
        /// nothing is stored, so remove has nothing to undo.
        /// </summary>
        public event OnIsReadyDelegate OnIsReady { add => value(); remove { } }

        public Task<BattlePassSyncReply?> SyncAsync(string? instanceId, IReadOnlyDictionary<string, int>? balance,
            IReadOnlyList<BattlePassClaimedMilestoneRef>? claimedMilestones, int infiniteClaimCount, CancellationToken cancellationToken)
        {
            // The lock keeps the list intact if syncs of several containers overlap, since List is
            // not safe for concurrent writes.
            lock (Order) Order.Add("sync " + instanceId);
            return Sync.TryGetValue(instanceId ?? "", out var answer) ? answer() : throw new RpcException(new Status(StatusCode.InvalidArgument, "no such instance"));
        }

        public Task<BattlePassData?> UnlockTrackAsync(string? instanceId, string? trackId, BattlePassReceipt? receipt, CancellationToken cancellationToken) =>
            throw new NotSupportedException();

        public Task<Dictionary<string, BattlePassConfig?>> GetConfigsAsync(IReadOnlyList<string> instanceIds, CancellationToken cancellationToken) =>
            throw new NotSupportedException();
    }

    /// <summary>Storage that hands out fresh caches, runs <see cref="DuringLoad"/> inside every load and counts the flushes.</summary>
    sealed class StorageRig
    {
        /// <summary>
        /// Filled by the add and remove entries in Create, so a test can raise an invalidation by
        /// invoking this field as the storage would.
        /// </summary>
        public OnStorageInvalidatedDelegate? Invalidated;
        public Action<Type> DuringLoad { get; set; } = _ => { };
        public Func<Task<FlushResult>> Flush { get; set; } = () => Task.FromResult(new FlushResult { Status = FlushStatus.SuccessLocalOnly });
        public int Loads;
        public int DataFlushes;

        public IStorageService Create() => InterfaceStandIn<IStorageService>.Create(
            ("add_OnStorageInvalidated", (_, args) => Invalidated += (OnStorageInvalidatedDelegate)args[0]!),
            ("remove_OnStorageInvalidated", (_, args) => Invalidated -= (OnStorageInvalidatedDelegate)args[0]!),
            ("LoadAsync", (method, _) =>
            {
                Type type = method.GetGenericArguments()[0];
                Interlocked.Increment(ref Loads);
                // Runs before the cache object exists: an exception here fails the load, and an
                // invalidation raised here arrives while the load is still in progress.
                DuringLoad(type);
                object cache = Activator.CreateInstance(type)!;
                // The cache type is known only at run time, so Task.FromResult is closed over it
                // by reflection; a Task of object could not be cast to the Task of the cache type
                // that LoadAsync promises.
                return typeof(Task).GetMethod(nameof(Task.FromResult))!.MakeGenericMethod(type).Invoke(null, [cache]);
            }),
            ("Flush", (_, args) =>
            {
                // Counts by argument type, so flushes of other caches stay out of the number, and
                // counts before Flush runs, so a flush still being held is already included.
                if (args[0] is BattlePassDataCache) Interlocked.Increment(ref DataFlushes);
                return Flush();
            }));
    }

    static INakamaServer LoggedIn() => InterfaceStandIn<INakamaServer>.Create(("get_IsAuthenticated", (_, _) => true));

    static BattlePassService Service(IBattlePassClient client, StorageRig storage) =>
        new(client, LoggedIn(), storage.Create(), null, null, null, null, null, _ => TimeSpan.Zero, new InstantTimers());

    /// <summary>
    /// A bind is compared with the current one pair by pair and in order. Equal pairs keep the
    /// container objects and raise no event, whereas a new order replaces them, so a container
    /// obtained earlier must be fetched again.
    /// </summary>
    [Fact]
    public async Task TheSamePairsBoundTwice_ChangeNothing_WhileTheSamePairsInANewOrder_RebuildTheHandlers()
    {
        var service = Service(new PerInstanceClient(), new StorageRig());
        int changes = 0;
        service.OnContainersChanged += () => changes++;

        await service.BindContainerIds([("a", "s1"), ("b", "s2")]).WaitAsync(s_bound);
        IBattlePassContainer first = service.GetContainer("a");
        // The third pair repeats container a with another instance. The first pairing wins and the
        // repeat is dropped, which leaves the same two pairs and no change.
        await service.BindContainerIds([("a", "s1"), ("b", "s2"), ("a", "other")]).WaitAsync(s_bound);
        Assert.Equal(1, changes);
        Assert.Same(first, service.GetContainer("a"));

        await service.BindContainerIds([("b", "s2"), ("a", "s1")]).WaitAsync(s_bound);
        Assert.Equal(2, changes);
        Assert.NotSame(first, service.GetContainer("a"));
        Assert.Equal(["a", "b"], service.Containers.Keys.Order(StringComparer.Ordinal));
        var unbound = Assert.Throws<KeyNotFoundException>(() => service.GetContainer("c"));
        Assert.Equal("Battle pass container 'c' is not bound. Call BindContainerIds first.", unbound.Message);
    }

    [Fact]
    public async Task ALoadDiscardedByStorageInvalidations_FiveTimesInARow_FailsTheBind()
    {
        var storage = new StorageRig();
        // Every load invalidates the data cache while it is being read, so no attempt can finish
        // with a result that still counts as current.
        storage.DuringLoad = _ => storage.Invalidated?.Invoke([typeof(BattlePassDataCache)]);
        var service = Service(new PerInstanceClient(), storage);

        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => service.BindContainerIds([("a", "s1")]).WaitAsync(s_bound));
        Assert.Equal("Battle Pass cache load was discarded by storage invalidations 5 times in a row; aborting. Retry once storage settles.", failure.Message);
        // Five attempts with two cache loads each make 10; a change in the retry limit or in the
        // number of caches loaded per attempt alters this figure.
        Assert.Equal(10, storage.Loads);
        Assert.Empty(service.Containers);

        // The failed bind must leave no lasting error behind: once loads are quiet, the same
        // service binds normally.
        storage.DuringLoad = _ => { };
        await service.BindContainerIds([("a", "s1")]).WaitAsync(s_bound);
        Assert.Single(service.Containers);
    }

    [Fact]
    public async Task ACacheThatDoesNotLoad_FailsTheBind_IsNeverWrittenOver_AndIsLoadedAgainByTheNextBind()
    {
        var storage = new StorageRig();
        storage.DuringLoad = type =>
        {
            if (type == typeof(BattlePassDataCache)) throw new IOException("disk unreadable");
        };
        var service = Service(new PerInstanceClient(), storage);

        var failure = await Assert.ThrowsAsync<IOException>(() => service.BindContainerIds([("a", "s1")]).WaitAsync(s_bound));
        Assert.Equal("disk unreadable", failure.Message);
        // The flush is requested although the data cache was never loaded. It must not reach
        // storage, because writing an empty cache would destroy the stored data that could not be
        // read.
        service.RequestCacheFlush();
        await service.LastFlushTask.WaitAsync(s_bound);
        Assert.Equal(0, storage.DataFlushes);

        storage.DuringLoad = _ => { };
        await service.BindContainerIds([("a", "s1")]).WaitAsync(s_bound);
        Assert.Single(service.Containers);
    }

    [Fact]
    public async Task SyncingAllContainers_WithOneFailing_IsAPartialFailureNamingIt()
    {
        var client = new PerInstanceClient();
        // Only s1 gets an answer, so the sync for b, bound to s2, ends in the client's
        // InvalidArgument exception.
        client.Sync["s1"] = () => Task.FromResult<BattlePassSyncReply?>(BattlePassSyncReply.Of(BattlePassRig.Data(tokens: 5)));
        var service = Service(client, new StorageRig());
        int synced = 0;
        service.OnSynced += () => synced++;
        await service.BindContainerIds([("a", "s1"), ("b", "s2")]).WaitAsync(s_bound);
        // CurrentData follows the active container, so without this choice the balance check at
        // the end would have no container to read from.
        service.SetActiveContainerId("a");

        var result = await service.SyncAllAsync(CancellationToken.None).WaitAsync(s_bound);

        // A partial failure is still a successful Result; callers must look at Status to learn
        // that a container failed. OnSynced is raised once and the service counts as initialized
        // despite the failure of b.
        Assert.True(result.IsSuccess);
        Assert.Equal(BattlePassSyncAllStatus.PartialFailure, result.Value.Status);
        Assert.Equal(["a"], result.Value.SyncedContainerIds);
        Assert.Equal("b", result.Value.FailedContainerId);
        Assert.Equal(1, synced);
        Assert.True(service.IsInitialized);
        Assert.Equal(5, service.CurrentData!.Balance["tokens"]);
    }

    [Fact]
    public async Task RequestsMadeWhileAFlushRuns_LeadToExactlyOneMoreFlush()
    {
        var storage = new StorageRig();
        var service = Service(new PerInstanceClient(), storage);
        await service.BindContainerIds([("a", "s1")]).WaitAsync(s_bound);
        // Lets the flushes caused by the bind finish first, so they are not counted among the ones
        // measured below.
        await service.LastFlushTask.WaitAsync(s_bound);
        int before = storage.DataFlushes;
        var held = new TaskCompletionSource<FlushResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        storage.Flush = () =>
        {
            // TrySetResult is needed because this delegate runs again for the follow-up flush,
            // where SetResult would throw. The follow-up gets the same held task, by then
            // complete, and so ends at once.
            started.TrySetResult();
            return held.Task;
        };

        service.RequestCacheFlush();
        // Requests made before the first flush has begun could be merged into it, so the test
        // waits until storage has been entered.
        await started.Task.WaitAsync(s_bound);
        for (int i = 0; i < 3; i++) service.RequestCacheFlush();
        held.SetResult(new FlushResult { Status = FlushStatus.SuccessLocalOnly });
        await service.LastFlushTask.WaitAsync(s_bound);

        // One flush is the held one and one serves all three later requests, so starting from 4
        // the count would end at 6, not 8.
        Assert.Equal(before + 2, storage.DataFlushes);
    }

    /// <summary>
    /// A bind replaces the handlers, so it has to queue behind a running sync; otherwise the answer
    /// would arrive for a handler that is gone.
    /// </summary>
    [Fact]
    public async Task ABindAskedForWhileASyncRuns_WaitsForIt_SoTheSyncNeverLosesItsHandler()
    {
        var client = new PerInstanceClient();
        var held = new TaskCompletionSource<BattlePassSyncReply?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var syncing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        client.Sync["s1"] = () =>
        {
            syncing.TrySetResult();
            return held.Task;
        };
        var service = Service(client, new StorageRig());
        await service.BindContainerIds([("a", "s1")]).WaitAsync(s_bound);
        service.SetActiveContainerId("a");

        var sync = service.SyncAsync(null, CancellationToken.None);
        await syncing.Task.WaitAsync(s_bound);
        Task rebind = service.BindContainerIds([("b", "s2")]);
        // Checked while the sync answer is still held back, which shows that the bind is waiting.
        Assert.False(rebind.IsCompleted);
        held.SetResult(BattlePassSyncReply.Of(BattlePassRig.Data(tokens: 7)));

        Assert.True((await sync.WaitAsync(s_bound)).IsSuccess);
        await rebind.WaitAsync(s_bound);
        Assert.Equal(["b"], service.Containers.Keys);
        // Container a is no longer bound after the rebind, so the active id is cleared and does
        // not point at a missing container.
        Assert.Equal("", service.ActiveContainerId);
    }
}
