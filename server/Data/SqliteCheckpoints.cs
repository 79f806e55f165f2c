using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Bastionfray.Server.Data;

/// <summary>
/// Copies the write-ahead log back into the database file on a connection of its own, beside the
/// writer: the writer asks once its commits have written <see cref="Pages"/> pages to the log, and
/// goes on writing meanwhile. Done in the commit that filled the log, as SQLite does by default,
/// the copy and its two flushes to disk held up every write queued behind that commit; copied
/// seldom, a page written by many commits goes back to the file once. Passive: it copies what no
/// reader still needs and never waits for one. The log begins again from its start only once all of
/// it is back in the file, which writes going on meanwhile never let this copy finish: when it is
/// done, the writer copies the little written since, between two groups (<see cref="TakeTailDue"/>).
/// A commit is as durable either way, being in the log.
/// </summary>
internal sealed class SqliteCheckpoints : IAsyncDisposable
{
    public const int Pages = 1000;
    private const int Passive = 0;

    private readonly Func<CancellationToken, ValueTask<SqliteConnection>> _open;
    private readonly Channel<bool> _asked = Channel.CreateBounded<bool>(new BoundedChannelOptions(1)
    {
        FullMode = BoundedChannelFullMode.DropWrite,
        SingleReader = true,
    });
    private readonly Task _loop;
    private SqliteConnection? _connection;
    private int _tailDue;

    public SqliteCheckpoints(Func<CancellationToken, ValueTask<SqliteConnection>> open)
    {
        _open = open;
        _loop = Task.Run(LoopAsync);
    }

    /// <summary>Asks for a checkpoint; one already asked for and not yet begun covers this one.</summary>
    public void Ask() => _asked.Writer.TryWrite(true);

    /// <summary>Whether a checkpoint has finished since the writer last asked, leaving the writer the pages committed meanwhile.</summary>
    public bool TakeTailDue() => Volatile.Read(ref _tailDue) != 0 && Interlocked.Exchange(ref _tailDue, 0) != 0;

    private async Task LoopAsync()
    {
        await foreach (bool asked in _asked.Reader.ReadAllAsync())
        {
            try
            {
                var connection = _connection ??= await _open(CancellationToken.None);
                int rc = Checkpoint(connection);
                if (rc == raw.SQLITE_OK)
                    Volatile.Write(ref _tailDue, 1);
                else if (rc != raw.SQLITE_BUSY)
                    await CloseAsync();
            }
            catch (SqliteException)
            {
                // The next ask tries again on a new connection; the log only grows meanwhile.
                await CloseAsync();
            }
        }
    }

    /// <summary>A passive checkpoint on the connection: SQLITE_BUSY when another is under way.</summary>
    public static int Checkpoint(SqliteConnection connection) => raw.sqlite3_wal_checkpoint_v2(connection.Handle, "main", Passive, out _, out _);

    private async Task CloseAsync()
    {
        if (_connection is { } connection)
        {
            _connection = null;
            await connection.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        _asked.Writer.TryComplete();
        await _loop.WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        if (_loop.IsCompleted)
            await CloseAsync();
    }
}
