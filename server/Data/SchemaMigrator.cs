/*
 * Compares the stored version of each schema family with what the server knows, then runs the
 * missing steps and records how far each family got. ApplyAsync does this inside one WriteAsync
 * call, so a refused database or a failing step leaves neither tables nor versions half changed.
 * The order matters: lock, bookkeeping tables, stored versions, refusals, steps, and last the
 * write of the start time.
 */
using System.Data.Common;
using System.Globalization;
using Bastionfray.Server.Core;

namespace Bastionfray.Server.Data;

/// <summary>Brings the database to the server's schema at start, in one transaction.</summary>
internal static class SchemaMigrator
{
    // Any fixed number: two servers starting on one PostgreSQL take turns here.
    private const long MigrationLock = 49_0049;

    public static async Task ApplyAsync(ServerDatabase database, IReadOnlyList<SchemaFamily> families, DateTimeOffset now, CancellationToken cancellationToken)
    {
        // SQLite cannot switch to WAL inside a transaction, so this runs before the write below
        // opens one.
        if (database.Kind == DatabaseKind.Sqlite)
            await database.ReadAsync(c => c.ScalarAsync("PRAGMA journal_mode=WAL", null), cancellationToken);

        await database.WriteAsync(async (connection, transaction) =>
        {
            // Held until the transaction ends and taken before the versions are read, so a second
            // server sees the versions the first one committed instead of repeating its steps.
            if (database.Kind == DatabaseKind.Postgres)
                await connection.ScalarAsync("SELECT pg_advisory_xact_lock(@key)", transaction, ("@key", MigrationLock));
            await connection.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_versions (family TEXT PRIMARY KEY, version BIGINT NOT NULL)", transaction);
            await connection.ExecuteAsync("CREATE TABLE IF NOT EXISTS server_meta (key TEXT PRIMARY KEY, value TEXT NOT NULL)", transaction);

            var stored = (await connection.QueryAsync("SELECT family, version FROM schema_versions", transaction, r => (Family: r.GetString(0), Version: r.Number(1))))
                .ToDictionary(row => row.Family, row => row.Version, StringComparer.Ordinal);
            foreach (var (name, version) in stored)
            {
                var known = families.FirstOrDefault(f => f.Name == name);
                if (known is null)
                    throw new ServerStartException($"{database.Name} holds tables of '{name}' that this server does not know: a newer server made it");
                // LatestVersion is that of the last step listed, so the list has to end with its
                // highest: with steps listed 1, 3, 2 a database at 3 would be refused.
                if (version > known.LatestVersion)
                    throw new ServerStartException($"{database.Name} has schema '{name}' version {version}, newer than this server's {known.LatestVersion}");
            }

            foreach (var family in families)
            {
                // A family without a row counts as version 0. With 2 stored and steps 1 to 4,
                // steps 3 and 4 run, in that order.
                var current = stored.GetValueOrDefault(family.Name);
                foreach (var step in family.Steps.Where(s => s.Version > current).OrderBy(s => s.Version))
                {
                    await connection.ExecuteAsync(step.For(database.Kind), transaction);
                    await SetVersionAsync(connection, transaction, family.Name, step.Version);
                }
            }

            // A write at every start, so a read-only or full database stops the start, not the first call.
            await connection.ExecuteAsync(
                "INSERT INTO server_meta (key, value) VALUES ('last_start', @now) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
                transaction, ("@now", now.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture)));
        }, cancellationToken);
    }

    private static Task<int> SetVersionAsync(DbConnection connection, DbTransaction transaction, string family, int version) =>
        connection.ExecuteAsync(
            "INSERT INTO schema_versions (family, version) VALUES (@family, @version) ON CONFLICT (family) DO UPDATE SET version = excluded.version",
            transaction, ("@family", family), ("@version", (long)version));
}
