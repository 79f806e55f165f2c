using System.Data.Common;
using Bastionfray.Server.Core;

namespace Bastionfray.Server.Data;

/// <summary>
/// One database, SQLite or PostgreSQL, behind the stores. A store runs its statements through
/// <see cref="ReadAsync{T}"/> or <see cref="WriteAsync{T}"/>; a write is atomic, so a
/// failure keeps none of it. Database faults leave as <see cref="StoreUnavailableException"/>,
/// unique-key clashes as <see cref="StoreConflictException"/>.
/// </summary>
internal abstract class ServerDatabase : IAsyncDisposable
{
    public abstract DatabaseKind Kind { get; }

    /// <summary>Names the database for messages, without any password.</summary>
    public abstract string Name { get; }

    protected abstract ValueTask<DbConnection> OpenConnectionAsync(CancellationToken cancellationToken);

    protected abstract bool IsUniqueViolation(DbException exception);

    public abstract ValueTask DisposeAsync();

    /// <summary>A connection for one read, or one write where writes are not run in <see cref="Groups"/>;
    /// a database may keep its connections open between calls.</summary>
    protected virtual ValueTask<DbConnection> RentAsync(CancellationToken cancellationToken) => OpenConnectionAsync(cancellationToken);

    /// <summary>Takes back a connection of <see cref="RentAsync"/>; not healthy when its call failed.</summary>
    protected virtual ValueTask ReturnAsync(DbConnection connection, bool healthy) => connection.DisposeAsync();

    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken cancellationToken)
    {
        try
        {
            var connection = await RentAsync(cancellationToken);
            T result;
            try
            {
                result = await work(connection);
            }
            catch
            {
                await ReturnAsync(connection, healthy: false);
                throw;
            }
            await ReturnAsync(connection, healthy: true);
            return result;
        }
        catch (DbException e)
        {
            throw Translate(e);
        }
    }

    /// <summary>Where the database takes one writer at a time: the loop that runs its writes in groups.</summary>
    protected virtual WriteGroups? Groups => null;

    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken)
    {
        try
        {
            if (Groups is { } groups)
                return (T)(await groups.RunAsync(async (c, t) => await work(c, t), cancellationToken))!;
            var connection = await RentAsync(cancellationToken);
            T result;
            try
            {
                await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
                result = await work(connection, transaction);
                await transaction.CommitAsync(cancellationToken);
            }
            catch
            {
                await ReturnAsync(connection, healthy: false);
                throw;
            }
            await ReturnAsync(connection, healthy: true);
            return result;
        }
        catch (DbException e)
        {
            throw Translate(e);
        }
    }

    public Task WriteAsync(Func<DbConnection, DbTransaction, Task> work, CancellationToken cancellationToken) =>
        WriteAsync(async (c, t) => { await work(c, t); return true; }, cancellationToken);

    /// <summary>
    /// A write made of statements that need none of each other's results: one transaction like
    /// <see cref="WriteAsync{T}"/>, answered after its commit, with the rows each statement changed
    /// in order. A database may send them all at once instead of waiting on each.
    /// </summary>
    public virtual Task<int[]> WriteStatementsAsync(IReadOnlyList<WriteStatement> statements, CancellationToken cancellationToken) =>
        WriteAsync(async (connection, transaction) =>
        {
            var changed = new int[statements.Count];
            for (int i = 0; i < statements.Count; i++)
                changed[i] = await connection.ExecuteAsync(statements[i].Sql, transaction, statements[i].Parameters);
            return changed;
        }, cancellationToken);

    /// <summary>
    /// A write as <see cref="WriteStatementsAsync"/>, then a read of what it left, inside its transaction:
    /// the rows each statement changed and the read's rows. On SQLite the read runs on the writer's own
    /// connection, whose cache the write left warm, where a reader's would start cold after any commit.
    /// </summary>
    public virtual Task<(int[] Changed, List<T> Rows)> WriteThenQueryAsync<T>(IReadOnlyList<WriteStatement> statements, WriteStatement query,
        Func<DbDataReader, T> read, CancellationToken cancellationToken) =>
        WriteAsync(async (connection, transaction) =>
        {
            var changed = new int[statements.Count];
            for (int i = 0; i < statements.Count; i++)
                changed[i] = await connection.ExecuteAsync(statements[i].Sql, transaction, statements[i].Parameters);
            return (changed, await connection.QueryAsync(query.Sql, transaction, read, query.Parameters));
        }, cancellationToken);

    protected Exception Translate(DbException e) => IsUniqueViolation(e)
        ? new StoreConflictException($"{Name}: {e.Message}", e)
        : new StoreUnavailableException($"{Name}: {e.Message}", e);
}
