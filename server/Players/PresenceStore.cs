using System.Data.Common;
using System.Text.Json;
using Bastionfray.Server.Data;

namespace Bastionfray.Server.Players;

/// <summary>
/// Presence rows on SQLite or PostgreSQL. The lease is one conditional upsert: it takes the row
/// when nobody holds it, the holder renews it, or the holder's deadline has passed. Two server
/// processes on one database therefore agree on the holder without talking to each other.
/// </summary>
internal sealed class PresenceStore(ServerDatabase database) : IPresenceStore, IUserRows
{
    public static readonly SchemaFamily Schema = new("presence",
    [
        new SchemaStep(1, """
            CREATE TABLE presence (
                user_id TEXT PRIMARY KEY,
                holder TEXT,
                lease_until BIGINT NOT NULL DEFAULT 0,
                status BIGINT NOT NULL DEFAULT 0,
                metadata TEXT NOT NULL DEFAULT '{}',
                seen BIGINT NOT NULL DEFAULT 0
            )
            """),
    ]);

    public async Task<bool> PingAsync(string userId, string? installation, int status, IReadOnlyDictionary<string, string> metadata,
        long nowUnixMs, long leaseUntilUnixMs, CancellationToken cancellationToken)
    {
        string metadataJson = metadata.Count == 0 ? "{}" : JsonSerializer.Serialize(metadata, PlayersJson.Default.IReadOnlyDictionaryStringString);
        if (installation is null)
        {
            await database.WriteStatementsAsync([new WriteStatement("""
                INSERT INTO presence (user_id, status, metadata, seen) VALUES (@user, @status, @metadata, @now)
                ON CONFLICT (user_id) DO UPDATE SET status = excluded.status, metadata = excluded.metadata, seen = excluded.seen
                """, ("@user", userId), ("@status", (long)status), ("@metadata", metadataJson), ("@now", nowUnixMs))], cancellationToken);
            return true;
        }

        // Both in one transaction. When the upsert took or renewed the lease, the row is ours and the
        // second statement finds nothing to do; when another installation holds it, the upsert left
        // the row alone and the second keeps only the status fresh.
        var changed = await database.WriteStatementsAsync(
        [
            new WriteStatement("""
                INSERT INTO presence (user_id, holder, lease_until, status, metadata, seen) VALUES (@user, @holder, @until, @status, @metadata, @now)
                ON CONFLICT (user_id) DO UPDATE SET holder = excluded.holder, lease_until = excluded.lease_until,
                    status = excluded.status, metadata = excluded.metadata, seen = excluded.seen
                WHERE presence.holder IS NULL OR presence.holder = excluded.holder OR presence.lease_until <= @now
                """, ("@user", userId), ("@holder", installation), ("@until", leaseUntilUnixMs),
                ("@status", (long)status), ("@metadata", metadataJson), ("@now", nowUnixMs)),
            new WriteStatement("""
                UPDATE presence SET status = @status, metadata = @metadata, seen = @now
                WHERE user_id = @user AND (holder IS NULL OR holder <> @holder)
                """, ("@user", userId), ("@holder", installation), ("@status", (long)status), ("@metadata", metadataJson), ("@now", nowUnixMs)),
        ], cancellationToken);
        return changed[0] > 0;
    }

    public Task DeleteUserAsync(DbConnection connection, DbTransaction transaction, string userId) =>
        connection.ExecuteAsync("DELETE FROM presence WHERE user_id = @user", transaction, ("@user", userId));

    /// <summary>The play lease holds nothing of the player's: it ends with its account.</summary>
    public Task MergeUserAsync(UserMerge merge) => Task.CompletedTask;

    public Task BringBackAsync(MergeBringBack back) => Task.CompletedTask;
}
