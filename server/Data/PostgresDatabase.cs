using System.Data.Common;
using Npgsql;

namespace Bastionfray.Server.Data;

internal sealed class PostgresDatabase : ServerDatabase
{
    private readonly NpgsqlDataSource m_source;

    public PostgresDatabase(string connectionString)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new Hosting.ServerStartException($"the PostgreSQL connection text is not valid: {e.Message}");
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
        m_source = NpgsqlDataSource.Create(builder);
    }

    public override DatabaseKind Kind => DatabaseKind.Postgres;

    private static bool Names(string connectionString, params string[] keys)
    {
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        return keys.Any(given.ContainsKey);
    }

    public override string Name { get; }

    protected override async ValueTask<DbConnection> OpenConnectionAsync(CancellationToken cancellationToken) =>
        await m_source.OpenConnectionAsync(cancellationToken);

    protected override bool IsUniqueViolation(DbException exception) =>
        exception is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override ValueTask DisposeAsync() => m_source.DisposeAsync();
}
