using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Bastionfray.Server.Data;

/// <summary>
/// Open SQLite connections kept for the life of the database, each with its prepared commands, so a
/// read neither opens a connection nor prepares a statement it has run before. Every statement
/// reads the latest commit: WAL readers start a fresh snapshot per statement, and a kept connection
/// holds no statement open between calls. Beyond <see cref="MaxIdle"/> a returned connection is
/// closed; a connection whose call failed is never kept.
/// </summary>
internal sealed class SqliteConnectionPool(Func<CancellationToken, ValueTask<SqliteConnection>> open, int maxIdle) : IAsyncDisposable
{
    private readonly ConcurrentStack<SqliteConnection> m_idle = new();
    private volatile bool m_closed;

    public int MaxIdle { get; } = maxIdle;

    public async ValueTask<SqliteConnection> RentAsync(CancellationToken cancellationToken)
    {
        if (!m_closed && m_idle.TryPop(out var connection))
            return connection;
        connection = await open(cancellationToken);
        PreparedCommands.Attach(connection);
        return connection;
    }

    public async ValueTask ReturnAsync(SqliteConnection connection, bool healthy)
    {
        if (!healthy || m_closed || connection.State != System.Data.ConnectionState.Open || m_idle.Count >= MaxIdle)
        {
            await connection.DisposeAsync();
            return;
        }
        m_idle.Push(connection);
        // Closed meanwhile: no connection may outlive the database.
        if (m_closed)
            await CloseIdleAsync();
    }

    public async ValueTask DisposeAsync()
    {
        m_closed = true;
        await CloseIdleAsync();
    }

    private async ValueTask CloseIdleAsync()
    {
        while (m_idle.TryPop(out var connection))
            await connection.DisposeAsync();
    }
}
