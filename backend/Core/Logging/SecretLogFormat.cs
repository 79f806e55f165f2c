using System.Security.Cryptography;
using System.Text;

namespace Bastionfray.Backend.Core.Logging;

/// <summary>A secret as a log line may show it: its length and a short fingerprint, never the text.</summary>
public static class SecretLogFormat
{
    public static string Describe(string? secret) => secret switch
    {
        null => "<null>",
        "" => "<empty>",
        _ => "len=" + secret.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " sha8=" + ComputeFingerprint(secret),
    };

    /// <summary>The first four bytes of the SHA-256 of the UTF-8 text, in lowercase hex.</summary>
    public static string ComputeFingerprint(string secret) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)), 0, 4);
}
