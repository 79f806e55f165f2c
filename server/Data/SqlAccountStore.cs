/*
 * Keeps user accounts, the identities that lead to them and the client attributes last seen for
 * them, in SQL over a ServerDatabase. Public methods open a read or a write and hand its
 * connection and transaction to the private helpers, so a helper called with a transaction sees
 * what that write has changed so far. An identity is found by its kind and lookup, and the unique
 * key on it decides races between calls. Merging, bringing back and deleting also call each
 * IUserRows in the same transaction, so rows kept elsewhere change together with the account or
 * not at all.
 */
using System.Data.Common;
using System.Text.Json;
using Bastionfray.Server.Core;

namespace Bastionfray.Server.Data;

internal sealed class SqlAccountStore(ServerDatabase database, IEnumerable<IUserRows> userRows) : IAccountStore
{
    /// <summary>
    /// ReadUser reads these by position, so a column added, removed or moved here has to change
    /// there too.
    /// </summary>
    private const string UserColumns = "id, display_name, avatar_url, avatar_id, country_code, frame_id, created, updated, last_active, disabled";

    public Task<UserRecord?> FindUserAsync(string userId, CancellationToken cancellationToken) =>
        database.ReadAsync(async c => (await c.QueryAsync($"SELECT {UserColumns} FROM users WHERE id = @id", null, ReadUser, ("@id", userId))).FirstOrDefault(), cancellationToken);

    public Task<IdentityRecord?> FindIdentityAsync(string kind, string lookup, CancellationToken cancellationToken) =>
        database.ReadAsync(c => FindIdentityAsync(c, null, kind, lookup), cancellationToken);

    /// <summary>
    /// Returns the owner of the identity, or makes an account for it. When no identity matches,
    /// LoginOwnerAsync gives a default tuple whose null id fails the pattern below, and the
    /// creating branch runs. An identity whose user row is missing still counts as found and not
    /// disabled, because of the left join there.
    /// </summary>
    public async Task<(string UserId, bool Created, bool Disabled)> FindOrCreateAsync(IdentityRecord identity, long nowUnix, CancellationToken cancellationToken)
    {
        // A clash means another call was creating the same identity at once. Its transaction may
        // have failed as well (SQLite commits queued writes together), so look again and, when
        // nobody owns it yet, try again.
        for (var attempt = 1; ; attempt++)
        {
            // Most logins find their account: a read, which never waits for a writer.
            if (await database.ReadAsync(c => LoginOwnerAsync(c, identity.Kind, identity.Lookup), cancellationToken) is ({ } known, var disabled))
                return (known, false, disabled);
            try
            {
                // The account and its identity in one transaction. An identity another call created
                // since the look-up fails it on the identity's unique key, so no account is left behind.
                var userId = Guid.NewGuid().ToString("D");
                // The id is made here and not by the database, so neither insert needs a result of
                // the other and both can go out as one batch.
                await database.WriteStatementsAsync(
                [
                    new WriteStatement("INSERT INTO users (id, created, updated, last_active) VALUES (@id, @now, @now, @now)", ("@id", userId), ("@now", nowUnix)),
                    new WriteStatement(InsertIdentitySql, ("@kind", identity.Kind), ("@lookup", identity.Lookup), ("@user", userId),
                        ("@sealed", identity.Sealed), ("@secret", identity.Secret), ("@now", nowUnix)),
                ], cancellationToken);
                // Reached only after the commit, so the caller never gets the id of an account
                // that was rolled back.
                return (userId, true, false);
            }
            catch (StoreConflictException) when (attempt < MaxCreateAttempts)
            {
            }
        }
    }

    /// <summary>
    /// Attempts 1 to 7 swallow a clash and loop. At the eighth the filter is false, and the
    /// StoreConflictException goes to the caller.
    /// </summary>
    private const int MaxCreateAttempts = 8;

    public Task<IReadOnlyList<IdentityRecord>> IdentitiesOfAsync(string userId, CancellationToken cancellationToken) =>
        database.ReadAsync(async c => (IReadOnlyList<IdentityRecord>)await IdentitiesOfAsync(c, null, userId), cancellationToken);

    /// <summary>
    /// Adds an identity to an existing account. The look-ups and the insert share one transaction,
    /// and the checks go from the identity's owner to the account's own limits, so an identity of
    /// another account answers TakenByOther even when this account already has one of that kind.
    /// </summary>
    public async Task<LinkOutcome> LinkAsync(string userId, IdentityRecord identity, long nowUnix, CancellationToken cancellationToken)
    {
        try
        {
            return await database.WriteAsync(async (c, t) =>
            {
                var owner = await OwnerAsync(c, t, identity.Kind, identity.Lookup);
                if (owner is not null && owner != userId)
                    return LinkOutcome.TakenByOther;
                if (owner == userId)
                {
                    // Linking again can replace the secret; a null secret means none was given and
                    // keeps the stored one. The account's times are not touched on this path.
                    if (identity.Secret is not null)
                        await c.ExecuteAsync("UPDATE identities SET secret = @secret WHERE kind = @kind AND lookup = @lookup", t,
                            ("@secret", identity.Secret), ("@kind", identity.Kind), ("@lookup", identity.Lookup));
                    return LinkOutcome.AlreadyLinked;
                }
                // Kinds that are not single skip this check, so an account can hold several of
                // them with different lookups.
                if (IdentityKinds.IsSingle(identity.Kind) && (await IdentitiesOfAsync(c, t, userId)).Any(i => i.Kind == identity.Kind))
                    return LinkOutcome.AccountHasOne;
                await InsertIdentityAsync(c, t, userId, identity, nowUnix);
                await TouchAsync(c, t, userId, nowUnix);
                return LinkOutcome.Linked;
            }, cancellationToken);
        }
        catch (StoreConflictException)
        {
            // The unique key can still refuse the insert after the look-up found no owner.
            // WriteAsync reports that as an exception, with nothing of the link kept, and here it
            // becomes an ordinary outcome.
            return LinkOutcome.TakenByOther;
        }
    }

    public Task<UnlinkOutcome> UnlinkAsync(string userId, string kind, string? lookup, CancellationToken cancellationToken) =>
        database.WriteAsync(async (c, t) =>
        {
            var identities = await IdentitiesOfAsync(c, t, userId);
            // A null lookup takes the first identity of the kind, which is the oldest, as
            // IdentitiesOfAsync sorts by creation time.
            var target = identities.FirstOrDefault(i => i.Kind == kind && (lookup is null || i.Lookup == lookup));
            if (target is null)
                return UnlinkOutcome.NotFound;
            // The target is itself one of the login identities counted, so a count of 1 means it
            // is the last way into the account. With two login identities either can go, and one
            // of a kind that is not for login can go at any count.
            if (IdentityKinds.IsLogin(kind) && identities.Count(i => IdentityKinds.IsLogin(i.Kind)) == 1)
                return UnlinkOutcome.OnlyLoginMethod;
            await c.ExecuteAsync("DELETE FROM identities WHERE kind = @kind AND lookup = @lookup AND user_id = @user", t,
                ("@kind", target.Kind), ("@lookup", target.Lookup), ("@user", userId));
            return UnlinkOutcome.Unlinked;
        }, cancellationToken);

    /// <summary>
    /// A null argument leaves its column as it is through COALESCE, so null cannot clear a value,
    /// while an empty string is stored. The updated time moves even when both are null. The result
    /// is false when no user has this id.
    /// </summary>
    public Task<bool> UpdateAsync(string userId, string? displayName, string? avatarUrl, long nowUnix, CancellationToken cancellationToken) =>
        database.WriteAsync(async (c, t) => await c.ExecuteAsync(
            "UPDATE users SET display_name = COALESCE(@name, display_name), avatar_url = COALESCE(@avatar, avatar_url), updated = @now WHERE id = @id", t,
            ("@name", displayName), ("@avatar", avatarUrl), ("@now", nowUnix), ("@id", userId)) == 1, cancellationToken);

    /// <summary>
    /// Moves what belongs to one account into another and removes the first. The steps depend on
    /// their order: DeleteUserRowsAsync deletes by the old user id, so whatever is to survive must
    /// have been moved or kept aside before it runs.
    /// </summary>
    public Task MergeAsync(string intoUserId, string fromUserId, long nowUnix, CancellationToken cancellationToken) =>
        database.WriteAsync(async (c, t) =>
        {
            // The single kinds the receiving account already holds; a second identity of such a
            // kind would break the rule that LinkAsync enforces.
            var kept = (await IdentitiesOfAsync(c, t, intoUserId)).Select(i => i.Kind).Where(IdentityKinds.IsSingle).ToHashSet();
            foreach (var identity in await IdentitiesOfAsync(c, t, fromUserId))
            {
                // If both accounts have an identity of the same single kind, the receiving
                // account's stays and the other is deleted. All others change owner and keep their
                // lookup and secret, so logins with them lead to the receiving account.
                var sql = kept.Contains(identity.Kind)
                    ? "DELETE FROM identities WHERE kind = @kind AND lookup = @lookup"
                    : "UPDATE identities SET user_id = @into WHERE kind = @kind AND lookup = @lookup";
                await c.ExecuteAsync(sql, t, ("@into", intoUserId), ("@kind", identity.Kind), ("@lookup", identity.Lookup));
            }
            var merge = new UserMerge(c, t, fromUserId, intoUserId, nowUnix);
            // Comes before the deletion below, which also calls UserMerge.DeleteKeptForAsync for
            // the account that goes.
            await merge.HandOnEarlierMergesAsync();
            foreach (var owner in userRows)
                await owner.MergeUserAsync(merge);
            // The users row has to be kept aside while it still exists; the next call deletes it.
            await merge.KeepAsideAsync("users", "id");
            // Moved identities carry the new user id by now and are not matched. Sessions, email
            // codes and client attributes still under the old id are deleted, so devices logged in
            // to that account have to log in again.
            await DeleteUserRowsAsync(c, t, fromUserId);
            await TouchAsync(c, t, intoUserId, nowUnix);
        }, cancellationToken);

    /// <summary>
    /// Lets each owner of user rows bring back what an earlier merge kept, then returns what
    /// MergeBringBack collected in Brought. With nothing brought back, sessions and presence stay
    /// as they are.
    /// </summary>
    public Task<IReadOnlyDictionary<string, long>> BringBackAsync(string intoUserId, string fromUserId, long nowUnix, CancellationToken cancellationToken) =>
        database.WriteAsync<IReadOnlyDictionary<string, long>>(async (c, t) =>
        {
            var back = new MergeBringBack(c, t, fromUserId, intoUserId, nowUnix);
            foreach (var owner in userRows)
                await owner.BringBackAsync(back);
            // What the account's devices play changed under them: each logs in again, takes the lease afresh, and syncs first.
            if (back.Brought.Count > 0)
            {
                await back.ExecuteAsync("UPDATE sessions SET revoked = 1 WHERE user_id = @into AND revoked = 0");
                await back.ExecuteAsync("DELETE FROM presence WHERE user_id = @into");
            }
            return back.Brought;
        }, cancellationToken);

    /// <summary>
    /// Uses the same helper as a merge, but nothing is moved or kept aside first.
    /// </summary>
    public Task DeleteAsync(string userId, CancellationToken cancellationToken) =>
        database.WriteAsync((c, t) => DeleteUserRowsAsync(c, t, userId), cancellationToken);

    /// <summary>
    /// Replaces the account's one row of attributes. The old row is read in the same transaction,
    /// because each value's time depends on whether the value changed. Version 1.0 saved at 100 and
    /// again at 200 keeps 100; 1.1 at 300 gets 300; 1.0 again at 400 gets 400, since only the
    /// latest value is compared.
    /// </summary>
    public Task SaveClientAttributesAsync(string userId, string platform, string version, string installSource, string ip, long nowUnix, CancellationToken cancellationToken) =>
        database.WriteAsync(async (c, t) =>
        {
            var old = await ClientAttributesAsync(c, t, userId);
            // A copy of the old history, or an empty one at the first save. TryAdd keeps the time
            // of a source already listed, so unlike install_source_unix a source's time here does
            // not restart when it returns. An empty source is not listed but is still stored as
            // the current one.
            var history = old?.InstallHistory.ToDictionary() ?? [];
            if (installSource.Length > 0)
                history.TryAdd(installSource, nowUnix);
            // The conflict branch has to name each column except the key; one left out would keep
            // its old value after the first save.
            await c.ExecuteAsync("""
                INSERT INTO client_attributes (user_id, platform, platform_unix, version, version_unix, install_source, install_source_unix, install_history, ip, ip_unix)
                VALUES (@user, @platform, @platformUnix, @version, @versionUnix, @source, @sourceUnix, @history, @ip, @ipUnix)
                ON CONFLICT (user_id) DO UPDATE SET platform = excluded.platform, platform_unix = excluded.platform_unix,
                    version = excluded.version, version_unix = excluded.version_unix, install_source = excluded.install_source,
                    install_source_unix = excluded.install_source_unix, install_history = excluded.install_history, ip = excluded.ip, ip_unix = excluded.ip_unix
                """, t,
                ("@user", userId),
                ("@platform", platform), ("@platformUnix", Since(old?.Platform, old?.PlatformUnix, platform, nowUnix)),
                ("@version", version), ("@versionUnix", Since(old?.Version, old?.VersionUnix, version, nowUnix)),
                ("@source", installSource), ("@sourceUnix", Since(old?.InstallSource, old?.InstallSourceUnix, installSource, nowUnix)),
                ("@history", JsonSerializer.Serialize(history)),
                ("@ip", ip), ("@ipUnix", Since(old?.Ip, old?.IpUnix, ip, nowUnix)));
            await TouchAsync(c, t, userId, nowUnix);
        }, cancellationToken);

    public Task<ClientAttributesRecord?> ClientAttributesAsync(string userId, CancellationToken cancellationToken) =>
        database.ReadAsync(c => ClientAttributesAsync(c, null, userId), cancellationToken);

    /// <summary>
    /// True when there was a row to delete, false when the account had no attributes.
    /// </summary>
    public Task<bool> DeleteClientAttributesAsync(string userId, CancellationToken cancellationToken) =>
        database.WriteAsync(async (c, t) => await c.ExecuteAsync("DELETE FROM client_attributes WHERE user_id = @user", t, ("@user", userId)) > 0, cancellationToken);

    // A value keeps the time it was first seen; a change restarts it.
    private static long Since(string? oldValue, long? oldUnix, string value, long nowUnix) =>
        oldValue == value && oldUnix is { } unix ? unix : nowUnix;

    /// <summary>
    /// Removes the rows of a user for both DeleteAsync and MergeAsync, inside the caller's
    /// transaction. A new table with user rows needs an IUserRows or an entry here, or its rows
    /// outlive the account.
    /// </summary>
    private async Task DeleteUserRowsAsync(DbConnection c, DbTransaction t, string userId)
    {
        foreach (var owner in userRows)
            await owner.DeleteUserAsync(c, t, userId);
        // A table name cannot be bound as a parameter, so it is put into the text from this fixed
        // list; the user id is bound.
        foreach (var table in new[] { "identities", "sessions", "email_codes", "client_attributes" })
            await c.ExecuteAsync($"DELETE FROM {table} WHERE user_id = @user", t, ("@user", userId));
        // This table has no place in the list above because it names the account by scope and
        // subject, and rows of other scopes must stay.
        await c.ExecuteAsync("DELETE FROM email_code_requests WHERE scope = 'account' AND subject = @user", t, ("@user", userId));
        await UserMerge.DeleteKeptForAsync(c, t, userId);
        await c.ExecuteAsync("DELETE FROM users WHERE id = @user", t, ("@user", userId));
    }

    /// <summary>
    /// Marks the account as both changed and active, where UpdateAsync moves only the updated time.
    /// An unknown id changes no row and raises no error.
    /// </summary>
    private static Task<int> TouchAsync(DbConnection c, DbTransaction t, string userId, long nowUnix) =>
        c.ExecuteAsync("UPDATE users SET updated = @now, last_active = @now WHERE id = @id", t, ("@now", nowUnix), ("@id", userId));

    /// <summary>
    /// The cast turns a missing row into null, which callers read as an identity nobody owns.
    /// </summary>
    private static async Task<string?> OwnerAsync(DbConnection c, DbTransaction? t, string kind, string lookup) =>
        (await c.ScalarAsync("SELECT user_id FROM identities WHERE kind = @kind AND lookup = @lookup", t, ("@kind", kind), ("@lookup", lookup))) as string;

    /// <summary>The owner and whether its account is disabled, in one statement.</summary>
    private static async Task<(string? UserId, bool Disabled)> LoginOwnerAsync(DbConnection c, string kind, string lookup) =>
        (await c.QueryAsync("SELECT i.user_id, u.disabled FROM identities i LEFT JOIN users u ON u.id = i.user_id WHERE i.kind = @kind AND i.lookup = @lookup",
            null, r => ((string?)r.GetString(0), !r.IsDBNull(1)), ("@kind", kind), ("@lookup", lookup))).FirstOrDefault();

    /// <summary>
    /// The transaction is null when called from a plain read; inside a write the caller has to pass
    /// its own.
    /// </summary>
    private static async Task<IdentityRecord?> FindIdentityAsync(DbConnection c, DbTransaction? t, string kind, string lookup) =>
        (await c.QueryAsync("SELECT kind, lookup, sealed, secret FROM identities WHERE kind = @kind AND lookup = @lookup", t, ReadIdentity,
            ("@kind", kind), ("@lookup", lookup))).FirstOrDefault();

    /// <summary>
    /// Sorted by creation time, then kind; UnlinkAsync relies on this when it is given no lookup.
    /// </summary>
    private static Task<List<IdentityRecord>> IdentitiesOfAsync(DbConnection c, DbTransaction? t, string userId) =>
        c.QueryAsync("SELECT kind, lookup, sealed, secret FROM identities WHERE user_id = @user ORDER BY created, kind", t, ReadIdentity, ("@user", userId));

    /// <summary>
    /// Has no ON CONFLICT clause on purpose: the clash must fail the transaction, as
    /// FindOrCreateAsync and LinkAsync both act on the resulting StoreConflictException.
    /// </summary>
    private const string InsertIdentitySql = "INSERT INTO identities (kind, lookup, user_id, sealed, secret, created) VALUES (@kind, @lookup, @user, @sealed, @secret, @now)";

    private static Task<int> InsertIdentityAsync(DbConnection c, DbTransaction t, string userId, IdentityRecord identity, long nowUnix) =>
        c.ExecuteAsync(InsertIdentitySql, t,
            ("@kind", identity.Kind), ("@lookup", identity.Lookup), ("@user", userId), ("@sealed", identity.Sealed), ("@secret", identity.Secret), ("@now", nowUnix));

    /// <summary>
    /// Null when the account has no row. Columns are read by position, so the list and the ordinals
    /// must change together. The history is stored as JSON, and a JSON null reads as an empty
    /// history.
    /// </summary>
    private static async Task<ClientAttributesRecord?> ClientAttributesAsync(DbConnection c, DbTransaction? t, string userId) =>
        (await c.QueryAsync("""
            SELECT user_id, platform, platform_unix, version, version_unix, install_source, install_source_unix, install_history, ip, ip_unix
            FROM client_attributes WHERE user_id = @user
            """, t, r => new ClientAttributesRecord(r.GetString(0), r.GetString(1), r.Number(2), r.GetString(3), r.Number(4), r.GetString(5), r.Number(6),
            JsonSerializer.Deserialize<Dictionary<string, long>>(r.GetString(7)) ?? [], r.GetString(8), r.Number(9)), ("@user", userId))).FirstOrDefault();

    /// <summary>
    /// Positions follow UserColumns. A database null in disabled stays null in the record instead
    /// of becoming 0.
    /// </summary>
    private static UserRecord ReadUser(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5),
        r.Number(6), r.Number(7), r.Number(8), r.IsDBNull(9) ? null : r.Number(9));

    /// <summary>
    /// Shared by both identity queries, which must select the same four columns in this order. The
    /// owner is not among them, so a caller that needs it asks OwnerAsync.
    /// </summary>
    private static IdentityRecord ReadIdentity(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), r.Text(3));
}
