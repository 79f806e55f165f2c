using System.Security.Cryptography;
using System.Text;

namespace Bastionfray.Server.Core;

/// <summary>
/// One key per purpose. Tokens are signed with a key from the signing secret (the setting, else
/// "signing.key" in the data folder, made at first start), and the previous secret still verifies for
/// a grace after a rotation. Identities are found and sealed with keys made once and kept in the
/// database, so a new signing secret never gives a device a new account. The database also keeps a
/// check of the signing key, so a server whose key does not fit the others' refuses to start
/// (the "server_keys" rows, settled at every start).
/// </summary>
internal sealed class ServerKeys
{
    public const string KeyFileName = "signing.key";

    public const string LookupPurpose = "identity-lookup";
    public const string SealPurpose = "identity-seal";
    public const string SigningCheckPurpose = "signing-check";

    public ServerKeys(byte[] tokenKey, byte[]? previousTokenKey, DateTimeOffset previousUntil, byte[] lookupKey, byte[] sealKey)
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

    public static string Check(byte[] tokenKey) => Convert.ToBase64String(HMACSHA256.HashData(tokenKey, Encoding.ASCII.GetBytes(SigningCheckPurpose)));

    public static byte[] Derive(byte[] secret, string purpose) =>
        HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, 32, info: Encoding.ASCII.GetBytes(purpose));

    public static byte[] LoadSecret(SigningKeySettings settings)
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

    public static byte[] DecodeSecret(string text, string source)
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
