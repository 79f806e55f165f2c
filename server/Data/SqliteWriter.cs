using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Bastionfray.Server.Data;

/// <summary>
/// The one connection a SQLite database writes on, with the statements that frame its groups
/// (begin, savepoint, release, rollback to it, commit) prepared once and stepped on the library's
/// handle: through a command each would cost a command's bookkeeping and a reader every time, twice
/// per write. It never checkpoints itself (<see cref="SqliteCheckpoints"/> does, beside it), and it
/// tells how many pages its commits have written to the log.
/// </summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    private const int CacheWrite = 9;

    private readonly sqlite3_stmt _begin;
    private readonly sqlite3_stmt _commit;
    private readonly sqlite3_stmt _savepoint;
    private readonly sqlite3_stmt _release;
    private readonly sqlite3_stmt _rollbackToSavepoint;

    private SqliteWriter(SqliteConnection connection)
    {
        Connection = connection;
        _begin = Prepare("BEGIN IMMEDIATE");
        _commit = Prepare("COMMIT");
        _savepoint = Prepare("SAVEPOINT call");
        _release = Prepare("RELEASE SAVEPOINT call");
        _rollbackToSavepoint = Prepare("ROLLBACK TO SAVEPOINT call");
    }

    public SqliteConnection Connection { get; }

    /// <summary>Takes over an open connection; it checkpoints no more on its own.</summary>
    public static async Task<SqliteWriter> OverAsync(SqliteConnection connection)
    {
        await connection.ExecuteAsync("PRAGMA wal_autocheckpoint=0", null);
        PreparedCommands.Attach(connection);
        return new SqliteWriter(connection);
    }

    public void Begin() => Step(_begin);

    public void Commit() => Step(_commit);

    public void Savepoint() => Step(_savepoint);

    public void Release() => Step(_release);

    public void RollbackToSavepoint() => Step(_rollbackToSavepoint);

    /// <summary>Pages written to the log by this connection's commits since it was last asked.</summary>
    public int TakePagesWritten()
    {
        _ = raw.sqlite3_db_status(Connection.Handle, CacheWrite, out int current, out _, 1);
        return current;
    }

    private sqlite3_stmt Prepare(string sql)
    {
        int rc = raw.sqlite3_prepare_v2(Connection.Handle, sql, out sqlite3_stmt statement);
        SqliteException.ThrowExceptionForRC(rc, Connection.Handle);
        return statement;
    }

    private void Step(sqlite3_stmt statement)
    {
        int rc = raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
        if (rc != raw.SQLITE_DONE)
            SqliteException.ThrowExceptionForRC(rc, Connection.Handle);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var statement in new[] { _begin, _commit, _savepoint, _release, _rollbackToSavepoint })
            statement.Dispose();
        await PreparedCommands.CloseAsync(Connection);
    }
}
