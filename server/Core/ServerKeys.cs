using System.Security.Cryptography;
using System.Text;
using Bastionfray.Server.Data;

namespace Bastionfray.Server.Core;

/// <summary>
/// One key per purpose. Tokens are signed with a key from the signing secret (the setting, else
/// "signing.key" in the data folder, made at first start), and the previous secret still verifies for
/// a grace after a rotation. Identities are found and sealed with keys made once and kept in the
/// database, so a new signing secret never gives a device a new account. The database also keeps a
/// check of the signing key, so a server whose key does not fit the others' refuses to start.
/// </summary>
internal sealed class ServerKeys
{
    public const string KeyFileName = "signing.key";

    private const string LookupPurpose = "identity-lookup";
    private const string SealPurpose = "identity-seal";
    private const string SigningCheckPurpose = "signing-check";

    private ServerKeys(byte[] tokenKey, byte[]? previousTokenKey, DateTimeOffset previousUntil, byte[] lookupKey, byte[] sealKey)
    {
        TokenKey = tokenKey;
        PreviousTokenKey = previousTokenKey;
        PreviousTokenKeyUntil = previousUntil;
        LookupKey = lookupKey;
        SealKey = sealKey;
    }

    public byte[] TokenKey { get; }

    /// <summary>The key of the signing secret before the last rotation; null when there is none.</summary>
    public byte[]? PreviousTokenKey { get; }

    public DateTimeOffset PreviousTokenKeyUntil { get; }

    public byte[] LookupKey { get; }

    public byte[] SealKey { get; }

    /// <summary>Reads the signing secret and settles the keys with the database: made there once, checked at every start.</summary>
    public static async Task<ServerKeys> SettleAsync(SigningKeySettings settings, ServerDatabase database, Action<string> report, CancellationToken cancellationToken)
    {
        var secret = LoadSecret(settings);
        var previous = settings.PreviousSigningKey is { } text ? DecodeSecret(text, "the setting PreviousSigningKey") : null;
        var tokenKey = Derive(secret, "tokens");
        var previousKey = previous is null ? null : Derive(previous, "tokens");
        var now = settings.Clock.GetUtcNow();
        return await database.WriteAsync(async (c, t) =>
        {
            var rows = await ReadAsync(c, t);
            if (!rows.ContainsKey(LookupPurpose) || !rows.ContainsKey(SealPurpose))
            {
                // A database from before the keys were kept apart found its identities with keys of
                // the signing secret: those become its kept keys, so every device keeps its account.
                bool existing = await c.ScalarAsync("SELECT kind FROM identities LIMIT 1", t) is not null;
                var lookup = existing ? Derive(secret, LookupPurpose) : RandomNumberGenerator.GetBytes(32);
                var seal = existing ? Derive(secret, SealPurpose) : RandomNumberGenerator.GetBytes(32);
                await InsertAsync(c, t, LookupPurpose, Convert.ToBase64String(lookup), now);
                await InsertAsync(c, t, SealPurpose, Convert.ToBase64String(seal), now);
                if (existing)
                    report("identity keys now kept in the database, made from the signing key they were derived from");
                rows = await ReadAsync(c, t);
            }

            string mine = Check(tokenKey);
            await InsertAsync(c, t, SigningCheckPurpose, mine, now);
            var stored = (await ReadAsync(c, t))[SigningCheckPurpose];
            var until = DateTimeOffset.MinValue;
            if (stored.Value != mine)
            {
                if (previousKey is null || stored.Value != Check(previousKey))
                    throw new ServerStartException($"the signing key does not fit the database {database.Name}: its sessions were signed with another key, so give this server that key (or name it in PreviousSigningKey to rotate)");
                await c.ExecuteAsync("UPDATE server_keys SET value = @value, changed = @now WHERE purpose = @purpose", t,
                    ("@value", mine), ("@now", now.ToUnixTimeSeconds()), ("@purpose", SigningCheckPurpose));
                until = now + settings.PreviousSigningKeyGrace;
                report($"signing key rotated; tokens of the previous key verify until {until:u}");
            }
            else if (previousKey is not null)
            {
                until = DateTimeOffset.FromUnixTimeSeconds(stored.Changed) + settings.PreviousSigningKeyGrace;
            }
            return new ServerKeys(tokenKey, until > now ? previousKey : null, until,
                Convert.FromBase64String(rows[LookupPurpose].Value), Convert.FromBase64String(rows[SealPurpose].Value));
        }, cancellationToken);
    }

    private static string Check(byte[] tokenKey) => Convert.ToBase64String(HMACSHA256.HashData(tokenKey, Encoding.ASCII.GetBytes(SigningCheckPurpose)));

    private static byte[] Derive(byte[] secret, string purpose) =>
        HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, 32, info: Encoding.ASCII.GetBytes(purpose));

    private static async Task<Dictionary<string, (string Value, long Changed)>> ReadAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction t) =>
        (await c.QueryAsync("SELECT purpose, value, changed FROM server_keys", t, r => (Purpose: r.GetString(0), Value: r.GetString(1), Changed: r.Number(2))))
            .ToDictionary(r => r.Purpose, r => (r.Value, r.Changed), StringComparer.Ordinal);

    private static Task<int> InsertAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction t, string purpose, string value, DateTimeOffset now) =>
        c.ExecuteAsync("INSERT INTO server_keys (purpose, value, changed) VALUES (@purpose, @value, @now) ON CONFLICT (purpose) DO NOTHING", t,
            ("@purpose", purpose), ("@value", value), ("@now", now.ToUnixTimeSeconds()));

    private static byte[] LoadSecret(SigningKeySettings settings)
    {
        if (settings.SigningKey is { } setting)
            return DecodeSecret(setting, "the signing key setting");

        var path = Path.Combine(settings.DataFolder, KeyFileName);
        string text;
        try
        {
            if (!File.Exists(path))
                OwnerOnlyFile.WriteNew(path, Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
            OwnerOnlyFile.RefuseIfOthersMayRead(path, "the signing key");
            text = File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException($"cannot keep the signing key {path}: {e.Message}");
        }
        return DecodeSecret(text, path);
    }

    private static byte[] DecodeSecret(string text, string source)
    {
        byte[] secret;
        try
        {
            secret = Convert.FromBase64String(text.Trim());
        }
        catch (FormatException)
        {
            throw new ServerStartException($"{source} is not base64");
        }
        return secret.Length >= 32 ? secret : throw new ServerStartException($"{source} has {secret.Length} bytes; it needs at least 32");
    }
}
