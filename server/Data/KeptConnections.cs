using System.Collections.Concurrent;
using System.Data.Common;

namespace Bastionfray.Server.Data;

/// <summary>
/// Open connections kept for the life of the database, each with its prepared commands, so a call
/// neither opens a connection nor makes a command for a statement it has run before (a connection
/// and a command are each an object the collector must finalize or be told not to). Every statement
/// reads the latest commit: SQLite's WAL readers start a fresh snapshot per statement, a PostgreSQL
/// connection outside a transaction holds no server connection between statements, and a kept
/// connection holds no statement open between calls. Beyond <see cref="MaxIdle"/> a returned
/// connection is closed; a connection whose call failed is never kept.
/// </summary>
internal sealed class KeptConnections<TConnection>(Func<CancellationToken, ValueTask<TConnection>> open, int maxIdle) : IAsyncDisposable
    where TConnection : DbConnection
{
    private readonly ConcurrentStack<TConnection> _idle = new();
    // The stack's own count walks every node.
    private int _idleCount;
    private volatile bool _closed;

    public int MaxIdle { get; } = maxIdle;

    public async ValueTask<TConnection> RentAsync(CancellationToken cancellationToken)
    {
        if (!_closed && _idle.TryPop(out var connection))
        {
            Interlocked.Decrement(ref _idleCount);
            return connection;
        }
        connection = await open(cancellationToken);
        PreparedCommands.Attach(connection);
        return connection;
    }

    public async ValueTask ReturnAsync(TConnection connection, bool healthy)
    {
        if (!healthy || _closed || connection.State != System.Data.ConnectionState.Open || Volatile.Read(ref _idleCount) >= MaxIdle)
        {
            await PreparedCommands.CloseAsync(connection);
            return;
        }
        Interlocked.Increment(ref _idleCount);
        _idle.Push(connection);
        // Closed meanwhile: no connection may outlive the database.
        if (_closed)
            await CloseIdleAsync();
    }

    public async ValueTask DisposeAsync()
    {
        _closed = true;
        await CloseIdleAsync();
    }

    private async ValueTask CloseIdleAsync()
    {
        while (_idle.TryPop(out var connection))
        {
            Interlocked.Decrement(ref _idleCount);
            await PreparedCommands.CloseAsync(connection);
        }
    }
}
