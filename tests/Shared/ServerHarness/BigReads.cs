using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Grpc.Net.Client;
using Nakama.Api;

namespace Bastionfray.Tests.ServerHarness;

/// <summary>
/// Accounts that keep <see cref="Objects"/> objects of a megabyte each (within the storage quota), and
/// the read of them all that a hostile client sends and never takes the answer of.
/// </summary>
public static class BigReads
{
    public const int Objects = 7;
    public const int ObjectChars = 1_000_000;
    public const string GetObjects = "/nakama.api.SyncedStorage/SyncedStorageGetObjects";

    private static readonly TimeSpan s_deadline = TimeSpan.FromMinutes(2);

    /// <summary>Logs in <paramref name="device"/> with <paramref name="serverKey"/> and stores its objects; its "Bearer …" header.</summary>
    public static async Task<string> FillAccountAsync(GrpcChannel channel, string serverKey, string device)
    {
        var key = new Metadata { { "authorization", "Basic " + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(serverKey + ":")) } };
        var session = await new Nakama.Api.Nakama.NakamaClient(channel).AuthenticateDeviceAsync(
            new AuthenticateDeviceRequest { Account = new AccountDevice { Id = device } }, key, DateTime.UtcNow.Add(s_deadline));
        string bearer = "Bearer " + session.Token;
        var headers = new Metadata { { "authorization", bearer } };
        var storage = new SyncedStorage.SyncedStorageClient(channel);
        await storage.SyncedStorageSynchronizeAsync(new SyncedStorageSynchronizeReq { InstallationId = "phone" }, headers, DateTime.UtcNow.Add(s_deadline));
        // Three to a request, each well within the 4 MiB a request may carry.
        var complete = new SyncedStorageCompleteSyncReq { InstallationId = "phone" };
        complete.Objects.Add(Enumerable.Range(0, 3).Select(i => Stored(i)));
        await storage.SyncedStorageCompleteSyncAsync(complete, headers, DateTime.UtcNow.Add(s_deadline));
        for (int first = 3; first < Objects; first += 3)
        {
            var put = new SyncedStoragePutObjectsAtomicReq { InstallationId = "phone" };
            put.Objects.Add(Enumerable.Range(first, Math.Min(3, Objects - first)).Select(i => Stored(i)));
            var written = await storage.SyncedStoragePutObjectsAtomicAsync(put, headers, DateTime.UtcNow.Add(s_deadline));
            if (written.Status != SyncedStoragePutObjectsAtomicResp.Types.PutObjectsStatus.Success)
                throw new InvalidOperationException($"storing the big objects of {device} answered {written.Status}");
        }
        return bearer;
    }

    /// <summary>The read of all of an account's big objects, as a hostile client sends it.</summary>
    public static HeldConnection.Request ReadAll(string bearer) => Read(bearer, Objects);

    /// <summary>The read of the first <paramref name="objects"/> of an account's big objects: with 3 or fewer, an answer that fits one message.</summary>
    public static HeldConnection.Request Read(string bearer, int objects) =>
        new(GetObjects, new SyncedStorageGetObjectsReq { Keys = { Enumerable.Range(0, objects).Select(Key) } }.ToByteArray(), bearer);

    private static string Key(int index) => "big" + index;

    private static SyncedStorageObject Stored(int index) => new()
    {
        Key = Key(index),
        Sequence = 1,
        Data = new Struct { Fields = { ["blob"] = Value.ForString(new string((char)('a' + index), ObjectChars)) } },
    };
}
