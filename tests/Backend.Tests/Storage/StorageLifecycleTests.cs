/*
 * Runs storage services against a test server and controls the timing, so that each race is met at
 * a chosen point. StorageRig supplies the server, a manual clock and the services; NewService
 * stands for the phone or its restart, and NewDevice with a second folder for another device on
 * the same data. Faults fail the Synchronize call or hold it, and a hold's Arrived task tells the
 * test when the call has reached the server. Syncs that must back off need the clock moved, by
 * PumpAsync or RunUntilAsync; the others are awaited under StorageRig.Bound, so that a hang fails
 * the test.
 */
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Storage.Service;
using Bastionfray.Backend.Tests.Auth;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Server.Hosting.Faults;
using Grpc.Core;

namespace Bastionfray.Backend.Tests.Storage;

/// <summary>What callers of the storage see of a sync: waits, events, retries, a second sync, and deletion.</summary>
public sealed class StorageLifecycleTests
{
    /// <summary>
    /// The gRPC path by which the faults are set and the calls counted; it has to match the
    /// service's method exactly, or no fault would take hold.
    /// </summary>
    const string Synchronize = "/nakama.api.SyncedStorage/SyncedStorageSynchronize";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task WaitUntilSynced_IsReleasedByTheNextRun_WithItsOutcome(bool serverRefuses)
    {
        using var log = new LogCapture();
        await using var rig = await StorageRig.StartAsync(log);
        using var service = rig.NewService();
        var failures = new List<Exception>();
        service.OnSyncFailed += failures.Add;
        // Always() refuses the retries too. A plain Fail, as in the network test below, is spent
        // by one call, and the first retry would then succeed.
        if (serverRefuses) rig.Server.Server.Faults.On(Synchronize, Fault.Fail(StatusCode.PermissionDenied).Always());
        using var cancelled = new CancellationTokenSource();
        var waiting = service.WaitUntilSyncedAsync();
        // Both waiters register before a sync starts. Cancelling this one's token must end it
        // alone and leave the other to receive the run's outcome.
        var givenUp = service.WaitUntilSyncedAsync(cancelled.Token);
        await cancelled.CancelAsync();

        // The back-off between retries runs on the manual clock, so a refused sync would never get
        // to its retries if the clock were not pumped.
        var sync = rig.PumpAsync(service.SynchronizeAsync());
        if (serverRefuses) await Assert.ThrowsAsync<RpcException>(() => sync);
        else await sync;

        // The same failure reaches the two callers differently: the sync throws the RpcException,
        // while the waiter gets Failed as a normal result.
        Assert.Equal(serverRefuses ? SyncWaitResult.Failed : SyncWaitResult.Synced, await waiting.WaitAsync(StorageRig.Bound));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => givenUp);
        Assert.Equal(!serverRefuses, service.IsSynced);
        Assert.Equal(serverRefuses ? 1 : 0, failures.Count);
        if (!serverRefuses)
        {
            // A wait that begins after a successful sync is answered from the present state and
            // needs no further run.
            Assert.Equal(SyncWaitResult.Synced, await service.WaitUntilSyncedAsync().WaitAsync(StorageRig.Bound));
        }
        else
        {
            // Three calls in all, two of them retries after a back-off; the failure is logged once by the run.
            Assert.Equal(3, rig.Server.Server.Faults.CountOf(Synchronize));
            Assert.Contains(log.Texts, t => t.Contains("Maximum sync retry attempts (2) reached, giving up", StringComparison.Ordinal));
            Assert.Single(log.Texts, t => t.Contains("Synchronization failed", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task ACancelledSync_RaisesNothing_AndItsWaitersWaitForTheNextRun()
    {
        await using var rig = await StorageRig.StartAsync();
        using var service = rig.NewService();
        int failed = 0;
        service.OnSyncFailed += _ => failed++;
        var held = rig.Server.Server.Faults.Hold(Synchronize);
        var waiting = service.WaitUntilSyncedAsync();
        using var cancel = new CancellationTokenSource();

        var sync = service.SynchronizeAsync(cancel.Token);
        // Cancelling only once the call has arrived makes sure that a sync under way is cancelled,
        // not one that has yet to start.
        await held.Arrived.WaitAsync(StorageRig.Bound);
        await cancel.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => sync.WaitAsync(StorageRig.Bound));

        // A cancellation counts as no outcome: no failure event, no result for the waiter, and the
        // service stays unsynced.
        Assert.Equal((0, false, false), (failed, waiting.IsCompleted, service.IsSynced));
        // The hold was used up by the cancelled call, so this run passes the server and releases
        // the waiter left from before.
        await service.SynchronizeAsync().WaitAsync(StorageRig.Bound);
        Assert.Equal(SyncWaitResult.Synced, await waiting.WaitAsync(StorageRig.Bound));
    }

    [Fact]
    public async Task OnSynced_CallsEveryHandlerPastAThrowingOne_AndALateHandlerAtOnce()
    {
        using var log = new LogCapture();
        await using var rig = await StorageRig.StartAsync(log);
        using var service = rig.NewService();
        int early = 0, late = 0;
        // The throwing handler is added first, so the next one is reached only if the exception is
        // contained.
        service.OnSynced += () => throw new InvalidOperationException("handler bug");
        service.OnSynced += () => early++;

        await service.SynchronizeAsync().WaitAsync(StorageRig.Bound);
        service.OnSynced += () => late++;
        // On a synced service this call runs no second sync; it logs "Already initialized." and
        // raises no event.
        await service.SynchronizeAsync().WaitAsync(StorageRig.Bound);

        // The early handler was called by the run, the late one at its subscription, and neither
        // by the second SynchronizeAsync.
        Assert.Equal((1, 1), (early, late));
        Assert.Contains(log.Texts, t => t.Contains("OnSynced subscriber threw", StringComparison.Ordinal));
        Assert.Contains(log.Texts, t => t.Contains("Already initialized.", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Synchronize_IsRetriedWithBackOff_WhileTheServerIsUnavailable()
    {
        using var log = new LogCapture();
        await using var rig = await StorageRig.StartAsync(log);
        using var service = rig.NewService();
        // The first call and the first retry fail, so the second retry, the last one allowed, is
        // the one that succeeds.
        rig.Server.Server.Faults.On(Synchronize, Fault.Fail(StatusCode.Unavailable).Repeat(2));
        var started = rig.Clock.GetUtcNow();

        await rig.PumpAsync(service.SynchronizeAsync());

        Assert.True(service.IsSynced);
        Assert.Equal(3, rig.Server.Server.Faults.CountOf(Synchronize));
        Assert.Contains(log.Texts, t => t.Contains("Retrying (attempt 1/2) after ", StringComparison.Ordinal));
        Assert.Contains(log.Texts, t => t.Contains("Retrying (attempt 2/2) after ", StringComparison.Ordinal));
        // Two back-offs of at least 125 ms each, on the manual clock.
        Assert.True(rig.Clock.GetUtcNow() - started >= TimeSpan.FromMilliseconds(250));
    }

    [Fact]
    public async Task ASyncRetry_WaitsForTheNetwork_AndGoesOnAsSoonAsItIsBack()
    {
        using var log = new LogCapture();
        await using var rig = await StorageRig.StartAsync(log);
        var network = new ReconnectRetryTests.ScriptedConnectivity();
        using var service = rig.NewService(connectivity: network);
        // Only the first call fails; the retry would succeed at once if the missing network did
        // not hold it back.
        rig.Server.Server.Faults.On(Synchronize, Fault.Fail(StatusCode.Unavailable));
        const string waiting = "Sync retry waiting on connectivity (Disconnected); up to ";

        var sync = service.SynchronizeAsync();
        // The back-off runs on the manual clock; the wait for the network then starts.
        await rig.Clock.RunUntilAsync(() => log.Texts.Any(t => t.Contains(waiting, StringComparison.Ordinal)), "the wait for the network");
        // The clock is no longer moved from here on, so the retry is set going by the change of
        // state and not by the 2000 ms cap running out.
        network.Change(NetworkState.Connected);
        await sync.WaitAsync(StorageRig.Bound);

        Assert.True(service.IsSynced);
        Assert.Equal(2, rig.Server.Server.Faults.CountOf(Synchronize));
        Assert.Contains(log.Texts, t => t.Contains("ms remaining in cycle budget (cap 2000ms).", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ASecondSync_PicksUpWhatAnotherDeviceWroteMeanwhile(bool throughEnsureSynced)
    {
        await using var rig = await StorageRig.StartAsync();
        using var tabletFolder = new ScratchFolder();
        using var phone = rig.NewService();
        await phone.SynchronizeAsync().WaitAsync(StorageRig.Bound);
        var mine = await phone.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
        mine.Gold = 1;
        // The phone's write has to be on the server before the tablet syncs, so that the tablet
        // changes the same object from 1 to 7 and makes no rival version.
        await phone.Flush(mine).WaitAsync(StorageRig.Bound);
        using var tablet = rig.NewDevice("tablet", tabletFolder);
        await tablet.SynchronizeAsync().WaitAsync(StorageRig.Bound);
        var theirs = await tablet.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
        theirs.Gold = 7;
        Assert.Equal(FlushStatus.Success, (await tablet.Flush(theirs).WaitAsync(StorageRig.Bound)).Status);
        int synced = 0;
        phone.OnSynced += () => synced++;

        var held = rig.Server.Server.Faults.Hold(Synchronize);

        // Unlike a repeated SynchronizeAsync, both of these calls run another sync on a service
        // that is already synced.
        var second = throughEnsureSynced ? phone.EnsureSyncedAsync() : phone.ReSynchronizeAsync();
        await held.Arrived.WaitAsync(StorageRig.Bound);
        // The service counts as unsynced while the second sync runs, so the waiter below waits for
        // that run and is not answered from the first one.
        Assert.False(phone.IsSynced);
        var waiting = phone.WaitUntilSyncedAsync();
        held.Release();
        await second.WaitAsync(StorageRig.Bound);

        Assert.Equal(SyncWaitResult.Synced, await waiting.WaitAsync(StorageRig.Bound));
        Assert.True(phone.IsSynced);
        // One call came at the subscription, as the phone was already synced, and one from the
        // second sync.
        Assert.Equal(2, synced);
        // The sync updates the instance the caller already holds, so references kept from an
        // earlier load stay valid and show the tablet's 7.
        Assert.Equal(7, mine.Gold);
        Assert.Same(mine, await phone.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound));
        // The phone has taken over the tablet's version, so its next write builds on that and goes
        // through as a plain success.
        mine.Gold = 8;
        Assert.Equal(FlushStatus.Success, (await phone.Flush(mine).WaitAsync(StorageRig.Bound)).Status);
    }

    /// <summary>A second sync right after the first (the cloud save's, after the login's) replaces the executor
    /// while the live-ops caches write: what they write meanwhile waits for it and lands.</summary>
    [Fact]
    public async Task WritesDuringAReSync_WaitForIt_AndLand_AsDoesAWriteTheReSyncInterrupted()
    {
        using var log = new LogCapture();
        await using var rig = await StorageRig.StartAsync(log);
        using var tabletFolder = new ScratchFolder();
        using var phone = rig.NewService();
        await phone.SynchronizeAsync().WaitAsync(StorageRig.Bound);
        var save = await phone.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
        var cache = await phone.LoadAsync<TestCache>().WaitAsync(StorageRig.Bound);

        // A flush caught in its file write when the re-sync begins, which the write finishes whatever its token says.
        save.Gold = 5;
        // The hold has to be set before the flush starts, or the write could be over before the
        // re-sync begins.
        var held = rig.Files.HoldNextWrite();
        Task<FlushResult> interrupted = phone.Flush(save);
        await held.Arrived.WaitAsync(StorageRig.Bound);
        // This second hold keeps the re-sync open at the server, which gives time to see that the
        // cache's flush is still waiting.
        var syncHeld = rig.Server.Server.Faults.Hold(Synchronize);
        Task resync = phone.EnsureSyncedAsync();
        cache.Note = "written while the storage re-syncs";
        Task<FlushResult> during = phone.Flush(cache);
        phone.MarkDirty(save);
        // The file write is let go first and the sync only later, so the flush of the save was
        // begun before the re-sync and that of the cache during it.
        held.Release();
        await syncHeld.Arrived.WaitAsync(StorageRig.Bound);
        Assert.False(during.IsCompleted);
        syncHeld.Release();
        await resync.WaitAsync(StorageRig.Bound);

        // More than one status counts as success here, since the interrupted flush may land in
        // different ways; the tablet's load below proves that the 5 arrived.
        Assert.True(StorageFlusher.IsSuccessfulFlushStatus((await interrupted.WaitAsync(StorageRig.Bound)).Status));
        // TestCache is written to the local files only, so it is read back through a restarted
        // service on the same folder and not through the tablet.
        Assert.Equal(FlushStatus.SuccessLocalOnly, (await during.WaitAsync(StorageRig.Bound)).Status);
        Assert.DoesNotContain(log.Texts, t => t.Contains("shut down", StringComparison.Ordinal));
        using var tablet = rig.NewDevice("tablet", tabletFolder);
        await tablet.SynchronizeAsync().WaitAsync(StorageRig.Bound);
        Assert.Equal(5, (await tablet.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound)).Gold);
        using var restarted = rig.NewService();
        Assert.Equal("written while the storage re-syncs", (await restarted.LoadAsync<TestCache>().WaitAsync(StorageRig.Bound)).Note);
    }

    /// <summary>A flush whose object starts a re-sync as it is saved and then fails: the failure is the flush's own,
    /// so it is not written a second time on the re-sync's executor.</summary>
    [Fact]
    public async Task AFlushThatStartsAReSyncAndFails_FailsOnce_AndIsNotRunAgain()
    {
        await using var rig = await StorageRig.StartAsync();
        using var phone = rig.NewService();
        await phone.SynchronizeAsync().WaitAsync(StorageRig.Bound);
        var save = await phone.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
        int saves = 0;
        Task? resync = null;
        // The callback runs inside the flush. The ??= starts one re-sync however often it is
        // called, while saves counts each attempt to write.
        save.BeforeSave = () =>
        {
            saves++;
            resync ??= phone.EnsureSyncedAsync();
            throw new InvalidOperationException("the save refuses to be written");
        };
        save.Gold = 3;

        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => phone.Flush(save).WaitAsync(StorageRig.Bound));
        // The re-sync is finished before the count is checked, so a repeated flush on its executor
        // would have had the chance to raise saves to 2.
        await resync!.WaitAsync(StorageRig.Bound);

        Assert.Equal(("the save refuses to be written", 1, true), (e.Message, saves, phone.IsSynced));
    }

    /// <summary>At a teardown: a sync the server does not answer would hold every load and flush queued behind it.</summary>
    [Fact]
    public async Task StoppingTheSyncs_EndsOneTheServerHolds_SoWorkQueuedBehindItGoesOn_AndStartsNoOther()
    {
        await using var rig = await StorageRig.StartAsync();
        using var phone = rig.NewService();
        var held = rig.Server.Server.Faults.Hold(Synchronize);
        Task sync = phone.SynchronizeAsync();
        await held.Arrived.WaitAsync(StorageRig.Bound);
        // The load is queued behind the held sync and can only finish once that sync ends.
        Task<TestCache> load = phone.LoadAsync<TestCache>();

        phone.StopSyncing();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => sync.WaitAsync(StorageRig.Bound));
        Assert.Equal("", (await load.WaitAsync(StorageRig.Bound)).Note);
        // The held call was never released, so it is the stop that ends it on the server's side
        // too.
        Assert.True(await held.Ended.WaitAsync(StorageRig.Bound));
        // The stop is lasting: a later sync is refused as cancelled, with no call to the server to
        // wait for.
        await Assert.ThrowsAsync<OperationCanceledException>(() => phone.SynchronizeAsync());
        Assert.False(phone.IsSynced);
    }

    [Fact]
    public async Task CallsThatNeedASyncedService_AreRefusedAtOnceBeforeTheFirstSync()
    {
        await using var rig = await StorageRig.StartAsync();
        using var service = rig.NewService();
        Func<Task>[] calls =
        [
            () => service.ReSynchronizeAsync(),
            () => service.DeleteAsync<TestSave>(),
            () => service.DeleteAsync(typeof(TestSave)),
            () => service.GetObjectsAsync([typeof(TestSave)], true, true),
        ];
        // The lambda drops the returned task, so the exception must be thrown by the call itself;
        // one stored in the task would go unseen and fail the check.
        foreach (var call in calls)
            Assert.Equal("IStorageService is not synced. Call SynchronizeAsync() first.", Assert.Throws<InvalidOperationException>(() => { _ = call(); }).Message);
    }

    [Fact]
    public async Task Delete_RemovesTheObjectHereAndOnTheServer_SoAnotherDeviceStartsFresh_AndTheKeyCanBeWrittenAgain()
    {
        await using var rig = await StorageRig.StartAsync();
        using var phone = rig.NewService();
        await phone.SynchronizeAsync().WaitAsync(StorageRig.Bound);
        var save = await phone.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
        for (int gold = 1; gold <= 3; gold++)
        {
            save.Gold = gold;
            await phone.Flush(save).WaitAsync(StorageRig.Bound);
        }
        // The save is left dirty on purpose: the delete has to clear that mark as well, or a
        // pending write could bring the object back.
        phone.MarkDirty(save);

        await phone.DeleteAsync<TestSave>().WaitAsync(StorageRig.Bound);

        Assert.True(save.IsDeleted);
        Assert.False(phone.IsDirty<TestSave>());
        Assert.False(File.Exists(phone.GetLocalPath("playerSave")));
        Assert.Equal("Cannot flush deleted object: " + typeof(TestSave).FullName, Assert.Throws<InvalidOperationException>(() => { _ = phone.Flush(save); }).Message);
        // The rig's own client asks the server, so the answer does not depend on what the phone
        // believes.
        Assert.Null(await rig.Client.GetObjectAsync("playerSave").WaitAsync(StorageRig.Bound));

        using var tabletFolder = new ScratchFolder();
        using var tablet = rig.NewDevice("tablet", tabletFolder);
        await tablet.SynchronizeAsync().WaitAsync(StorageRig.Bound);
        Assert.Equal(0, (await tablet.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound)).Gold);

        // Loading after the delete gives a new object with default values; the old instance stays
        // deleted and cannot be flushed.
        var fresh = await phone.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
        Assert.Equal((0, false), (fresh.Gold, fresh.IsDeleted));
        fresh.Gold = 4;
        // Either status will do, since writing a deleted key again may take a sync first.
        Assert.True((await phone.Flush(fresh).WaitAsync(StorageRig.Bound)).Status is FlushStatus.Success or FlushStatus.SuccessAfterSync);
        var stored = await rig.Client.GetObjectAsync("playerSave").WaitAsync(StorageRig.Bound);
        // The number is stored as a double in the server's data, so it is read as one and then
        // cast.
        Assert.Equal(4, (int)stored!.Data!["Gold"]!.GetValue<double>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AKeyWrittenAgainAfterItsDelete_GoesAboveTheOldCopies_SoADeviceStillHoldingOneTakesTheNewContent(bool deleterIsMaster)
    {
        await using var rig = await StorageRig.StartAsync();
        using var phone = rig.NewService();
        await phone.SynchronizeAsync().WaitAsync(StorageRig.Bound);
        var save = await phone.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
        // Each flush raises the sequence by one, so five of them leave the server at 5, and the
        // tablet then takes a copy with that sequence.
        for (int gold = 1; gold <= 5; gold++)
        {
            save.Gold = gold;
            await phone.Flush(save).WaitAsync(StorageRig.Bound);
        }
        Assert.Equal(5, (await rig.Client.GetObjectAsync("playerSave").WaitAsync(StorageRig.Bound))!.Sequence);
        using var tabletFolder = new ScratchFolder();
        using var tablet = rig.NewDevice("tablet", tabletFolder);
        await tablet.SynchronizeAsync().WaitAsync(StorageRig.Bound);
        Assert.Equal(5, (await tablet.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound)).Gold);
        // The tablet was the last to sync. With true the phone syncs once more and deletes as the
        // latest device; with false it deletes while the tablet is the latest.
        if (deleterIsMaster) await phone.ReSynchronizeAsync().WaitAsync(StorageRig.Bound);

        await phone.DeleteAsync<TestSave>().WaitAsync(StorageRig.Bound);
        var fresh = await phone.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
        fresh.Gold = 42;
        Assert.True((await phone.Flush(fresh).WaitAsync(StorageRig.Bound)).Status is FlushStatus.Success or FlushStatus.SuccessAfterSync);

        var stored = await rig.Client.GetObjectAsync("playerSave").WaitAsync(StorageRig.Bound);
        // The new object continues at 5 + 1 = 6. Starting again at 1 would put it below the
        // tablet's old copy, which could then pass for the newer one.
        Assert.Equal((6L, 42), (stored!.Sequence, (int)stored.Data!["Gold"]!.GetValue<double>()));
        await tablet.ReSynchronizeAsync().WaitAsync(StorageRig.Bound);
        Assert.Equal(42, (await tablet.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound)).Gold);
        // The server is asked again after the tablet's sync, to show that the tablet took the 42
        // and did not push its old 5 back.
        Assert.Equal(42, (int)(await rig.Client.GetObjectAsync("playerSave").WaitAsync(StorageRig.Bound))!.Data!["Gold"]!.GetValue<double>());

        // The deleting device's next write still gets through, whichever sequence it was left with.
        fresh.Gold = 43;
        Assert.True((await phone.Flush(fresh).WaitAsync(StorageRig.Bound)).Status is FlushStatus.Success or FlushStatus.SuccessAfterSync);
        Assert.Equal(43, (int)(await rig.Client.GetObjectAsync("playerSave").WaitAsync(StorageRig.Bound))!.Data!["Gold"]!.GetValue<double>());
    }
}
