/*
 * Settles a server's keys against the database in one write transaction, so a start that is
 * refused leaves no row behind. The lookup and seal keys are made once and from then on read back
 * from their rows. The token key is derived from the signing secret at each start and is not
 * stored; only a check value of it is, and comparing that value tells an unchanged key from a
 * rotated or a wrong one. The server_keys table has to exist before SettleAsync is called.
 */
using System.Security.Cryptography;
using Bastionfray.Server.Core;

namespace Bastionfray.Server.Data;

/// <summary>The "server_keys" table: the identity keys made there once, and the check of the signing key.</summary>
internal static class ServerKeyRows
{
    /// <summary>Reads the signing secret and settles the keys with the database: made there once, checked at every start.</summary>
    public static async Task<ServerKeys> SettleAsync(SigningKeySettings settings, ServerDatabase database, Action<string> report, CancellationToken cancellationToken)
    {
        var secret = ServerKeys.LoadSecret(settings);
        var previous = settings.PreviousSigningKey is { } text ? ServerKeys.DecodeSecret(text, "the setting PreviousSigningKey") : null;
        var tokenKey = ServerKeys.Derive(secret, "tokens");
        var previousKey = previous is null ? null : ServerKeys.Derive(previous, "tokens");
        var now = settings.Clock.GetUtcNow();
        return await database.WriteAsync(async (c, t) =>
        {
            var rows = await ReadAsync(c, t);
            // One missing key is enough to enter, yet both are inserted: InsertAsync leaves a
            // purpose that already has a row as it is.
            if (!rows.ContainsKey(ServerKeys.LookupPurpose) || !rows.ContainsKey(ServerKeys.SealPurpose))
            {
                // A database from before the keys were kept apart found its identities with keys of
                // the signing secret: those become its kept keys, so every device keeps its account.
                bool existing = await c.ScalarAsync("SELECT kind FROM identities LIMIT 1", t) is not null;
                var lookup = existing ? ServerKeys.Derive(secret, ServerKeys.LookupPurpose) : RandomNumberGenerator.GetBytes(32);
                var seal = existing ? ServerKeys.Derive(secret, ServerKeys.SealPurpose) : RandomNumberGenerator.GetBytes(32);
                await InsertAsync(c, t, ServerKeys.LookupPurpose, Convert.ToBase64String(lookup), now);
                await InsertAsync(c, t, ServerKeys.SealPurpose, Convert.ToBase64String(seal), now);
                if (existing)
                    report("identity keys now kept in the database, made from the signing key they were derived from");
                // Read again rather than using the bytes made above, because a row that was
                // already there wins over them.
                rows = await ReadAsync(c, t);
            }

            string mine = ServerKeys.Check(tokenKey);
            // Writes only at the first start with this table. Later the insert does nothing, and
            // the read below returns the check value of an earlier start.
            await InsertAsync(c, t, ServerKeys.SigningCheckPurpose, mine, now);
            var stored = (await ReadAsync(c, t))[ServerKeys.SigningCheckPurpose];
            var until = DateTimeOffset.MinValue;
            if (stored.Value != mine)
            {
                // A changed key is accepted only when the stored check fits the previous key,
                // which shows that the operator holds both.
                if (previousKey is null || stored.Value != ServerKeys.Check(previousKey))
                    throw new ServerStartException($"the signing key does not fit the database {database.Name}: its sessions were signed with another key, so give this server that key (or name it in PreviousSigningKey to rotate)");
                await c.ExecuteAsync("UPDATE server_keys SET value = @value, changed = @now WHERE purpose = @purpose", t,
                    ("@value", mine), ("@now", now.ToUnixTimeSeconds()), ("@purpose", ServerKeys.SigningCheckPurpose));
                until = now + settings.PreviousSigningKeyGrace;
                report($"signing key rotated; tokens of the previous key verify until {until:u}");
            }
            else if (previousKey is not null)
            {
                // The grace runs from the stored time of the change, so restarts do not extend it.
                // Changed at 1000 with 600 seconds of grace, a start at 1500 still gives 1600, and
                // one at 1700 passes no previous key on.
                until = DateTimeOffset.FromUnixTimeSeconds(stored.Changed) + settings.PreviousSigningKeyGrace;
            }
            // Without a previous key, until is still DateTimeOffset.MinValue and the comparison
            // fails.
            return new ServerKeys(tokenKey, until > now ? previousKey : null, until,
                Convert.FromBase64String(rows[ServerKeys.LookupPurpose].Value), Convert.FromBase64String(rows[ServerKeys.SealPurpose].Value));
        }, cancellationToken);
    }

    private static async Task<Dictionary<string, (string Value, long Changed)>> ReadAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction t) =>
        (await c.QueryAsync("SELECT purpose, value, changed FROM server_keys", t, r => (Purpose: r.GetString(0), Value: r.GetString(1), Changed: r.Number(2))))
            .ToDictionary(r => r.Purpose, r => (r.Value, r.Changed), StringComparer.Ordinal);

    /// <summary>
    /// DO NOTHING makes the first value written for a purpose stay; only the rotation's UPDATE
    /// replaces one.
    /// </summary>
    private static Task<int> InsertAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction t, string purpose, string value, DateTimeOffset now) =>
        c.ExecuteAsync("INSERT INTO server_keys (purpose, value, changed) VALUES (@purpose, @value, @now) ON CONFLICT (purpose) DO NOTHING", t,
            ("@purpose", purpose), ("@value", value), ("@now", now.ToUnixTimeSeconds()));
}
