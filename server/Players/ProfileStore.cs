/*
 * Builds player profiles by joining the user row with the badge row and the presence row, and
 * writes back the parts a player or the game may change. The reads, and the read that ends an
 * update, take the same column list through one row mapper, so the query text and the mapper must
 * change together. Writes go to the user row and the badge row; presence is only read here.
 * Disabled users are left out of the reads and refused by the edits. Account deletion and merging
 * act on the badge table alone.
 */
using System.Data.Common;
using System.Text.Json;
using Bastionfray.Server.Data;

namespace Bastionfray.Server.Players;

/// <summary>
/// Profiles on SQLite or PostgreSQL. Names, avatars, country and frame live on the user row that
/// the account service also writes; badges here; presence in the presence rows. One read joins them.
/// </summary>
internal sealed class ProfileStore(ServerDatabase database) : IProfileStore, IUserRows
{
    /// <summary>
    /// The four single-badge columns may be NULL, so a row made only to hold badge_ids still reads
    /// as having no badge. The default on badge_ids lets SetBadgeAsync insert a row without naming
    /// that column.
    /// </summary>
    public static readonly SchemaFamily Schema = new("player_profiles",
    [
        new SchemaStep(1, """
            CREATE TABLE player_profiles (
                user_id TEXT PRIMARY KEY,
                badge_ids TEXT NOT NULL DEFAULT '[]',
                badge_best_position BIGINT,
                badge_counter BIGINT,
                badge_campaign_id TEXT,
                badge_tier BIGINT
            )
            """),
    ]);

    /// <summary>
    /// The LEFT JOINs keep a user who has no badge or presence row, with NULL in those columns.
    /// Both joined tables are keyed by user_id, so a user gives at most one row. Read picks the
    /// columns by position, so inserting one in the middle shifts the numbers there.
    /// </summary>
    private const string Select = """
        SELECT u.id, u.display_name, u.avatar_url, u.avatar_id, u.country_code, u.frame_id, u.last_active,
               p.badge_ids, p.badge_best_position, p.badge_counter, p.badge_campaign_id, p.badge_tier,
               pr.status, pr.metadata, pr.seen
        FROM users u
        LEFT JOIN player_profiles p ON p.user_id = u.id
        LEFT JOIN presence pr ON pr.user_id = u.id
        """;

    private const string SelectOne = Select + " WHERE u.id = @id AND u.disabled IS NULL";

    // Several users in one statement whatever their number, so it is prepared once: a JSON array
    // on SQLite, an array parameter on PostgreSQL.
    private const string SelectManySqlite = Select + " WHERE u.id IN (SELECT value FROM json_each(@ids)) AND u.disabled IS NULL";
    private const string SelectManyPostgres = Select + " WHERE u.id = ANY(@ids) AND u.disabled IS NULL";

    /// <summary>
    /// Ids that are unknown or disabled are simply absent from the result, so a caller must expect
    /// fewer entries than it asked for.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, ProfileRecord>> GetAsync(IReadOnlyCollection<string> userIds, CancellationToken cancellationToken)
    {
        // Repeats are dropped before the statement is chosen: "a", "b", "a" becomes two ids and
        // takes the many-user query, while "a", "a" becomes one and takes the single-user query.
        var ids = userIds.Distinct(StringComparer.Ordinal).ToArray();
        // An empty request is answered without touching the database.
        if (ids.Length == 0) return new Dictionary<string, ProfileRecord>();
        var rows = await database.ReadAsync(connection => ids.Length == 1
            ? connection.QueryAsync(SelectOne, null, Read, ("@id", ids[0]))
            : database.Kind == DatabaseKind.Postgres
                ? connection.QueryAsync(SelectManyPostgres, null, Read, ("@ids", ids))
                : connection.QueryAsync(SelectManySqlite, null, Read, ("@ids", JsonSerializer.Serialize(ids, PlayersJson.Default.StringArray))),
            cancellationToken);
        var found = new Dictionary<string, ProfileRecord>(rows.Count, StringComparer.Ordinal);
        foreach (var row in rows)
            found[row.UserId] = row;
        return found;
    }

    /// <summary>
    /// Null stands for both an unknown user and a disabled one.
    /// </summary>
    public async Task<ProfileRecord?> GetAsync(string userId, CancellationToken cancellationToken)
    {
        var rows = await database.ReadAsync(connection => connection.QueryAsync(SelectOne, null, Read, ("@id", userId)), cancellationToken);
        return rows.Count > 0 ? rows[0] : null;
    }

    /// <summary>
    /// A null field in the changes leaves its column as it was, through COALESCE, so null cannot
    /// clear a value while an empty string is written as given. With only DisplayName set, the
    /// statement changes display_name and updated and nothing else.
    /// </summary>
    public async Task<ProfileRecord?> UpdateAsync(string userId, ProfileChanges changes, long nowUnix, CancellationToken cancellationToken)
    {
        // The users update has to stay first in the list, because the result below is judged by
        // the row count at index 0.
        var statements = new List<WriteStatement>(2)
        {
            new("""
                UPDATE users SET
                    display_name = COALESCE(@display_name, display_name),
                    avatar_id = COALESCE(@avatar_id, avatar_id),
                    avatar_url = COALESCE(@avatar_url, avatar_url),
                    country_code = COALESCE(@country_code, country_code),
                    frame_id = COALESCE(@frame_id, frame_id),
                    updated = @now
                WHERE id = @id AND disabled IS NULL
                """, ("@id", userId), ("@display_name", changes.DisplayName), ("@avatar_id", changes.AvatarId),
                ("@avatar_url", changes.AvatarUrl), ("@country_code", changes.CountryCode), ("@frame_id", changes.FrameId), ("@now", nowUnix)),
        };
        // Null keeps the stored list, while an empty list is written as "[]". On an existing row
        // only badge_ids is replaced, so the badge set by SetBadgeAsync survives.
        if (changes.BadgeIds is { } badgeIds)
        {
            // Only for a user the update above found, in the same transaction.
            statements.Add(new("""
                INSERT INTO player_profiles (user_id, badge_ids)
                SELECT @id, @badges WHERE EXISTS (SELECT 1 FROM users WHERE id = @id AND disabled IS NULL)
                ON CONFLICT (user_id) DO UPDATE SET badge_ids = excluded.badge_ids
                """, ("@id", userId), ("@badges", JsonSerializer.Serialize(badgeIds.ToList(), PlayersJson.Default.ListString))));
        }
        // The closing query returns the profile with the new values. A count of zero for the users
        // update means the user is missing or disabled, and the caller gets null.
        var (changed, rows) = await database.WriteThenQueryAsync(statements, new WriteStatement(SelectOne, ("@id", userId)), Read, cancellationToken);
        return changed[0] > 0 && rows.Count > 0 ? rows[0] : null;
    }

    /// <summary>
    /// Returns false, having written nothing, when the user is missing or disabled. The check and
    /// the upsert share one transaction.
    /// </summary>
    public Task<bool> SetBadgeAsync(string userId, BadgeRecord badge, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            if (await connection.ScalarAsync("SELECT id FROM users WHERE id = @id AND disabled IS NULL", transaction, ("@id", userId)) is null)
                return false;
            // badge_ids is not named, so a new row starts with the default list and an existing
            // row keeps its own. The four badge columns are replaced together, without comparing
            // them with the earlier badge.
            await connection.ExecuteAsync("""
                INSERT INTO player_profiles (user_id, badge_best_position, badge_counter, badge_campaign_id, badge_tier)
                VALUES (@id, @best, @counter, @campaign, @tier)
                ON CONFLICT (user_id) DO UPDATE SET badge_best_position = excluded.badge_best_position, badge_counter = excluded.badge_counter,
                    badge_campaign_id = excluded.badge_campaign_id, badge_tier = excluded.badge_tier
                """, transaction, ("@id", userId), ("@best", (long)badge.BestPosition), ("@counter", (long)badge.Counter),
                ("@campaign", badge.CampaignId), ("@tier", (long)badge.Tier));
            return true;
        }, cancellationToken);

    public Task DeleteUserAsync(DbConnection connection, DbTransaction transaction, string userId) =>
        connection.ExecuteAsync("DELETE FROM player_profiles WHERE user_id = @user", transaction, ("@user", userId));

    /// <summary>The badges the merged-away account earned are kept aside; the surviving account shows its own.</summary>
    public Task MergeUserAsync(UserMerge merge) => merge.KeepAsideAsync("player_profiles");

    /// <summary>
    /// Undoes the keeping aside done in MergeUserAsync, so both must name the same table.
    /// </summary>
    public Task BringBackAsync(MergeBringBack back) => back.SwapAsync("player_profiles");

    /// <summary>
    /// The numbers are column positions in Select, but the arguments follow the record's order,
    /// which is why column 6 comes after the badge. GetString does not accept NULL, so the first
    /// six user columns must hold values. A NULL in column 8 means no badge was set, and columns 9
    /// to 11 are then not read. A missing list or map and a stored "[]" or "{}" both give an empty
    /// collection without running the JSON parser.
    /// </summary>
    private static ProfileRecord Read(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5),
        r.Text(7) is { } badges and not "[]" ? JsonSerializer.Deserialize(badges, PlayersJson.Default.ListString) ?? [] : [],
        r.IsDBNull(8) ? null : new BadgeRecord((int)r.Number(8), (int)r.Number(9), r.Text(10) ?? "", (int)r.Number(11)),
        r.Number(6),
        (int)r.Number(12),
        r.Text(13) is { } metadata and not "{}" ? JsonSerializer.Deserialize(metadata, PlayersJson.Default.DictionaryStringString) ?? [] : [],
        r.Number(14));
}
