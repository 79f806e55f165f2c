using System.Collections.Immutable;
using System.Globalization;
using Bastionfray.Server.Core;
using Google.Protobuf;
using Google.Protobuf.Collections;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Storage;

/// <summary>
/// The synced storage of the bearer's user. Only the master installation writes, with each key's
/// sequence exactly one above the stored one; any other installation first syncs, which hands it
/// the lock, and its CompleteSync makes it the master.
/// </summary>
internal sealed class SyncedStorageService(ISyncedStorageStore store, SyncedStorageSettings settings, StorageReads reads, TimeProvider clock)
    : SyncedStorage.SyncedStorageBase
{
    public const int MaxKeyLength = 128;
    public const int MaxKeys = 100;
    public const int MaxInstallationIdLength = 128;

    /// <summary>
    /// The objects (with their metadata) of one page of a device-becoming-master answer: with the rest of
    /// the answer, well below the 4 MiB a client takes in one message. The store reads about as many
    /// characters of data for a page, which the page then takes as far as they fit.
    /// </summary>
    public const int PageBytes = 3 << 20;

    private static readonly JsonFormatter s_json = new(JsonFormatter.Settings.Default);

    public override async Task<SyncedStoragePutObjectResp> SyncedStoragePutObject(SyncedStoragePutObjectReq request, ServerCallContext context)
    {
        string userId = Caller.From(context).RequireUser();
        string installation = Installation(request.InstallationId);
        if (request.Object is null)
            throw Require.Invalid("object is required");
        var answer = await WithinQuota(store.PutAtomicAsync(userId, installation, Sent([request.Object]), Now(), context.CancellationToken));
        return new SyncedStoragePutObjectResp
        {
            Status = (SyncedStoragePutObjectResp.Types.PutObjectStatus)(int)answer.Outcome,
            SyncStatus = Status(answer.State, installation),
        };
    }

    public override async Task<SyncedStoragePutObjectsAtomicResp> SyncedStoragePutObjectsAtomic(SyncedStoragePutObjectsAtomicReq request, ServerCallContext context)
    {
        string userId = Caller.From(context).RequireUser();
        string installation = Installation(request.InstallationId);
        if (request.Objects.Count == 0)
            throw Require.Invalid("objects is empty");
        var answer = await WithinQuota(store.PutAtomicAsync(userId, installation, Sent(request.Objects), Now(), context.CancellationToken));
        var response = new SyncedStoragePutObjectsAtomicResp
        {
            Status = (SyncedStoragePutObjectsAtomicResp.Types.PutObjectsStatus)(int)answer.Outcome,
            SyncStatus = Status(answer.State, installation),
        };
        foreach (var (key, sequence) in answer.Mismatches)
            response.SequenceMismatches[key] = sequence;
        return response;
    }

    public override async Task<SyncedStorageDeleteObjectsResp> SyncedStorageDeleteObjects(SyncedStorageDeleteObjectsReq request, ServerCallContext context)
    {
        string userId = Caller.From(context).RequireUser();
        string installation = Installation(request.InstallationId);
        var state = await store.DeleteAsync(userId, Keys(request.Keys), context.CancellationToken);
        return new SyncedStorageDeleteObjectsResp { Success = true, SyncStatus = Status(state, installation) };
    }

    /// <summary>
    /// A device becoming master gets every stored object: all at once, or, for a client that asks for
    /// pages, page by page in key order, each page held to <see cref="PageBytes"/>, which keeps any
    /// account under its quota within what one answer may carry. Each page holds the sync lock longer;
    /// once the lock has run out, a page is refused and the client syncs again from the first. A whole
    /// account that one answer cannot carry is refused, and the lock its sync took is given back.
    /// </summary>
    public override async Task<SyncedStorageSynchronizeResp> SyncedStorageSynchronize(SyncedStorageSynchronizeReq request, ServerCallContext context)
    {
        string userId = Caller.From(context).RequireUser();
        string installation = Installation(request.InstallationId);
        string? after = request.HasPageAfter ? request.PageAfter : null;
        if (after is { Length: > 0 })
            Key(after, "page_after");
        long lockSeconds = (long)settings.SyncLockTime.TotalSeconds;
        using var turn = await reads.TakeAsync(From(context), userId, context.CancellationToken);
        var answer = after is { Length: > 0 }
            ? await store.NextPageAsync(userId, installation, after, Now(), lockSeconds, PageBytes, context.CancellationToken)
                ?? throw new RpcException(new Status(StatusCode.Aborted, "this installation's sync lock ran out between pages; synchronize again from the first page"))
            : await store.SynchronizeAsync(userId, installation, Now(), lockSeconds, after is null ? null : PageBytes, context.CancellationToken);
        turn.Read(answer.Objects.Sum(o => (long)o.Data.Length) + answer.Overrides.Sum(o => (long)o.Data.Length));
        if (answer.Outcome != SyncOutcome.DeviceBecomingMaster)
            return Answer(answer, after);
        // The lock is this call's from here: a call that fails gives it back, so another installation is not kept waiting.
        try
        {
            var response = Answer(answer, after);
            int size = response.CalculateSize();
            if (size > settings.MaxAnswerBytes)
            {
                throw new RpcException(new Status(StatusCode.ResourceExhausted, string.Create(CultureInfo.InvariantCulture,
                    $"the account's storage comes to {size} bytes, more than one answer carries ({settings.MaxAnswerBytes}); synchronize with page_after to take it page by page")));
            }
            return response;
        }
        catch
        {
            await ReleaseAsync(userId, installation, answer.State.SyncDeadlineUnix);
            throw;
        }
    }

    /// <summary>A database that cannot take the release leaves the lock to run out; the call's own failure is what its client hears.</summary>
    private async Task ReleaseAsync(string userId, string installation, long deadlineUnix)
    {
        try
        {
            await store.ReleaseSyncAsync(userId, installation, deadlineUnix, CancellationToken.None);
        }
        catch (Exception e) when (e is StoreUnavailableException or Data.StoreConflictException)
        {
        }
    }

    private static SyncedStorageSynchronizeResp Answer(SyncAnswer answer, string? after)
    {
        var response = new SyncedStorageSynchronizeResp { SyncStatus = (SyncedStorageSynchronizeResp.Types.SynchronizeStatus)(int)answer.Outcome };
        var pendingKeys = answer.Overrides.Select(o => o.Key).ToImmutableHashSet(StringComparer.Ordinal);
        switch (answer.Outcome)
        {
            case SyncOutcome.OtherDeviceSyncing:
                response.OtherDeviceSyncingData = new OtherDeviceSyncingData { ActiveSyncData = ActiveSync(answer.State) };
                break;
            case SyncOutcome.AlreadyMasterApplyOverrides:
                response.AlreadyMasterApplyOverridesData = new AlreadyMasterApplyOverridesData();
                AddOverrides(response.AlreadyMasterApplyOverridesData.ServerOverrides, answer.Overrides);
                break;
            case SyncOutcome.DeviceBecomingMaster:
                var data = response.DeviceBecomingMasterData = new DeviceBecomingMasterData();
                AddOverrides(data.ServerOverrides, answer.Overrides);
                long room = PageBytes;
                int taken = 0;
                foreach (var stored in answer.Objects)
                {
                    var wire = Wire(stored);
                    var metadata = new ObjectMetadata { Sequence = stored.Sequence, Override = pendingKeys.Contains(stored.Key) };
                    long size = wire.CalculateSize() + metadata.CalculateSize() + 2 * (stored.Key.Length + 8);
                    if (after is not null && taken > 0 && size > room)
                        break;
                    room -= size;
                    taken++;
                    data.Objects[stored.Key] = wire;
                    response.Metadata[stored.Key] = metadata;
                }
                if (answer.More || taken < answer.Objects.Count)
                    data.NextPageAfter = answer.Objects[taken - 1].Key;
                break;
        }
        return response;
    }

    public override async Task<SyncedStorageCompleteSyncResp> SyncedStorageCompleteSync(SyncedStorageCompleteSyncReq request, ServerCallContext context)
    {
        string userId = Caller.From(context).RequireUser();
        string installation = Installation(request.InstallationId);
        if (request.OverrideTokens.Count > MaxKeys)
            throw Require.Invalid($"override_tokens holds more than {MaxKeys} entries");
        var tokens = request.OverrideTokens.ToDictionary(p => Key(p.Key, "override_tokens"), p => p.Value, StringComparer.Ordinal);
        var sent = Sent(request.Objects, minimumSequence: 1);
        var (outcome, state) = await WithinQuota(store.CompleteSyncAsync(userId, installation, tokens, sent, Now(), context.CancellationToken));
        return new SyncedStorageCompleteSyncResp
        {
            Status = (SyncedStorageCompleteSyncResp.Types.CompleteSyncStatus)(int)outcome,
            SyncStatus = Status(state, installation),
        };
    }

    public override async Task<SyncedStorageGetObjectsResp> SyncedStorageGetObjects(SyncedStorageGetObjectsReq request, ServerCallContext context)
    {
        string userId = Caller.From(context).RequireUser();
        var keys = Keys(request.Keys);
        var response = new SyncedStorageGetObjectsResp();
        using var turn = await reads.TakeAsync(From(context), userId, context.CancellationToken);
        foreach (var stored in await store.GetAsync(userId, keys, context.CancellationToken))
        {
            turn.Read(stored.Data.Length);
            response.Objects[stored.Key] = Wire(stored);
        }
        return response;
    }

    public override async Task<SyncedStorageGetObjectsPublicResp> SyncedStorageGetObjectsPublic(SyncedStorageGetObjectsPublicReq request, ServerCallContext context)
    {
        var caller = Caller.From(context);
        if (request.Ids.Count > MaxKeys)
            throw Require.Invalid($"ids holds more than {MaxKeys} entries");
        var response = new SyncedStorageGetObjectsPublicResp();
        using var turn = await reads.TakeAsync(From(context), caller.UserId, context.CancellationToken);
        foreach (var group in request.Ids.Where(id => settings.PublicReadKeys.Contains(id.Key)).GroupBy(id => Require.UserId(id.UserId, "ids.user_id")))
        {
            foreach (var stored in await store.GetAsync(group.Key, group.Select(id => id.Key).Distinct().ToList(), context.CancellationToken))
            {
                turn.Read(stored.Data.Length);
                response.Objects.Add(new UserObject { Id = new UserObjectId { UserId = group.Key, Key = stored.Key }, Data = Struct.Parser.ParseJson(stored.Data) });
            }
        }
        return response;
    }

    private long Now() => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>The address a call comes from, whose reads share the turns with other addresses'.</summary>
    private static System.Net.IPAddress? From(ServerCallContext context) => context.GetHttpContext().Connection.RemoteIpAddress;

    private static async Task<T> WithinQuota<T>(Task<T> write)
    {
        try
        {
            return await write;
        }
        catch (StorageQuotaException e)
        {
            throw new RpcException(new Status(StatusCode.ResourceExhausted, "storage quota: " + e.Message));
        }
    }

    private static string Installation(string value) => Require.Text(value, "installation_id", MaxInstallationIdLength);

    private static string Key(string value, string field) => Require.Text(value, field, MaxKeyLength);

    private static List<string> Keys(RepeatedField<string> keys)
    {
        if (keys.Count > MaxKeys)
            throw Require.Invalid($"keys holds more than {MaxKeys} entries");
        return keys.Select(k => Key(k, "keys")).Distinct(StringComparer.Ordinal).ToList();
    }

    private static List<SentObject> Sent(IReadOnlyCollection<SyncedStorageObject> objects, long minimumSequence = 0)
    {
        if (objects.Count > MaxKeys)
            throw Require.Invalid($"objects holds more than {MaxKeys} entries");
        var sent = new List<SentObject>(objects.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var o in objects)
        {
            string key = Key(o.Key, "objects.key");
            if (!seen.Add(key))
                throw Require.Invalid($"objects names the key '{key}' twice");
            if (o.Sequence < minimumSequence)
                throw Require.Invalid($"objects.sequence of '{key}' is below {minimumSequence}");
            if (o.Data is not null)
                StorageData.Check(o.Data, $"objects.data of '{key}'");
            sent.Add(new SentObject(key, o.Sequence, o.Data is null ? "{}" : s_json.Format(o.Data)));
        }
        return sent;
    }

    private static SyncedStorageObject Wire(StoredObject stored) => new()
    {
        Key = stored.Key,
        Sequence = stored.Sequence,
        Data = Struct.Parser.ParseJson(stored.Data),
        UpdatedAtUnix = stored.UpdatedAtUnix,
        BroughtBack = stored.BroughtBack,
    };

    private static void AddOverrides(MapField<string, SyncedStorageOverrideObject> target, IReadOnlyList<PendingOverride> overrides)
    {
        foreach (var pending in overrides)
            target[pending.Key] = new SyncedStorageOverrideObject { Key = pending.Key, Token = pending.Token, Data = Struct.Parser.ParseJson(pending.Data) };
    }

    private static ActiveSyncData ActiveSync(SyncState state) => new()
    {
        SyncingInstallationId = state.SyncHolder,
        DeadlineUnix = (int)Math.Clamp(state.SyncDeadlineUnix, 0, int.MaxValue),
    };

    private SyncStatus Status(SyncState state, string installation)
    {
        bool syncing = state.SyncHolder.Length > 0 && state.SyncDeadlineUnix > Now();
        var status = new SyncStatus
        {
            LockStatus = syncing ? SyncStatus.Types.LockStatus.Syncing
                : state.Master == installation ? SyncStatus.Types.LockStatus.Master
                : SyncStatus.Types.LockStatus.NotMaster,
            MasterInstallationId = state.Master,
        };
        if (syncing)
            status.ActiveSyncData = ActiveSync(state);
        return status;
    }
}
