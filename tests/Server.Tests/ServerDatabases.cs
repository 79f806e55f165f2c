using System.Data.Common;
using Bastionfray.Server.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;

namespace Bastionfray.Server.Tests;

public static class ServerDatabases
{
    /// <summary>The --db text for a fresh database of that kind (null: the server's own SQLite file); skips without PostgreSQL.</summary>
    public static string? For(this PostgresFixture postgres, TestDatabase database) =>
        database == TestDatabase.Sqlite ? null : "postgres:" + postgres.CreateDatabaseOrSkip("core");

    /// <summary>A connection of its own, beside the server's, to its database ("sqlite:PATH" or "postgres:CONNECTION").</summary>
    public static async Task<DbConnection> OpenAsync(string database)
    {
        DbConnection connection = database.StartsWith("sqlite:", StringComparison.Ordinal)
            ? new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + database["sqlite:".Length..] + ";Pooling=false")
            : new Npgsql.NpgsqlConnection(database["postgres:".Length..] + ";Pooling=false");
        await connection.OpenAsync();
        return connection;
    }

    /// <summary>Runs a statement straight on the server's database; answers its first value as a number (0 for none).</summary>
    public static async Task<long> SqlAsync(string database, string sql, params (string Name, object Value)[] parameters)
    {
        await using DbConnection connection = await OpenAsync(database);
        await using var command = Command(connection, sql, parameters);
        return Convert.ToInt64(await command.ExecuteScalarAsync() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The first column of each row a query answers, as text.</summary>
    public static async Task<List<string>> TextsAsync(string database, string sql, params (string Name, object Value)[] parameters)
    {
        await using DbConnection connection = await OpenAsync(database);
        await using var command = Command(connection, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync();
        var texts = new List<string>();
        while (await reader.ReadAsync()) texts.Add(reader.GetString(0));
        return texts;
    }

    static DbCommand Command(DbConnection connection, string sql, (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }
}
