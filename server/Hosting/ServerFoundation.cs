/*
 * Brings the data folder, the keys and the database up in that order, and hands the last two on as
 * Prepared. Failures to create the folder or reach the database become ServerStartException with a
 * readable message.
 */
using Bastionfray.Server.Core;
using Bastionfray.Server.Data;

namespace Bastionfray.Server.Hosting;

/// <summary>What a server and the admin command both need first: the data folder, the keys, the database at the current schema.</summary>
internal static class ServerFoundation
{
    /// <summary>
    /// Whoever receives this owns Database and must dispose it, as the admin tools do.
    /// </summary>
    public sealed record Prepared(ServerKeys Keys, ServerDatabase Database);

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
            throw new ServerStartException($"cannot create the data folder {options.DataFolder}: {e.Message}");
        }
        var keys = ServerKeys.Load(options);
        var spec = DatabaseSpec.Parse(options.Database, options.DataFolder);
        var database = spec.Open();
        try
        {
            // Until Prepared is returned no caller can reach the open database, so both catches
            // below dispose it before throwing. Cancellation takes the second one and keeps its
            // own exception type.
            await SchemaMigrator.ApplyAsync(database, ServerComposition.SchemaFamilies, options.Clock.GetUtcNow(), cancellationToken);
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
        return new Prepared(keys, database);
    }
}
