/*
 * Tests GrpcSyncedStorageClient directly against a test server, without the storage service above
 * it: how answers become client types, and how bad statuses and empty arguments fail. Each test
 * gets a server and a connected client from ClientServer.StartAsync and disposes the server at the
 * end.
 */
using Bastionfray.Backend.Storage.Client;
using Bastionfray.Backend.Tests.Transport.Clients;
using Bastionfray.Server.Hosting.Faults;

namespace Bastionfray.Backend.Tests.Storage;

public sealed class SyncedStorageClientTests
{
    const string PutAtomic = "/nakama.api.SyncedStorage/SyncedStoragePutObjectsAtomic";

    /// <summary>
    /// The order of calls matters: the put comes before any sync and is refused, Synchronize then
    /// offers the lock, and CompleteSync makes the phone master.
    /// </summary>
    [Fact]
    public async Task Client_MapsTheServersAnswers_AndFailsOnAnUnknownPutStatus()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcSyncedStorageClient());
        await using var _ = server;

        Assert.Null(await client.GetObjectAsync("absent").WaitAsync(ClientServer.Bound));
        var put = await client.PutObjectsAtomicAsync("phone", [new SyncedStorageObject { Key = "playerSave", Sequence = 1 }]).WaitAsync(ClientServer.Bound);
        Assert.Equal((PutObjectStatus.SyncRequired, SyncLockStatus.NotMaster), (put.Status, put.SyncStatus!.LockStatus));
        // A missing list arrives as an empty one, so callers can loop over it without a null
        // check.
        Assert.Empty(put.SequenceMismatches);
        var sync = await client.SynchronizeAsync("phone").WaitAsync(ClientServer.Bound);
        Assert.Equal(SynchronizeStatus.DeviceBecomingMaster, sync.Status);
        Assert.Null(sync.ActiveSyncData);
        var complete = await client.CompleteSyncAsync("phone", new Dictionary<string, string>(), []).WaitAsync(ClientServer.Bound);
        Assert.Equal((CompleteSyncStatus.Success, SyncLockStatus.Master), (complete.Status, complete.SyncStatus!.LockStatus));
        // Neither a null id nor one with an empty user id names an object, so the result is empty
        // and no exception is thrown.
        Assert.Empty(await client.GetUserObjectsAsync([null, new UserObjectId { UserId = "", Key = "k" }]).WaitAsync(ClientServer.Bound));

        // Makes the put answer carry status 3, which the client has no mapping for. It must throw
        // with that number as ActualValue, not pass an undefined status on to the caller.
        server.Server.Faults.On(PutAtomic, Fault.EnumValue(3, 1));
        var error = await Assert.ThrowsAsync<ArgumentOutOfRangeException>(
            () => client.PutObjectsAtomicAsync("phone", [new SyncedStorageObject { Key = "playerSave", Sequence = 1 }]).WaitAsync(ClientServer.Bound));
        Assert.StartsWith("Unknown put object status", error.Message);
        Assert.Equal(3, error.ActualValue);
    }

    [Fact]
    public async Task Client_RefusesEmptyArguments_InsideTheTask_WithoutACall()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcSyncedStorageClient());
        await using var _ = server;

        // Called outside the assertion on purpose: an exception thrown before the task is returned
        // would fail the test on this line, while one inside the task surfaces at the await below.
        var task = client.PutObjectsAtomicAsync("phone", []);
        var empty = await Assert.ThrowsAsync<ArgumentNullException>(() => task);
        Assert.Equal("Objects", empty.ParamName);
        Assert.StartsWith("Objects can not be empty", empty.Message);
        await Assert.ThrowsAsync<ArgumentException>(() => client.SynchronizeAsync(""));
        // The empty put was refused on the client side, so the server has no record of it.
        Assert.Equal(0, server.Server.Faults.CountOf(PutAtomic));
    }
}
