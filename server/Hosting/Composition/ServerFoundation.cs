using Bastionfray.Server.Core;
using Bastionfray.Server.Data;

namespace Bastionfray.Server.Hosting.Composition;

/// <summary>What a server and the admin command both need first: the data folder, the keys, the database at the current schema.</summary>
internal static class ServerFoundation
{
    /// <summary>What the start found and changed, for the server's log.</summary>
    public sealed record Prepared(ServerKeys Keys, ServerDatabase Database, IReadOnlyList<string> Notes);

    public static async Task<Prepared> PrepareAsync(GameServerOptions options, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(options.DataFolder))
            throw new ServerStartException("the data folder is not set");
        try
        {
            OwnerOnlyFile.EnsureFolder(options.DataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException($"cannot create or tighten the data folder {options.DataFolder}: {e.Message}");
        }
        var spec = DatabaseSpec.Parse(options.Database, options.DataFolder);
        var notes = new List<string>();
        TightenSqliteFiles(spec);
        var database = spec.Open();
        ServerKeys keys;
        try
        {
            await SchemaMigrator.ApplyAsync(database, ServerComposition.SchemaFamilies, options.Clock.GetUtcNow(), cancellationToken);
            keys = await ServerKeyRows.SettleAsync(ServiceSettings.SigningKeys(options), database, notes.Add, cancellationToken);
            TightenSqliteFiles(spec);
        }
        catch (StoreUnavailableException e)
        {
            await database.DisposeAsync();
            throw new ServerStartException($"cannot use the database {e.Message}", e);
        }
        catch
        {
            await database.DisposeAsync();
            throw;
        }
        return new Prepared(keys, database, notes);
    }

    /// <summary>SQLite gives its journals the file's rights, so the file is tightened before it opens and all three after.</summary>
    private static void TightenSqliteFiles(DatabaseSpec spec)
    {
        if (spec.Kind != DatabaseKind.Sqlite)
            return;
        try
        {
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                OwnerOnlyFile.TightenFile(spec.Target + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException($"cannot make the database {spec.Target} the owner's alone: {e.Message}");
        }
    }
}
