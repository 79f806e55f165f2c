using Bastionfray.Backend.Storage.Client;
using Bastionfray.Backend.Storage.Conflicts;
using Bastionfray.Backend.Storage.Files;
using Bastionfray.Backend.Storage.Objects;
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
        await using var server = await TestServer.StartAsync(adjust: o => o with { PublicReadKeys = keyIsPublic ? ["playerSave"] : [] });
        await using var owner = await Player.StartAsync(server);
        await using var reader = await Player.StartAsync(server);
        var save = await owner.Service.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
        save.Gold = 12;
        Assert.Equal(FlushStatus.Success, (await owner.Service.Flush(save).WaitAsync(StorageRig.Bound)).Status);

        var one = await reader.Service.GetUserObjectAsync<TestSave>(owner.UserId).WaitAsync(StorageRig.Bound);
        string nobody = Guid.NewGuid().ToString();
        var many = await reader.Service.GetUserObjectsAsync([owner.UserId, reader.UserId, nobody], typeof(TestSave)).WaitAsync(StorageRig.Bound);

        Assert.Equal(keyIsPublic ? 12 : null, one?.Gold);
        Assert.Equal(keyIsPublic ? new[] { owner.UserId, reader.UserId }.Order() : [], many.Keys.Order());
        Assert.Contains(log.Lines, l => l.Line.Contains(keyIsPublic
            ? "GetUserObjectsAsync found nothing for 1 of 3 requested user/key pairs"
            : "key 'playerSave' is not in the server's PublicReadKeys config", StringComparison.Ordinal));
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
        Assert.Equal((4, 0L, (string?)null), (remote.Gold, remote.Sequence, remote.AncestorHash));

        await Assert.ThrowsAnyAsync<Exception>(() => owner.Service.GetRemoteObjectsAsync("not-a-session", [typeof(TestSave)], true).WaitAsync(StorageRig.Bound));
        await Assert.ThrowsAsync<ArgumentNullException>(() => owner.Service.GetRemoteObjectsAsync(" ", [typeof(TestSave)], true));
    }

    sealed class Player : IAsyncDisposable
    {
        readonly ClientSide _side;
        readonly ScratchFolder _folder = new();

        Player(ClientSide side, string userId, string token, GrpcSyncedStorageClient client)
        {
            _side = side;
            Client = client;
            UserId = userId;
            Token = token;
            var files = new CompressedFileSystem(new InstallationKeyFile(Path.Combine(_folder.Path, InstallationKeyFile.FileName)));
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
            var side = await ClientSide.ConnectAsync(server, configure: connection => connection.RegisterClient(client));
            var session = await side.LoginAsync("device-" + Guid.NewGuid().ToString("N"));
            var player = new Player(side, session.UserId!, session.Token!, client);
            await player.Service.SynchronizeAsync().WaitAsync(StorageRig.Bound);
            return player;
        }

        public async ValueTask DisposeAsync()
        {
            Service.Dispose();
            await _side.DisposeAsync();
            _folder.Dispose();
        }
    }

    sealed class PublicRegistry : IStorageTypeRegistry
    {
        readonly TestRegistry _types = new();
        public IEnumerable<StorageObjectDefinition> GetTypes() => _types.GetTypes();
        public IEnumerable<UserObjectDefinition> GetUserTypes() => [new("playerSave", typeof(TestSave))];
        public IConflictResolver ConflictResolver => new RemoteConflictResolver();
    }
}
