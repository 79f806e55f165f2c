/*
 * Keeps update rules and the competitive-events minimum in two SQL tables. Reads go through the
 * database's ReadAsync and changes through WriteAsync, whose transaction is handed to each
 * statement. A rule has no id of its own: its four values together are its key, so adding and
 * removing both work on the full combination and report through the affected row count whether
 * anything changed.
 */
using Bastionfray.Server.Data;

namespace Bastionfray.Server.Config;

internal sealed class UpdateCheckStore(ServerDatabase database) : IUpdateCheckStore
{
    /// <summary>
    /// The row of update_settings that holds the minimum; reading, writing and deleting must use
    /// the same key.
    /// </summary>
    private const string CompetitiveKey = "competitive_events_min_version";

    /// <summary>
    /// The primary key spans all four columns, so one version range may carry several actions, but
    /// an identical rule cannot be stored twice. AddRuleAsync relies on that conflict.
    /// </summary>
    public static readonly SchemaFamily Schema = new("update_check",
    [
        new SchemaStep(1, """
            CREATE TABLE update_rules (
                platform BIGINT NOT NULL,
                version_start TEXT NOT NULL,
                version_end TEXT NOT NULL,
                action BIGINT NOT NULL,
                PRIMARY KEY (platform, version_start, version_end, action)
            );
            CREATE TABLE update_settings (key TEXT PRIMARY KEY, value TEXT NOT NULL)
            """),
    ]);

    /// <summary>
    /// No order is promised here; the update check picks by strictness and does not need one.
    /// </summary>
    public async Task<IReadOnlyList<UpdateRule>> RulesAsync(int platform, CancellationToken cancellationToken) =>
        await database.ReadAsync(connection => connection.QueryAsync(
            "SELECT platform, version_start, version_end, action FROM update_rules WHERE platform = @platform", null,
            r => new UpdateRule((int)r.Number(0), r.GetString(1), r.GetString(2), (int)r.Number(3)),
            ("@platform", (long)platform)), cancellationToken);

    /// <summary>
    /// Sorting by every key column leaves no ties, so the list comes out the same way each time.
    /// </summary>
    public async Task<IReadOnlyList<UpdateRule>> AllRulesAsync(CancellationToken cancellationToken) =>
        await database.ReadAsync(connection => connection.QueryAsync(
            "SELECT platform, version_start, version_end, action FROM update_rules ORDER BY platform, version_start, version_end, action", null,
            r => new UpdateRule((int)r.Number(0), r.GetString(1), r.GetString(2), (int)r.Number(3))), cancellationToken);

    /// <summary>
    /// A duplicate hits the primary key, inserts nothing and yields 0 rows, which becomes false
    /// rather than an error.
    /// </summary>
    public Task<bool> AddRuleAsync(UpdateRule rule, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) => await connection.ExecuteAsync("""
            INSERT INTO update_rules (platform, version_start, version_end, action) VALUES (@platform, @start, @end, @action)
            ON CONFLICT DO NOTHING
            """, transaction, Parameters(rule)) > 0, cancellationToken);

    /// <summary>
    /// Matches the exact stored text of both bounds, so the rule must be given as it was added; 0
    /// deleted rows gives false.
    /// </summary>
    public Task<bool> RemoveRuleAsync(UpdateRule rule, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) => await connection.ExecuteAsync("""
            DELETE FROM update_rules WHERE platform = @platform AND version_start = @start AND version_end = @end AND action = @action
            """, transaction, Parameters(rule)) > 0, cancellationToken);

    public Task ClearRulesAsync(CancellationToken cancellationToken) =>
        database.WriteAsync((connection, transaction) => connection.ExecuteAsync("DELETE FROM update_rules", transaction), cancellationToken);

    public async Task<string?> CompetitiveMinVersionAsync(CancellationToken cancellationToken) =>
        (string?)await database.ReadAsync(connection => connection.ScalarAsync(
            "SELECT value FROM update_settings WHERE key = @key", null, ("@key", CompetitiveKey)), cancellationToken);

    /// <summary>
    /// Null removes the row, since the value column cannot hold NULL; any other value is inserted
    /// or replaces the existing one in a single statement.
    /// </summary>
    public Task SetCompetitiveMinVersionAsync(string? version, CancellationToken cancellationToken) =>
        database.WriteAsync((connection, transaction) => version is null
            ? connection.ExecuteAsync("DELETE FROM update_settings WHERE key = @key", transaction, ("@key", CompetitiveKey))
            : connection.ExecuteAsync("""
                INSERT INTO update_settings (key, value) VALUES (@key, @value)
                ON CONFLICT (key) DO UPDATE SET value = excluded.value
                """, transaction, ("@key", CompetitiveKey), ("@value", version)), cancellationToken);

    /// <summary>
    /// Shared by insert and delete so both bind the same names; the integers are widened to long to
    /// suit the BIGINT columns.
    /// </summary>
    private static (string, object?)[] Parameters(UpdateRule rule) =>
    [
        ("@platform", (long)rule.Platform), ("@start", rule.VersionStart), ("@end", rule.VersionEnd), ("@action", (long)rule.Action),
    ];
}
