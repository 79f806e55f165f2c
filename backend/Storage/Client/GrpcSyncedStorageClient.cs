using Bastionfray.Backend.Transport.Clients;
using Grpc.Core;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.Storage.Client;

/// <summary>
/// One RPC per operation with the session's headers and the caller's token; argument errors and
/// every failure end the returned task. No policy of its own: the storage service decides.
/// </summary>
public sealed class GrpcSyncedStorageClient : GrpcServiceClient<Wire.SyncedStorage.SyncedStorageClient>, ISyncedStorageClient
{
    protected override Wire.SyncedStorage.SyncedStorageClient CreateStub(CallInvoker channel) => new(channel);

    public async Task<PutObjectResult> PutObjectAsync(string installationId, SyncedStorageObject obj, CancellationToken cancellationToken = default)
    {
        RequireInstallation(installationId);
        ArgumentNullException.ThrowIfNull(obj);
        var request = new Wire.SyncedStoragePutObjectReq { InstallationId = installationId, Object = SyncedStorageProtoMapper.ToWire(obj) };
        var answer = await CallAsync(t => Stub.SyncedStoragePutObjectAsync(request, UserHeaders(), null, t), cancellationToken).ConfigureAwait(false);
        return new PutObjectResult { Status = SyncedStorageProtoMapper.PutStatus((int)answer.Status), SyncStatus = SyncedStorageProtoMapper.FromWire(answer.SyncStatus) };
    }

    public async Task<PutObjectsAtomicResult> PutObjectsAtomicAsync(string installationId, IEnumerable<SyncedStorageObject> objects, CancellationToken cancellationToken = default)
    {
        RequireInstallation(installationId);
        ArgumentNullException.ThrowIfNull(objects);
        var copied = objects.ToList();
        if (copied.Count == 0) throw new ArgumentNullException("Objects", "Objects can not be empty");
        var request = new Wire.SyncedStoragePutObjectsAtomicReq { InstallationId = installationId };
        request.Objects.AddRange(copied.Select(SyncedStorageProtoMapper.ToWire));
        var answer = await CallAsync(t => Stub.SyncedStoragePutObjectsAtomicAsync(request, UserHeaders(), null, t), cancellationToken).ConfigureAwait(false);
        var result = new PutObjectsAtomicResult
        {
            Status = SyncedStorageProtoMapper.PutStatus((int)answer.Status),
            SyncStatus = SyncedStorageProtoMapper.FromWire(answer.SyncStatus),
        };
        foreach (var (key, sequence) in answer.SequenceMismatches)
            result.SequenceMismatches[key] = sequence;
        return result;
    }

    public async Task<SyncedStorageObject?> GetObjectAsync(string key, CancellationToken cancellationToken = default, string? sessionToken = null)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentNullException(nameof(key), "Key cannot be null or empty");
        var request = new Wire.SyncedStorageGetObjectsReq { Keys = { key } };
        var answer = await CallAsync(t => Stub.SyncedStorageGetObjectsAsync(request, UserHeaders(sessionToken), null, t), cancellationToken).ConfigureAwait(false);
        return answer.Objects.TryGetValue(key, out var found) ? SyncedStorageProtoMapper.FromWire(found) : null;
    }

    public async Task<GetObjectsResult> GetObjectsAsync(IEnumerable<string> keys, CancellationToken cancellationToken = default, string? sessionToken = null)
    {
        if (keys is null) throw new ArgumentNullException(nameof(keys), "Keys can not be null");
        var copied = keys.ToList();
        if (copied.Count == 0) throw new ArgumentNullException(nameof(keys), "Keys can not be empty");
        var request = new Wire.SyncedStorageGetObjectsReq();
        request.Keys.AddRange(copied);
        var answer = await CallAsync(t => Stub.SyncedStorageGetObjectsAsync(request, UserHeaders(sessionToken), null, t), cancellationToken).ConfigureAwait(false);
        var result = new GetObjectsResult();
        foreach (var (key, obj) in answer.Objects)
            result.Objects[key] = SyncedStorageProtoMapper.FromWire(obj)!;
        return result;
    }

    public async Task<DeleteObjectsResult> DeleteObjectsAsync(string installationId, IEnumerable<string> keys, CancellationToken cancellationToken = default)
    {
        RequireInstallation(installationId);
        ArgumentNullException.ThrowIfNull(keys);
        var copied = keys.ToList();
        if (copied.Count == 0) throw new ArgumentNullException(nameof(keys), "Keys can not be empty");
        var request = new Wire.SyncedStorageDeleteObjectsReq { InstallationId = installationId };
        request.Keys.AddRange(copied);
        var answer = await CallAsync(t => Stub.SyncedStorageDeleteObjectsAsync(request, UserHeaders(), null, t), cancellationToken).ConfigureAwait(false);
        return new DeleteObjectsResult { Success = answer.Success, SyncStatus = SyncedStorageProtoMapper.FromWire(answer.SyncStatus) };
    }

    public async Task<UserObject?> GetUserObjectAsync(string userId, string key, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(userId)) throw new ArgumentNullException(nameof(userId), "User ID cannot be null or empty");
        if (string.IsNullOrEmpty(key)) throw new ArgumentNullException(nameof(key), "Key cannot be null or empty");
        var request = new Wire.SyncedStorageGetObjectsPublicReq { Ids = { new Wire.UserObjectId { UserId = userId, Key = key } } };
        var answer = await CallAsync(t => Stub.SyncedStorageGetObjectsPublicAsync(request, UserHeaders(), null, t), cancellationToken).ConfigureAwait(false);
        return answer.Objects.Count == 0 ? null : SyncedStorageProtoMapper.FromWire(answer.Objects[0]);
    }

    public async Task<Dictionary<string, List<UserObject>>> GetUserObjectsAsync(IEnumerable<UserObjectId?> ids, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(ids);
        var result = new Dictionary<string, List<UserObject>>();
        var request = new Wire.SyncedStorageGetObjectsPublicReq();
        foreach (var id in ids)
        {
            if (id is null || string.IsNullOrEmpty(id.UserId) || string.IsNullOrEmpty(id.Key)) continue;
            request.Ids.Add(new Wire.UserObjectId { UserId = id.UserId, Key = id.Key });
        }
        if (request.Ids.Count == 0) return result;
        var answer = await CallAsync(t => Stub.SyncedStorageGetObjectsPublicAsync(request, UserHeaders(), null, t), cancellationToken).ConfigureAwait(false);
        foreach (var wire in answer.Objects)
        {
            if (wire.Id is null || string.IsNullOrEmpty(wire.Id.UserId)) continue;
            if (!result.TryGetValue(wire.Id.UserId, out var list))
                result[wire.Id.UserId] = list = [];
            list.Add(SyncedStorageProtoMapper.FromWire(wire)!);
        }
        return result;
    }

    /// <summary>
    /// A device becoming master takes the server's objects in pages, one call each, so an account of any
    /// size within its quota fits the channel's message limit; the result holds them all. A page the
    /// server refuses (its sync lock ran out between pages) fails the call, and the caller syncs again.
    /// </summary>
    public async Task<SynchronizeResult> SynchronizeAsync(string installationId, CancellationToken cancellationToken = default)
    {
        RequireInstallation(installationId);
        var request = new Wire.SyncedStorageSynchronizeReq { InstallationId = installationId, PageAfter = "" };
        var answer = await CallAsync(t => Stub.SyncedStorageSynchronizeAsync(request, UserHeaders(), null, t), cancellationToken).ConfigureAwait(false);
        var result = SyncedStorageProtoMapper.FromWire(answer);
        while (result.Status == SynchronizeStatus.DeviceBecomingMaster && answer.DeviceBecomingMasterData?.NextPageAfter is { Length: > 0 } after)
        {
            var next = new Wire.SyncedStorageSynchronizeReq { InstallationId = installationId, PageAfter = after };
            answer = await CallAsync(t => Stub.SyncedStorageSynchronizeAsync(next, UserHeaders(), null, t), cancellationToken).ConfigureAwait(false);
            SyncedStorageProtoMapper.AddPage(result, answer);
        }
        return result;
    }

    public async Task<CompleteSyncResult> CompleteSyncAsync(string installationId, IReadOnlyDictionary<string, string> overrideTokens, IEnumerable<SyncedStorageObject> objects, CancellationToken cancellationToken = default)
    {
        RequireInstallation(installationId);
        ArgumentNullException.ThrowIfNull(overrideTokens);
        ArgumentNullException.ThrowIfNull(objects);
        var request = new Wire.SyncedStorageCompleteSyncReq { InstallationId = installationId };
        foreach (var (key, token) in overrideTokens)
            request.OverrideTokens[key] = token;
        request.Objects.AddRange(objects.Select(SyncedStorageProtoMapper.ToWire));
        var answer = await CallAsync(t => Stub.SyncedStorageCompleteSyncAsync(request, UserHeaders(), null, t), cancellationToken).ConfigureAwait(false);
        return new CompleteSyncResult { Status = SyncedStorageProtoMapper.CompleteStatus((int)answer.Status), SyncStatus = SyncedStorageProtoMapper.FromWire(answer.SyncStatus) };
    }

    private static void RequireInstallation(string installationId)
    {
        if (string.IsNullOrEmpty(installationId)) throw new ArgumentException("Installation ID cannot be null or empty", nameof(installationId));
    }

    private static async Task<T> CallAsync<T>(Func<CancellationToken, AsyncUnaryCall<T>> call, CancellationToken cancellationToken)
    {
        try
        {
            return await call(cancellationToken).ResponseAsync.ConfigureAwait(false);
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.Cancelled && cancellationToken.IsCancellationRequested)
        {
            throw CancelledByCaller(e, cancellationToken);
        }
    }
}
