using Bastionfray.Server.Data;

namespace Bastionfray.Server.Config;

internal sealed class DravelleStore(ServerDatabase database) : IDravelleStore
{
    public static readonly SchemaFamily Schema = new("dravelle",
    [
        new SchemaStep(1, "CREATE TABLE dravelle_configs (config_id TEXT PRIMARY KEY, config_json TEXT NOT NULL, updated BIGINT NOT NULL)"),
    ]);

    public async Task<string?> GetAsync(string configId, CancellationToken cancellationToken) =>
        (string?)await database.ReadAsync(connection => connection.ScalarAsync(
            "SELECT config_json FROM dravelle_configs WHERE config_id = @id", null, ("@id", configId)), cancellationToken);

    public Task SetAsync(string configId, string json, long nowUnixMs, CancellationToken cancellationToken) =>
        database.WriteAsync((connection, transaction) => connection.ExecuteAsync("""
            INSERT INTO dravelle_configs (config_id, config_json, updated) VALUES (@id, @json, @now)
            ON CONFLICT (config_id) DO UPDATE SET config_json = excluded.config_json, updated = excluded.updated
            """, transaction, ("@id", configId), ("@json", json), ("@now", nowUnixMs)), cancellationToken);
}
