using System.Security.Cryptography;
using System.Text;

namespace Bastionfray.Server.Hosting;

/// <summary>What a log may show of an identifier or a secret: a short hash, never the text.</summary>
internal static class Fingerprint
{
    public static string Of(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return "-";
        // Hashed through stack buffers: only the eight characters shown are allocated.
        int most = Encoding.UTF8.GetMaxByteCount(value.Length);
        byte[]? large = most > 512 ? new byte[most] : null;
        Span<byte> text = large ?? stackalloc byte[512];
        int length = Encoding.UTF8.GetBytes(value, text);
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(text[..length], hash);
        return Convert.ToHexStringLower(hash[..4]);
    }
}
