namespace Bastionfray.Tests.ServerHarness;

/// <summary>The databases a server suite runs on.</summary>
public enum TestDatabase
{
    Sqlite,
    Postgres,
}

public static class TestDatabases
{
    public static TheoryData<TestDatabase> All => new() { TestDatabase.Sqlite, TestDatabase.Postgres };
}
