using Bastionfray.Server.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Nakama.Api;
using PutStatus = Nakama.Api.SyncedStoragePutObjectsAtomicResp.Types.PutObjectsStatus;
using SyncState = Nakama.Api.SyncedStorageSynchronizeResp.Types.SynchronizeStatus;
using CompleteStatus = Nakama.Api.SyncedStorageCompleteSyncResp.Types.CompleteSyncStatus;

namespace Bastionfray.Server.Tests.Storage;

public sealed class SyncedStorageServiceTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>
{
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task SyncedStorage_WritesOnlyFromTheMaster_WithStrictSequences_AndHandsTheLockToOneDeviceAtATime(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database));
        var user = await Storage(server);

        Assert.Equal(PutStatus.SyncRequired, (await user.Put("phone", ("playerSave", 1, "{\"gold\":1}"))).Status);
        var becoming = await user.Sync("phone");
        Assert.Equal(SyncState.DeviceBecomingMaster, becoming.SyncStatus);
        Assert.Empty(becoming.DeviceBecomingMasterData.Objects);
        Assert.Equal(CompleteStatus.Success, (await user.Complete("phone", [], ("playerSave", 1, "{\"gold\":1}"))).Status);

        // The device sent its next-write number 1, so the server holds 0 and the next put carries 1.
        Assert.Equal(PutStatus.Success, (await user.Put("phone", ("playerSave", 1, "{\"gold\":2}"), ("kvstore", 1, "{}"))).Status);
        var refused = await user.Put("phone", ("playerSave", 3, "{\"gold\":9}"), ("kvstore", 2, "{\"s\":{}}"));
        Assert.Equal(PutStatus.SequenceOutOfOrder, refused.Status);
        Assert.Equal(new Dictionary<string, long> { ["playerSave"] = 1 }, refused.SequenceMismatches);
        var stored = (await user.Client.SyncedStorageGetObjectsAsync(new SyncedStorageGetObjectsReq { Keys = { "playerSave", "kvstore", "absent" } }, user.Headers)).Objects;
        Assert.Equal(["kvstore", "playerSave"], stored.Keys.Order());
        Assert.Equal(1, stored["kvstore"].Sequence);
        Assert.Equal(2, stored["playerSave"].Data.Fields["gold"].NumberValue);

        var tablet = await user.Sync("tablet");
        Assert.Equal(SyncState.DeviceBecomingMaster, tablet.SyncStatus);
        Assert.Equal(1, tablet.DeviceBecomingMasterData.Objects["playerSave"].Sequence);
        var waiting = await user.Sync("phone");
        Assert.Equal(SyncState.OtherDeviceSyncing, waiting.SyncStatus);
        Assert.Equal("tablet", waiting.OtherDeviceSyncingData.ActiveSyncData.SyncingInstallationId);
        Assert.Equal(server.Clock.GetUtcNow().Add(server.Options.StorageSyncLockTime).ToUnixTimeSeconds(), waiting.OtherDeviceSyncingData.ActiveSyncData.DeadlineUnix);
        Assert.Equal(PutStatus.SyncRequired, (await user.Put("phone", ("playerSave", 2, "{}"))).Status);

        // A lock that runs out without a CompleteSync is simply released.
        server.Clock.Advance(server.Options.StorageSyncLockTime + TimeSpan.FromSeconds(1));
        Assert.Equal(CompleteStatus.FailureNotSyncing, (await user.Complete("tablet", [])).Status);
        Assert.Equal(SyncState.AlreadyMaster, (await user.Sync("phone")).SyncStatus);
        Assert.Equal(PutStatus.Success, (await user.Put("phone", ("playerSave", 2, "{\"gold\":3}"))).Status);
    }

    [Fact]
    public async Task CompleteSync_RefusesTokensThatArePendingNowhere_AndKeepsTheDeviceUnsynced()
    {
        await using var server = await TestServer.StartAsync();
        var user = await Storage(server);
        await user.Sync("phone");

        Assert.Equal(CompleteStatus.FailureOverrideTokenMismatch, (await user.Complete("phone", [("playerSave", "made-up")])).Status);
        Assert.Equal(PutStatus.SyncRequired, (await user.Put("phone", ("playerSave", 1, "{}"))).Status);
    }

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

    [Theory]
    [InlineData("")]
    [InlineData("obj-with-no-key")]
    public async Task PutObjectsAtomic_RefusesMalformedRequests_AsInvalidArgument(string fault)
    {
        await using var server = await TestServer.StartAsync();
        var user = await Storage(server);
        var request = new SyncedStoragePutObjectsAtomicReq { InstallationId = fault.Length == 0 ? "" : "phone" };
        request.Objects.Add(new SyncedStorageObject { Key = fault.Length == 0 ? "playerSave" : "", Sequence = 1 });

        var error = await Assert.ThrowsAsync<RpcException>(() => user.Client.SyncedStoragePutObjectsAtomicAsync(request, user.Headers).ResponseAsync);
        Assert.Equal(StatusCode.InvalidArgument, error.StatusCode);
    }

    static async Task<UserStorage> Storage(TestServer server)
    {
        var session = await server.LogInDeviceAsync();
        return new UserStorage(new SyncedStorage.SyncedStorageClient(server.Invoker), TestServer.Bearer(session.Token), session.UserId);
    }

    sealed record UserStorage(SyncedStorage.SyncedStorageClient Client, Metadata Headers, string UserId)
    {
        public async Task<SyncedStoragePutObjectsAtomicResp> Put(string installation, params (string Key, long Sequence, string Data)[] objects)
        {
            var request = new SyncedStoragePutObjectsAtomicReq { InstallationId = installation };
            request.Objects.AddRange(objects.Select(Wire));
            return await Client.SyncedStoragePutObjectsAtomicAsync(request, Headers);
        }

        public async Task<SyncedStorageSynchronizeResp> Sync(string installation) =>
            await Client.SyncedStorageSynchronizeAsync(new SyncedStorageSynchronizeReq { InstallationId = installation }, Headers);

        public async Task<SyncedStorageCompleteSyncResp> Complete(string installation, (string Key, string Token)[] tokens, params (string Key, long Sequence, string Data)[] objects)
        {
            var request = new SyncedStorageCompleteSyncReq { InstallationId = installation };
            foreach (var (key, token) in tokens) request.OverrideTokens[key] = token;
            request.Objects.AddRange(objects.Select(Wire));
            return await Client.SyncedStorageCompleteSyncAsync(request, Headers);
        }

        static SyncedStorageObject Wire((string Key, long Sequence, string Data) o) =>
            new() { Key = o.Key, Sequence = o.Sequence, Data = Struct.Parser.ParseJson(o.Data) };
    }
}
