using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Bastionfray.Server.Data;

internal sealed class SqliteDatabase : ServerDatabase
{
    private const int ConstraintError = 19;

    private const int MaxKeptReaders = 256;

    private readonly string _connectionString;
    private readonly KeptConnections<SqliteConnection> _readers;
    private readonly SqliteCheckpoints _checkpoints;

    static SqliteDatabase() => SqliteLibrary.Configure();

    public SqliteDatabase(string path)
    {
        Name = path;
        // The database keeps its own connections open (its readers and its one writer), so the
        // library's pool would only keep closed ones' files open after the server stops.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
        // A group of writes answered at once sends up to a group's worth of calls to read at once, on
        // top of the reads already in flight; a read past the kept connections opens one of its own
        // and prepares its statements anew, and it is closed again after. An idle connection holds
        // a file handle and the pages it cached.
        _readers = new KeptConnections<SqliteConnection>(OpenSqliteAsync, maxIdle: MaxKeptReaders);
        _checkpoints = new SqliteCheckpoints(OpenSqliteAsync);
        Groups = new WriteGroups(async cancellationToken => await SqliteWriter.OverAsync(await OpenSqliteAsync(cancellationToken)), _checkpoints);
    }

    public override DatabaseKind Kind => DatabaseKind.Sqlite;

    protected override WriteGroups Groups { get; }

    public override string Name { get; }

    protected override async ValueTask<DbConnection> OpenConnectionAsync(CancellationToken cancellationToken) =>
        await OpenSqliteAsync(cancellationToken);

    protected override async ValueTask<DbConnection> RentAsync(CancellationToken cancellationToken) =>
        await _readers.RentAsync(cancellationToken);

    protected override ValueTask ReturnAsync(DbConnection connection, bool healthy) =>
        _readers.ReturnAsync((SqliteConnection)connection, healthy);

    private async ValueTask<SqliteConnection> OpenSqliteAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken);
            await using var pragma = connection.CreateCommand();
            pragma.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000;";
            await pragma.ExecuteNonQueryAsync(cancellationToken);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    protected override bool IsUniqueViolation(DbException exception) =>
        exception is SqliteException { SqliteErrorCode: ConstraintError };

    public override async ValueTask DisposeAsync()
    {
        await Groups.DisposeAsync();
        await _checkpoints.DisposeAsync();
        await _readers.DisposeAsync();
    }
}
