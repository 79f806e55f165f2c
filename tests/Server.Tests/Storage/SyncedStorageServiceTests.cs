/*
 * Tests the synced storage service, where one installation at a time is the master that may write
 * an account's objects. The usual path is Sync, which takes a lock and hands over the stored
 * objects, then Complete, which makes the device the master, and then Put or Delete. Storage logs
 * a player in and wraps client, headers and user id in a UserStorage, whose short methods build
 * the requests. Where the service has no call for a state, a test reads or writes the server's
 * database directly through SqlAsync. Time-outs are reached by advancing the server's clock.
 */
using Bastionfray.Server.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Microsoft.Data.Sqlite;
using Nakama.Api;
using PutStatus = Nakama.Api.SyncedStoragePutObjectsAtomicResp.Types.PutObjectsStatus;
using SyncState = Nakama.Api.SyncedStorageSynchronizeResp.Types.SynchronizeStatus;
using CompleteStatus = Nakama.Api.SyncedStorageCompleteSyncResp.Types.CompleteSyncStatus;

namespace Bastionfray.Server.Tests.Storage;

public sealed class SyncedStorageServiceTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>
{
    /// <summary>
    /// Walks the phone from unsynced to master, then lets the tablet start a sync and never finish
    /// it, to show who may write at each stage.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task SyncedStorage_WritesOnlyFromTheMaster_WithStrictSequences_AndHandsTheLockToOneDeviceAtATime(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database));
        var user = await Storage(server);

        // A write before any sync is refused, even for an account with no objects and with a
        // plausible first sequence.
        Assert.Equal(PutStatus.SyncRequired, (await user.Put("phone", ("playerSave", 1, "{\"gold\":1}"))).Status);
        var becoming = await user.Sync("phone");
        Assert.Equal(SyncState.DeviceBecomingMaster, becoming.SyncStatus);
        Assert.Empty(becoming.DeviceBecomingMasterData.Objects);
        Assert.Equal(CompleteStatus.Success, (await user.Complete("phone", [], ("playerSave", 1, "{\"gold\":1}"))).Status);

        // The device sent its next-write number 1, so the server holds 0 and the next put carries 1.
        Assert.Equal(PutStatus.Success, (await user.Put("phone", ("playerSave", 1, "{\"gold\":2}"), ("kvstore", 1, "{}"))).Status);
        // The server holds 1 for both keys, so 2 is due. "kvstore" has it right and "playerSave"
        // sends 3, so the whole put is refused. Only the wrong key is reported, with the sequence
        // the server holds.
        var refused = await user.Put("phone", ("playerSave", 3, "{\"gold\":9}"), ("kvstore", 2, "{\"s\":{}}"));
        Assert.Equal(PutStatus.SequenceOutOfOrder, refused.Status);
        Assert.Equal(new Dictionary<string, long> { ["playerSave"] = 1 }, refused.SequenceMismatches);
        // Proves that the refused put wrote nothing: "kvstore" is still at 1 and the gold is still
        // 2. The key "absent" is left out of the answer.
        var stored = (await user.Client.SyncedStorageGetObjectsAsync(new SyncedStorageGetObjectsReq { Keys = { "playerSave", "kvstore", "absent" } }, user.Headers)).Objects;
        Assert.Equal(["kvstore", "playerSave"], stored.Keys.Order());
        Assert.Equal(1, stored["kvstore"].Sequence);
        Assert.Equal(2, stored["playerSave"].Data.Fields["gold"].NumberValue);

        // Any installation may start a sync while another is master; the tablet gets the stored
        // objects and the lock.
        var tablet = await user.Sync("tablet");
        Assert.Equal(SyncState.DeviceBecomingMaster, tablet.SyncStatus);
        Assert.Equal(1, tablet.DeviceBecomingMasterData.Objects["playerSave"].Sequence);
        var waiting = await user.Sync("phone");
        Assert.Equal(SyncState.OtherDeviceSyncing, waiting.SyncStatus);
        Assert.Equal("tablet", waiting.OtherDeviceSyncingData.ActiveSyncData.SyncingInstallationId);
        // The deadline is the current clock plus the lock time, as the clock has not moved since
        // the tablet's sync.
        Assert.Equal(server.Clock.GetUtcNow().Add(server.Options.StorageSyncLockTime).ToUnixTimeSeconds(), waiting.OtherDeviceSyncingData.ActiveSyncData.DeadlineUnix);
        // Sequence 2 would be the right one, so the refusal comes from the tablet's running sync
        // and not from the numbering.
        Assert.Equal(PutStatus.SyncRequired, (await user.Put("phone", ("playerSave", 2, "{}"))).Status);

        // A lock that runs out without a CompleteSync is simply released.
        server.Clock.Advance(server.Options.StorageSyncLockTime + TimeSpan.FromSeconds(1));
        // Completing too late does not make the tablet master. The phone never lost that role, so
        // it goes on writing at 2 without a new sync.
        Assert.Equal(CompleteStatus.FailureNotSyncing, (await user.Complete("tablet", [])).Status);
        Assert.Equal(SyncState.AlreadyMaster, (await user.Sync("phone")).SyncStatus);
        Assert.Equal(PutStatus.Success, (await user.Put("phone", ("playerSave", 2, "{\"gold\":3}"))).Status);
    }

    /// <summary>
    /// Follows the sequence of "playerSave" through three deletes: 5, then 6, 7 and 8 after each
    /// way of writing it again. The number never falls back, so an old copy on some device cannot
    /// pass for the newer one.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task DeleteObjects_KeepsTheKeysSequence_SoItsNextWriteGoesAboveEveryOldCopy_AndNoReadShowsTheTombstone(TestDatabase database)
    {
        // The key is made public so that the public read below would show it if the delete had not
        // hidden it.
        await using var server = await TestServer.StartAsync(postgres.For(database), o => o with { PublicReadKeys = ["playerSave"] });
        var user = await Storage(server);
        await user.Sync("phone");
        // Complete takes next-write numbers, so sending 6 and 1 stores the objects at 5 and 0.
        await user.Complete("phone", [], ("playerSave", 6, "{\"gold\":5}"), ("kvstore", 1, "{}"));

        await user.Delete("phone", "playerSave");

        Assert.Equal(["kvstore"], (await user.Get("playerSave", "kvstore")).Keys);
        var publicRead = await user.Client.SyncedStorageGetObjectsPublicAsync(new SyncedStorageGetObjectsPublicReq
        {
            Ids = { new UserObjectId { UserId = user.UserId, Key = "playerSave" } },
        }, user.Headers);
        Assert.Empty(publicRead.Objects);
        // Starting over at 1 is refused: the deleted key still counts as 5, so the next write has
        // to carry 6.
        var refused = await user.Put("phone", ("playerSave", 1, "{\"gold\":1}"));
        Assert.Equal(PutStatus.SequenceOutOfOrder, refused.Status);
        Assert.Equal(new Dictionary<string, long> { ["playerSave"] = 5 }, refused.SequenceMismatches);
        Assert.Equal(PutStatus.Success, (await user.Put("phone", ("playerSave", 6, "{\"gold\":42}"))).Status);
        var rewritten = (await user.Get("playerSave"))["playerSave"];
        Assert.Equal((6L, 42.0), (rewritten.Sequence, rewritten.Data.Fields["gold"].NumberValue));

        // A device syncing after a delete takes the key for new and hands it over at 1: the write still comes after the delete.
        await user.Delete("phone", "playerSave");
        var tablet = await user.Sync("tablet");
        Assert.Equal(["kvstore"], tablet.DeviceBecomingMasterData.Objects.Keys);
        Assert.Equal(["kvstore"], tablet.Metadata.Keys);
        // Sending 1 would normally store 0. The deleted key stood at 6, so the object is stored at
        // 7 instead.
        Assert.Equal(CompleteStatus.Success, (await user.Complete("tablet", [], ("playerSave", 1, "{\"gold\":0}"))).Status);
        Assert.Equal(7, (await user.Get("playerSave"))["playerSave"].Sequence);
        // The tablet is master now, yet its own count from 1 is out of order; the mismatch tells
        // it the real number, 7.
        Assert.Equal(new Dictionary<string, long> { ["playerSave"] = 7 }, (await user.Put("tablet", ("playerSave", 1, "{}"))).SequenceMismatches);

        // An override waiting on a deleted key, confirmed together with a copy sent at 1, also stays above it.
        await user.Delete("tablet", "playerSave");
        // Puts the override straight into the table, as no call in these tests creates one. The
        // statement yields no value, so the result is not used.
        await SqlAsync(server.Options.Database!, user.UserId,
            "INSERT INTO synced_storage_overrides (user_id, key, token, data) VALUES (@user, 'playerSave', 'token-1', '{\"gold\":9}')");
        // The phone has to sync again because the tablet's completed sync took the master role.
        // The sync hands over the waiting override with its token.
        Assert.Equal(["token-1"], (await user.Sync("phone")).DeviceBecomingMasterData.ServerOverrides.Values.Select(o => o.Token));
        // Confirms the token and sends the key in one call, so two sources write the same key. The
        // result is 8, one above the deleted 7.
        Assert.Equal(CompleteStatus.Success, (await user.Complete("phone", [("playerSave", "token-1")], ("playerSave", 1, "{\"gold\":9}"))).Status);
        Assert.Equal(8, (await user.Get("playerSave"))["playerSave"].Sequence);

        // Deletes the key before the account, so the count below also covers the row kept for a
        // deleted key.
        await user.Delete("phone", "playerSave");
        await server.Accounts.DeleteAccountAsync(new DeleteAccountReq(), user.Headers);
        Assert.Equal(0L, await SqlAsync(server.Options.Database!, user.UserId, "SELECT COUNT(*) FROM synced_storage_objects WHERE user_id = @user"));
    }

    /// <summary>
    /// Fills a database, takes its schema back to version 1 by hand and starts a second server on
    /// it. The old object must survive, and deleting must work on the upgraded table.
    /// </summary>
    [Fact]
    public async Task AStorageTableOfAnOlderServer_GainsTombstonesAtStart_AndKeepsItsObjects()
    {
        string folder = Directory.CreateTempSubdirectory("bastionfray-storage-upgrade-").FullName;
        try
        {
            // The database lies in the test's own folder, so it outlives the first server.
            string database = "sqlite:" + Path.Combine(folder, "server.db");
            // A fixed device id lets both servers log in the same account; without it the second
            // login could not find the object.
            string device = "device-" + Guid.NewGuid().ToString("N");
            string keys = Path.Combine(folder, "keys");
            // The block ends the first server before its file is altered.
            await using (var first = await TestServer.StartAsync(database))
            {
                var before = await Storage(first, device);
                await before.Sync("phone");
                // Sending 4 stores 3, the number looked for after the upgrade.
                await before.Complete("phone", [], ("playerSave", 4, "{\"gold\":3}"));
                // The server's keys, so the restarted one knows the device again.
                Directory.CreateDirectory(keys);
                // The files are copied out while the first server is still running.
                foreach (string file in Directory.GetFiles(first.Options.DataFolder))
                    File.Copy(file, Path.Combine(keys, Path.GetFileName(file)));
            }
            // Without pooling, disposing the connection really closes the file, so the next server
            // can use it and the folder can be deleted.
            await using (var connection = new SqliteConnection("Data Source=" + Path.Combine(folder, "server.db") + ";Pooling=false"))
            {
                await connection.OpenAsync();
                await using var downgrade = connection.CreateCommand();
                // Removes the tables and columns that version 1 lacked and sets the recorded
                // version back, which is what makes the next start run the upgrade.
                downgrade.CommandText = """
                    DROP TABLE synced_storage_merged;
                    ALTER TABLE synced_storage_objects DROP COLUMN brought_back;
                    ALTER TABLE synced_storage_objects DROP COLUMN deleted;
                    ALTER TABLE synced_storage_state DROP COLUMN object_count;
                    ALTER TABLE synced_storage_state DROP COLUMN data_bytes;
                    UPDATE schema_versions SET version = 1 WHERE family = 'synced_storage'
                    """;
                await downgrade.ExecuteNonQueryAsync();
            }

            await using var server = await TestServer.StartAsync(database, o => o with { DataFolder = keys });
            var user = await Storage(server, device);
            Assert.Equal(3, (await user.Get("playerSave"))["playerSave"].Sequence);
            // No sync is needed first: the phone's role as master is stored in the database and
            // survives both the restart and the upgrade.
            await user.Delete("phone", "playerSave");
            // The reported 3 shows that the upgraded table keeps a deleted key's sequence, just as
            // a new one does.
            Assert.Equal(new Dictionary<string, long> { ["playerSave"] = 3 }, (await user.Put("phone", ("playerSave", 1, "{}"))).SequenceMismatches);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A token that matches no waiting override fails the whole completion, so the device does not
    /// become master and its next write still asks for a sync.
    /// </summary>
    [Fact]
    public async Task CompleteSync_RefusesTokensThatArePendingNowhere_AndKeepsTheDeviceUnsynced()
    {
        await using var server = await TestServer.StartAsync();
        var user = await Storage(server);
        await user.Sync("phone");

        Assert.Equal(CompleteStatus.FailureOverrideTokenMismatch, (await user.Complete("phone", [("playerSave", "made-up")])).Status);
        Assert.Equal(PutStatus.SyncRequired, (await user.Put("phone", ("playerSave", 1, "{}"))).Status);
    }

    /// <summary>
    /// The reader is another account than the owner. Of the two keys asked for, the one not
    /// configured as public is left out without an error.
    /// </summary>
    [Fact]
    public async Task GetObjectsPublic_AnswersOnlyTheConfiguredKeys_OfAnyUser()
    {
        await using var server = await TestServer.StartAsync(adjust: o => o with { PublicReadKeys = ["profileCard"] });
        var owner = await Storage(server);
        await owner.Sync("phone");
        await owner.Complete("phone", [], ("profileCard", 1, "{\"title\":\"duke\"}"), ("playerSave", 1, "{\"gold\":5}"));
        var reader = await Storage(server);

        var answer = await reader.Client.SyncedStorageGetObjectsPublicAsync(new SyncedStorageGetObjectsPublicReq
        {
            Ids = { new UserObjectId { UserId = owner.UserId, Key = "profileCard" }, new UserObjectId { UserId = owner.UserId, Key = "playerSave" } },
        }, reader.Headers);

        var only = Assert.Single(answer.Objects);
        Assert.Equal("profileCard", only.Id.Key);
        Assert.Equal("duke", only.Data.Fields["title"].StringValue);
    }

    /// <summary>
    /// Each case breaks one field: the empty text sends no installation id with a good key, the
    /// other sends "phone" with an empty key.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("obj-with-no-key")]
    public async Task PutObjectsAtomic_RefusesMalformedRequests_AsInvalidArgument(string fault)
    {
        await using var server = await TestServer.StartAsync();
        var user = await Storage(server);
        var request = new SyncedStoragePutObjectsAtomicReq { InstallationId = fault.Length == 0 ? "" : "phone" };
        request.Objects.Add(new SyncedStorageObject { Key = fault.Length == 0 ? "playerSave" : "", Sequence = 1 });

        // ThrowsAsync needs a task, and ResponseAsync is the one that carries the call's error.
        var error = await Assert.ThrowsAsync<RpcException>(() => user.Client.SyncedStoragePutObjectsAtomicAsync(request, user.Headers).ResponseAsync);
        Assert.Equal(StatusCode.InvalidArgument, error.StatusCode);
    }

    /// <summary>
    /// A merge does not mix the two accounts' objects. The merged account's go to a separate table
    /// under the survivor's id and are removed with the survivor.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task MergeAccount_KeepsTheMergedAccountsObjectsAside_UnderTheSurvivor_UntilTheSurvivorIsDeleted(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database));
        var keeper = await Storage(server);
        var merged = await Storage(server);
        await merged.Sync("phone");
        await merged.Complete("phone", [], ("playerSave", 1, "{\"gold\":7}"));
        // The merge call wants the bare session token, so the scheme in front of it is cut off.
        var mergedToken = merged.Headers.GetValue("authorization")!["Bearer ".Length..];

        await server.Accounts.MergeAccountAsync(new MergeAccountReq { FromAccountSessionToken = mergedToken }, keeper.Headers);

        // The pattern finds the merged object by its gold of 7, so the row must hold the data and
        // not just the key.
        const string Kept = "SELECT COUNT(*) FROM synced_storage_merged WHERE into_user_id = @user AND key = 'playerSave' AND data LIKE '%7%'";
        Assert.Equal(1L, await SqlAsync(server.Options.Database!, keeper.UserId, Kept));
        // The survivor's normal read stays empty: objects set aside are not handed out as its own.
        Assert.Empty((await keeper.Client.SyncedStorageGetObjectsAsync(new SyncedStorageGetObjectsReq { Keys = { "playerSave" } }, keeper.Headers)).Objects);
        await server.Accounts.DeleteAccountAsync(new DeleteAccountReq(), keeper.Headers);
        Assert.Equal(0L, await SqlAsync(server.Options.Database!, keeper.UserId, "SELECT COUNT(*) FROM synced_storage_merged WHERE into_user_id = @user"));
    }

    /// <summary>
    /// An account near its quota comes to more than one answer may carry (4 MiB): a client that asks for
    /// pages gets all of it, page by page in key order, each page within one answer; one that does not
    /// is told ResourceExhausted, and so says the log, and holds nothing: another installation that asks
    /// for pages takes the account over at once. A page asked for after the lock ran out is refused.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task Synchronize_HandsAnAccountNearItsQuotaOver_PageByPage_EachPageWithinOneAnswer(TestDatabase database)
    {
        // Without a fault script, which lets the server send answers over the limit on purpose. Building
        // answers of megabytes on a machine whose cores are busy elsewhere can take many seconds: the
        // calls wait for their answers, under a ceiling that only a hang reaches.
        var ceiling = TimeSpan.FromMinutes(5);
        await using var server = await TestServer.StartAsync(postgres.For(database), o => o with { Faults = null, CallTimeLimit = ceiling });
        // Only the deadline changes in the copy; every call made through this record then gets the
        // longer wait.
        var user = await Storage(server) with { Deadline = ceiling };
        await user.Sync("phone");
        await user.Complete("phone", []);
        // Seven of these come to about 6.65 million bytes, already over the limit of 4,194,304 for
        // one answer.
        var blob = "{\"blob\":\"" + new string('b', 950_000) + "\"}";
        for (int i = 0; i < 7; i++)
            await user.Put("phone", ($"k{i}", 1, blob));
        // Numbers take several times more room on the wire than in the text the quota counts.
        await user.Put("phone", ("k3-numbers", 1, "{\"n\":[" + string.Join(",", Enumerable.Repeat("1", 200_000)) + "]}"));

        var pages = new List<SyncedStorageSynchronizeResp>();
        string? after = "";
        // An empty PageAfter asks for the first page, and each answer names the key to continue
        // after. The loop ends when an answer names none.
        while (after is not null)
        {
            var page = await user.Client.SyncedStorageSynchronizeAsync(new SyncedStorageSynchronizeReq { InstallationId = "tablet", PageAfter = after }, user.Headers, user.Due);
            pages.Add(page);
            after = page.DeviceBecomingMasterData.NextPageAfter is { Length: > 0 } next ? next : null;
        }
        server.Clock.Advance(server.Options.StorageSyncLockTime + TimeSpan.FromSeconds(1));
        // Asks to continue the tablet's paging after its lock has run out, so the server must
        // refuse instead of handing over a late page.
        var ranOut = await Assert.ThrowsAsync<RpcException>(async () => await user.Client.SyncedStorageSynchronizeAsync(
            new SyncedStorageSynchronizeReq { InstallationId = "tablet", PageAfter = "k3" }, user.Headers, user.Due));
        // Sync sends no PageAfter, which marks a client that cannot take pages.
        var whole = await Assert.ThrowsAsync<RpcException>(() => user.Sync("laptop"));
        // The clock has not moved since the laptop's failure, so the desktop's success shows that
        // the failed sync left no lock behind.
        var afterFailure = await user.Client.SyncedStorageSynchronizeAsync(new SyncedStorageSynchronizeReq { InstallationId = "desktop", PageAfter = "" }, user.Headers, user.Due);

        // The objects come to about 8.85 million bytes on the wire, more than two answers can
        // hold, so at least three pages are needed. With eight objects, one to a page is the upper
        // end.
        Assert.InRange(pages.Count, 3, 8);
        Assert.All(pages, p => Assert.Equal(SyncState.DeviceBecomingMaster, p.SyncStatus));
        Assert.All(pages, p => Assert.True(p.CalculateSize() < 4 << 20, $"a page of {p.CalculateSize()} bytes"));
        // Sorts only within a page, since a map has no order of its own, and joins the pages as
        // received. The comparison below therefore fails if a key is missing, repeated or on a
        // page out of order.
        var keys = pages.SelectMany(p => p.DeviceBecomingMasterData.Objects.Keys.Order(StringComparer.Ordinal)).ToList();
        Assert.Equal(["k0", "k1", "k2", "k3", "k3-numbers", "k4", "k5", "k6"], keys);
        // Each page carries the metadata of its own objects, not that of the whole account.
        Assert.Equal(keys, pages.SelectMany(p => p.Metadata.Keys.Order(StringComparer.Ordinal)));
        Assert.Equal(950_000, pages[^1].DeviceBecomingMasterData.Objects["k6"].Data.Fields["blob"].StringValue.Length);
        Assert.Equal(200_000, pages.SelectMany(p => p.DeviceBecomingMasterData.Objects).Single(o => o.Key == "k3-numbers").Value.Data.Fields["n"].ListValue.Values.Count);
        Assert.Equal(StatusCode.Aborted, ranOut.StatusCode);
        Assert.Equal(StatusCode.ResourceExhausted, whole.StatusCode);
        Assert.Equal(SyncState.DeviceBecomingMaster, afterFailure.SyncStatus);
        // Waits for the line instead of reading the log at once, as it may be written after the
        // client has its answer.
        await server.Log.WaitForAsync(l => l.Contains("call /nakama.api.SyncedStorage/SyncedStorageSynchronize ResourceExhausted", StringComparison.Ordinal), 1, ceiling);
    }

    /// <summary>
    /// Tests that need two accounts call this twice. A device id is passed only where the same
    /// account must be found again on another server.
    /// </summary>
    static async Task<UserStorage> Storage(TestServer server, string? deviceId = null)
    {
        var session = await server.LogInDeviceAsync(deviceId);
        return new UserStorage(new SyncedStorage.SyncedStorageClient(server.Invoker), TestServer.Bearer(session.Token), session.UserId);
    }

    static Task<long> SqlAsync(string database, string userId, string sql) => ServerDatabases.SqlAsync(database, sql, ("@user", userId));

    /// <summary>
    /// One logged-in account. The installation is a parameter of the methods and not part of the
    /// record, so one account can act as several devices.
    /// </summary>
    sealed record UserStorage(SyncedStorage.SyncedStorageClient Client, Metadata Headers, string UserId)
    {
        /// <summary>How long each call may wait for its answer.</summary>
        public TimeSpan Deadline { get; init; } = TestServer.CallDeadline;

        /// <summary>
        /// Worked out anew on each read, so every call gets the full wait. It uses real time and is
        /// not affected by the server's test clock.
        /// </summary>
        public DateTime Due => DateTime.UtcNow + Deadline;

        /// <summary>
        /// Sends all objects in one request, which the server accepts or refuses as a whole.
        /// </summary>
        public async Task<SyncedStoragePutObjectsAtomicResp> Put(string installation, params (string Key, long Sequence, string Data)[] objects)
        {
            var request = new SyncedStoragePutObjectsAtomicReq { InstallationId = installation };
            request.Objects.AddRange(objects.Select(Wire));
            return await Client.SyncedStoragePutObjectsAtomicAsync(request, Headers, Due);
        }

        public async Task<SyncedStorageSynchronizeResp> Sync(string installation) =>
            await Client.SyncedStorageSynchronizeAsync(new SyncedStorageSynchronizeReq { InstallationId = installation }, Headers, Due);

        /// <summary>
        /// Sequences mean something else here than in Put: each is the number the device would
        /// write next, so the server stores one less for a new key. Tokens name the overrides the
        /// device has taken in.
        /// </summary>
        public async Task<SyncedStorageCompleteSyncResp> Complete(string installation, (string Key, string Token)[] tokens, params (string Key, long Sequence, string Data)[] objects)
        {
            var request = new SyncedStorageCompleteSyncReq { InstallationId = installation };
            foreach (var (key, token) in tokens) request.OverrideTokens[key] = token;
            request.Objects.AddRange(objects.Select(Wire));
            return await Client.SyncedStorageCompleteSyncAsync(request, Headers, Due);
        }

        public async Task Delete(string installation, params string[] keys) =>
            await Client.SyncedStorageDeleteObjectsAsync(new SyncedStorageDeleteObjectsReq { InstallationId = installation, Keys = { keys } }, Headers, Due);

        public async Task<IDictionary<string, SyncedStorageObject>> Get(params string[] keys) =>
            (await Client.SyncedStorageGetObjectsAsync(new SyncedStorageGetObjectsReq { Keys = { keys } }, Headers, Due)).Objects;

        /// <summary>
        /// The data must be the text of a JSON object, as it is parsed into a Struct; anything else
        /// fails here, before a call is made.
        /// </summary>
        static SyncedStorageObject Wire((string Key, long Sequence, string Data) o) =>
            new() { Key = o.Key, Sequence = o.Sequence, Data = Struct.Parser.ParseJson(o.Data) };
    }
}
