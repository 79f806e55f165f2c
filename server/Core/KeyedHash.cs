using System.Security.Cryptography;

namespace Bastionfray.Server.Core;

/// <summary>
/// HMAC-SHA256 on a context each thread keeps for the key it last used: the one-shot form sets up
/// the library's context anew for every hash, which costs more than the hash of a short text.
/// </summary>
internal static class KeyedHash
{
    [ThreadStatic] private static IncrementalHash? s_hash;
    [ThreadStatic] private static byte[]? s_key;

    public static void Compute(byte[] key, ReadOnlySpan<byte> data, Span<byte> destination)
    {
        var hash = s_hash;
        if (hash is null || !ReferenceEquals(s_key, key))
        {
            hash?.Dispose();
            s_hash = hash = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, key);
            s_key = key;
        }
        hash.AppendData(data);
        hash.GetHashAndReset(destination);
    }
}
