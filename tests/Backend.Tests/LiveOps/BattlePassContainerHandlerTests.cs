/*
 * Exercises the handler's dealings with the server: syncing with cached data as fallback, merging
 * replies with local claims, and unlocking paid tracks so that a purchase outlives failed writes,
 * refusals and season changes. Tests script a client, seed a data cache and a pending unlock list,
 * run SyncAsync or TryUnlockTrackAsync, then check calls, waits, logs and what is left pending.
 * SyncAsync also replays pending unlocks, so several tests call it just for that. The cache and
 * the list are passed in, so two handlers can share them, which is how a restart or overlapping
 * syncs are imitated.
 */
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass.Caches;
using Bastionfray.Backend.LiveOps.BattlePass.Client;
using Bastionfray.Backend.LiveOps.BattlePass.Handler;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Backend.Storage.Serialization;
using Bastionfray.Backend.Tests.Transport;
using Grpc.Core;
using static Bastionfray.Backend.Tests.LiveOps.BattlePassRig;

namespace Bastionfray.Backend.Tests.LiveOps;

public sealed class BattlePassContainerHandlerTests
{
    /// <summary>
    /// Real-time limit on each awaited call. Back-off runs on InstantTimers here, so a call that
    /// reaches this limit is stuck and not merely waiting.
    /// </summary>
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The delay is 1000 ms doubled for each further index and capped at 8000, plus a jitter that
    /// fits index * 73 modulo 200 in each row. Index 3 gives 4000 + (219 mod 200) = 4019, and index
    /// 5 gives 8000 + (365 mod 200) = 8165. The jitter is added after the cap, so a delay can
    /// exceed eight seconds, and being computed from the index it is repeatable. Index 0 is the
    /// first attempt and waits for nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1073)]
    [InlineData(2, 2146)]
    [InlineData(3, 4019)]
    [InlineData(4, 8092)]
    [InlineData(5, 8165)]
    [InlineData(6, 8038)]
    [InlineData(11, 8003)]
    public void RetryDelay_DoublesFromOneSecond_CappedAtEight_WithItsJitter(int index, int milliseconds) =>
        Assert.Equal(TimeSpan.FromMilliseconds(milliseconds), BattlePassUnlockRetryPolicy.GetInlineDelayBeforeAttempt(index));

    /// <summary>
    /// Pairs each failure with whether a retry may help. An HttpRequestException inside another
    /// exception and a SocketException carried as a status's debug exception both count as
    /// transient, so inner exceptions are examined as well as the outer one. Code 17 lies outside
    /// the defined gRPC codes, 0 to 16, and is treated as transient. PermissionDenied and an
    /// invalid result are taken as final.
    /// </summary>
    public static TheoryData<Exception, bool> Failures => new()
    {
        { new InvalidOperationException("wrapped", new HttpRequestException("down")), true },
        { new RpcException(new Status(StatusCode.NotFound, "x", new System.Net.Sockets.SocketException())), true },
        { new RpcException(new Status(StatusCode.PermissionDenied, "x")), false },
        { new RpcException(new Status((StatusCode)17, "x")), true },
        { new RpcException(new Status(StatusCode.Unavailable, "x")), true },
        { new LiveOpsInvalidResultException("bad"), false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void IsTransient_LooksThroughTheWholeChain(Exception failure, bool transient) =>
        Assert.Equal(transient, BattlePassUnlockRetryPolicy.IsTransient(failure));

    /// <summary>
    /// With a warm cache there is something to show, so the first transient failure is answered
    /// from it without any retry. With a cold one the handler waits the index 1 delay of 1073 ms,
    /// tries once more and then reports RequestFailed.
    /// </summary>
    [Theory]
    [InlineData(true, 1, true)]
    [InlineData(false, 2, false)]
    public async Task ASyncFailingTransiently_ServesAWarmCacheAfterOneAttempt_AndRetriesACold(bool warm, int attempts, bool servedFromCache)
    {
        var client = new ScriptedBattlePassClient { Sync = () => throw new RpcException(new Status(StatusCode.Unavailable, "down")) };
        var clock = new InstantTimers();
        var handler = Handler(client, warm ? WarmCache(Data(tokens: 7)) : null, clock: clock);

        var result = await handler.SyncAsync(null, CancellationToken.None).WaitAsync(s_bound);

        Assert.Equal(attempts, client.SyncCalls);
        Assert.Equal(servedFromCache, result.IsSuccess);
        if (servedFromCache)
        {
            Assert.True(result.Value.FromCache);
            Assert.Equal(7, result.Value.Data.Balance["tokens"]);
        }
        else
        {
            Assert.Equal(BattlePassError.RequestFailed, result.Error.Code);
            Assert.Equal([TimeSpan.FromMilliseconds(1073)], clock.Waits);
        }
    }

    [Fact]
    public async Task ASyncCancelledByTheCaller_IsCancelled_EvenWithACacheToServe()
    {
        using var cancel = new CancellationTokenSource();
        var client = new ScriptedBattlePassClient
        {
            Sync = () =>
            {
                // Cancelling inside the call means the caller's own token is cancelled when the
                // RpcException arrives. That must win over the fallback, although the warm cache
                // could have been served.
                cancel.Cancel();
                throw new RpcException(new Status(StatusCode.Cancelled, "cancelled"));
            },
        };
        var handler = Handler(client, WarmCache(Data(tokens: 7)));

        var result = await handler.SyncAsync(null, cancel.Token).WaitAsync(s_bound);
        // The token is already cancelled, so this call ends before it reaches the client and
        // SyncCalls stays at one.
        var already = await handler.SyncAsync(null, cancel.Token).WaitAsync(s_bound);

        Assert.Equal((BattlePassError.Cancelled, BattlePassError.Cancelled), (result.Error.Code, already.Error.Code));
        Assert.Equal(1, client.SyncCalls);
    }

    [Fact]
    public async Task ALocalClaim_StaysClaimedOverAServerUnclaimed_WithTheWarning_ButAClaimTheServerRefusedIsTakenBack()
    {
        using var log = new LogCapture();
        var client = new ScriptedBattlePassClient();
        var handler = Handler(client, WarmCache(Data(tokens: 30)));
        // Milestone 3 is claimed before 2, so the report checked below, which lists 2 first, does
        // not follow the order of claiming.
        Assert.True(handler.ClaimReward("battlepass_free", 3).Success);
        Assert.True(handler.ClaimReward("battlepass_free", 2).Success);
        // The reply's data shows both milestones unclaimed but names only milestone 2 as refused.
        // That list separates a claim the server turned down, which goes back to Unclaimed, from
        // one its data merely does not show, which stays Claimed.
        client.Sync = () => new BattlePassSyncReply(Data(tokens: 30), [new BattlePassClaimedMilestoneRef("battlepass_free", 2)]);

        var synced = await handler.SyncAsync(null, CancellationToken.None).WaitAsync(s_bound);

        Assert.Equal(["battlepass_free/2", "battlepass_free/3"], client.ReportedClaims.Single().Select(c => c.TrackId + "/" + c.MilestoneNum));
        BattlePassTrackData free = synced.Value.Data.Tracks["battlepass_free"];
        Assert.Equal(BattlePassMilestoneStatus.Claimed, free.Milestones[3].Status);
        Assert.Equal(BattlePassMilestoneStatus.Unclaimed, free.Milestones[2].Status);
        Assert.Single(log.Texts, t => t.Contains("Never-revoke: server still reports track='battlepass_free' milestone=3 as Unclaimed", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Texts, t => t.Contains("milestone=2 as Unclaimed", StringComparison.Ordinal));

        // The same snapshot arrives again without a sync. The claim must hold on this path too,
        // but the warning is not repeated, so the log still has one.
        handler.ProcessDataUpdate(Data(tokens: 30));
        Assert.Equal(BattlePassMilestoneStatus.Claimed, handler.CurrentData!.Tracks["battlepass_free"].Milestones[3].Status);
        Assert.Single(log.Texts, t => t.Contains("Never-revoke", StringComparison.Ordinal));
    }

    [Fact]
    public async Task FourPendingUnlocks_FailingTransientlyEveryTime_ShareTheThirtySecondBudget()
    {
        using var log = new LogCapture();
        var pending = new BattlePassPendingUnlockCache
        {
            Unlocks = [.. new[] { "t1", "t2", "t3", "t4" }.Select(t => new PendingTrackUnlock { ContainerId = Container, TrackId = t, InstanceId = Instance })],
        };
        // Each attempt fails as Unavailable, which is transient, so only the limit on attempts and
        // the shared budget can end a replay.
        var client = new ScriptedBattlePassClient { Unlock = _ => throw new RpcException(new Status(StatusCode.Unavailable, "down")) };
        var clock = new InstantTimers();
        var handler = Handler(client, WarmCache(Data()), pending, clock: clock);

        await handler.SyncAsync(null, CancellationToken.None).WaitAsync(s_bound);

        // The first track uses its five attempts and waits 1073 + 2146 + 4019 + 8092 = 15330 ms.
        // The second waits 7238 ms over four attempts, reaching 22568, and stops because another
        // 8092 would pass 30000. The third adds 7238 more, giving 29806. The fourth gets a single
        // attempt, since even 1073 ms no longer fits.
        Assert.Equal([5, 4, 4, 1], new[] { "t1", "t2", "t3", "t4" }.Select(t => client.UnlockCalls.Count(c => c == t)));
        Assert.Equal(29806, clock.Waits.Sum(w => w.TotalMilliseconds));
        // Running out of attempts or budget drops nothing: the four entries stay for a later sync
        // to replay.
        Assert.Equal(4, pending.Unlocks.Count);
        Assert.DoesNotContain(log.Texts, t => t.Contains("budget exhausted", StringComparison.Ordinal));
    }

    [Fact]
    public async Task APaidUnlockWhoseLocalWriteFails_IsReportedPending_WithoutAskingTheServer_UntilASyncWritesAndReplaysIt()
    {
        var pending = new BattlePassPendingUnlockCache();
        var client = new ScriptedBattlePassClient { Unlock = _ => Data(premiumLocked: false) };
        bool diskWorks = false;
        int writes = 0;
        var payment = new ScriptedPayment(product => BattlePassPayment.Paid(new BattlePassReceipt("tx-1", product, "sig")));
        // Tells the handler whether the pending list reached the disk. While the answer is false,
        // the unlock must not be sent to the server.
        var handler = Handler(client, WarmCache(Data()), pending, payment, flushPending: () =>
        {
            writes++;
            return Task.FromResult(diskWorks);
        });

        var paid = await handler.TryUnlockTrackAsync("battlepass_premium", "bastionfray.pass.battle", CancellationToken.None).WaitAsync(s_bound);

        // The two flags must be read together: Success alone would make a charged purchase look
        // like one that never happened.
        Assert.Equal((false, true), (paid.Value.Success, paid.Value.PaymentSucceeded));
        Assert.Empty(client.UnlockCalls);
        // All three writes belong to this one purchase, so a failed write is tried again before
        // the handler reports the unlock as pending.
        Assert.Equal(3, writes);
        // The entry stays in memory with its receipt although no write succeeded, which gives the
        // sync below something to replay.
        Assert.Equal("tx-1", Assert.Single(pending.Unlocks).Receipt!.TransactionId);

        diskWorks = true;
        client.Sync = () => BattlePassSyncReply.Of(Data(premiumLocked: false));
        // With the disk working, the sync can write the entry and then ask the server. The entry
        // leaves the list only after the server has unlocked the track.
        await handler.SyncAsync(null, CancellationToken.None).WaitAsync(s_bound);

        Assert.Equal(["battlepass_premium"], client.UnlockCalls);
        Assert.Empty(pending.Unlocks);
        Assert.False(handler.CurrentData!.Tracks["battlepass_premium"].Locked);
    }

    /// <summary>
    /// After a start a paid unlock waits with its receipt, which the server turns down (it lacks the store's key): the login's sync asks
    /// once, and neither the pass's first sync nor the paid purchase resumed asks again or adds an entry of its own. The next start,
    /// reading the entry from disk, asks again, and the server, given the key meanwhile, unlocks the track with that one entry.
    /// </summary>
    [Fact]
    public async Task APendingUnlockTheServerTurnsDown_IsAskedOnceARun_AndAgainAtTheNextStart_WithOneEntry()
    {
        using var log = new LogCapture();
        var receipt = new BattlePassReceipt("tx-1", "bastionfray.pass.battle", "sig");
        var pending = new BattlePassPendingUnlockCache
        {
            Unlocks = [new PendingTrackUnlock { ContainerId = Container, TrackId = "battlepass_premium", InstanceId = Instance, Receipt = receipt }],
        };
        // Switches the same client from refusing to accepting. The refusal is PermissionDenied,
        // which is not transient, so a replay does not repeat it on the spot.
        bool keyed = false;
        var client = new ScriptedBattlePassClient
        {
            Unlock = _ => keyed ? Data(premiumLocked: false) : throw new RpcException(new Status(StatusCode.PermissionDenied, "the store receipt does not verify")),
        };
        // Returns the receipt that the waiting entry already holds, so the resumed purchase
        // concerns the same transaction and must not add a second entry.
        var payment = new ScriptedPayment(_ => BattlePassPayment.Paid(receipt));
        var handler = Handler(client, WarmCache(Data()), pending, payment);

        await handler.SyncAsync(null, CancellationToken.None).WaitAsync(s_bound);
        await handler.SyncAsync(null, CancellationToken.None).WaitAsync(s_bound);
        var resumed = await handler.TryUnlockTrackAsync("battlepass_premium", receipt.ProductId, CancellationToken.None).WaitAsync(s_bound);

        Assert.Single(client.UnlockCalls);
        Assert.Single(log.Texts, t => t.Contains("Recovering pending track unlock", StringComparison.Ordinal));
        Assert.Equal((false, true), (resumed.Value.Success, resumed.Value.PaymentSucceeded));
        Assert.Single(pending.Unlocks);

        keyed = true;
        // Writing and reading the list back imitates a restart. The ids and the receipt survive,
        // but the knowledge that this entry was already asked about does not, so the next handler
        // asks again.
        var read = SyncedStorageSerializer.Deserialize<BattlePassPendingUnlockCache>(SyncedStorageSerializer.SerializeForLocal(pending))!;
        client.Sync = () => BattlePassSyncReply.Of(Data(premiumLocked: false));
        var next = Handler(client, WarmCache(Data()), read, payment);
        await next.SyncAsync(null, CancellationToken.None).WaitAsync(s_bound);

        // Both handlers use one client, so this counts the refused call of the first run and the
        // accepted one of the second.
        Assert.Equal(2, client.UnlockCalls.Count);
        Assert.Empty(read.Unlocks);
        Assert.False(next.CurrentData!.Tracks["battlepass_premium"].Locked);
    }

    /// <summary>
    /// After a start the login's sync and the pass's first sync (on the handler a rebind made) overlap while a paid unlock waits: the
    /// server is asked once, and the attempt is logged once.
    /// </summary>
    [Fact]
    public async Task OverlappingSyncsAfterAStart_ReplayAPendingUnlockOnce()
    {
        using var log = new LogCapture();
        var pending = new BattlePassPendingUnlockCache
        {
            Unlocks = [new PendingTrackUnlock { ContainerId = Container, TrackId = "battlepass_premium", InstanceId = Instance, Receipt = new BattlePassReceipt("tx-1", "bastionfray.pass.battle", "sig") }],
        };
        // Holds the server's answer back until both syncs have started. Continuations run
        // asynchronously, so SetResult does not run the handlers' remaining work inline on the
        // test's thread.
        var answer = new TaskCompletionSource<BattlePassData?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var client = new ScriptedBattlePassClient { UnlockLater = _ => answer.Task, Sync = () => BattlePassSyncReply.Of(Data(premiumLocked: false)) };
        var cache = WarmCache(Data());

        // Neither sync is awaited before the other starts, so they overlap on the same entry. They
        // run on separate handlers, so whatever stops the second replay must live outside a single
        // handler's own fields.
        Task<Result<BattlePassSyncResult, BattlePassError>> login = Handler(client, cache, pending).SyncAsync(null, CancellationToken.None);
        Task<Result<BattlePassSyncResult, BattlePassError>> first = Handler(client, cache, pending).SyncAsync(null, CancellationToken.None);
        answer.SetResult(Data(premiumLocked: false));
        await Task.WhenAll(login, first).WaitAsync(s_bound);

        Assert.Single(client.UnlockCalls);
        Assert.Single(log.Texts, t => t.Contains("Recovering pending track unlock", StringComparison.Ordinal));
        Assert.Empty(pending.Unlocks);
    }

    [Fact]
    public async Task TheCaches_WrittenWhileHandlersChangeThem_AlwaysHoldEveryPendingUnlock()
    {
        var pending = new BattlePassPendingUnlockCache();
        using var stop = new CancellationTokenSource();
        // Changes both lists in several steps and holds the gate for the whole round. A serializer
        // that read without the gate could catch an entry in neither list, see 'keep' twice, or
        // enumerate a list while it changes.
        var writer = Task.Run(() =>
        {
            for (int i = 0; !stop.IsCancellationRequested; i++)
                lock (BattlePassCacheGate.Gate)
                {
                    // A quarantine moves an entry from one list to the other in one step.
                    var entry = new PendingTrackUnlock { ContainerId = "c", TrackId = "t" + i, InstanceId = "old" };
                    pending.LiveUnlocks.Add(entry);
                    pending.LiveUnlocks.Remove(entry);
                    pending.LiveDiscarded.Add(new BattlePassDiscardedUnlock { ContainerId = "c", TrackId = entry.TrackId, InstanceId = "old" });
                    // Keeps the list short, so that the 2000 serializations below stay small.
                    if (pending.LiveDiscarded.Count > 50) pending.LiveDiscarded.RemoveAt(0);
                    // Adding before removing the oldest takes the count from one to two and back
                    // within the gate. If the loop runs before the first 'keep' is added below,
                    // the list simply returns to empty.
                    pending.LiveUnlocks.Add(new PendingTrackUnlock { ContainerId = "c", TrackId = "keep", InstanceId = "i" });
                    pending.LiveUnlocks.RemoveAt(0);
                }
        });
        // Seeds the one 'keep' entry that the loop goes on replacing. It must be in place before
        // the first serialization, because each snapshot has to hold exactly one.
        lock (BattlePassCacheGate.Gate) pending.LiveUnlocks.Add(new PendingTrackUnlock { ContainerId = "c", TrackId = "keep", InstanceId = "i" });

        for (int write = 0; write < 2000; write++)
        {
            var written = SyncedStorageSerializer.Deserialize<BattlePassPendingUnlockCache>(SyncedStorageSerializer.SerializeForLocal(pending))!;
            Assert.Single(written.Unlocks, u => u.TrackId == "keep");
        }
        // The loop has no other end, so it must be stopped before it is awaited. Awaiting it also
        // brings out an exception thrown in the writer.
        stop.Cancel();
        await writer.WaitAsync(s_bound);
    }

    /// <summary>
    /// The rows switch off one condition at a time. Setting the old season's unlock aside needs
    /// neither a connection nor a successful write, reporting it needs the write, and replaying the
    /// blank one needs the connection.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public async Task AnUnlockBoughtUnderAnotherSeason_IsSetAsideAndReportedOnceWritten_WhileABlankOneIsReplayedHere(bool connected, bool written)
    {
        using var log = new LogCapture();
        // Each entry stands for one rule. The first carries another instance than the handler's
        // and is set aside. The second has a blank instance and is treated as belonging to the
        // current one. The third is just as old as the first but belongs to another container, so
        // this handler leaves it alone.
        var pending = new BattlePassPendingUnlockCache
        {
            Unlocks =
            [
                new PendingTrackUnlock { ContainerId = Container, TrackId = "old-track", InstanceId = "season-0" },
                new PendingTrackUnlock { ContainerId = Container, TrackId = "battlepass_premium", InstanceId = "" },
                new PendingTrackUnlock { ContainerId = "other", TrackId = "elsewhere", InstanceId = "season-0" },
            ],
        };
        var reported = new List<BattlePassDiscardedUnlock>();
        var client = new ScriptedBattlePassClient { Unlock = _ => Data(premiumLocked: false) };
        var handler = new Bastionfray.Backend.LiveOps.BattlePass.Handler.BattlePassContainerHandler(Container, Instance, client, () => true, WarmCache(Data()), () => { },
            () => null, new FixedConnectivity(connected ? NetworkState.Connected : NetworkState.Unknown), null, pending, () => Task.FromResult(written), reported.Add,
            null, null, null, null, "battlepass_premium", new InstantTimers());

        await handler.SyncAsync(null, CancellationToken.None).WaitAsync(s_bound);

        Assert.Equal("old-track", Assert.Single(pending.Discarded).TrackId);
        Assert.Equal(written ? ["old-track"] : [], reported.Select(r => r.TrackId));
        Assert.Equal(connected ? ["battlepass_premium"] : [], client.UnlockCalls);
        Assert.Equal(connected ? ["elsewhere"] : ["battlepass_premium", "elsewhere"], pending.Unlocks.Select(u => u.TrackId));
        Assert.Single(log.Texts, t => t.Contains("Season rollover: paid track unlock 'old-track' on container 'bp-main' was purchased under instance 'season-0'", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AnUnlockWithTheDeviceOffline_ChargesNobody()
    {
        bool charged = false;
        // The flag matters as much as the result: a connectivity check made after the payment
        // could still answer OnlineRequired, but the player would have been charged.
        var payment = new ScriptedPayment(_ =>
        {
            charged = true;
            return BattlePassPayment.Declined;
        });
        var client = new ScriptedBattlePassClient();
        var offline = new Bastionfray.Backend.LiveOps.BattlePass.Handler.BattlePassContainerHandler(Container, Instance, client, () => true, WarmCache(Data()), () => { },
            () => payment, new FixedConnectivity(NetworkState.Disconnected), null, new BattlePassPendingUnlockCache(), () => Task.FromResult(true), _ => { },
            null, null, null, null, "battlepass_premium", new InstantTimers());

        var result = await offline.TryUnlockTrackAsync("battlepass_premium", "p", CancellationToken.None).WaitAsync(s_bound);

        Assert.True(result.Value.OnlineRequired);
        Assert.False(charged);
    }

    sealed class FixedConnectivity(NetworkState state) : IConnectivityService
    {
        public NetworkState CurrentState => state;

        /// <summary>
        /// The state never changes, so there is nothing to announce and the accessors keep no
        /// subscriber.
        /// </summary>
        public event Action<NetworkState>? OnConnectivityChanged { add { } remove { } }
    }
}
