/*
 * Logs in by device and then rebuilds, with plain library cryptography, what the server stored and
 * signed. The test reads the lookup and seal keys from the database, derives the token key from a
 * signing secret it chose itself, and checks the identity row and both tokens of each session
 * against them. Because the helpers spell out the byte layouts on their own, a change to the
 * server's forms fails here even if the server can still read its own data. The last steps disable
 * one account directly in the database and log in again.
 */
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Bastionfray.Server.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Tests.Core;

/// <summary>
/// What a login leaves behind must read the same to every server process on the database, older
/// ones too: the identity row's keyed hash and sealed copy, and tokens in the usual HS256 form.
/// A disabled account never gets a session.
/// </summary>
public sealed class LoginFormsTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>
{
    /// <summary>
    /// A fixed 32-byte secret, handed to the server in Base64, lets the test derive the same token
    /// key as the server.
    /// </summary>
    private static readonly byte[] s_secret = SHA256.HashData(Encoding.UTF8.GetBytes("login-forms-secret"));

    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task ADeviceLogin_StoresAndSignsInTheSharedForms_AndADisabledAccountIsRefused(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database), o => o with { SigningKey = Convert.ToBase64String(s_secret) });
        // Text that is not ASCII, and the longest id, whose hash input no longer fits a short buffer.
        string[] devices = ["phone-1", "téléphone", new string('€', 128)];
        // Kept in the same order as the devices, so index i names one login in both lists. The
        // longest id takes 384 bytes in UTF-8, 391 with the "device\n" prefix.
        var sessions = new List<Session>();
        foreach (string device in devices)
            sessions.Add(await server.LogInDeviceAsync(device));
        var again = await server.LogInDeviceAsync(devices[0]);

        await using var connection = await ServerDatabases.OpenAsync(server.Options.Database!);
        byte[] lookupKey = Convert.FromBase64String((string)(await ScalarAsync(connection, "SELECT value FROM server_keys WHERE purpose = 'identity-lookup'"))!);
        byte[] sealKey = Convert.FromBase64String((string)(await ScalarAsync(connection, "SELECT value FROM server_keys WHERE purpose = 'identity-seal'"))!);
        // Tokens are not signed with the secret itself but with 32 bytes derived from it, without
        // a salt, under the label "tokens".
        byte[] tokenKey = HKDF.DeriveKey(HashAlgorithmName.SHA256, s_secret, 32, info: Encoding.ASCII.GetBytes("tokens"));
        for (int i = 0; i < devices.Length; i++)
        {
            // The kind and a line feed go into the hash before the id. If the server hashed
            // anything else, no row would match and Unseal would throw on the null text.
            string lookup = Convert.ToBase64String(HMACSHA256.HashData(lookupKey, Encoding.UTF8.GetBytes("device\n" + devices[i])));
            var sealedText = (string?)await ScalarAsync(connection, "SELECT sealed FROM identities WHERE kind = 'device' AND lookup = '" + lookup + "'");
            Assert.Equal(devices[i], Unseal(sealKey, sealedText!));
            AssertSigned(tokenKey, sessions[i].Token, sessions[i].UserId, refresh: false);
            AssertSigned(tokenKey, sessions[i].RefreshToken, sessions[i].UserId, refresh: true);
        }
        Assert.Equal(sessions[0].UserId, again.UserId);

        // The change bypasses the server, so the next login has to notice it from the database.
        await ExecuteAsync(connection, "UPDATE users SET disabled = 1 WHERE id = '" + sessions[1].UserId + "'");
        var refused = await Assert.ThrowsAsync<RpcException>(async () => await server.LogInDeviceAsync(devices[1]));
        Assert.Equal(StatusCode.PermissionDenied, refused.StatusCode);
        // Shows that the refusal touches the disabled account alone.
        Assert.Equal(sessions[2].UserId, (await server.LogInDeviceAsync(devices[2])).UserId);
    }

    /// <summary>
    /// Checks the exact header text, then the signature over the first two parts as they were sent,
    /// then the claims. Names are compared in order, so moving a claim fails too; a refresh token
    /// has "typ" and "gen" after the shared three.
    /// </summary>
    private static void AssertSigned(byte[] key, string token, string userId, bool refresh)
    {
        string[] parts = token.Split('.');
        Assert.Equal(3, parts.Length);
        Assert.Equal("""{"alg":"HS256","typ":"JWT"}""", Encoding.UTF8.GetString(FromBase64Url(parts[0])));
        Assert.Equal(TestServer.Base64Url(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]))), parts[2]);
        using var payload = JsonDocument.Parse(FromBase64Url(parts[1]));
        var names = payload.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(refresh ? ["uid", "sid", "exp", "typ", "gen"] : ["uid", "sid", "exp"], names);
        Assert.Equal(userId, payload.RootElement.GetProperty("uid").GetString());
        Assert.Equal(32, payload.RootElement.GetProperty("sid").GetString()!.Length);
        Assert.True(payload.RootElement.GetProperty("exp").TryGetInt64(out _));
    }

    private static byte[] FromBase64Url(string text)
    {
        Assert.DoesNotContain('=', text);
        string padded = text.Replace('-', '+').Replace('_', '/');
        // Puts back the padding .NET's decoder needs: a 43-character signature gets one "=", and a
        // length divisible by four gets none.
        return Convert.FromBase64String(padded + new string('=', (4 - padded.Length % 4) % 4));
    }

    /// <summary>
    /// The sealed bytes are a 12-byte nonce, a 16-byte tag and then the ciphertext, so "phone-1"
    /// seals to 28 + 7 = 35 bytes. A wrong key or a changed byte makes Decrypt throw.
    /// </summary>
    private static string Unseal(byte[] key, string sealedText)
    {
        byte[] bytes = Convert.FromBase64String(sealedText);
        byte[] plain = new byte[bytes.Length - 28];
        using var aes = new AesGcm(key, 16);
        aes.Decrypt(bytes.AsSpan(0, 12), bytes.AsSpan(28), bytes.AsSpan(12, 16), plain);
        return Encoding.UTF8.GetString(plain);
    }

    /// <summary>
    /// Gives the first column of the first row, or null when no row matches.
    /// </summary>
    private static async Task<object?> ScalarAsync(DbConnection connection, string sql)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        return await command.ExecuteScalarAsync();
    }

    private static async Task ExecuteAsync(DbConnection connection, string sql)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }
}
