using System.Data.Common;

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

    public static Task<List<T>> QueryAsync<T>(this DbConnection connection, string sql, DbTransaction? transaction, Func<DbDataReader, T> read, params (string Name, object? Value)[] parameters) =>
        RunAsync(connection, sql, transaction, parameters, async command =>
        {
            var rows = new List<T>();
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
                rows.Add(read(reader));
            return rows;
        });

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

    public static long Number(this DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? 0 : Convert.ToInt64(reader.GetValue(ordinal), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A command for one statement: a kept one, or a new one.</summary>
    private readonly struct Lease(DbCommand command, PreparedCommands? kept, string sql)
    {
        public DbCommand Command { get; } = command;

        public static Lease Of(DbConnection connection, string sql, DbTransaction? transaction, (string Name, object? Value)[] parameters)
        {
            var kept = PreparedCommands.Of(connection);
            var command = kept?.Take(sql);
            if (command is not null && !SameNames(command.Parameters, parameters))
            {
                command.Dispose();
                command = null;
            }
            if (command is not null)
            {
                for (int i = 0; i < parameters.Length; i++)
                    command.Parameters[i].Value = parameters[i].Value ?? DBNull.Value;
            }
            else
            {
                command = connection.CreateCommand();
                command.CommandText = sql;
                foreach (var (name, value) in parameters)
                {
                    var parameter = command.CreateParameter();
                    parameter.ParameterName = name;
                    parameter.Value = value ?? DBNull.Value;
                    command.Parameters.Add(parameter);
                }
            }
            command.Transaction = transaction;
            return new Lease(command, kept, sql);
        }

        /// <summary>After a statement that ran through: kept for the next call, or disposed. A failed one is always disposed.</summary>
        public ValueTask ReturnAsync() => kept is not null && kept.Give(sql, Command) ? ValueTask.CompletedTask : Command.DisposeAsync();

        private static bool SameNames(DbParameterCollection held, (string Name, object? Value)[] parameters)
        {
            if (held.Count != parameters.Length)
                return false;
            for (int i = 0; i < parameters.Length; i++)
            {
                if (!string.Equals(held[i].ParameterName, parameters[i].Name, StringComparison.Ordinal))
                    return false;
            }
            return true;
        }
    }
}
