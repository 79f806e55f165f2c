using System.Buffers;
using System.Security.Cryptography;
using System.Text;

namespace Bastionfray.Server.Core;

/// <summary>
/// Login identities (device ids, addresses, provider subjects) are credentials: the database keeps a
/// keyed hash to find them by and an encrypted copy to show the owner, never the text itself.
/// </summary>
internal sealed class IdentitySealer(ServerKeys keys)
{
    private const int NonceSize = 12;
    private const int TagSize = 16;

    public string Lookup(string kind, string value)
    {
        // The hash of "kind\nvalue" as UTF-8, without the joined text.
        int length = Encoding.UTF8.GetByteCount(kind) + 1 + Encoding.UTF8.GetByteCount(value);
        byte[]? rented = null;
        Span<byte> input = length <= 256 ? stackalloc byte[256] : (rented = ArrayPool<byte>.Shared.Rent(length));
        int at = Encoding.UTF8.GetBytes(kind, input);
        input[at++] = (byte)'\n';
        at += Encoding.UTF8.GetBytes(value, input[at..]);
        Span<byte> hash = stackalloc byte[HMACSHA256.HashSizeInBytes];
        KeyedHash.Compute(keys.LookupKey, input[..at], hash);
        if (rented is not null)
            ArrayPool<byte>.Shared.Return(rented, clearArray: true); // it held a credential
        return Convert.ToBase64String(hash);
    }

    public string Seal(string value)
    {
        var plain = Encoding.UTF8.GetBytes(value);
        var sealedBytes = new byte[NonceSize + TagSize + plain.Length];
        var nonce = sealedBytes.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(keys.SealKey, TagSize);
        aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceSize + TagSize), sealedBytes.AsSpan(NonceSize, TagSize));
        return Convert.ToBase64String(sealedBytes);
    }

    public string Unseal(string sealedText)
    {
        var sealedBytes = Convert.FromBase64String(sealedText);
        var plain = new byte[sealedBytes.Length - NonceSize - TagSize];
        using var aes = new AesGcm(keys.SealKey, TagSize);
        aes.Decrypt(sealedBytes.AsSpan(0, NonceSize), sealedBytes.AsSpan(NonceSize + TagSize), sealedBytes.AsSpan(NonceSize, TagSize), plain);
        return Encoding.UTF8.GetString(plain);
    }

    /// <summary>A keyed hash of a one-time code, compared in fixed time.</summary>
    public string CodeHash(string code) =>
        Convert.ToBase64String(HMACSHA256.HashData(keys.LookupKey, Encoding.UTF8.GetBytes("code\n" + code)));
}
