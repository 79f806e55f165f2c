/*
 * Checks how a storage service reads the server's copy directly: other players' public objects,
 * objects read under an explicit session token, and the account's own objects with or without
 * adopting them locally. A test first writes through Flush, so that the server holds a known Gold
 * value, and then compares it with what the read returns. The first two tests use Player, which
 * logs in its own account and synchronises before it is handed out. The third uses StorageRig,
 * whose raw client can also write past the service.
 */
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Storage.Client;
using Bastionfray.Backend.Storage.Conflicts;
using Bastionfray.Backend.Storage.Files;
using Bastionfray.Backend.Storage.Registry;
using Bastionfray.Backend.Storage.Service;
using Bastionfray.Backend.Storage.Tracking;
using Bastionfray.Tests.Storage;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Tests.ServerHarness;
using Microsoft.Extensions.Time.Testing;

namespace Bastionfray.Backend.Tests.Storage;

/// <summary>Two players on one server: one writes its save, the other reads it as a public object.</summary>
public sealed class StorageReadTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task GetUserObjects_ReturnAnotherPlayersObject_OnlyForTheServersPublicKeys(bool keyIsPublic)
    {
        using var log = new LogCapture();
        // PublicReadKeys is the only thing that differs between the two runs, so a changed result
        // can come only from the server's rule for that key.
        await using var server = await TestServer.StartAsync(adjust: o => o with { PublicReadKeys = keyIsPublic ? ["playerSave"] : [] });
        await using var owner = await Player.StartAsync(server);
        await using var reader = await Player.StartAsync(server);
        var save = await owner.Service.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
        save.Gold = 12;
        // The status is asserted here so that a null read further down means a refusal, not a save
        // that never reached the server.
        Assert.Equal(FlushStatus.Success, (await owner.Service.Flush(save).WaitAsync(StorageRig.Bound)).Status);

        var one = await reader.Service.GetUserObjectAsync<TestSave>(owner.UserId).WaitAsync(StorageRig.Bound);
        string nobody = Guid.NewGuid().ToString();
        // Three users times one type makes three user/key pairs, the "3" in the log line expected
        // below. The reader never flushed anything, yet is expected in the result, because the
        // synchronise in Player.StartAsync already gave the server its save.
        var many = await reader.Service.GetUserObjectsAsync([owner.UserId, reader.UserId, nobody], typeof(TestSave)).WaitAsync(StorageRig.Bound);
        // Here the types are chosen per user: the reader's empty list asks for nothing, so only
        // two pairs go out and only the owner's can be found.
        var byTypes = await reader.Service.GetUserObjectsAsync([(owner.UserId, [typeof(TestSave)]), (reader.UserId, []), (nobody, [typeof(TestSave)])]).WaitAsync(StorageRig.Bound);

        Assert.Equal(keyIsPublic ? 12 : null, one?.Gold);
        // The user ids are random, so both sides are sorted before they are compared.
        Assert.Equal(keyIsPublic ? new[] { owner.UserId, reader.UserId }.Order() : [], many.Keys.Order());
        Assert.Equal(keyIsPublic ? [owner.UserId] : [], byTypes.Keys);
        Assert.Equal(keyIsPublic ? [12] : [], byTypes.Values.SelectMany(list => list).Cast<TestSave>().Select(s => s.Gold));
        Assert.Contains(log.Lines, l => l.Line.Contains(keyIsPublic
            ? "GetUserObjectsAsync found nothing for 1 of 3 requested user/key pairs"
            : "key 'playerSave' is not in the server's PublicReadKeys config", StringComparison.Ordinal));
        // The summary line gives counts only; the id of the user without data must not appear in
        // it.
        Assert.DoesNotContain(log.Lines, l => l.Line.Contains(nobody, StringComparison.Ordinal) && l.Line.StartsWith("GetUserObjectsAsync", StringComparison.Ordinal));
    }

    [Fact]
    public async Task GetRemoteObjects_ReadsUnderTheGivenSession_AndRefusesAStrangersToken()
    {
        await using var server = await TestServer.StartAsync();
        await using var owner = await Player.StartAsync(server);
        var save = await owner.Service.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
        save.Gold = 4;
        await owner.Service.Flush(save).WaitAsync(StorageRig.Bound);

        var read = await owner.Service.GetRemoteObjectsAsync(owner.Token, [typeof(TestSave)], false).WaitAsync(StorageRig.Bound);
        var remote = Assert.IsType<TestSave>(read[typeof(TestSave)]);
        // One put on a synchronised save is stored as sequence 1, yet the object comes back with
        // sequence 0 and no ancestor hash: this read returns the content without the bookkeeping a
        // flush relies on.
        Assert.Equal((4, 0L, (string?)null), (remote.Gold, remote.Sequence, remote.AncestorHash));

        // Both calls pass true as the last argument and must still throw, so a bad token is not
        // answered with a default object. A blank token counts as missing and gives exactly
        // ArgumentNullException; for an unknown one the exception type is left open.
        await Assert.ThrowsAnyAsync<Exception>(() => owner.Service.GetRemoteObjectsAsync("not-a-session", [typeof(TestSave)], true).WaitAsync(StorageRig.Bound));
        await Assert.ThrowsAsync<ArgumentNullException>(() => owner.Service.GetRemoteObjectsAsync(" ", [typeof(TestSave)], true));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task GetObjects_FetchesTheServersCopy_AndWithPersistMakesItTheLocalFileAndTheSharedInstance(bool persist)
    {
        await using var rig = await StorageRig.StartAsync();
        using var phone = rig.NewService();
        await phone.SynchronizeAsync().WaitAsync(StorageRig.Bound);
        var held = await phone.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
        held.Gold = 21;
        // After this flush the server stores sequence 1 and held carries 2. The raw put that
        // follows uses that 2 and the same installation id, so the server accepts it as the next
        // write while held still shows Gold 21.
        await phone.Flush(held).WaitAsync(StorageRig.Bound);
        // The server's copy moves on behind this device's back.
        await rig.Client.PutObjectsAtomicAsync(rig.Installation,
            [new SyncedStorageObject { Key = "playerSave", Sequence = held.Sequence, Data = new() { ["Gold"] = 9 } }]).WaitAsync(StorageRig.Bound);

        var fetched = await phone.GetObjectsAsync([typeof(TestSave)], persist, createDefaultIfMissing: false).WaitAsync(StorageRig.Bound);

        var copy = Assert.IsType<TestSave>(fetched[typeof(TestSave)]);
        // The server now stores sequence 2, and the fetched copy carries 3, the number its own
        // next put needs.
        Assert.Equal((9, held.Sequence + 1), (copy.Gold, copy.Sequence));
        string file = await rig.Files.ReadTextAsync(phone.GetLocalPath("playerSave")).WaitAsync(StorageRig.Bound);
        Assert.Equal(persist ? 9 : 21, System.Text.Json.JsonDocument.Parse(file).RootElement.GetProperty("Gold").GetInt32());
        // With persist, the fetched copy replaces the instance that later loads hand out; without
        // it, the fetch is a detached copy and held stays the shared one.
        Assert.Same(persist ? copy : held, await phone.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound));
        if (persist)
        {
            // The adopted copy must be usable for writing at once: its sequence already follows
            // the server's, so the put is accepted without a repair.
            copy.Gold = 22;
            Assert.Equal(FlushStatus.Success, (await phone.Flush(copy).WaitAsync(StorageRig.Bound)).Status);
        }

        // A key the server does not hold: an error, or a default that nothing writes to disk.
        await phone.DeleteAsync<TestSave>().WaitAsync(StorageRig.Bound);
        await Assert.ThrowsAsync<FileNotFoundException>(() => phone.GetObjectsAsync([typeof(TestSave)], persist, false).WaitAsync(StorageRig.Bound));
        var made = (await phone.GetObjectsAsync([typeof(TestSave)], persist, true).WaitAsync(StorageRig.Bound))[typeof(TestSave)];
        Assert.Equal((0, 1L), (((TestSave)made).Gold, made.Sequence));
        // This holds for persist as well: only data that came from the server is written to the
        // local file.
        Assert.False(File.Exists(phone.GetLocalPath("playerSave")));
    }

    sealed class Player : IAsyncDisposable
    {
        readonly ClientSide _side;
        /// <summary>
        /// Field initialisers run before the constructor body, so the folder already exists when
        /// the key file path is built from it.
        /// </summary>
        readonly ScratchFolder _folder = new();

        Player(ClientSide side, string userId, string token, GrpcSyncedStorageClient client)
        {
            _side = side;
            Client = client;
            UserId = userId;
            Token = token;
            var files = new CompressedFileSystem(new InstallationKeyFile(Path.Combine(_folder.Path, InstallationKeyFile.FileName)));
            // The installation id is derived from the user id, so two players never share a
            // device. The fake clock stands still because nothing here advances it, so a call that
            // had to wait on it would run into StorageRig.Bound.
            Service = new StorageService(new FixedSession(userId), Client, () => "device-" + userId, files, new PublicRegistry(), new CloudStorageSettings(),
                new StorageTrackerRegistry(), null, new FixedDataFolder(_folder.Path), new MemoryPreferences(), new FakeTimeProvider());
        }

        public GrpcSyncedStorageClient Client { get; }
        public StorageService Service { get; }
        public string UserId { get; }
        public string Token { get; }

        public static async Task<Player> StartAsync(TestServer server)
        {
            var client = new GrpcSyncedStorageClient();
            // The storage client has to be registered while the connection is being configured,
            // before the login and the first storage call.
            var side = await ClientSide.ConnectAsync(server, configure: connection => connection.RegisterClient(client));
            var session = await side.LoginAsync("device-" + Guid.NewGuid().ToString("N"));
            var player = new Player(side, session.UserId!, session.Token!, client);
            await player.Service.SynchronizeAsync().WaitAsync(StorageRig.Bound);
            return player;
        }

        public async ValueTask DisposeAsync()
        {
            // The service goes first, while its connection and folder still exist; the folder goes
            // last, as the service keeps its files there.
            Service.Dispose();
            await _side.DisposeAsync();
            _folder.Dispose();
        }
    }

    sealed class PublicRegistry : IStorageTypeRegistry
    {
        readonly TestRegistry _types = new();
        public IEnumerable<StorageObjectDefinition> GetTypes() => _types.GetTypes();
        /// <summary>
        /// Maps the key "playerSave" to TestSave for reads of other users' objects; the types for
        /// the player's own storage still come from TestRegistry.
        /// </summary>
        public IEnumerable<UserObjectDefinition> GetUserTypes() => [new("playerSave", typeof(TestSave))];
        public IConflictResolver ConflictResolver => new RemoteConflictResolver();
    }
}
