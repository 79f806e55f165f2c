using Bastionfray.Server.Data;

namespace Bastionfray.Server.LiveOps;

/// <summary>The schedule's anchor (the server's first start) and the instances an admin ended early, kept with the database so every server agrees.</summary>
internal sealed class LiveOpsStore(ServerDatabase database)
{
    public static readonly SchemaFamily Schema = new("liveops",
    [
        new SchemaStep(1, """
            CREATE TABLE liveops_anchor (
                name TEXT PRIMARY KEY,
                at_unix BIGINT NOT NULL
            );
            CREATE TABLE liveops_ended (
                instance_id TEXT PRIMARY KEY,
                ended_unix BIGINT NOT NULL
            )
            """),
    ]);

    /// <summary>The first value ever offered wins.</summary>
    public Task<long> AnchorAsync(long offeredUnix, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            await connection.ExecuteAsync("INSERT INTO liveops_anchor (name, at_unix) VALUES ('first_start', @at) ON CONFLICT (name) DO NOTHING", transaction,
                ("@at", offeredUnix));
            var rows = await connection.QueryAsync("SELECT at_unix FROM liveops_anchor WHERE name = 'first_start'", transaction, r => r.Number(0));
            return rows[0];
        }, cancellationToken);

    public Task<Dictionary<string, long>> EndedAsync(CancellationToken cancellationToken) =>
        database.ReadAsync(async connection =>
            (await connection.QueryAsync("SELECT instance_id, ended_unix FROM liveops_ended", null, r => (Id: r.GetString(0), At: r.Number(1))))
                .ToDictionary(e => e.Id, e => e.At, StringComparer.Ordinal), cancellationToken);

    /// <summary>An instance ended twice keeps its first end.</summary>
    public Task EndAsync(string instanceId, long endedUnix, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
            await connection.ExecuteAsync("INSERT INTO liveops_ended (instance_id, ended_unix) VALUES (@id, @at) ON CONFLICT (instance_id) DO NOTHING", transaction,
                ("@id", instanceId), ("@at", endedUnix)), cancellationToken);
}
