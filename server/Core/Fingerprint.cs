using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Bastionfray.Server.Core;

/// <summary>What a log may show of an identifier or a secret: a short hash, never the text.</summary>
internal static class Fingerprint
{
    private const int Shown = 4;

    public static string Of(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return "-";
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        Hash(value, hash);
        return Convert.ToHexStringLower(hash[..Shown]);
    }

    /// <summary>Writes the fingerprint as UTF-8; the bytes written, or -1 when they do not fit.</summary>
    public static int TryWrite(string? value, Span<byte> destination)
    {
        if (string.IsNullOrEmpty(value))
        {
            if (destination.IsEmpty)
                return -1;
            destination[0] = (byte)'-';
            return 1;
        }
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        Hash(value, hash);
        return Convert.TryToHexStringLower(hash[..Shown], destination, out int written) ? written : -1;
    }

    /// <summary>
    /// <see cref="TryWrite"/> for an identifier that is no secret (a user id), whose fingerprint is
    /// kept once made: every call's log line shows its user's.
    /// </summary>
    public static int TryWriteKept(string? id, Span<byte> destination)
    {
        if (string.IsNullOrEmpty(id) || destination.Length < 2 * Shown)
            return TryWrite(id, destination);
        if (!s_kept.TryGetValue(id, out uint shown))
        {
            Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
            Hash(id, hash);
            shown = BinaryPrimitives.ReadUInt32BigEndian(hash);
            if (Interlocked.Increment(ref s_keptCount) > MaxKept)
            {
                s_kept.Clear();
                Interlocked.Exchange(ref s_keptCount, 1);
            }
            s_kept[id] = shown;
        }
        Span<byte> shownBytes = stackalloc byte[Shown];
        BinaryPrimitives.WriteUInt32BigEndian(shownBytes, shown);
        return Convert.TryToHexStringLower(shownBytes, destination, out int written) ? written : -1;
    }

    private const int MaxKept = 100_000;
    private static readonly ConcurrentDictionary<string, uint> s_kept = new(StringComparer.Ordinal);
    private static int s_keptCount;

    // Hashed through stack buffers: nothing is allocated for an identifier of ordinary length.
    private static void Hash(string value, Span<byte> hash)
    {
        int most = Encoding.UTF8.GetMaxByteCount(value.Length);
        byte[]? large = most > 512 ? new byte[most] : null;
        Span<byte> text = large ?? stackalloc byte[512];
        int length = Encoding.UTF8.GetBytes(value, text);
        SHA256.HashData(text[..length], hash);
    }
}
