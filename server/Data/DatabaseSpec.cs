/*
 * Turns the --db text into a kind and target, then opens the matching database.
 */
using Bastionfray.Server.Core;

namespace Bastionfray.Server.Data;

internal enum DatabaseKind
{
    Sqlite,
    Postgres,
}

/// <summary>Where the data lives: "sqlite:PATH" or "postgres:CONNECTION".</summary>
internal sealed record DatabaseSpec(DatabaseKind Kind, string Target)
{
    public const string DefaultSqliteFile = "server.db";

    public static DatabaseSpec Parse(string? text, string dataFolder)
    {
        // Missing or blank text falls back to server.db inside the data folder.
        if (string.IsNullOrWhiteSpace(text))
            return new DatabaseSpec(DatabaseKind.Sqlite, Path.Combine(dataFolder, DefaultSqliteFile));
        // A relative path resolves against dataFolder, which must be absolute here; a bare
        // "sqlite:" falls through to the throw.
        if (text.StartsWith("sqlite:", StringComparison.Ordinal) && text.Length > "sqlite:".Length)
            return new DatabaseSpec(DatabaseKind.Sqlite, Path.GetFullPath(text["sqlite:".Length..], dataFolder));
        // The text after the prefix is kept unchecked; the PostgresDatabase constructor parses it
        // when Open runs.
        if (text.StartsWith("postgres:", StringComparison.Ordinal) && text.Length > "postgres:".Length)
            return new DatabaseSpec(DatabaseKind.Postgres, text["postgres:".Length..]);
        throw new ServerStartException("--db takes sqlite:PATH or postgres:CONNECTION");
    }

    public ServerDatabase Open() => Kind == DatabaseKind.Sqlite ? new SqliteDatabase(Target) : new PostgresDatabase(Target);
}
