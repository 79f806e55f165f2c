using Npgsql;

namespace Bastionfray.Tests.ServerHarness;

public enum TestDatabase
{
    Sqlite,
    Postgres,
}

/// <summary>A fresh database for one test server: a SQLite file in its data folder, or a new PostgreSQL database.</summary>
public static class TestDatabases
{
    /// <summary>The connection text of a PostgreSQL the tests may create databases on.</summary>
    public const string PostgresVariable = "BASTIONFRAY_TEST_POSTGRES";

    public static TheoryData<TestDatabase> All => new() { TestDatabase.Sqlite, TestDatabase.Postgres };

    /// <summary>The --db text for a new, empty database; skips the test when PostgreSQL is not at hand.</summary>
    public static async Task<string> CreateAsync(TestDatabase database, string dataFolder)
    {
        if (database == TestDatabase.Sqlite)
            return "sqlite:" + Path.Combine(dataFolder, "test.db");
        var admin = Environment.GetEnvironmentVariable(PostgresVariable);
        Skip.If(string.IsNullOrEmpty(admin), $"no PostgreSQL for the tests: set {PostgresVariable} to a connection text");
        var name = "bastionfray_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }
        return "postgres:" + new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
    }
}
