using System.Security.Cryptography;
using System.Text;

namespace Bastionfray.Backend.Core.Logging;

/// <summary>A secret as a log line may show it: its length and a short fingerprint, never the text.</summary>
public static class SecretLogFormat
{
    // A one-time code or a short password has so few values that its plain hash is reversed by
    // trying them all; keyed with a key that never leaves the process, a fingerprint only lets
    // the lines of one run be matched with each other.
    static readonly byte[] s_processKey = RandomNumberGenerator.GetBytes(32);

    /// <summary>For tokens and other long random secrets.</summary>
    public static string Describe(string? secret) => secret switch
    {
        null => "<null>",
        "" => "<empty>",
        _ => "len=" + secret.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " sha8=" + ComputeFingerprint(secret),
    };

    /// <summary>The first four bytes of the SHA-256 of the UTF-8 text, in lowercase hex.</summary>
    public static string ComputeFingerprint(string secret) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)), 0, 4);

    /// <summary>For one-time codes, short passwords and anything else that could be guessed: the
    /// length and an HMAC under a random key of this process.</summary>
    public static string DescribeLowEntropy(string? secret) => secret switch
    {
        null => "<null>",
        "" => "<empty>",
        _ => "len=" + secret.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " hmac8="
            + Convert.ToHexStringLower(HMACSHA256.HashData(s_processKey, Encoding.UTF8.GetBytes(secret)), 0, 4),
    };

    /// <summary>An e-mail address as a log line may show it: the first letter of the name and the domain ("a***@example.com").</summary>
    public static string MaskEmail(string? email)
    {
        if (string.IsNullOrEmpty(email)) return "<empty>";
        int at = email.LastIndexOf('@');
        if (at <= 0) return "***";
        return email[0] + "***" + email[at..];
    }
}
