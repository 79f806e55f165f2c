using System.Security.Cryptography;
using System.Text;

namespace Bastionfray.Server.Hosting;

/// <summary>What a log may show of an identifier or a secret: a short hash, never the text.</summary>
internal static class Fingerprint
{
    public static string Of(string? value) => string.IsNullOrEmpty(value)
        ? "-"
        : Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(value)).AsSpan(0, 4));
}
