using System.Security.Cryptography;
using System.Text;
using Bastionfray.Server.Hosting;

namespace Bastionfray.Server.Core;

/// <summary>
/// The keys derived from the one server secret: token signing, identity look-up and identity sealing.
/// The secret is the signing-key setting, else "signing.key" in the data folder, made at first start.
/// </summary>
internal sealed class ServerKeys
{
    public const string KeyFileName = "signing.key";

    private ServerKeys(byte[] secret)
    {
        TokenKey = HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, 32, info: Encoding.ASCII.GetBytes("tokens"));
        LookupKey = HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, 32, info: Encoding.ASCII.GetBytes("identity-lookup"));
        SealKey = HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, 32, info: Encoding.ASCII.GetBytes("identity-seal"));
    }

    public byte[] TokenKey { get; }

    public byte[] LookupKey { get; }

    public byte[] SealKey { get; }

    public static ServerKeys Load(GameServerOptions options)
    {
        if (options.SigningKey is { } setting)
            return new ServerKeys(DecodeSecret(setting, "the signing key setting"));

        var path = Path.Combine(options.DataFolder, KeyFileName);
        string text;
        try
        {
            if (!File.Exists(path))
                OwnerOnlyFile.WriteNew(path, Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
            text = File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException($"cannot keep the signing key {path}: {e.Message}");
        }
        return new ServerKeys(DecodeSecret(text, path));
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
