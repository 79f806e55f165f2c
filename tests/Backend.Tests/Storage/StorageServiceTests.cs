/*
 * Tests how the storage service loads, flushes, synchronises and recovers, against a real test
 * server started by StorageRig. A typical test gets a synchronised save from SyncedSaveAsync,
 * changes Gold, flushes, and then checks the flush status, the save's sequence, the number of puts
 * and the stored object. Failures come from faults set on the server's atomic put, from
 * ScriptedPuts standing in front of the client, or from the rig's file layer. Flushes that may
 * have to wait before a retry run through PumpAsync, which moves the manual clock; the others are
 * only capped by StorageRig.Bound.
 */
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Storage.Client;
using Bastionfray.Backend.Storage.Service;
using Grpc.Core;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Server.Hosting.Faults;

namespace Bastionfray.Backend.Tests.Storage;

/// <summary>
/// The sequence numbers in these tests follow one rule: the object in memory carries the number its
/// next put will use, one above what the server stores. After the first synchronise that is 1
/// against 0, and after one accepted put 2 against 1.
/// </summary>
public sealed class StorageServiceTests
{
    /// <summary>
    /// The full gRPC method path, under which faults are set and calls are counted. It has to match
    /// the server's method exactly, or a fault would not take effect and the counts would stay at
    /// zero.
    /// </summary>
    const string PutAtomic = "/nakama.api.SyncedStorage/SyncedStoragePutObjectsAtomic";

    /// <summary>The service synced with the rig's server, and its save loaded.</summary>
    static async Task<TestSave> SyncedSaveAsync(StorageService service)
    {
        // The synchronise has to come first: a flush on a service that has not synchronised ends
        // as SuccessLocalOnly and sends nothing to the server.
        await service.SynchronizeAsync().WaitAsync(StorageRig.Bound);
        return await service.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
    }

    [Fact]
    public async Task Load_RecoversACorruptLocalFile_FromTheServer_AtTheServersSequencePlusOne()
    {
        using var log = new Transport.LogCapture();
        await using var rig = await StorageRig.StartAsync(log);
        using var service = rig.NewService();
        await ServerHoldsSaveAtSequence(rig, service, 7);
        // A second service on the same folder and installation, but with its own tracker registry.
        // It holds no loaded object, so its load has to go to the file.
        using var fresh = rig.NewService();
        await fresh.SynchronizeAsync().WaitAsync(StorageRig.Bound);
        // Written straight to disk, past the compressed file layer, so the service finds bytes it
        // cannot read as a storage file.
        await File.WriteAllTextAsync(fresh.GetLocalPath("playerSave"), "not a storage file");

        var result = await fresh.LoadAsyncInternalWithResult(fresh.GetDefinitionByKey("playerSave"), default, tryRemote: true).WaitAsync(StorageRig.Bound);

        Assert.Equal(LoadStatus.LocalCorruptedRecoveredFromRemote, result.Status);
        var save = Assert.IsType<TestSave>(result.Object);
        // The last accepted put carried Gold 7 and was stored at sequence 7, so the recovered
        // object carries 8, ready for the next put.
        Assert.Equal((8L, 7), (save.Sequence, save.Gold));
        Assert.Contains(rig.Log.Texts, l => l.EndsWith("Data for playerSave recovered from remote storage due to local corruption", StringComparison.Ordinal));
        // The recovery must also repair the file; otherwise the next start would meet the same
        // corruption again.
        var reread = await rig.Files.ReadTextAsync(fresh.GetLocalPath("playerSave"));
        Assert.Contains("\"sequence\":8", reread);
        // The recovered content is recorded as its own ancestor, which marks it as unchanged since
        // the server's copy.
        Assert.Equal(Backend.Storage.Serialization.StorageAncestorHash.Compute(save), save.AncestorHash);
    }

    [Fact]
    public async Task Flush_KeepsTheDataLocally_AfterFourFailedPuts_WhenTheServerIsDown()
    {
        using var log = new Transport.LogCapture();
        await using var rig = await StorageRig.StartAsync(log);
        using var service = rig.NewService();
        var save = await SyncedSaveAsync(service);
        save.Gold = 42;
        rig.Server.Server.Faults.Clear();
        rig.Server.Server.Faults.On(PutAtomic, Fault.Fail(StatusCode.Unavailable).Always());

        // The waits between retries run on the rig's manual clock, so the flush has to be pumped;
        // awaited plainly, it would not get past the first wait.
        var result = await rig.PumpAsync(service.Flush(save));

        Assert.Equal(FlushStatus.LocalSavedRemoteFailed, result.Status);
        Assert.Equal("Failed to save to remote storage for keys: playerSave. Data saved locally.", result.ErrorMessage);
        // One put and three retries.
        Assert.Equal(4, rig.Server.Server.Faults.CountOf(PutAtomic));
        Assert.Contains("\"Gold\":42", await rig.Files.ReadTextAsync(service.GetLocalPath("playerSave")));
        // No put was accepted, so the sequence stays at 1 and the next attempt uses the same
        // number.
        Assert.Equal(1, save.Sequence);
        // A server that is away is said in plain lines, without a stack.
        Assert.Contains(rig.Log.Lines, l => l.Level == LogVerbosity.Warning && l.Line.Contains("Failed to save to remote storage for keys: playerSave: Unavailable", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Log.Texts, l => l.StartsWith("EXCEPTION", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AFlushWhosePutsFailed_IsSkippedWithTheSameContent_UntilTheObjectIsMarkedDirty()
    {
        await using var rig = await StorageRig.StartAsync();
        using var service = rig.NewService();
        var save = await SyncedSaveAsync(service);
        save.Gold = 42;
        rig.Server.Server.Faults.Clear();
        rig.Server.Server.Faults.On(PutAtomic, Fault.Fail(StatusCode.Unavailable).Always());
        Assert.Equal(FlushStatus.LocalSavedRemoteFailed, (await rig.PumpAsync(service.Flush(save))).Status);
        rig.Server.Server.Faults.Clear();

        // The local copy already holds the content, so a plain retry reports success without a put.
        Assert.Equal(FlushStatus.Skipped, (await service.Flush(save).WaitAsync(StorageRig.Bound)).Status);
        // Marking the object dirty overrides the comparison with the local content, so the same
        // Gold 42 is sent after all.
        service.MarkDirty(save);
        Assert.Equal(FlushStatus.Success, (await service.Flush(save).WaitAsync(StorageRig.Bound)).Status);

        var stored = await rig.Client.GetObjectsAsync(["playerSave"]).WaitAsync(StorageRig.Bound);
        Assert.Equal(42.0, (double?)stored.Objects["playerSave"].Data?["Gold"]);
        // The successful put also cleared the dirty mark, so unchanged content is skipped once
        // more.
        Assert.Equal(FlushStatus.Skipped, (await service.Flush(save).WaitAsync(StorageRig.Bound)).Status);
    }

    [Fact]
    public async Task Flush_RaisesTheSequenceByOne_AndSyncsInsideTheFlush_WhenTheServerAsks()
    {
        await using var rig = await StorageRig.StartAsync();
        using var service = rig.NewService();
        var save = await SyncedSaveAsync(service);
        save.Gold = 5;

        Assert.Equal(FlushStatus.Success, (await service.Flush(save).WaitAsync(StorageRig.Bound)).Status);
        Assert.Equal(2, save.Sequence);
        Assert.Equal(FlushStatus.Skipped, (await service.Flush(save).WaitAsync(StorageRig.Bound)).Status);

        // Another installation became master meanwhile: the put is refused and the flush syncs.
        using var other = rig.NewService();
        // Services from NewService read rig.Installation each time they need it, so changing it
        // affects both of them. It is "tablet" only while the other service synchronises and is
        // put back before the flush, so that this service speaks under its own id again.
        string mine = rig.Installation;
        rig.Installation = "tablet";
        await other.SynchronizeAsync().WaitAsync(StorageRig.Bound);
        rig.Installation = mine;
        save.Gold = 6;
        Assert.Equal(FlushStatus.SuccessAfterSync, (await service.Flush(save).WaitAsync(StorageRig.Bound)).Status);
        // The first flush sent one put, the skipped one none, and the last one a single refused
        // put. The synchronise then settled the change without a third.
        Assert.Equal(2, rig.Server.Server.Faults.CountOf(PutAtomic));
    }

    [Fact]
    public async Task Flush_AdoptsAWriteTheServerTookButWhoseAnswerWasLost_InsteadOfReportingAConflict()
    {
        await using var rig = await StorageRig.StartAsync();
        using var service = rig.NewService();
        var save = await SyncedSaveAsync(service);
        save.Gold = 11;
        // The first put is carried out on the server but its answer is lost, so the client cannot
        // tell it from a failure and sends it again.
        rig.Server.Server.Faults.On(PutAtomic, Fault.Dropped());

        var result = await rig.PumpAsync(service.Flush(save));

        Assert.Equal(FlushStatus.Success, result.Status);
        Assert.Equal(2, rig.Server.Server.Faults.CountOf(PutAtomic));
        var stored = await rig.Client.GetObjectAsync("playerSave").WaitAsync(StorageRig.Bound);
        // The write counts once although it was sent twice: stored at 1, with the save moved on to
        // 2. Had the retry been taken for a conflict, the numbers would differ.
        Assert.Equal((1L, 2L), (stored!.Sequence, save.Sequence));
        // A further flush shows that the adopted sequence is really the one the server expects
        // next.
        save.Gold = 12;
        Assert.Equal(FlushStatus.Success, (await service.Flush(save).WaitAsync(StorageRig.Bound)).Status);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AWriteTheServerTookWhoseAnswerNeverCame_IsKnownAsThisDevicesOwn_SoTheNextSaveGoesUpOverIt(bool restarted)
    {
        await using var rig = await StorageRig.StartAsync();
        // Not a using declaration, because the restarted case replaces the service halfway; the
        // finally block disposes whichever one is current.
        var service = rig.NewService();
        try
        {
            await service.SynchronizeAsync().WaitAsync(StorageRig.Bound);
            var save = await service.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
            save.Gold = 11;
            // The server takes the put but its answer is lost, and every retry finds the server gone.
            rig.Server.Server.Faults.On(PutAtomic, Fault.Dropped());
            rig.Server.Server.Faults.On(PutAtomic, Fault.Fail(StatusCode.Unavailable).Always());
            // The flush can only report a remote failure, although the server already stores Gold
            // 11 at sequence 1. The next save has to cope with that gap.
            Assert.Equal(FlushStatus.LocalSavedRemoteFailed, (await rig.PumpAsync(service.Flush(save))).Status);
            rig.Server.Server.Faults.Clear();
            if (restarted)
            {
                // Or the game was killed before the answer came: the next start reads what the flush wrote.
                service.Dispose();
                // The new service shares only the files, the preferences and the installation id
                // with the old one, so what it knows of the lost write has to come from there or
                // from the server.
                service = rig.NewService();
                await service.SynchronizeAsync().WaitAsync(StorageRig.Bound);
                save = await service.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
                Assert.Equal(11, save.Gold);
            }

            save.Gold = 12;
            var result = await rig.PumpAsync(service.Flush(save));

            Assert.Equal(FlushStatus.Success, result.Status);
            Assert.Equal(12, save.Gold);
            var stored = await rig.Client.GetObjectAsync("playerSave").WaitAsync(StorageRig.Bound);
            // Gold 11 was stored at 1 and Gold 12 goes on top at 2, which leaves the save at 3.
            // The device's own earlier write is not treated as another device's change.
            Assert.Equal((12.0, 2L), ((double?)stored!.Data?["Gold"], stored.Sequence));
            Assert.Equal(3, save.Sequence);
        }
        finally
        {
            service.Dispose();
        }
    }

    [Fact]
    public async Task Flush_GivesUpAfterSixteenSequenceRepairs_WithOneErrorLine()
    {
        using var log = new Transport.LogCapture();
        await using var rig = await StorageRig.StartAsync(log);
        // Every atomic put is refused as out of order, as if another device always wrote first.
        var refusing = new ScriptedPuts(rig.Client, (_, objects) => new PutObjectsAtomicResult
        {
            Status = PutObjectStatus.SequenceOutOfOrder,
            SequenceMismatches = objects.ToDictionary(o => o.Key!, o => o.Sequence + 40, StringComparer.Ordinal),
        });
        using var service = rig.NewService(client: refusing);
        var save = await SyncedSaveAsync(service);
        save.Gold = 3;

        var result = await rig.PumpAsync(service.Flush(save));

        Assert.Equal(FlushStatus.SequenceOutOfOrder, result.Status);
        Assert.Single(rig.Log.Texts, l => l.EndsWith("Aborting flush after 16 sequence conflict retries", StringComparison.Ordinal));
        // The first put plus sixteen repaired ones.
        Assert.Equal(17, refusing.Puts);
    }

    [Fact]
    public async Task APutAnsweredSyncRequired_WhenTheSyncFindsThisDeviceStillMaster_IsSentAgain_NotReportedAsDone()
    {
        await using var rig = await StorageRig.StartAsync();
        // Another device's sync lock was open at the put and gone by the sync, which then has nothing to send.
        var client = new ScriptedPuts(rig.Client, (put, _) => put == 1 ? new PutObjectsAtomicResult { Status = PutObjectStatus.SyncRequired } : null);
        using var service = rig.NewService(client: client);
        var save = await SyncedSaveAsync(service);
        save.Gold = 7;

        var result = await rig.PumpAsync(service.Flush(save));

        Assert.Equal(FlushStatus.Success, result.Status);
        // The scripted refusal and the put sent again after the synchronise. A count of 1 would
        // mean the flush had reported success for data the server never got.
        Assert.Equal(2, client.Puts);
        Assert.Equal(7.0, GoldOf(await rig.Client.GetObjectAsync("playerSave").WaitAsync(StorageRig.Bound)));
        Assert.Equal(FlushStatus.Skipped, (await service.Flush(save).WaitAsync(StorageRig.Bound)).Status);
    }

    /// <summary>
    /// Another device wrote the save and holds the account's write lock, and this device's next put is of another object (a live-ops
    /// cache): the server asks for a sync, which brings the other device's save down. The subscribers hear that the storage
    /// synchronised, as they do of any sync, so that whoever plays the save takes the one brought down, whichever object's flush it was.
    /// </summary>
    [Fact]
    public async Task AFlushOfAnotherObject_ThatMeetsSyncRequired_BringsTheSaveDown_AndTellsTheSubscribersTheStorageSynchronised()
    {
        await using var rig = await StorageRig.StartAsync();
        using var service = rig.NewService(registry: new SaveAndSharedCacheRegistry());
        var save = await SyncedSaveAsync(service);
        var cache = await service.LoadAsync<SharedCache>().WaitAsync(StorageRig.Bound);
        save.Gold = 5;
        Assert.Equal(FlushStatus.Success, (await service.Flush(save).WaitAsync(StorageRig.Bound)).Status);
        // The count is taken as a difference from the value just after subscribing, and through
        // Interlocked and Volatile because the event may be raised on another thread.
        int synced = 0;
        service.OnSynced += () => Interlocked.Increment(ref synced);
        int before = Volatile.Read(ref synced);

        // The tablet has its own folder, so it shares only the account and the server. It is
        // disposed before the cache is flushed, and the server still asks this device to
        // synchronise.
        using (var tabletFolder = new ScratchFolder())
        using (var tablet = rig.NewDevice("tablet", tabletFolder, new SaveAndSharedCacheRegistry()))
        {
            var theirs = await SyncedSaveAsync(tablet);
            theirs.Gold = 99;
            Assert.Equal(FlushStatus.Success, (await tablet.Flush(theirs).WaitAsync(StorageRig.Bound)).Status);
        }
        // Only the cache changes here; the local save stays as last flushed, so the tablet's Gold
        // 99 can replace it without a conflict.
        cache.Note = "a quest's progress";
        Assert.Equal(FlushStatus.SuccessAfterSync, (await rig.PumpAsync(service.Flush(cache))).Status);

        Assert.Equal(99, (await service.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound)).Gold);
        Assert.Equal(before + 1, Volatile.Read(ref synced));
    }

    /// <summary>
    /// A missing object or a missing field counts as 0, so a check for any other amount fails in
    /// that case too.
    /// </summary>
    static double GoldOf(SyncedStorageObject? stored) => (double?)stored?.Data?["Gold"] ?? 0;

    /// <summary>Answers the atomic puts its script answers (by the put's number, from 1); the others go to the server.</summary>
    sealed class ScriptedPuts(ISyncedStorageClient inner, Func<int, IReadOnlyList<SyncedStorageObject>, PutObjectsAtomicResult?> script) : ISyncedStorageClient
    {
        /// <summary>
        /// A field rather than a property, because Interlocked.Increment needs a reference to it.
        /// It counts scripted and forwarded puts alike.
        /// </summary>
        public int Puts;

        public bool IsReady => inner.IsReady;

        public event OnIsReadyDelegate OnIsReady
        {
            add => inner.OnIsReady += value;
            remove => inner.OnIsReady -= value;
        }

        public Task<PutObjectsAtomicResult> PutObjectsAtomicAsync(string installationId, IEnumerable<SyncedStorageObject> objects, CancellationToken cancellationToken = default)
        {
            // Copied to a list first, since the script and the inner client may both walk the
            // objects and the caller's sequence might not allow a second pass.
            var sent = objects.ToList();
            return script(Interlocked.Increment(ref Puts), sent) is { } answer
                ? Task.FromResult(answer)
                : inner.PutObjectsAtomicAsync(installationId, sent, cancellationToken);
        }

        /// <summary>
        /// The remaining calls pass straight through and are not counted, so objects sent by
        /// CompleteSyncAsync during a synchronise do not show up in Puts.
        /// </summary>
        public Task<PutObjectResult> PutObjectAsync(string installationId, SyncedStorageObject obj, CancellationToken cancellationToken = default) => inner.PutObjectAsync(installationId, obj, cancellationToken);
        public Task<SyncedStorageObject?> GetObjectAsync(string key, CancellationToken cancellationToken = default, string? sessionToken = null) => inner.GetObjectAsync(key, cancellationToken, sessionToken);
        public Task<GetObjectsResult> GetObjectsAsync(IEnumerable<string> keys, CancellationToken cancellationToken = default, string? sessionToken = null) => inner.GetObjectsAsync(keys, cancellationToken, sessionToken);
        public Task<DeleteObjectsResult> DeleteObjectsAsync(string installationId, IEnumerable<string> keys, CancellationToken cancellationToken = default) => inner.DeleteObjectsAsync(installationId, keys, cancellationToken);
        public Task<UserObject?> GetUserObjectAsync(string userId, string key, CancellationToken cancellationToken = default) => inner.GetUserObjectAsync(userId, key, cancellationToken);
        public Task<Dictionary<string, List<UserObject>>> GetUserObjectsAsync(IEnumerable<UserObjectId?> ids, CancellationToken cancellationToken = default) => inner.GetUserObjectsAsync(ids, cancellationToken);
        public Task<SynchronizeResult> SynchronizeAsync(string installationId, CancellationToken cancellationToken = default) => inner.SynchronizeAsync(installationId, cancellationToken);
        public Task<CompleteSyncResult> CompleteSyncAsync(string installationId, IReadOnlyDictionary<string, string> overrideTokens, IEnumerable<SyncedStorageObject> objects, CancellationToken cancellationToken = default) =>
            inner.CompleteSyncAsync(installationId, overrideTokens, objects, cancellationToken);
    }

    [Fact]
    public async Task FlushDirtyNow_ServesEveryRequestOfARunningPass_WithOneTrailingPass()
    {
        await using var rig = await StorageRig.StartAsync();
        using var service = rig.NewService();
        var save = await SyncedSaveAsync(service);
        var held = rig.Server.Server.Faults.Hold(PutAtomic);
        save.Gold = 1;
        service.MarkDirty(save);

        var first = service.FlushDirtyNow();
        // The first pass must have its put at the server before Gold changes again; otherwise the
        // later requests might join a pass that had not yet read the save.
        await WaitUntil(() => rig.Server.Server.Faults.CountOf(PutAtomic) == 1);
        save.Gold = 2;
        service.MarkDirty(save);
        var during = new[] { service.FlushDirtyNow(), service.FlushDirtyNow(), service.FlushDirtyNow() };
        held.Release();
        var results = await Task.WhenAll([first, .. during]).WaitAsync(StorageRig.Bound);

        // The very first caller gets the same result object as the three later ones, so its task
        // too ends only with the trailing pass.
        Assert.All(results, r => Assert.Same(results[0], r));
        Assert.Equal(FlushStatus.Success, results[0].Status);
        // One put with Gold 1 from the held pass and one with Gold 2 from the trailing pass; three
        // requests do not make three passes.
        Assert.Equal(2, rig.Server.Server.Faults.CountOf(PutAtomic));
        Assert.False(service.IsDirty<TestSave>());
    }

    /// <summary>A quit while the server does not answer stops the storage under a running pass: one line says so, no stack.</summary>
    [Fact]
    public async Task FlushDirtyNow_CancelledByTheStoragesEnd_SaysSoInOneLine_AndKeepsTheDirtyMark()
    {
        using var log = new Transport.LogCapture();
        await using var rig = await StorageRig.StartAsync(log);
        using var service = rig.NewService();
        var save = await SyncedSaveAsync(service);
        var held = rig.Server.Server.Faults.Hold(PutAtomic);
        save.Gold = 1;
        service.MarkDirty(save);

        var pass = service.FlushDirtyNow();
        // Waits until the put is held at the server, so that the shutdown really hits a pass in
        // flight.
        await held.Arrived.WaitAsync(StorageRig.Bound);
        await service.ShutdownAsync(clearData: false).WaitAsync(StorageRig.Bound);
        var result = await pass.WaitAsync(StorageRig.Bound);
        held.Release();

        Assert.Equal(FlushStatus.Failed, result.Status);
        // The put was never confirmed, so the mark has to survive the cancelled pass.
        Assert.True(service.IsDirty<TestSave>());
        var said = Assert.Single(log.Lines, l => l.Line.Contains("FlushDirtyNow", StringComparison.Ordinal));
        Assert.Equal(LogVerbosity.Warning, said.Level);
        Assert.DoesNotContain("\n", said.Line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Flush_KeepsADirtyMarkMadeWhileItSerialised_ForTheNextFlush()
    {
        await using var rig = await StorageRig.StartAsync();
        using var service = rig.NewService();
        // Loaded without a synchronise, which is why the flush below ends as SuccessLocalOnly.
        var save = await service.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
        save.Gold = 1;
        service.MarkDirty(save);
        // The hook runs while the flush serialises the save, so the mark is made after the flush
        // has begun. If the flush cleared marks only at its end, this one would be lost.
        save.BeforeSave = () => service.MarkDirty(save);

        Assert.Equal(FlushStatus.SuccessLocalOnly, (await service.Flush(save).WaitAsync(StorageRig.Bound)).Status);
        Assert.True(service.IsDirty<TestSave>());
        // Left in place, the hook would mark the save again during the next flush, and it would
        // never become clean.
        save.BeforeSave = null;
        await service.FlushDirty().WaitAsync(StorageRig.Bound);
        Assert.False(service.IsDirty<TestSave>());
    }

    [Fact]
    public async Task Loads_FailAnUnreadableType_AndCacheNothing_SoNoDefaultIsEverWrittenOverIt()
    {
        await using var rig = await StorageRig.StartAsync();
        using var service = rig.NewService();
        string path = service.GetLocalPath("playerSave");
        rig.Files.Unreadable.Add(path);

        var single = await Assert.ThrowsAsync<InvalidOperationException>(() => service.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound));
        Assert.Equal("Unrecoverable I/O error: disk read error", single.Message);
        // One unreadable type fails the whole batch, yet the readable TestCache stays loaded, as
        // the checks below show.
        var batch = await Assert.ThrowsAsync<InvalidOperationException>(() => service.LoadsAsync([typeof(TestSave), typeof(TestCache)]).WaitAsync(StorageRig.Bound));
        Assert.Equal("Unrecoverable I/O error: disk read error", batch.Message);

        Assert.False(service.IsLoaded<TestSave>());
        Assert.True(service.IsLoaded<TestCache>());
        Assert.Equal(FlushStatus.Skipped, (await service.FlushDirty().WaitAsync(StorageRig.Bound)).Status);
        // The file was never created, so its absence shows that neither the failed loads nor the
        // flush wrote a default to that path.
        Assert.False(File.Exists(path));
    }

    [Fact]
    public async Task OwnerCheck_WipesAnotherAccountsFiles_AndAnnouncesTheLoadedTypesOnce()
    {
        await using var rig = await StorageRig.StartAsync();
        using var service = rig.NewService();
        var save = await service.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
        await service.LoadAsync<TestCache>().WaitAsync(StorageRig.Bound);
        save.Gold = 9;
        await service.Flush(save).WaitAsync(StorageRig.Bound);
        var announced = new List<IReadOnlyList<Type>>();
        var raised = new TaskCompletionSource();
        // The handler may run on another thread, hence the lock. TrySetResult accepts a second
        // call, so a repeated event would show up in the list instead of throwing here.
        service.OnStorageInvalidated += types => { lock (announced) announced.Add(types); raised.TrySetResult(); };

        // Changing the user is not noticed by itself; the next load compares the session with the
        // stored owner and does the wipe.
        rig.Session.UserId = Guid.NewGuid().ToString();
        var reloaded = await service.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
        await raised.Task.WaitAsync(StorageRig.Bound);

        // The old instance is marked as deleted, so code still holding it can tell that it no
        // longer belongs to the storage.
        Assert.True(save.IsDeleted);
        Assert.Equal(0, reloaded.Gold);
        Assert.Equal(rig.Session.UserId, await rig.Files.ReadTextAsync(Path.Combine(service.LocalStoragePath, ".owner")));
        var only = Assert.Single(announced);
        Assert.Equal([typeof(TestCache), typeof(TestSave)], only.OrderBy(t => t.Name));
    }

    /// <summary>
    /// Expects an account whose save is still at its default. Gold and sequence rise together, so
    /// for 7 the server ends with Gold 7 at sequence 7, which callers may rely on.
    /// </summary>
    static async Task ServerHoldsSaveAtSequence(StorageRig rig, StorageService service, int sequence)
    {
        var save = await SyncedSaveAsync(service);
        // The default carries 1 and the sync handed it over as stored 0; each accepted put adds one.
        for (int gold = 1; gold <= sequence; gold++)
        {
            save.Gold = gold;
            Assert.Equal(FlushStatus.Success, (await service.Flush(save).WaitAsync(StorageRig.Bound)).Status);
        }
        var stored = await rig.Client.GetObjectAsync("playerSave").WaitAsync(StorageRig.Bound);
        Assert.Equal(sequence, stored!.Sequence);
    }

    /// <summary>
    /// Polls in real time, not on the rig's clock. If the condition is still false when the bound
    /// runs out, the delay is cancelled and the test fails with that exception instead of hanging.
    /// </summary>
    static async Task WaitUntil(Func<bool> condition)
    {
        using var bound = new CancellationTokenSource(StorageRig.Bound);
        while (!condition())
            await Task.Delay(5, bound.Token);
    }
}
