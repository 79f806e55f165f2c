/*
 * Runs the storage module inside the whole backend package, with a real test server and a rig that
 * stands for one running game. Most tests log in, wait for the first sync, load the key-value
 * object, change it and flush it, then do something to the account or the package and look at what
 * is left on disk, on the server and in the log. The files in the data folder belong to one
 * account at a time, and OwnerAsync tells which. Tests that need a second start share a folder or
 * restart the rig.
 */
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Package;
using Bastionfray.Backend.Storage.Module;
using Bastionfray.Backend.Storage.Objects;
using Bastionfray.Backend.Storage.Serialization;
using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Tests.ServerHarness;
using Bastionfray.Tests.Storage;
using Bastionfray.Backend.Core.Contracts;
using Nakama.Api;

namespace Bastionfray.Backend.Tests.Storage.Module;

/// <summary>The storage module following the account through the backend package, against the real server.</summary>
public sealed class StorageModuleAccountTests : IAsyncLifetime
{
    const string Synchronize = "/nakama.api.SyncedStorage/SyncedStorageSynchronize";
    /// <summary>
    /// Upper limit for the waits, so that an operation that hangs fails its test instead of
    /// stalling the run.
    /// </summary>
    static readonly TimeSpan s_bound = StoragePackageRig.Bound;
    /// <summary>
    /// xUnit creates a new instance for each test case and awaits InitializeAsync first, so test
    /// bodies see a started server whose call counts begin at zero.
    /// </summary>
    TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Logout_EmptiesCloudStorage_AndASecondLogoutFindsNothingToComplainAbout()
    {
        using var log = new LogCapture();
        await using var rig = StoragePackageRig.Start(_server, log);
        string user = await rig.LogInAsync("device-" + Guid.NewGuid().ToString("N"));
        // A finished login does not mean finished storage: the sync runs on after it, and the
        // owner is read only once that is done.
        Assert.Equal(SyncWaitResult.Synced, await rig.Storage.WaitUntilSyncedAsync().WaitAsync(s_bound));
        Assert.Equal(user, await rig.OwnerAsync());
        var store = await rig.Storage.LoadAsync<StorageKeyValueStore>().WaitAsync(s_bound);
        store.SetString("note", "kept on the server");
        Assert.Equal(FlushStatus.Success, (await rig.Storage.Flush(store).WaitAsync(s_bound)).Status);

        await rig.Api.LogoutAsync().WaitAsync(s_bound);
        Assert.Empty(rig.CloudStorageEntries);
        // The folder is already empty here, so this logout has nothing to delete, and that must
        // not be logged as a warning by the storage logger.
        await rig.Api.LogoutAsync().WaitAsync(s_bound);

        Assert.Empty(rig.CloudStorageEntries);
        Assert.DoesNotContain(log.Lines, line => line.Level >= Backend.Core.Logging.LogVerbosity.Warning && line.Line.Contains("CloudStorageLogger", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AnotherAccountsLogin_OnTheSameDataFolder_WipesTheLastAccountsObjects_BeforeTheLoginCompletes()
    {
        // Folder and preferences are created outside both rigs, so they survive the first one and
        // the second start finds the same state.
        using var folder = new ScratchFolder();
        var preferences = new MemoryPreferences();
        string first;
        using (var log = new LogCapture())
        await using (var rig = StoragePackageRig.Start(_server, log, folder: folder, preferences: preferences))
        {
            first = await rig.LogInAsync("first-" + Guid.NewGuid().ToString("N"));
            Assert.Equal(SyncWaitResult.Synced, await rig.Storage.WaitUntilSyncedAsync().WaitAsync(s_bound));
            var store = await rig.Storage.LoadAsync<StorageKeyValueStore>().WaitAsync(s_bound);
            store.SetString("secret", "the first account's");
            Assert.Equal(FlushStatus.Success, (await rig.Storage.Flush(store).WaitAsync(s_bound)).Status);
        }

        // The game ended without a logout: the files stay, and the next start logs in as someone else.
        using var nextLog = new LogCapture();
        await using var next = StoragePackageRig.Start(_server, nextLog, folder: folder, preferences: preferences);
        // Makes sure the first account's file is really there before the login. Without it the
        // wipe would have nothing to prove.
        Assert.Contains(StorageFileName(StorageKeyValueStore.Key), next.CloudStorageEntries);
        // A planted file under a key that the test stores nowhere else. The key-value file could
        // be written anew for the second account, but this one can only vanish through the wipe.
        string leftover = Path.Combine(next.CloudStorage, StorageFileName("leftover"));
        File.WriteAllText(leftover, "the first account's");
        string second = await next.LogInAsync("second-" + Guid.NewGuid().ToString("N"));

        // Checked straight after the login with no wait for a sync, so the wipe has to be over by
        // the time LogInAsync returns.
        Assert.False(File.Exists(leftover));
        Assert.NotEqual(first, second);
        Assert.Equal(second, await next.OwnerAsync());
        var seen = await next.Storage.LoadAsync<StorageKeyValueStore>().WaitAsync(s_bound);
        // Null shows that the first account's value was neither read from old files nor carried
        // into the second account.
        Assert.Null(seen.GetString("secret"));
    }

    [Fact]
    public async Task AnAccountJoinedAwayMidFlush_EndsThatFlush_AndTheKeptAccountsLoginWipesTheFolder_AndSyncs()
    {
        using var log = new LogCapture();
        await using var rig = StoragePackageRig.Start(_server, log);
        string joined = await rig.LogInAsync("joined-" + Guid.NewGuid().ToString("N"));
        Assert.Equal(SyncWaitResult.Synced, await rig.Storage.WaitUntilSyncedAsync().WaitAsync(s_bound));
        var store = await rig.Storage.LoadAsync<StorageKeyValueStore>().WaitAsync(s_bound);

        // Another device keeps its progress and joins this device's account into its own, so the server refuses this
        // device's session. The flush that finds out holds the storage while the recovery logs in to the account kept.
        var keeper = await _server.LogInDeviceAsync();
        // Logging in with this device's id yields a session of the account about to be joined. The
        // merge needs both sides: the token in the request is the account given up, the bearer
        // token the account kept.
        var joinedSession = await _server.LogInDeviceAsync(rig.Identity.DeviceId);
        await _server.Accounts.MergeAccountAsync(new MergeAccountReq { FromAccountSessionToken = joinedSession.Token }, TestServer.Bearer(keeper.Token));
        store.SetString("note", "the joined account's");
        // The flush ends as cancelled instead of returning a status, because the account it was
        // writing for is gone.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => rig.Storage.Flush(store).WaitAsync(s_bound));

        // The test starts no login of its own here. Waiting for the sync also waits for the
        // recovery that moves the device to the kept account.
        Assert.Equal(SyncWaitResult.Synced, await rig.Storage.WaitUntilSyncedAsync().WaitAsync(s_bound));
        Assert.NotEqual(joined, rig.Api.UserId);
        Assert.Equal(rig.Api.UserId, await rig.OwnerAsync());
        // The kept account had no note, so null means that the interrupted write did not slip over
        // into it.
        Assert.Null((await rig.Storage.LoadAsync<StorageKeyValueStore>().WaitAsync(s_bound)).GetString("note"));
        // The recovery's login runs while the flush still holds the storage, so this guards
        // against the one entering the other's hold.
        Assert.DoesNotContain(log.Texts, line => line.Contains("Reentrant", StringComparison.Ordinal));
    }

    /// <summary>
    /// An operator brings back what a merge kept aside: the device's next write brings that copy down instead of going up, and
    /// the device keeps the bring-back's mark to itself. Met again at a later sync, the mark replaces nothing the device wrote since.
    /// </summary>
    [Fact]
    public async Task ACopyBroughtBack_ComesDownAtTheDevicesNextWrite_OnceOnly()
    {
        string mergedDevice = "merged-" + Guid.NewGuid().ToString("N"), keeperDevice = "keeper-" + Guid.NewGuid().ToString("N");
        string merged;
        // The account to be merged is written from a rig of its own, which is shut down before the
        // keeper's starts.
        using (var mergedLog = new LogCapture())
        await using (var device = StoragePackageRig.Start(_server, mergedLog))
            merged = await WriteNoteAsync(device, mergedDevice, "the merged account's");
        using var log = new LogCapture();
        await using var rig = StoragePackageRig.Start(_server, log);
        string keeper = await WriteNoteAsync(rig, keeperDevice, "the keeper's");
        var keeperSession = await _server.LogInDeviceAsync(keeperDevice);
        // The keeper's note stays in force after the merge, and the merged account's note is the
        // copy set aside. That is why the bring-back below takes both user ids.
        await _server.Accounts.MergeAccountAsync(new MergeAccountReq { FromAccountSessionToken = (await _server.LogInDeviceAsync(mergedDevice)).Token },
            TestServer.Bearer(keeperSession.Token));
        using (var bounded = new CancellationTokenSource(s_bound))
            await ServerAdmin.BringBackAsync(_server.Options, keeper, merged, bounded.Token);

        var store = await rig.Storage.LoadAsync<StorageKeyValueStore>().WaitAsync(s_bound);
        store.SetString("note", "the keeper's, later");
        // SuccessAfterSync and not Success: the flush had to sync first, and that sync replaced
        // the text just set, in the very store object the test holds.
        Assert.Equal(FlushStatus.SuccessAfterSync, (await rig.Storage.Flush(store).WaitAsync(s_bound)).Status);
        Assert.Equal("the merged account's", store.GetString("note"));
        Assert.NotNull(store.BroughtBack);
        // The server has the restored copy as well, so "the keeper's, later" did not go up.
        Assert.Equal("the merged account's", await ServerNoteAsync(keeperSession));

        // Another installation of the account takes the write lock; the device's next write meets the mark again, and goes up.
        var other = new SyncedStorage.SyncedStorageClient(_server.Invoker);
        keeperSession = await _server.LogInDeviceAsync(keeperDevice);
        await other.SyncedStorageSynchronizeAsync(new SyncedStorageSynchronizeReq { InstallationId = "other" }, TestServer.Bearer(keeperSession.Token));
        await other.SyncedStorageCompleteSyncAsync(new SyncedStorageCompleteSyncReq { InstallationId = "other" }, TestServer.Bearer(keeperSession.Token));
        store.SetString("note", "played on");
        Assert.Equal(FlushStatus.SuccessAfterSync, (await rig.Storage.Flush(store).WaitAsync(s_bound)).Status);
        // The status is the same as at the bring-back but the outcome is the reverse: the device
        // has already kept this mark, so its own newer text wins and goes up.
        Assert.Equal("played on", store.GetString("note"));
        Assert.Equal("played on", await ServerNoteAsync(keeperSession));
    }

    /// <summary>The device logs in as <paramref name="deviceId"/>'s account and writes a note to it; the account's user id.</summary>
    static async Task<string> WriteNoteAsync(StoragePackageRig rig, string deviceId, string note)
    {
        string user = await rig.LogInAsync(deviceId);
        // Waits for the sync before loading, so that the note is written on top of the account's
        // synced state and the flush can end in plain Success.
        Assert.Equal(SyncWaitResult.Synced, await rig.Storage.WaitUntilSyncedAsync().WaitAsync(s_bound));
        var store = await rig.Storage.LoadAsync<StorageKeyValueStore>().WaitAsync(s_bound);
        store.SetString("note", note);
        Assert.Equal(FlushStatus.Success, (await rig.Storage.Flush(store).WaitAsync(s_bound)).Status);
        return user;
    }

    /// <summary>The note of the account's key-value object on the server; the device's own stamps never go up with it.</summary>
    async Task<string?> ServerNoteAsync(Session session)
    {
        var objects = await new SyncedStorage.SyncedStorageClient(_server.Invoker).SyncedStorageGetObjectsAsync(
            new SyncedStorageGetObjectsReq { Keys = { StorageKeyValueStore.Key } }, TestServer.Bearer(session.Token));
        string json = objects.Objects[StorageKeyValueStore.Key].Data.ToString();
        // Looks at the raw JSON before it is parsed, since only the text shows whether the key was
        // sent at all.
        Assert.DoesNotContain(SyncedStorageSerializer.BroughtBackJsonKey, json, StringComparison.Ordinal);
        return SyncedStorageSerializer.Deserialize<StorageKeyValueStore>(json)!.GetString("note");
    }

    [Fact]
    public async Task WithAutoSyncOff_ALoginDoesNotSync_UntilTheGamesFirstSync_ThenTheNextLoginPurgesAndSyncs()
    {
        using var log = new LogCapture();
        await using var rig = StoragePackageRig.Start(_server, log, """{"autoSyncOnAuth": false}""");

        string stale = await rig.PlantAnotherAccountsFilesAsync();
        await rig.LogInAsync("device-" + Guid.NewGuid().ToString("N"));
        // The other account's files may already be gone: the linked-providers record's first load after the
        // login wipes them before it reads anything.
        Assert.Equal(0, _server.Faults.CountOf(Synchronize));

        // The explicit sync is the turning point: from here on a login syncs by itself, although
        // the setting is still off.
        await rig.Storage.SynchronizeAsync().WaitAsync(s_bound);
        await rig.Api.LogoutAsync().WaitAsync(s_bound);
        // Resets the call counts, so the single Synchronize asserted at the end belongs to the
        // second login alone.
        _server.Faults.Clear();
        stale = await rig.PlantAnotherAccountsFilesAsync();
        await rig.LogInAsync(rig.Identity.DeviceId);

        // After the first sync the wipe is part of the login itself, so the planted file must be
        // gone as soon as LogInAsync returns.
        Assert.False(File.Exists(stale));
        Assert.Equal(SyncWaitResult.Synced, await rig.Storage.WaitUntilSyncedAsync().WaitAsync(s_bound));
        Assert.Equal(1, _server.Faults.CountOf(Synchronize));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ClearingLocalData_WipesTheFolder_AndSyncsAgain_OrLogsWhyItCannot(bool signedIn)
    {
        using var log = new LogCapture();
        await using var rig = StoragePackageRig.Start(_server, log);
        string user = await rig.LogInAsync("device-" + Guid.NewGuid().ToString("N"));
        Assert.Equal(SyncWaitResult.Synced, await rig.Storage.WaitUntilSyncedAsync().WaitAsync(s_bound));
        var store = await rig.Storage.LoadAsync<StorageKeyValueStore>().WaitAsync(s_bound);
        store.SetInt("coins", 5);
        Assert.Equal(FlushStatus.Success, (await rig.Storage.Flush(store).WaitAsync(s_bound)).Status);
        if (!signedIn) await rig.Api.LogoutAsync().WaitAsync(s_bound);
        // Planted after the optional logout, which empties the folder itself. In both cases there
        // is then something left for the clearing to wipe.
        string stale = await rig.PlantAnotherAccountsFilesAsync();

        await rig.Api.ClearAllLocalDataAsync().WaitAsync(s_bound);

        Assert.False(File.Exists(stale));
        Assert.Equal(signedIn, rig.Storage.IsSynced);
        // The sync after the wipe records the owner again. Signed out there is no account to sync
        // for, so there is no owner and the failure is logged instead.
        Assert.Equal(signedIn ? user : null, await rig.OwnerAsync());
        Assert.Equal(!signedIn, log.Texts.Any(line => line.Contains("SynchronizeAsync failed during ClearAllLocalDataAsync", StringComparison.Ordinal)));
        // The local copy was wiped, so the 5 coins have come back from the server.
        if (signedIn) Assert.Equal(5, (await rig.Storage.LoadAsync<StorageKeyValueStore>().WaitAsync(s_bound)).GetInt("coins"));
    }

    /// <summary>
    /// Empty settings stand for the off case, so backing is off unless asked for. Switched on, it
    /// adds three handlers to the app's lifecycle events.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 3)]
    public async Task AutomaticBacking_FollowsTheAppsLifecycle_OnlyWhenItIsOn_AndLetsGoAtShutdown(bool on, int subscribers)
    {
        using var log = new LogCapture();
        var rig = StoragePackageRig.Start(_server, log, on ? """{"enableAutomaticBacking": true}""" : "{}");
        // Kept in a local so that the same module can still be examined after the shutdown.
        var module = StorageModuleInstance.In(rig.Services);
        try
        {
            Assert.Equal(subscribers, rig.Lifecycle.Subscribers);
            Assert.Equal(on, module.AutomaticBackingCoordinator is not null);
        }
        finally
        {
            // Disposed by hand because the checks below need the state after the shutdown. The
            // finally block shuts the package down even when a check above fails.
            await rig.DisposeAsync();
        }

        Assert.Equal(0, rig.Lifecycle.Subscribers);
        Assert.Null(module.AutomaticBackingCoordinator);
        Assert.False(rig.Services.IsRegistered<IStorageService>());
    }

    [Fact]
    public async Task APackageStartedAgainAfterItsTeardown_BuildsTheStorageAnew_OnTheFilesTheFirstLeft()
    {
        using var log = new LogCapture();
        await using var rig = StoragePackageRig.Start(_server, log);
        string device = "device-" + Guid.NewGuid().ToString("N");
        string user = await rig.LogInAsync(device);
        Assert.Equal(SyncWaitResult.Synced, await rig.Storage.WaitUntilSyncedAsync().WaitAsync(s_bound));
        var store = await rig.Storage.LoadAsync<StorageKeyValueStore>().WaitAsync(s_bound);
        store.SetInt("coins", 9);
        Assert.Equal(FlushStatus.Success, (await rig.Storage.Flush(store).WaitAsync(s_bound)).Status);
        IStorageService first = rig.Storage;

        await rig.RestartAsync();

        Assert.NotSame(first, rig.Storage);
        // The rebuilt storage starts out unsynced even though the files are still there: a restart
        // is not a logout, so they were kept, but a login has to come first.
        Assert.False(rig.Storage.IsSynced);
        Assert.Contains(StorageFileName(StorageKeyValueStore.Key), rig.CloudStorageEntries);
        // The same device id leads back to the same account, so the files count as its own and the
        // 9 coins are still there after the sync.
        Assert.Equal(user, await rig.LogInAsync(device));
        Assert.Equal(SyncWaitResult.Synced, await rig.Storage.WaitUntilSyncedAsync().WaitAsync(s_bound));
        Assert.Equal(9, (await rig.Storage.LoadAsync<StorageKeyValueStore>().WaitAsync(s_bound)).GetInt("coins"));
    }

    [Fact]
    public async Task WithoutItsSettingsFile_ThePackageDoesNotStart_AndNamesTheStorageSettingsMenu()
    {
        using var log = new LogCapture();

        var failure = Assert.Throws<InvalidOperationException>(() => StoragePackageRig.Start(_server, log, cloudStorageSettings: ""));
        // The failed start has a teardown to finish, and the registrations are checked only after
        // that, so the checks do not race with it.
        await NakamaPackage.ShutdownCompletion.WaitAsync(s_bound);

        Assert.EndsWith("Configure via Project Settings > Devozo > Nakama > Storage before building.", failure.Message, StringComparison.Ordinal);
        Assert.StartsWith("CloudStorageSettings settings not found in this build", failure.Message, StringComparison.Ordinal);
        // Asks the static registry, because the failed start returned no rig whose Services could
        // be asked. Nothing half-started may stay registered.
        Assert.False(DevozoVezarServices.IsRegistered<IStorageService>());
        Assert.False(DevozoVezarServices.IsRegistered<INakamaServer>());
    }

    /// <summary>
    /// Mirrors how the storage names its files, the SHA-1 of the key plus ".dat", so a test can
    /// find an object on disk by its key. If that naming changes, this has to follow.
    /// </summary>
    static string StorageFileName(string key) => Backend.Core.Text.HashExtensions.ToSha1(key) + ".dat";
}
