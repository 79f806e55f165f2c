using System.Data.Common;
using Npgsql;
using Bastionfray.Server.Core;

namespace Bastionfray.Server.Data;

internal sealed class PostgresDatabase : ServerDatabase
{
    /// <summary>Kept open connections cost no server connection: outside a transaction they share the pool's.</summary>
    private const int MaxKeptConnections = 256;

    private readonly NpgsqlDataSource _source;
    private readonly KeptConnections<NpgsqlConnection> _kept;

    public PostgresDatabase(string connectionString)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new ServerStartException($"the PostgreSQL connection text is not valid: {e.Message}");
        }
        // The stores run a few statements over and over: prepared once per connection, unless the operator chose.
        if (builder.MaxAutoPrepare == 0)
            builder.MaxAutoPrepare = 64;
        // The stores leave no session state on a connection (no SET, temporary table, LISTEN or
        // session lock), so a connection going back to the pool skips the reset statements that
        // would otherwise run ahead of its next call's; an operator's own choice stands.
        if (!Names(connectionString, "No Reset On Close", "NoResetOnClose"))
            builder.NoResetOnClose = true;
        // Statements outside a transaction (every read) from all calls at once share the pool's
        // connections, written out together, instead of each taking a connection of its own for a
        // round trip; a transaction still has its connection to itself.
        if (!Names(connectionString, "Multiplexing"))
            builder.Multiplexing = true;
        Name = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
        _source = NpgsqlDataSource.Create(builder);
        _kept = new KeptConnections<NpgsqlConnection>(_source.OpenConnectionAsync, MaxKeptConnections);
    }

    public override DatabaseKind Kind => DatabaseKind.Postgres;

    private static bool Names(string connectionString, params string[] keys)
    {
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        return keys.Any(given.ContainsKey);
    }

    public override string Name { get; }

    protected override async ValueTask<DbConnection> OpenConnectionAsync(CancellationToken cancellationToken) =>
        await _source.OpenConnectionAsync(cancellationToken);

    protected override async ValueTask<DbConnection> RentAsync(CancellationToken cancellationToken) =>
        await _kept.RentAsync(cancellationToken);

    protected override ValueTask ReturnAsync(DbConnection connection, bool healthy) =>
        _kept.ReturnAsync((NpgsqlConnection)connection, healthy);

    /// <summary>
    /// All the statements go out in one batch and come back in one round trip. Outside an explicit
    /// transaction the batch is one transaction of its own: a failing statement skips the rest and
    /// undoes the ones before it, and the answer comes after the commit.
    /// </summary>
    public override async Task<int[]> WriteStatementsAsync(IReadOnlyList<WriteStatement> statements, CancellationToken cancellationToken) =>
        (await RunBatchAsync<bool>(statements, null, null, cancellationToken)).Changed;

    /// <summary>The read goes last in the write's batch, so it sees the write and costs no round trip of its own.</summary>
    public override Task<(int[] Changed, List<T> Rows)> WriteThenQueryAsync<T>(IReadOnlyList<WriteStatement> statements, WriteStatement query,
        Func<DbDataReader, T> read, CancellationToken cancellationToken) =>
        RunBatchAsync(statements, query, read, cancellationToken);

    private async Task<(int[] Changed, List<T> Rows)> RunBatchAsync<T>(IReadOnlyList<WriteStatement> statements, WriteStatement? query,
        Func<DbDataReader, T>? read, CancellationToken cancellationToken)
    {
        NpgsqlConnection connection;
        try
        {
            connection = await _kept.RentAsync(cancellationToken);
        }
        catch (DbException e)
        {
            throw Translate(e);
        }
        try
        {
            // A new batch each time: Npgsql sends a reused batch's statements as prepared on the
            // connection that prepared them, which under multiplexing may not be the one they go out on.
            // Only the parameters are kept, with the connection, as plain values.
            var kept = PreparedCommands.Of(connection);
            int count = statements.Count + (query is null ? 0 : 1);
            var held = new DbParameter[]?[count];
            await using var batch = new NpgsqlBatch(connection);
            for (int i = 0; i < count; i++)
            {
                var statement = i < statements.Count ? statements[i] : query!;
                var positional = PositionalSql.Of(statement.Sql, statement.Parameters);
                var command = new NpgsqlBatchCommand(DbCommands.TextOf(statement.Sql, positional));
                if (kept?.TakeParameters(command.CommandText) is { } parameters && DbCommands.Refill(parameters, statement.Parameters, positional))
                {
                    held[i] = parameters;
                    foreach (var parameter in parameters)
                        command.Parameters.Add(parameter);
                }
                else
                {
                    DbCommands.Add(command.Parameters, command.CreateParameter, statement.Parameters, positional);
                }
                batch.BatchCommands.Add(command);
            }
            var rows = new List<T>();
            if (read is null)
            {
                await batch.ExecuteNonQueryAsync(cancellationToken);
            }
            else
            {
                // Statements without rows are passed over: the reader stands on the read's rows.
                await using var reader = await batch.ExecuteReaderAsync(cancellationToken);
                while (await reader.ReadAsync(cancellationToken))
                    rows.Add(read(reader));
            }
            var changed = new int[statements.Count];
            for (int i = 0; i < count; i++)
            {
                var command = batch.BatchCommands[i];
                if (i < changed.Length)
                    changed[i] = command.RecordsAffected;
                if (kept is not null && command.Parameters.Count > 0)
                {
                    var parameters = held[i] ?? new DbParameter[command.Parameters.Count];
                    command.Parameters.CopyTo(parameters, 0);
                    // Out of this batch's collection, so the next batch can take them.
                    command.Parameters.Clear();
                    kept.GiveParameters(command.CommandText, parameters);
                }
            }
            await _kept.ReturnAsync(connection, healthy: true);
            return (changed, rows);
        }
        catch (DbException e)
        {
            await _kept.ReturnAsync(connection, healthy: false);
            throw Translate(e);
        }
        catch
        {
            await _kept.ReturnAsync(connection, healthy: false);
            throw;
        }
    }

    protected override bool IsUniqueViolation(DbException exception) =>
        exception is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override async ValueTask DisposeAsync()
    {
        await _kept.DisposeAsync();
        await _source.DisposeAsync();
    }
}
