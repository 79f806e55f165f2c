using Bastionfray.Server.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;

namespace Bastionfray.Server.Tests;

public static class ServerDatabases
{
    /// <summary>The --db text for a fresh database of that kind (null: the server's own SQLite file); skips without PostgreSQL.</summary>
    public static string? For(this PostgresFixture postgres, TestDatabase database) =>
        database == TestDatabase.Sqlite ? null : "postgres:" + postgres.CreateDatabaseOrSkip("core");
}
