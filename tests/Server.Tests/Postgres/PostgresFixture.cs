using Bastionfray.Tests.Postgres;

namespace Bastionfray.Server.Tests.Postgres;

/// <summary>One throwaway PostgreSQL cluster for the tests of a class; each test takes a database of its own.</summary>
public sealed class PostgresFixture : IDisposable
{
    public LocalPostgres Cluster { get; } = LocalPostgres.Start();

    /// <summary>A fresh database, or the test is reported skipped with the reason no cluster runs.</summary>
    public string CreateDatabaseOrSkip(string prefix = "db")
    {
        Skip.IfNot(Cluster.IsAvailable, Cluster.UnavailableReason);
        return Cluster.CreateDatabase(prefix);
    }

    public void Dispose() => Cluster.Dispose();
}
