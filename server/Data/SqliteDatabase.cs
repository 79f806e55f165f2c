using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Bastionfray.Server.Data;

internal sealed class SqliteDatabase : ServerDatabase
{
    private const int ConstraintError = 19;
    private readonly string m_connectionString;

    // Pooled connections keep their native handle, and the handle keeps its settings: set them once.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, object> m_prepared = [];

    static SqliteDatabase() => SqliteLibrary.Configure();

    public SqliteDatabase(string path)
    {
        Name = path;
        m_connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        Groups = new WriteGroups(OpenConnectionAsync);
    }

    public override DatabaseKind Kind => DatabaseKind.Sqlite;

    protected override WriteGroups Groups { get; }

    public override string Name { get; }

    protected override async ValueTask<DbConnection> OpenConnectionAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(m_connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken);
            if (connection.Handle is { } handle && !m_prepared.TryGetValue(handle, out _))
            {
                await using var pragma = connection.CreateCommand();
                pragma.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000;";
                await pragma.ExecuteNonQueryAsync(cancellationToken);
                m_prepared.AddOrUpdate(handle, this);
            }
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
        using (var connection = new SqliteConnection(m_connectionString))
            SqliteConnection.ClearPool(connection);
    }
}
