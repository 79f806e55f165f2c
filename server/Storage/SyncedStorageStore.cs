using System.Data.Common;
using System.Text;
using System.Text.Json.Nodes;
using Bastionfray.Server.Data;

namespace Bastionfray.Server.Storage;

/// <summary>
/// Synced storage on SQLite or PostgreSQL; sequences change only by compare-and-set on the stored one.
/// A deleted key keeps its row as a tombstone (no data, "deleted" set) holding its last sequence, so a
/// later write of the key lands above every copy other devices may still hold. Reads never show one.
/// </summary>
internal sealed class SyncedStorageStore(ServerDatabase database, StorageQuota quota) : ISyncedStorageStore, IUserRows
{
    public static readonly SchemaFamily Schema = new("synced_storage",
    [
        new SchemaStep(1, """
            CREATE TABLE synced_storage_state (
                user_id TEXT PRIMARY KEY,
                master TEXT NOT NULL DEFAULT '',
                sync_holder TEXT NOT NULL DEFAULT '',
                sync_deadline BIGINT NOT NULL DEFAULT 0
            );
            CREATE TABLE synced_storage_objects (
                user_id TEXT NOT NULL,
                key TEXT NOT NULL,
                seq BIGINT NOT NULL,
                data TEXT NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (user_id, key)
            );
            CREATE TABLE synced_storage_overrides (
                user_id TEXT NOT NULL,
                key TEXT NOT NULL,
                token TEXT NOT NULL,
                data TEXT NOT NULL,
                PRIMARY KEY (user_id, key)
            )
            """),
        new SchemaStep(2, "ALTER TABLE synced_storage_objects ADD COLUMN deleted BIGINT NOT NULL DEFAULT 0"),
        // What each account keeps, for its quota: live objects and the UTF-8 bytes of their data.
        new SchemaStep(3, """
            ALTER TABLE synced_storage_state ADD COLUMN object_count BIGINT NOT NULL DEFAULT 0;
            ALTER TABLE synced_storage_state ADD COLUMN data_bytes BIGINT NOT NULL DEFAULT 0;
            UPDATE synced_storage_state SET
                object_count = (SELECT COUNT(*) FROM synced_storage_objects o WHERE o.user_id = synced_storage_state.user_id AND o.deleted = 0),
                data_bytes = (SELECT COALESCE(SUM(LENGTH(CAST(o.data AS BLOB))), 0) FROM synced_storage_objects o WHERE o.user_id = synced_storage_state.user_id AND o.deleted = 0)
            """, """
            ALTER TABLE synced_storage_state ADD COLUMN object_count BIGINT NOT NULL DEFAULT 0;
            ALTER TABLE synced_storage_state ADD COLUMN data_bytes BIGINT NOT NULL DEFAULT 0;
            UPDATE synced_storage_state SET
                object_count = (SELECT COUNT(*) FROM synced_storage_objects o WHERE o.user_id = synced_storage_state.user_id AND o.deleted = 0),
                data_bytes = (SELECT COALESCE(SUM(octet_length(o.data)), 0) FROM synced_storage_objects o WHERE o.user_id = synced_storage_state.user_id AND o.deleted = 0)
            """),
        // The objects of an account merged away, kept under the surviving account rather than lost with it.
        new SchemaStep(4, """
            CREATE TABLE synced_storage_merged (
                from_user_id TEXT NOT NULL,
                key TEXT NOT NULL,
                into_user_id TEXT NOT NULL,
                seq BIGINT NOT NULL,
                data TEXT NOT NULL,
                updated_at BIGINT NOT NULL,
                merged_at BIGINT NOT NULL,
                PRIMARY KEY (from_user_id, key)
            );
            CREATE INDEX synced_storage_merged_into ON synced_storage_merged (into_user_id)
            """),
        // The mark of the bring-back that put a key's save back, kept through the writes that follow (BringBackAsync).
        new SchemaStep(5, "ALTER TABLE synced_storage_objects ADD COLUMN brought_back TEXT NOT NULL DEFAULT ''"),
    ]);

    public Task<PutAnswer> PutAtomicAsync(string userId, string installationId, IReadOnlyList<SentObject> objects, long nowUnix, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            var state = await TakeStateAsync(connection, transaction, userId);
            if (state.Master != installationId || state.IsHeldByOther(installationId, nowUnix) || await HasOverridesAsync(connection, transaction, userId))
                return new PutAnswer(PutOutcome.SyncRequired, new Dictionary<string, long>(), state);

            var stored = await RowsAsync(connection, transaction, userId, objects.Select(o => o.Key).ToList());
            var mismatches = new Dictionary<string, long>(StringComparer.Ordinal);
            foreach (var sent in objects)
            {
                long current = stored.TryGetValue(sent.Key, out var row) ? row.Sequence : 0;
                if (sent.Sequence != current + 1)
                    mismatches[sent.Key] = current;
            }
            if (mismatches.Count > 0)
                return new PutAnswer(PutOutcome.SequenceOutOfOrder, mismatches, state);

            var usage = new UsageChange();
            foreach (var sent in objects)
            {
                usage.Replace(stored.GetValueOrDefault(sent.Key), sent.Data);
                await WriteObjectAsync(connection, transaction, userId, sent.Key, Expected(stored, sent.Key), sent.Sequence, sent.Data, nowUnix);
            }
            await ChargeAsync(connection, transaction, userId, usage);
            return new PutAnswer(PutOutcome.Success, mismatches, state);
        }, cancellationToken);

    public Task<SyncAnswer> SynchronizeAsync(string userId, string installationId, long nowUnix, long lockSeconds, long? pageChars, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            var state = await TakeStateAsync(connection, transaction, userId);
            if (state.IsHeldByOther(installationId, nowUnix))
                return new SyncAnswer(SyncOutcome.OtherDeviceSyncing, [], [], state);

            var overrides = await OverridesAsync(connection, transaction, userId);
            if (state.Master == installationId)
                return new SyncAnswer(overrides.Count > 0 ? SyncOutcome.AlreadyMasterApplyOverrides : SyncOutcome.AlreadyMaster, [], overrides, state);

            long deadline = nowUnix + lockSeconds;
            await connection.ExecuteAsync(
                "UPDATE synced_storage_state SET sync_holder = @inst, sync_deadline = @deadline WHERE user_id = @user",
                transaction, ("@user", userId), ("@inst", installationId), ("@deadline", deadline));
            state = state with { SyncHolder = installationId, SyncDeadlineUnix = deadline };
            if (pageChars is not { } chars)
            {
                var objects = await connection.QueryAsync(
                    "SELECT key, seq, data, updated_at, brought_back FROM synced_storage_objects WHERE user_id = @user AND deleted = 0 ORDER BY key",
                    transaction, ReadObject, ("@user", userId));
                return new SyncAnswer(SyncOutcome.DeviceBecomingMaster, objects, overrides, state);
            }
            var (page, more) = await PageAsync(connection, transaction, userId, "", chars);
            return new SyncAnswer(SyncOutcome.DeviceBecomingMaster, page, overrides, state, more);
        }, cancellationToken);

    public Task<SyncAnswer?> NextPageAsync(string userId, string installationId, string afterKey, long nowUnix, long lockSeconds, long pageChars, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            var state = await TakeStateAsync(connection, transaction, userId);
            if (!state.IsHeldBy(installationId, nowUnix))
                return null;
            long deadline = nowUnix + lockSeconds;
            await connection.ExecuteAsync("UPDATE synced_storage_state SET sync_deadline = @deadline WHERE user_id = @user",
                transaction, ("@user", userId), ("@deadline", deadline));
            var (page, more) = await PageAsync(connection, transaction, userId, afterKey, pageChars);
            return (SyncAnswer?)new SyncAnswer(SyncOutcome.DeviceBecomingMaster, page, [], state with { SyncDeadlineUnix = deadline }, more);
        }, cancellationToken);

    public Task ReleaseSyncAsync(string userId, string installationId, long deadlineUnix, CancellationToken cancellationToken) =>
        database.WriteAsync((connection, transaction) => connection.ExecuteAsync("""
            UPDATE synced_storage_state SET sync_holder = '', sync_deadline = 0
            WHERE user_id = @user AND sync_holder = @inst AND sync_deadline = @deadline
            """, transaction, ("@user", userId), ("@inst", installationId), ("@deadline", deadlineUnix)), cancellationToken);

    /// <summary>The live objects after <paramref name="afterKey"/> in key order, as long as the data before each
    /// come to fewer than <paramref name="chars"/> characters (so at least one); and whether more follow.</summary>
    private static async Task<(List<StoredObject> Page, bool More)> PageAsync(DbConnection connection, DbTransaction transaction, string userId, string afterKey, long chars)
    {
        long following = 0;
        var page = await connection.QueryAsync("""
            SELECT key, seq, data, updated_at, brought_back, following FROM (
                SELECT key, seq, data, updated_at, brought_back,
                    SUM(LENGTH(data)) OVER (ORDER BY key ROWS BETWEEN UNBOUNDED PRECEDING AND CURRENT ROW) AS through,
                    COUNT(*) OVER () AS following
                FROM synced_storage_objects WHERE user_id = @user AND deleted = 0 AND key > @after
            ) objects WHERE through - LENGTH(data) < @chars ORDER BY key
            """, transaction, r =>
        {
            following = r.Number(5);
            return ReadObject(r);
        }, ("@user", userId), ("@after", afterKey), ("@chars", chars));
        return (page, following > page.Count);
    }

    public Task<(CompleteOutcome Outcome, SyncState State)> CompleteSyncAsync(
        string userId, string installationId, IReadOnlyDictionary<string, string> overrideTokens, IReadOnlyList<SentObject> objects,
        long nowUnix, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            var state = await TakeStateAsync(connection, transaction, userId);
            bool syncing = state.IsHeldBy(installationId, nowUnix) || (state.Master == installationId && !state.IsHeldByOther(installationId, nowUnix));
            if (!syncing)
                return (CompleteOutcome.NotSyncing, state);

            var overrides = await OverridesAsync(connection, transaction, userId);
            if (overrides.Count != overrideTokens.Count
                || overrides.Any(o => !overrideTokens.TryGetValue(o.Key, out var token) || token != o.Token))
                return (CompleteOutcome.OverrideTokenMismatch, state);

            await connection.ExecuteAsync(
                "UPDATE synced_storage_state SET master = @inst, sync_holder = '', sync_deadline = 0 WHERE user_id = @user",
                transaction, ("@user", userId), ("@inst", installationId));

            var keys = overrides.Select(o => o.Key).Concat(objects.Select(o => o.Key)).Distinct(StringComparer.Ordinal).ToList();
            var stored = await RowsAsync(connection, transaction, userId, keys);
            var deletedAt = stored.Where(p => p.Value.IsTombstone).ToDictionary(p => p.Key, p => p.Value.Sequence, StringComparer.Ordinal);
            var usage = new UsageChange();
            foreach (var pending in overrides)
            {
                stored.TryGetValue(pending.Key, out var current);
                string folded = Fold(current?.Data, pending.Data);
                usage.Replace(current, folded);
                long sequence = current?.Sequence ?? 0;
                await WriteObjectAsync(connection, transaction, userId, pending.Key, Expected(stored, pending.Key), sequence + 1, folded, nowUnix);
                stored[pending.Key] = new KeyRow(sequence + 1, folded);
            }
            await connection.ExecuteAsync("DELETE FROM synced_storage_overrides WHERE user_id = @user", transaction, ("@user", userId));

            // The device sends the number its next write carries; the server keeps the number of the last one.
            // The device cannot see a tombstone, so it may send a key it takes for new: that write still comes
            // after the delete and goes above it, and the device's next put is repaired up to it.
            foreach (var sent in objects)
            {
                long sequence = deletedAt.TryGetValue(sent.Key, out long tombstone) ? Math.Max(sent.Sequence - 1, tombstone + 1) : sent.Sequence - 1;
                usage.Replace(stored.GetValueOrDefault(sent.Key), sent.Data);
                await WriteObjectAsync(connection, transaction, userId, sent.Key, Expected(stored, sent.Key), sequence, sent.Data, nowUnix);
                stored[sent.Key] = new KeyRow(sequence, sent.Data);
            }
            await ChargeAsync(connection, transaction, userId, usage);
            return (CompleteOutcome.Success, new SyncState(installationId, "", 0));
        }, cancellationToken);

    public Task<SyncState> DeleteAsync(string userId, IReadOnlyCollection<string> keys, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            var state = await TakeStateAsync(connection, transaction, userId);
            var usage = new UsageChange();
            foreach (var row in (await RowsAsync(connection, transaction, userId, keys)).Values)
                usage.Replace(row, null);
            await ChargeAsync(connection, transaction, userId, usage);
            foreach (string key in keys)
            {
                await connection.ExecuteAsync(
                    "UPDATE synced_storage_objects SET deleted = 1, data = '{}', brought_back = '' WHERE user_id = @user AND key = @key",
                    transaction, ("@user", userId), ("@key", key));
            }
            return state;
        }, cancellationToken);

    public Task<IReadOnlyList<StoredObject>> GetAsync(string userId, IReadOnlyCollection<string> keys, CancellationToken cancellationToken) =>
        database.ReadAsync(async connection =>
        {
            var found = new List<StoredObject>();
            foreach (string key in keys.Distinct(StringComparer.Ordinal))
            {
                found.AddRange(await connection.QueryAsync(
                    "SELECT key, seq, data, updated_at, brought_back FROM synced_storage_objects WHERE user_id = @user AND key = @key AND deleted = 0",
                    null, ReadObject, ("@user", userId), ("@key", key)));
            }
            return (IReadOnlyList<StoredObject>)found;
        }, cancellationToken);

    public Task AddOverrideAsync(string userId, PendingOverride pending, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            await TakeStateAsync(connection, transaction, userId);
            await connection.ExecuteAsync("""
                INSERT INTO synced_storage_overrides (user_id, key, token, data) VALUES (@user, @key, @token, @data)
                ON CONFLICT (user_id, key) DO UPDATE SET token = excluded.token, data = excluded.data
                """, transaction, ("@user", userId), ("@key", pending.Key), ("@token", pending.Token), ("@data", pending.Data));
        }, cancellationToken);

    public async Task DeleteUserAsync(DbConnection connection, DbTransaction transaction, string userId)
    {
        foreach (string table in new[] { "synced_storage_objects", "synced_storage_overrides", "synced_storage_state" })
            await connection.ExecuteAsync($"DELETE FROM {table} WHERE user_id = @user", transaction, ("@user", userId));
        await connection.ExecuteAsync("DELETE FROM synced_storage_merged WHERE into_user_id = @user", transaction, ("@user", userId));
    }

    /// <summary>The merged-away account's live objects, and what it had kept of earlier merges, stay with the surviving account; its
    /// devices' state (master, lock, usage) goes with it.</summary>
    public async Task MergeUserAsync(UserMerge merge)
    {
        await merge.ExecuteAsync("UPDATE synced_storage_merged SET into_user_id = @into WHERE into_user_id = @from");
        await merge.ExecuteAsync("""
            INSERT INTO synced_storage_merged (from_user_id, key, into_user_id, seq, data, updated_at, merged_at)
            SELECT user_id, key, @into, seq, data, updated_at, @now FROM synced_storage_objects WHERE user_id = @from AND deleted = 0
            """);
        // Changes the server had waiting for the merged-away account's devices.
        await merge.KeepAsideAsync("synced_storage_overrides");
    }

    /// <summary>What <see cref="MergeBringBack.KeepAsync"/> keeps of each synced object a bring-back put back: the object as it came back.</summary>
    public const string BroughtBackSource = "synced objects as brought back";

    /// <summary>
    /// The merged-away account's objects come back as the surviving account's, each numbered above the sequence the account
    /// holds for its key, and what they replace is kept aside in their place. Each carries the bring-back's mark from then on, so
    /// that every device's next sync hands it over as the save to play whatever the device holds; and each is kept aside as it came
    /// back, so that whatever the devices write over it since, it stays on the server. The account's devices lose the write lock,
    /// one that was syncing too, and so sync before their next write. The changes waiting for the merged-away account's devices are
    /// swapped in likewise.
    /// </summary>
    public async Task BringBackAsync(MergeBringBack back)
    {
        await back.SwapAsync("synced_storage_overrides", "key");
        var kept = await back.QueryAsync("SELECT key, data FROM synced_storage_merged WHERE from_user_id = @from AND into_user_id = @into ORDER BY key",
            r => (Key: r.GetString(0), Data: r.GetString(1)));
        if (kept.Count == 0)
            return;
        DbConnection connection = back.Connection;
        DbTransaction transaction = back.Transaction;
        await TakeStateAsync(connection, transaction, back.IntoUserId);
        var stored = await RowsAsync(connection, transaction, back.IntoUserId, [.. kept.Select(k => k.Key)]);
        var usage = new UsageChange();
        string mark = Guid.NewGuid().ToString("N");
        foreach (var (key, data) in kept)
        {
            await connection.ExecuteAsync("DELETE FROM synced_storage_merged WHERE from_user_id = @from AND key = @key", transaction, ("@from", back.FromUserId), ("@key", key));
            await connection.ExecuteAsync("""
                INSERT INTO synced_storage_merged (from_user_id, key, into_user_id, seq, data, updated_at, merged_at)
                SELECT @from, key, user_id, seq, data, updated_at, @now FROM synced_storage_objects WHERE user_id = @into AND key = @key AND deleted = 0
                """, transaction, ("@from", back.FromUserId), ("@into", back.IntoUserId), ("@key", key), ("@now", back.NowUnix));
            stored.TryGetValue(key, out var live);
            usage.Replace(live, data);
            long sequence = (live?.Sequence ?? 0) + 1;
            await WriteObjectAsync(connection, transaction, back.IntoUserId, key, Expected(stored, key), sequence, data, back.NowUnix);
            await connection.ExecuteAsync("UPDATE synced_storage_objects SET brought_back = @mark WHERE user_id = @user AND key = @key", transaction,
                ("@mark", mark), ("@user", back.IntoUserId), ("@key", key));
            await back.KeepAsync(BroughtBackSource, new JsonObject
            {
                ["key"] = key, ["seq"] = sequence, ["data"] = data, ["brought_back"] = mark, ["brought_at"] = back.NowUnix,
            });
        }
        await ChargeAsync(connection, transaction, back.IntoUserId, usage);
        await back.ExecuteAsync("UPDATE synced_storage_state SET master = '', sync_holder = '', sync_deadline = 0 WHERE user_id = @into");
        back.Count("synced objects", kept.Count);
    }

    /// <summary>Top-level members of the override replace those of the stored data.</summary>
    internal static string Fold(string? storedData, string overrideData)
    {
        var target = (storedData is null ? null : JsonNode.Parse(storedData) as JsonObject) ?? new JsonObject();
        if (JsonNode.Parse(overrideData) is JsonObject changes)
        {
            foreach (var (name, value) in changes)
                target[name] = value?.DeepClone();
        }
        return target.ToJsonString();
    }

    /// <summary>Creates the user's state row if needed and locks it for the rest of the transaction.</summary>
    private static async Task<SyncState> TakeStateAsync(DbConnection connection, DbTransaction transaction, string userId)
    {
        await connection.ExecuteAsync(
            "INSERT INTO synced_storage_state (user_id) VALUES (@user) ON CONFLICT (user_id) DO NOTHING", transaction, ("@user", userId));
        var rows = await connection.QueryAsync(
            "UPDATE synced_storage_state SET user_id = user_id WHERE user_id = @user RETURNING master, sync_holder, sync_deadline",
            transaction, r => new SyncState(r.GetString(0), r.GetString(1), r.Number(2)), ("@user", userId));
        return rows[0];
    }

    /// <summary>What a write changes of the account's usage: live objects and data bytes.</summary>
    private sealed class UsageChange
    {
        public long Objects { get; private set; }

        public long Bytes { get; private set; }

        /// <summary>A key's row (null: none, or a tombstone's) becomes <paramref name="data"/> (null: deleted).</summary>
        public void Replace(KeyRow? row, string? data)
        {
            string? old = row?.Data;
            Objects += (data is null ? 0 : 1) - (old is null ? 0 : 1);
            Bytes += (data is null ? 0 : Encoding.UTF8.GetByteCount(data)) - (old is null ? 0 : Encoding.UTF8.GetByteCount(old));
        }
    }

    /// <summary>Adds the change to the account's usage; a change that grows it past the quota fails the whole write.</summary>
    private async Task ChargeAsync(DbConnection connection, DbTransaction transaction, string userId, UsageChange usage)
    {
        if (usage.Objects == 0 && usage.Bytes == 0)
            return;
        var totals = (await connection.QueryAsync("""
            UPDATE synced_storage_state SET object_count = object_count + @objects, data_bytes = data_bytes + @bytes
            WHERE user_id = @user RETURNING object_count, data_bytes
            """, transaction, r => (Objects: r.Number(0), Bytes: r.Number(1)), ("@objects", usage.Objects), ("@bytes", usage.Bytes), ("@user", userId)))[0];
        if (usage.Objects > 0 && totals.Objects > quota.Objects)
            throw new StorageQuotaException($"the account would keep {totals.Objects} objects; its quota is {quota.Objects}");
        if (usage.Bytes > 0 && totals.Bytes > quota.Bytes)
            throw new StorageQuotaException($"the account would keep {totals.Bytes} bytes of data; its quota is {quota.Bytes}");
    }

    private static async Task<bool> HasOverridesAsync(DbConnection connection, DbTransaction transaction, string userId) =>
        await connection.ScalarAsync("SELECT key FROM synced_storage_overrides WHERE user_id = @user LIMIT 1", transaction, ("@user", userId)) is not null;

    private static Task<List<PendingOverride>> OverridesAsync(DbConnection connection, DbTransaction transaction, string userId) =>
        connection.QueryAsync("SELECT key, token, data FROM synced_storage_overrides WHERE user_id = @user ORDER BY key", transaction,
            r => new PendingOverride(r.GetString(0), r.GetString(1), r.GetString(2)), ("@user", userId));

    /// <summary>A key's row as a write sees it: the sequence of its last write, and its data (null: a tombstone).</summary>
    private sealed record KeyRow(long Sequence, string? Data)
    {
        public bool IsTombstone => Data is null;
    }

    /// <summary>The rows of the keys, tombstones included; absent keys are left out.</summary>
    private static async Task<Dictionary<string, KeyRow>> RowsAsync(DbConnection connection, DbTransaction transaction, string userId, IReadOnlyCollection<string> keys)
    {
        var found = new Dictionary<string, KeyRow>(StringComparer.Ordinal);
        foreach (string key in keys)
        {
            if (found.ContainsKey(key)) continue;
            var rows = await connection.QueryAsync(
                "SELECT seq, data, deleted FROM synced_storage_objects WHERE user_id = @user AND key = @key",
                transaction, r => new KeyRow(r.Number(0), r.Number(2) != 0 ? null : r.GetString(1)), ("@user", userId), ("@key", key));
            if (rows.Count > 0) found[key] = rows[0];
        }
        return found;
    }

    private static long Expected(Dictionary<string, KeyRow> stored, string key) => stored.TryGetValue(key, out var row) ? row.Sequence : -1;

    /// <summary>Writes a key whose stored sequence is <paramref name="expected"/> (-1: no row, not even a tombstone);
    /// a row changed meanwhile fails the transaction instead of being overwritten.</summary>
    private static async Task WriteObjectAsync(DbConnection connection, DbTransaction transaction, string userId, string key, long expected, long sequence, string data, long nowUnix)
    {
        int written = expected < 0
            ? await connection.ExecuteAsync("""
                INSERT INTO synced_storage_objects (user_id, key, seq, data, updated_at) VALUES (@user, @key, @seq, @data, @now)
                ON CONFLICT (user_id, key) DO NOTHING
                """, transaction, ("@user", userId), ("@key", key), ("@seq", sequence), ("@data", data), ("@now", nowUnix))
            : await connection.ExecuteAsync("""
                UPDATE synced_storage_objects SET seq = @seq, data = @data, updated_at = @now, deleted = 0
                WHERE user_id = @user AND key = @key AND seq = @expected
                """, transaction, ("@user", userId), ("@key", key), ("@seq", sequence), ("@data", data), ("@now", nowUnix), ("@expected", expected));
        if (written != 1)
            throw new StoreConflictException($"synced_storage: the object '{key}' changed during the write", new InvalidOperationException(key));
    }

    private static StoredObject ReadObject(DbDataReader r) => new(r.GetString(0), r.Number(1), r.GetString(2), r.Number(3), r.GetString(4));
}
