/*
 * Keeps sign-in sessions, emailed codes, the limits on requesting those codes, and provider tokens
 * in SQL tables. Nothing is held in memory between calls: each method is one read or one write
 * through the shared ServerDatabase. Contested steps are decided by a conditional UPDATE, whose
 * affected or returned row tells the caller whether it won, so checks belong in the WHERE clause
 * and not in an earlier read. A code's life runs from TakeCodeRequestAsync, which limits sending,
 * through SaveCodeAsync to UseCodeAsync, which consumes it. The caller passes in times as Unix
 * seconds.
 */
using System.Security.Cryptography;
using System.Text;
using Bastionfray.Server.Core;

namespace Bastionfray.Server.Data;

internal sealed class SqlSessionStore(ServerDatabase database) : ISessionStore
{
    /// <summary>
    /// The refresh generation and its grace time are not set here, so a new session starts with the
    /// column defaults of the table.
    /// </summary>
    public Task CreateAsync(SessionRecord session, CancellationToken cancellationToken) =>
        database.WriteStatementsAsync([new WriteStatement(
            "INSERT INTO sessions (id, user_id, admin, created, expires, revoked) VALUES (@id, @user, @admin, @created, @expires, 0)",
            ("@id", session.Id), ("@user", session.UserId), ("@admin", session.Admin ? 1L : 0L), ("@created", session.CreatedUnix), ("@expires", session.ExpiresUnix))],
            cancellationToken);

    /// <summary>
    /// Revoked and expired sessions are returned too, so the caller must check both. The reader
    /// goes by column position, so the SELECT list and the record's arguments must change together.
    /// </summary>
    public Task<SessionRecord?> FindAsync(string sessionId, CancellationToken cancellationToken) =>
        database.ReadAsync(async c => (await c.QueryAsync(
            "SELECT id, user_id, admin, created, expires, revoked, refresh_generation, previous_generation_until FROM sessions WHERE id = @id", null,
            r => new SessionRecord(r.GetString(0), r.GetString(1), r.Number(2) != 0, r.Number(3), r.Number(4), r.Number(5) != 0, r.Number(6), r.Number(7)),
            ("@id", sessionId))).FirstOrDefault(), cancellationToken);

    /// <summary>
    /// Compare-and-swap on the generation. If two calls both bring generation 4, the first stores 5
    /// and gets true; the second matches no row and gets false. A revoked or unknown session also
    /// gives false.
    /// </summary>
    public async Task<bool> RotateAsync(string sessionId, long generation, long expiresUnix, long previousUntilUnix, CancellationToken cancellationToken) =>
        (await database.WriteStatementsAsync([new WriteStatement("""
            UPDATE sessions SET expires = @expires, refresh_generation = @next, previous_generation_until = @until
            WHERE id = @id AND revoked = 0 AND refresh_generation = @generation
            """, ("@expires", expiresUnix), ("@next", generation + 1), ("@until", previousUntilUnix), ("@id", sessionId), ("@generation", generation))],
            cancellationToken))[0] == 1;

    /// <summary>
    /// Rows already revoked are left out, so the result counts the sessions this call ended and a
    /// repeat gives 0.
    /// </summary>
    public Task<int> RevokeUserAsync(string userId, CancellationToken cancellationToken) =>
        database.WriteAsync((c, t) => c.ExecuteAsync("UPDATE sessions SET revoked = 1 WHERE user_id = @user AND revoked = 0", t, ("@user", userId)), cancellationToken);

    /// <summary>
    /// One code is kept per purpose, lookup and user. Saving again overwrites the hash, expiry and
    /// tries, so the earlier code stops working and the count of tries starts afresh.
    /// </summary>
    public Task SaveCodeAsync(string purpose, string lookup, string userId, string codeHash, long expiresUnix, int tries, CancellationToken cancellationToken) =>
        database.WriteAsync((c, t) => c.ExecuteAsync("""
            INSERT INTO email_codes (purpose, lookup, user_id, code_hash, expires, tries_left) VALUES (@purpose, @lookup, @user, @hash, @expires, @tries)
            ON CONFLICT (purpose, lookup, user_id) DO UPDATE SET code_hash = excluded.code_hash, expires = excluded.expires, tries_left = excluded.tries_left
            """, t, ("@purpose", purpose), ("@lookup", lookup), ("@user", userId), ("@hash", codeHash), ("@expires", expiresUnix), ("@tries", (long)tries)),
            cancellationToken);

    /// <summary>
    /// Returns null when every limit lets the request through, otherwise the first refusal in list
    /// order. The hour is a fixed window opened by a request, not a sliding one: opened at 1000, it
    /// restarts with a count of 1 for a request at 4600 or later.
    /// </summary>
    public async Task<CodeRequestRefusal?> TakeCodeRequestAsync(IReadOnlyList<CodeRequestLimit> limits, long nowUnix, CancellationToken cancellationToken)
    {
        try
        {
            await database.WriteAsync(async (c, t) =>
            {
                foreach (var (scope, subject, cooldownSeconds, perHour) in limits)
                {
                    // The update below needs a row to act on. The zeros read as a window long
                    // past, so a subject's first request opens a new one.
                    await c.ExecuteAsync("""
                        INSERT INTO email_code_requests (scope, subject, window_start, sent, last_sent) VALUES (@scope, @subject, 0, 0, 0)
                        ON CONFLICT (scope, subject) DO NOTHING
                        """, t, ("@scope", scope), ("@subject", subject));
                    // The conditional update takes the request, so two servers cannot both pass the same last one.
                    int taken = await c.ExecuteAsync("""
                        UPDATE email_code_requests SET
                            sent = CASE WHEN window_start <= @hourAgo THEN 1 ELSE sent + 1 END,
                            window_start = CASE WHEN window_start <= @hourAgo THEN @now ELSE window_start END,
                            last_sent = @now
                        WHERE scope = @scope AND subject = @subject AND last_sent <= @cooled AND (window_start <= @hourAgo OR sent < @cap)
                        """, t, ("@scope", scope), ("@subject", subject), ("@now", nowUnix), ("@hourAgo", nowUnix - 3600), ("@cooled", nowUnix - cooldownSeconds),
                        ("@cap", (long)perHour));
                    if (taken == 1) continue;
                    // The insert above ensures the row exists, and reading it in the same
                    // transaction shows the values that caused the refusal.
                    var (windowStart, sent, lastSent) = (await c.QueryAsync("SELECT window_start, sent, last_sent FROM email_code_requests WHERE scope = @scope AND subject = @subject",
                        t, r => (r.Number(0), r.Number(1), r.Number(2)), ("@scope", scope), ("@subject", subject)))[0];
                    bool capped = windowStart > nowUnix - 3600 && sent >= perHour;
                    // The longer of the two waits counts. With a 60-second cooldown, a last send
                    // at 1000 and now 1020, the cooldown leaves 40; a full window opened at 500
                    // leaves 3080, which is reported.
                    long wait = Math.Max(lastSent + cooldownSeconds - nowUnix, capped ? windowStart + 3600 - nowUnix : 0);
                    // Rolls back what the subjects before it took.
                    throw new RefusedRequest(new CodeRequestRefusal(scope, capped, Math.Max(1, wait)));
                }
            }, cancellationToken);
            return null;
        }
        catch (RefusedRequest refused)
        {
            return refused.Refusal;
        }
    }

    /// <summary>
    /// Carries the refusal out of the write as an exception, because a normal return would keep the
    /// counts already taken for earlier limits.
    /// </summary>
    private sealed class RefusedRequest(CodeRequestRefusal refusal) : Exception
    {
        public CodeRequestRefusal Refusal { get; } = refusal;
    }

    public Task<CodeOutcome> UseCodeAsync(string purpose, string lookup, string userId, string codeHash, long nowUnix, CancellationToken cancellationToken) =>
        database.WriteAsync(async (c, t) =>
        {
            (string Purpose, string Lookup, string User) key = (purpose, lookup, userId);
            // The conditional update takes the try, so two servers cannot both spend the last one.
            var taken = (await c.QueryAsync("""
                UPDATE email_codes SET tries_left = tries_left - 1
                WHERE purpose = @purpose AND lookup = @lookup AND user_id = @user AND tries_left > 0 AND expires > @now
                RETURNING code_hash, tries_left
                """, t, r => (Hash: r.GetString(0), Left: r.Number(1)),
                ("@purpose", key.Purpose), ("@lookup", key.Lookup), ("@user", key.User), ("@now", nowUnix))).FirstOrDefault();
            // No row came back, so the tuple is default and its hash null: the code is unknown,
            // expired or out of tries. Deleting clears a dead row and does nothing if there is
            // none.
            if (taken.Hash is null)
            {
                await DeleteCodeAsync(c, t, key);
                return CodeOutcome.Missing;
            }
            // Compares in a time that does not depend on where the hashes differ; hashes of
            // unequal length simply do not match.
            var right = CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(taken.Hash), Encoding.ASCII.GetBytes(codeHash));
            // An accepted code works once, and a wrong last try removes the row. With 3 tries, the
            // third wrong code still returns Wrong and the next call returns Missing.
            if (right || taken.Left == 0)
                await DeleteCodeAsync(c, t, key);
            return right ? CodeOutcome.Accepted : CodeOutcome.Wrong;
        }, cancellationToken);

    public Task<ProviderTokenUse> UseProviderTokenAsync(string lookup, long nowUnix, long lifetimeSeconds, long keepUntilUnix, bool spend,
        CancellationToken cancellationToken) =>
        database.WriteAsync(async (c, t) =>
        {
            // A purged lookup counts as new if it comes back, so keepUntilUnix sets how long its
            // first sighting and spent mark are remembered.
            await c.ExecuteAsync("DELETE FROM provider_tokens WHERE keep_until < @now", t, ("@now", nowUnix));
            // A lookup seen before keeps its first_seen and keep_until, so presenting it again
            // does not extend its life.
            await c.ExecuteAsync("""
                INSERT INTO provider_tokens (lookup, first_seen, spent, keep_until) VALUES (@lookup, @now, 0, @keep)
                ON CONFLICT (lookup) DO NOTHING
                """, t, ("@lookup", lookup), ("@now", nowUnix), ("@keep", keepUntilUnix));
            long firstSeen = (await c.QueryAsync("SELECT first_seen FROM provider_tokens WHERE lookup = @lookup", t, r => r.Number(0), ("@lookup", lookup)))[0];
            // Age runs from the first sighting: first seen at 1000 with a lifetime of 300, it
            // passes at 1299 and is expired at 1300.
            if (nowUnix >= firstSeen + lifetimeSeconds) return ProviderTokenUse.Expired;
            // The conditional update spends the code, so two servers cannot both take it.
            if (spend && await c.ExecuteAsync("UPDATE provider_tokens SET spent = 1 WHERE lookup = @lookup AND spent = 0", t, ("@lookup", lookup)) == 0)
                return ProviderTokenUse.Spent;
            return ProviderTokenUse.Accepted;
        }, cancellationToken);

    /// <summary>
    /// Runs in the caller's transaction, so the delete stands or falls with the try just taken.
    /// </summary>
    private static Task<int> DeleteCodeAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction t, (string Purpose, string Lookup, string User) key) =>
        c.ExecuteAsync("DELETE FROM email_codes WHERE purpose = @purpose AND lookup = @lookup AND user_id = @user", t,
            ("@purpose", key.Purpose), ("@lookup", key.Lookup), ("@user", key.User));
}
