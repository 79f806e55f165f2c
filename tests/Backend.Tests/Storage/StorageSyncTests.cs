/*
 * Runs the storage service against a real test server and checks what sync and flush leave on the
 * device and on the server. The tests start a StorageRig, build devices with rig.NewService or
 * NewDevice, then synchronise, load, change and flush a TestSave. They read the result back
 * through rig.Client, so a device's own copy can't hide a wrong server state. Server.Faults
 * records calls by method path and can replace answers. The nested resolvers decide conflicts and
 * record what they were asked or told. A device keeps the next sequence to write, hence the
 * comparisons with the stored sequence plus one.
 */
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Storage.Client;
using Bastionfray.Backend.Storage.Conflicts;
using Bastionfray.Backend.Storage.Files;
using Bastionfray.Backend.Storage.Registry;
using Bastionfray.Backend.Storage.Service;
using Bastionfray.Backend.Storage.Tracking;
using Bastionfray.Server.Hosting.Faults;
using Bastionfray.Tests.Storage;
using Api = Nakama.Api;

namespace Bastionfray.Backend.Tests.Storage;

/// <summary>Two devices of one account, each with its own data folder and installation, on one server.</summary>
public sealed class StorageSyncTests
{
    /// <summary>
    /// Full gRPC method paths; the server's fault recorder is keyed by them, so a path that doesn't
    /// match would count no calls rather than fail.
    /// </summary>
    const string PutAtomic = "/nakama.api.SyncedStorage/SyncedStoragePutObjectsAtomic";
    const string Synchronize = "/nakama.api.SyncedStorage/SyncedStorageSynchronize";

    /// <summary>
    /// The same data folder serves the tablet twice: its first run leaves a copy with Gold 1 there,
    /// the phone then writes Gold 2, and the second run has to move from 1 to 2 without a conflict,
    /// because the tablet changed nothing itself.
    /// </summary>
    [Fact]
    public async Task Sync_KeepsThisDevicesWrite_AndTheOtherDeviceFastForwardsToIt_AfterARestart()
    {
        await using var rig = await StorageRig.StartAsync();
        using var tabletFolder = new ScratchFolder();
        using var phone = rig.NewService();
        await phone.SynchronizeAsync().WaitAsync(StorageRig.Bound);
        var save = await phone.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
        save.Gold = 1;
        Assert.Equal(FlushStatus.Success, (await phone.Flush(save).WaitAsync(StorageRig.Bound)).Status);

        // Disposing the tablet ends this run but leaves its folder, which is declared outside the
        // block, so the later instance starts from the files written here.
        using (var tablet = NewDevice(rig, "tablet", tabletFolder))
        {
            await tablet.SynchronizeAsync().WaitAsync(StorageRig.Bound);
            Assert.Equal(1, (await tablet.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound)).Gold);
        }

        // The tablet took the lock; the phone's next write syncs first and must not be overwritten by the older copy.
        save.Gold = 2;
        Assert.Equal(FlushStatus.SuccessAfterSync, (await phone.Flush(save).WaitAsync(StorageRig.Bound)).Status);
        Assert.Equal(2, save.Gold);
        // Read from the server and not from the phone, to prove that the write survived the sync
        // which ran inside the flush.
        var stored = await rig.Client.GetObjectAsync("playerSave").WaitAsync(StorageRig.Bound);
        Assert.Equal(2, GoldOf(stored));

        // Drops the calls recorded so far, so that the Assert.Single below counts the restarted
        // tablet's Synchronize alone.
        rig.Server.Server.Faults.Clear();
        using var restarted = NewDevice(rig, "tablet", tabletFolder);
        await restarted.SynchronizeAsync().WaitAsync(StorageRig.Bound);
        var answer = rig.Server.Server.Faults.CallsTo(Synchronize);
        Assert.Single(answer);
        var fastForwarded = await restarted.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
        // The tablet holds the sequence its next write will use, one above the stored one. A plain
        // equal sequence here would get that next write refused.
        Assert.Equal((2, stored!.Sequence + 1), (fastForwarded.Gold, fastForwarded.Sequence));
        fastForwarded.Gold = 3;
        // Success, not SuccessAfterSync: the restart's sync already made the tablet master, so
        // this write needs no further sync.
        Assert.Equal(FlushStatus.Success, (await restarted.Flush(fastForwarded).WaitAsync(StorageRig.Bound)).Status);
    }

    /// <summary>
    /// An account of 7.8 MB, under its 8 MiB quota and more than one answer may carry: a second
    /// installation takes it over page by page, and every object stays on the server.
    /// </summary>
    [Fact]
    public async Task AnAccountNearItsQuota_SyncsToASecondInstallation()
    {
        await using var rig = await StorageRig.StartAsync();
        using var tabletFolder = new ScratchFolder();
        using var phone = rig.NewService();
        await phone.SynchronizeAsync().WaitAsync(StorageRig.Bound);
        var save = await phone.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
        save.Gold = 9;
        // An entry is 6 + 5 + 1 + 85 = 97 characters, or 100 with its quotes and comma, so 20,000
        // of them make about 2.0 MB of JSON. The three blobs below add 5.85 MB, which gives the
        // 7.8 MB.
        save.Order = [.. Enumerable.Range(0, 20_000).Select(i => $"order-{i:D5}-{new string('o', 85)}")];
        Assert.Equal(FlushStatus.Success, (await phone.Flush(save).WaitAsync(StorageRig.Bound)).Status);
        // The rest of what the game keeps: objects this test's registry does not know.
        string[] bulk = ["bulk0", "bulk1", "bulk2"];
        foreach (var key in bulk)
        {
            // Written through the client under the rig's own installation, which the phone's sync
            // made master; from another installation the put would be answered with SyncRequired
            // instead of Success.
            var put = await rig.Client.PutObjectsAtomicAsync(rig.Installation,
                [new SyncedStorageObject { Key = key, Sequence = 1, Data = new System.Text.Json.Nodes.JsonObject { ["blob"] = new string('b', 1_950_000) } }]).WaitAsync(StorageRig.Bound);
            Assert.Equal(PutObjectStatus.Success, put.Status);
        }
        // Forgets the phone's calls, so the page count below is the tablet's alone.
        rig.Server.Server.Faults.Clear();

        using var tablet = NewDevice(rig, "tablet", tabletFolder);
        await tablet.SynchronizeAsync().WaitAsync(StorageRig.Bound);

        Assert.True(rig.Server.Server.Faults.CountOf(Synchronize) >= 3, "the account came in one answer");
        var taken = await tablet.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
        Assert.Equal((9, 20_000), (taken.Gold, taken.Order.Count));
        // The tablet's registry has no type for these keys, so its sync can't hold them as
        // objects. Reading their full length back shows that completing the sync neither removed
        // nor cut them.
        foreach (var key in bulk)
            Assert.Equal(1_950_000, (await rig.Client.GetObjectAsync(key).WaitAsync(StorageRig.Bound))!.Data!["blob"]!.GetValue<string>().Length);
        // The server log still has the phone's one Synchronize, so the tablet's three or more
        // bring it to at least 4 lines. The wait is needed because a line may be written after the
        // client has its answer.
        var lines = await rig.Server.Server.Log.WaitForAsync(l => l.Contains("call " + Synchronize + " ", StringComparison.Ordinal), 4, StorageRig.Bound);
        Assert.All(lines, l => Assert.Contains(Synchronize + " OK", l));
    }

    /// <summary>
    /// Both devices start from Gold 1; the tablet then writes 5 and the phone 3. UseLocal keeps the
    /// phone's 3 and UseRemote takes the tablet's 5, and the phone's object and the server must
    /// agree on that value in either case.
    /// </summary>
    [Theory]
    [InlineData(false, 5)]
    [InlineData(true, 3)]
    public async Task Sync_AsksTheResolverOnce_WhenBothDevicesChangedTheSameObject(bool useLocal, int expectedGold)
    {
        await using var rig = await StorageRig.StartAsync();
        using var tabletFolder = new ScratchFolder();
        var resolver = new CountingResolver(useLocal ? ConflictResolution.UseLocal : ConflictResolution.UseRemote);
        using var phone = NewDevice(rig, "phone", new ScratchFolder(), resolver);
        await phone.SynchronizeAsync().WaitAsync(StorageRig.Bound);
        var save = await phone.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
        save.Gold = 1;
        // Gives the two devices a common base. The tablet's sync below picks up this write, so the
        // later edits are two changes to one known version.
        await phone.Flush(save).WaitAsync(StorageRig.Bound);
        using var tablet = NewDevice(rig, "tablet", tabletFolder);
        await tablet.SynchronizeAsync().WaitAsync(StorageRig.Bound);
        var theirs = await tablet.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
        theirs.Gold = 5;
        Assert.Equal(FlushStatus.Success, (await tablet.Flush(theirs).WaitAsync(StorageRig.Bound)).Status);

        save.Gold = 3;
        // The tablet is master by now, so this flush has to sync first, and that sync is where the
        // phone's resolver meets the conflict.
        Assert.Equal(FlushStatus.SuccessAfterSync, (await phone.Flush(save).WaitAsync(StorageRig.Bound)).Status);

        // The tuple is key, local Gold, remote Gold. Assert.Single fails if the resolver is asked
        // again, for example once in the sync and once more for the put that follows.
        Assert.Equal(("playerSave", 3, 5), Assert.Single(resolver.Calls));
        // Checks the very instance the test passed to Flush: with UseRemote its Gold goes from 3
        // to 5 in place, so game code holding the object sees the outcome.
        Assert.Equal(expectedGold, save.Gold);
        var stored = await rig.Client.GetObjectAsync("playerSave").WaitAsync(StorageRig.Bound);
        Assert.Equal(expectedGold, GoldOf(stored));
        // A plain Success shows that the conflict left the phone as master with a usable sequence,
        // whichever side won.
        Assert.Equal(FlushStatus.Success, (await phone.Flush(SetGold(save, 6)).WaitAsync(StorageRig.Bound)).Status);
    }

    /// <summary>
    /// The phone writes 1 and stops, the tablet writes 5, and the restarted phone writes 3 before
    /// it has synced. The sync then finds both sides changed, and the observer must hear of the
    /// decision when IsSynced is already true, so that it may use the service from its callback.
    /// </summary>
    [Fact]
    public async Task Sync_TellsAnObservingResolverItsDecision_OnlyOnceTheServiceIsSynced()
    {
        await using var rig = await StorageRig.StartAsync();
        using var phoneFolder = new ScratchFolder();
        using var tabletFolder = new ScratchFolder();
        var resolver = new ObservingResolver();
        using (var phone = NewDevice(rig, "phone", phoneFolder, resolver))
        {
            await phone.SynchronizeAsync().WaitAsync(StorageRig.Bound);
            await phone.Flush(SetGold(await phone.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound), 1)).WaitAsync(StorageRig.Bound);
        }
        using (var tablet = NewDevice(rig, "tablet", tabletFolder))
        {
            await tablet.SynchronizeAsync().WaitAsync(StorageRig.Bound);
            await tablet.Flush(SetGold(await tablet.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound), 5)).WaitAsync(StorageRig.Bound);
        }
        using var restarted = NewDevice(rig, "phone", phoneFolder, resolver);
        // Must be set before the sync: the observer reads IsSynced through this reference, and
        // with null it would record false.
        resolver.Service = restarted;
        // Written before this start's sync: it stays on the device and meets the tablet's write in the sync.
        var offline = await restarted.Flush(SetGold(await restarted.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound), 3)).WaitAsync(StorageRig.Bound);
        Assert.Equal(FlushStatus.SuccessLocalOnly, offline.Status);

        await restarted.SynchronizeAsync().WaitAsync(StorageRig.Bound);

        // Exactly one notification, with the synced flag true. A call made earlier in the sync
        // would give false here, and a repeated one would break Assert.Single.
        Assert.Equal((ConflictResolution.UseLocal, "playerSave", true), Assert.Single(resolver.Applied));
        Assert.Equal(3, GoldOf(await rig.Client.GetObjectAsync("playerSave").WaitAsync(StorageRig.Bound)));
    }

    /// <summary>
    /// The server is made to answer OtherDeviceSyncing without end. The service asks, waits one
    /// second and asks again, three times over; the fourth such answer ends the sync with an
    /// exception.
    /// </summary>
    [Fact]
    public async Task Sync_Fails_AtTheFourthOtherDeviceSyncingAnswer_AfterThreeOneSecondWaits()
    {
        await using var rig = await StorageRig.StartAsync();
        using var service = rig.NewService();
        var busy = new Api.SyncedStorageSynchronizeResp
        {
            SyncStatus = Api.SyncedStorageSynchronizeResp.Types.SynchronizeStatus.OtherDeviceSyncing,
            OtherDeviceSyncingData = new Api.OtherDeviceSyncingData { ActiveSyncData = new Api.ActiveSyncData { SyncingInstallationId = "tablet", DeadlineUnix = 1 } },
        };
        // The fault stays armed for later calls too, so the retry limit is the only thing that can
        // end the loop.
        rig.Server.Server.Faults.On(Synchronize, Fault.Reply(busy).Always());
        var started = rig.Clock.GetUtcNow();

        // The waits run on the rig's clock, so the sync is pumped instead of awaited directly, and
        // three seconds of waiting need not pass in real time.
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => rig.PumpAsync(RunAsync(service.SynchronizeAsync())));

        Assert.Equal("Aborting synchronization after 3 OtherDeviceSyncing waits (limit 3); another device held the sync lock too long", failure.Message);
        // One first attempt plus one after each of the three waits makes 4.
        Assert.Equal(4, rig.Server.Server.Faults.CountOf(Synchronize));
        // Three waits of one second give the lower bound; the upper one leaves room for the steps
        // in which the clock is pumped.
        Assert.InRange(rig.Clock.GetUtcNow() - started, TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(10));
        Assert.False(service.IsSynced);
    }

    /// <summary>
    /// Traces a refused put: the device sends sequence 3, the server holds 7 and reports the
    /// mismatch, and the device sends the same write again at 7 + 1 = 8. Nothing else wrote to the
    /// server, so no conflict comes of it.
    /// </summary>
    [Fact]
    public async Task Flush_RePushesAtTheServersSequencePlusOne_WhenThePutIsRefusedWithAMismatch()
    {
        await using var rig = await StorageRig.StartAsync();
        using var service = rig.NewService();
        await service.SynchronizeAsync().WaitAsync(StorageRig.Bound);
        var save = await service.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
        // Seven writes leave sequence 7 on the server and 8 on the device, far enough from the 3
        // set below to tell a re-push at the server's number from a simple increment to 4.
        for (int gold = 1; gold <= 7; gold++)
            await service.Flush(SetGold(save, gold)).WaitAsync(StorageRig.Bound);
        rig.Server.Server.Faults.Clear();

        // The device lost count of its writes; only the server's answer tells it the stored sequence.
        save.Sequence = 3;
        var result = await service.Flush(SetGold(save, 100)).WaitAsync(StorageRig.Bound);

        Assert.Equal(FlushStatus.Success, result.Status);
        // Decodes the recorded requests, because the stored result alone would not show that the
        // first attempt went out at 3.
        var puts = rig.Server.Server.Faults.CallsTo(PutAtomic).Select(c => c.RequestAs(Api.SyncedStoragePutObjectsAtomicReq.Parser).Objects.Single().Sequence);
        Assert.Equal([3L, 8L], puts);
        var stored = await rig.Client.GetObjectAsync("playerSave").WaitAsync(StorageRig.Bound);
        Assert.Equal((8L, 100), (stored!.Sequence, GoldOf(stored)));
        // After the accepted write at 8 the object moves on to 9, ready for its next flush.
        Assert.Equal(9, save.Sequence);
    }

    /// <summary>
    /// After one flush the server is at sequence 1 and the device expects to write 2. The direct
    /// put takes 2 with Gold 9, so the device's own write at 2 is refused. The resolver keeps the
    /// server's copy, and the device ends with Gold 9 and sequence 3.
    /// </summary>
    [Fact]
    public async Task Flush_AdoptsTheServersCopy_WhenBothChangedIt_AndTheResolverKeepsTheServers()
    {
        await using var rig = await StorageRig.StartAsync();
        using var service = rig.NewService();
        await service.SynchronizeAsync().WaitAsync(StorageRig.Bound);
        var save = await service.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
        await service.Flush(SetGold(save, 1)).WaitAsync(StorageRig.Bound);
        // Another write reached the server behind this device's back (same master, so no sync is asked for).
        var put = await rig.Client.PutObjectsAtomicAsync(rig.Installation,
            [new SyncedStorageObject { Key = "playerSave", Sequence = save.Sequence, Data = new() { ["Gold"] = 9 } }]).WaitAsync(StorageRig.Bound);
        Assert.Equal(PutObjectStatus.Success, put.Status);
        // Marks the object as changed on this device as well; this pending edit is what turns the
        // refused put into a conflict.
        service.MarkDirty(SetGold(save, 2));

        var result = await service.FlushDirty().WaitAsync(StorageRig.Bound);

        // Skipped, since the device gave up its own value and wrote nothing.
        Assert.Equal(FlushStatus.Skipped, result.Status);
        Assert.Equal((9, save.Sequence), (save.Gold, (await rig.Client.GetObjectAsync("playerSave").WaitAsync(StorageRig.Bound))!.Sequence + 1));
        // The discarded edit must not stay pending, or a later FlushDirty would try to push the
        // object again.
        Assert.False(service.IsDirty<TestSave>());
        Assert.Equal(FlushStatus.Success, (await service.Flush(SetGold(save, 10)).WaitAsync(StorageRig.Bound)).Status);
    }

    /// <summary>
    /// The tablet can't read its local file for the save, and its sync still ends without an
    /// exception. The server must then keep both value and sequence: an unchanged sequence proves
    /// that no default save was pushed over Gold 5.
    /// </summary>
    [Fact]
    public async Task CompleteSync_LeavesTheServersCopy_WhenThisDeviceCouldNotTakeIt()
    {
        await using var rig = await StorageRig.StartAsync();
        using var phone = rig.NewService();
        await phone.SynchronizeAsync().WaitAsync(StorageRig.Bound);
        var save = await phone.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
        await phone.Flush(SetGold(save, 5)).WaitAsync(StorageRig.Bound);
        var before = await rig.Client.GetObjectAsync("playerSave").WaitAsync(StorageRig.Bound);

        using var tabletFolder = new ScratchFolder();
        // Wraps the normal file system, so only the paths listed in Unreadable fail and the rest
        // of the tablet's storage works as usual.
        var files = new FaultyFiles(new CompressedFileSystem(new InstallationKeyFile(Path.Combine(tabletFolder.Path, InstallationKeyFile.FileName))));
        using var tablet = NewDevice(rig, "tablet", tabletFolder, files: files);
        // Listed before the sync, as it is during the sync that the tablet would take the server's
        // copy over.
        files.Unreadable.Add(tablet.GetLocalPath("playerSave"));
        await tablet.SynchronizeAsync().WaitAsync(StorageRig.Bound);

        var after = await rig.Client.GetObjectAsync("playerSave").WaitAsync(StorageRig.Bound);
        Assert.Equal((before!.Sequence, 5), (after!.Sequence, GoldOf(after)));
    }

    /// <summary>
    /// The server applies the override to its own copy: Gold stays 5, Rank becomes 2, and the
    /// sequence rises by one. The device, whose file is broken, takes that result and stands one
    /// further, at the old sequence plus two.
    /// </summary>
    [Fact]
    public async Task AnOverrideForAKeyThisDeviceCannotRead_IsLeftToTheServer_WhichKeepsItsCopyUnderIt()
    {
        await using var rig = await StorageRig.StartAsync();
        using (var before = rig.NewService())
        {
            await before.SynchronizeAsync().WaitAsync(StorageRig.Bound);
            await before.Flush(SetGold(await before.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound), 5)).WaitAsync(StorageRig.Bound);
        }
        var sequence = (await rig.Client.GetObjectAsync("playerSave").WaitAsync(StorageRig.Bound))!.Sequence;
        await AddOverrideAsync(rig, "playerSave", "token-1", "{\"Rank\":2}");
        using var service = rig.NewService();
        // The master's own file went bad while the game was closed.
        await rig.Files.WriteTextAsync(service.GetLocalPath("playerSave"), "{ not json", new CloudStorageSettings().Compression, false);

        await service.SynchronizeAsync().WaitAsync(StorageRig.Bound);

        var stored = await rig.Client.GetObjectAsync("playerSave").WaitAsync(StorageRig.Bound);
        Assert.Equal((5, sequence + 1), (GoldOf(stored), stored!.Sequence));
        var loaded = await service.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
        // Rank.Gold is the value 2 from the override, while Gold 5 comes from the earlier write,
        // so this shows a merge and not a replacement.
        Assert.Equal((5, Rank.Gold, sequence + 2), (loaded.Gold, loaded.Rank, loaded.Sequence));
        Assert.Equal(FlushStatus.Success, (await service.Flush(SetGold(loaded, 6)).WaitAsync(StorageRig.Bound)).Status);
    }

    /// <summary>Puts an override on the rig's user straight into the test server's database, as the operator's tool does.</summary>
    static async Task AddOverrideAsync(StorageRig rig, string key, string token, string data)
    {
        // The option has the form "sqlite:" followed by the path; cutting off the prefix leaves
        // the data source for a second connection to the same database.
        string database = rig.Server.Server.Options.Database!;
        // Stops here with a clear message if the rig runs on another database, where the cut below
        // would give a meaningless path.
        Assert.StartsWith("sqlite:", database, StringComparison.Ordinal);
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + database["sqlite:".Length..]);
        await connection.OpenAsync();
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO synced_storage_overrides (user_id, key, token, data) VALUES ($user, $key, $token, $data)";
        insert.Parameters.AddWithValue("$user", rig.Server.UserId);
        insert.Parameters.AddWithValue("$key", key);
        insert.Parameters.AddWithValue("$token", token);
        insert.Parameters.AddWithValue("$data", data);
        // One affected row confirms that the override exists before the test relies on it.
        Assert.Equal(1, await insert.ExecuteNonQueryAsync());
    }

    /// <summary>
    /// The fixed seed gives the same order of devices and restarts on each run, so a failing step
    /// can be repeated.
    /// </summary>
    [Fact]
    public async Task TwoDevices_EditingOneAccount_NeverLoseAnAcknowledgedWrite_AndEndOnTheServersCopy()
    {
        await using var rig = await StorageRig.StartAsync();
        using var phoneFolder = new ScratchFolder();
        using var tabletFolder = new ScratchFolder();
        ScratchFolder[] folders = [phoneFolder, tabletFolder];
        string[] installations = ["phone", "tablet"];

        // Called for the first start and again at restarts, so index d must lead to the same
        // installation and folder; otherwise a restart would count as a new device.
        await TwoDeviceSoak.RunAsync(async d =>
        {
            var device = NewDevice(rig, installations[d], folders[d]);
            await device.SynchronizeAsync().WaitAsync(StorageRig.Bound);
            return device;
        }, () => rig.Client.GetObjectAsync("playerSave"), steps: 150, seed: 61);
    }

    /// <summary>
    /// Throws if the object, its data or its Gold is missing, so a test that expects a value fails
    /// on an absent object.
    /// </summary>
    static int GoldOf(SyncedStorageObject? stored) => TwoDeviceSoak.GoldOf(stored);

    /// <summary>
    /// Changes the object in place and returns the same instance, which lets a call be nested in
    /// Flush while the test goes on reading Gold and Sequence from its own variable.
    /// </summary>
    static TestSave SetGold(TestSave save, int gold)
    {
        save.Gold = gold;
        return save;
    }

    /// <summary>
    /// Gives a plain Task a result so that it fits rig.PumpAsync; an exception from the work passes
    /// through the await unchanged.
    /// </summary>
    static async Task<bool> RunAsync(Task work)
    {
        await work;
        return true;
    }

    /// <summary>
    /// Devices share the rig's session, client and clock, and differ in installation and folder.
    /// Trackers and preferences are new on each call, so only the files in the folder outlive a
    /// restart. Without a resolver the server's copy wins; a test passes its own files to make
    /// reads fail.
    /// </summary>
    static StorageService NewDevice(StorageRig rig, string installation, ScratchFolder folder, IConflictResolver? resolver = null, ICompressedFileSystem? files = null) => new(
        rig.Session, rig.Client, () => installation,
        files ?? new CompressedFileSystem(new InstallationKeyFile(Path.Combine(folder.Path, InstallationKeyFile.FileName))),
        new ResolverRegistry(resolver ?? new RemoteConflictResolver()), new CloudStorageSettings(), new StorageTrackerRegistry(), null,
        new FixedDataFolder(folder.Path), new MemoryPreferences(), rig.Clock);

    /// <summary>
    /// Takes the object types from TestRegistry and replaces only the resolver, so tests can vary
    /// conflict handling without changing what is stored.
    /// </summary>
    sealed class ResolverRegistry(IConflictResolver resolver) : IStorageTypeRegistry
    {
        readonly TestRegistry _types = new();
        public IEnumerable<StorageObjectDefinition> GetTypes() => _types.GetTypes();
        public IEnumerable<UserObjectDefinition> GetUserTypes() => _types.GetUserTypes();
        public IConflictResolver ConflictResolver => resolver;
    }

    /// <summary>Keeps this device's copy and records what it is told afterwards, and whether the service was synced by then.</summary>
    sealed class ObservingResolver : IConflictResolver, IConflictResolutionObserver
    {
        /// <summary>
        /// Settable because the service needs the resolver in its constructor, so the link back can
        /// only be made afterwards.
        /// </summary>
        public StorageService? Service { get; set; }
        public List<(ConflictResolution Resolution, string Key, bool Synced)> Applied { get; } = [];

        public Task<ConflictResolution> Resolve(IReadOnlyList<ConflictInfo> conflicts, CancellationToken cancellationToken) => Task.FromResult(ConflictResolution.UseLocal);

        public Task OnConflictResolutionApplied(ConflictResolution resolution, IReadOnlyList<string> keys, CancellationToken cancellationToken)
        {
            // The service may call back on another thread, and List is not made for concurrent
            // writes. One entry is added per key, so two keys in one call would give two entries.
            lock (Applied)
                Applied.AddRange(keys.Select(k => (resolution, k, Service?.IsSynced == true)));
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// Gives one fixed answer and notes the two Gold values of each conflict as they are when it is
    /// asked.
    /// </summary>
    sealed class CountingResolver(ConflictResolution answer) : IConflictResolver
    {
        public List<(string Key, int LocalGold, int RemoteGold)> Calls { get; } = [];

        public Task<ConflictResolution> Resolve(IReadOnlyList<ConflictInfo> conflicts, CancellationToken cancellationToken)
        {
            // The casts need both sides present and of type TestSave; a missing side would throw
            // here and fail the sync. Entries count conflicts, not calls, so a single entry means
            // one call with one conflict.
            lock (Calls)
                Calls.AddRange(conflicts.Select(c => (c.Key, ((TestSave)c.LocalObject!).Gold, ((TestSave)c.RemoteObject!).Gold)));
            return Task.FromResult(answer);
        }
    }
}
