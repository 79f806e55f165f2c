/*
 * Checks that two databases taken from one PostgreSQL cluster are separate, by creating a table in
 * the first and looking for it in the second. Without a cluster the test is skipped.
 */
using Npgsql;

namespace Bastionfray.Server.Tests.Postgres;

public sealed class LocalPostgresTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>
{
    [SkippableFact]
    public async Task LocalPostgres_GivesSeparateDatabases_WhenPostgresCanRun()
    {
        string first = postgres.CreateDatabaseOrSkip();
        string second = postgres.CreateDatabaseOrSkip();
        Assert.NotEqual(first, second);

        await using (var connection = new NpgsqlConnection(first))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand("CREATE TABLE t (v int); INSERT INTO t VALUES (7);", connection);
            await create.ExecuteNonQueryAsync();
        }
        await using (var other = new NpgsqlConnection(second))
        {
            await other.OpenAsync();
            // The pg_tables view lists only the connected database's tables. A count is a bigint,
            // hence the comparison with 0L.
            await using var probe = new NpgsqlCommand("SELECT count(*) FROM pg_tables WHERE tablename = 't'", other);
            Assert.Equal(0L, await probe.ExecuteScalarAsync());
        }
    }
}
