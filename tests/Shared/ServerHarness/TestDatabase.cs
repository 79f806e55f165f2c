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

    /// <summary>Every case on each database.</summary>
    public static TheoryData<string, TestDatabase> Each(IEnumerable<string> cases) => Each<string>(cases);

    /// <summary>Every case on each database.</summary>
    public static TheoryData<T, TestDatabase> Each<T>(IEnumerable<T> cases)
    {
        var data = new TheoryData<T, TestDatabase>();
        foreach (var name in cases)
        {
            data.Add(name, TestDatabase.Sqlite);
            data.Add(name, TestDatabase.Postgres);
        }
        return data;
    }
}
