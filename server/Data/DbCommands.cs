using System.Data.Common;
using Npgsql;

namespace Bastionfray.Server.Data;

/// <summary>Statements with "@name" parameters, written the same for SQLite and PostgreSQL. On a
/// connection with <see cref="PreparedCommands"/>, a statement run before reuses its command.</summary>
internal static class DbCommands
{
    public static Task<int> ExecuteAsync(this DbConnection connection, string sql, DbTransaction? transaction, params (string Name, object? Value)[] parameters) =>
        RunAsync(connection, sql, transaction, parameters, static command => command.ExecuteNonQueryAsync());

    public static async Task<object?> ScalarAsync(this DbConnection connection, string sql, DbTransaction? transaction, params (string Name, object? Value)[] parameters)
    {
        var value = await RunAsync(connection, sql, transaction, parameters, static command => command.ExecuteScalarAsync());
        return value is DBNull ? null : value;
    }

    /// <summary>The rows of a statement; like <see cref="RunAsync"/>, as one step of its own, the step every read takes.</summary>
    public static async Task<List<T>> QueryAsync<T>(this DbConnection connection, string sql, DbTransaction? transaction, Func<DbDataReader, T> read, params (string Name, object? Value)[] parameters)
    {
        var lease = Lease.Of(connection, sql, transaction, parameters);
        var rows = new List<T>();
        try
        {
            await using var reader = await lease.Command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
                rows.Add(read(reader));
        }
        catch
        {
            await lease.Command.DisposeAsync();
            throw;
        }
        await lease.ReturnAsync();
        return rows;
    }

    /// <summary>Runs one statement on its command; a command whose statement failed is disposed, never kept.</summary>
    private static async Task<T> RunAsync<T>(DbConnection connection, string sql, DbTransaction? transaction, (string Name, object? Value)[] parameters, Func<DbCommand, Task<T>> run)
    {
        var lease = Lease.Of(connection, sql, transaction, parameters);
        T result;
        try
        {
            result = await run(lease.Command);
        }
        catch
        {
            await lease.Command.DisposeAsync();
            throw;
        }
        await lease.ReturnAsync();
        return result;
    }

    public static string? Text(this DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);

    /// <summary>An integer column as a long, 0 for null; read as a long where the column is one, without boxing it.</summary>
    public static long Number(this DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? 0
        : reader.GetFieldType(ordinal) == typeof(long) ? reader.GetInt64(ordinal)
        : Convert.ToInt64(reader.GetValue(ordinal), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A command for one statement: a kept one, or a new one.</summary>
    private readonly struct Lease(DbCommand command, PreparedCommands? kept, string sql)
    {
        public DbCommand Command { get; } = command;

        public static Lease Of(DbConnection connection, string sql, DbTransaction? transaction, (string Name, object? Value)[] parameters)
        {
            var positional = connection is NpgsqlConnection ? PositionalSql.Of(sql, parameters) : null;
            var kept = PreparedCommands.Of(connection);
            var command = kept?.Take(sql);
            if (command is not null && !Fits(command.CommandText, command.Parameters, parameters, positional))
            {
                command.Dispose();
                command = null;
            }
            if (command is not null)
            {
                Fill(command.Parameters, parameters, positional);
            }
            else
            {
                command = connection.CreateCommand();
                command.CommandText = positional?.Text ?? sql;
                Add(command.Parameters, command.CreateParameter, parameters, positional);
            }
            command.Transaction = transaction;
            return new Lease(command, kept, sql);
        }

        /// <summary>After a statement that ran through: kept for the next call, or disposed. A failed one is always disposed.</summary>
        public ValueTask ReturnAsync() => kept is not null && kept.Give(sql, Command) ? ValueTask.CompletedTask : Command.DisposeAsync();
    }

    /// <summary>The text a statement is sent as: its positional form where it has one.</summary>
    public static string TextOf(string sql, PositionalSql? positional) => positional?.Text ?? sql;

    /// <summary>Whether a kept command's parameters take these values: the same names, or the same positional text.</summary>
    private static bool Fits(string heldText, DbParameterCollection held, (string Name, object? Value)[] parameters, PositionalSql? positional)
    {
        if (positional is not null)
            return held.Count == positional.Order.Length && string.Equals(heldText, positional.Text, StringComparison.Ordinal);
        if (held.Count != parameters.Length)
            return false;
        for (int i = 0; i < parameters.Length; i++)
        {
            if (!string.Equals(held[i].ParameterName, parameters[i].Name, StringComparison.Ordinal))
                return false;
        }
        return true;
    }

    /// <summary>Kept parameters given this run's values when they fit it; false when they do not, and are not to be used.</summary>
    public static bool Refill(DbParameter[] held, (string Name, object? Value)[] parameters, PositionalSql? positional)
    {
        if (positional is not null ? held.Length != positional.Order.Length : held.Length != parameters.Length)
            return false;
        if (positional is null)
        {
            for (int i = 0; i < parameters.Length; i++)
            {
                if (!string.Equals(held[i].ParameterName, parameters[i].Name, StringComparison.Ordinal))
                    return false;
            }
        }
        for (int i = 0; i < held.Length; i++)
            held[i].Value = (positional is null ? parameters[i].Value : parameters[positional.Order[i]].Value) ?? DBNull.Value;
        return true;
    }

    /// <summary>Sets a kept command's parameters to this run's values.</summary>
    private static void Fill(DbParameterCollection held, (string Name, object? Value)[] parameters, PositionalSql? positional)
    {
        if (positional is not null)
        {
            for (int i = 0; i < positional.Order.Length; i++)
                held[i].Value = parameters[positional.Order[i]].Value ?? DBNull.Value;
            return;
        }
        for (int i = 0; i < parameters.Length; i++)
            held[i].Value = parameters[i].Value ?? DBNull.Value;
    }

    /// <summary>Gives a new command its parameters: unnamed in placeholder order for a positional text, else by name.</summary>
    public static void Add(DbParameterCollection collection, Func<DbParameter> create, (string Name, object? Value)[] parameters, PositionalSql? positional)
    {
        if (positional is not null)
        {
            foreach (int given in positional.Order)
            {
                var parameter = create();
                parameter.Value = parameters[given].Value ?? DBNull.Value;
                collection.Add(parameter);
            }
            return;
        }
        foreach (var (name, value) in parameters)
        {
            var parameter = create();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            collection.Add(parameter);
        }
    }
}
