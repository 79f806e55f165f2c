/*
 * Decides whether a token is due for refresh by reading its payload locally. The token is split,
 * its middle part decoded from Base64Url to strict UTF-8 and parsed as JSON, and the claims are
 * copied out before the document is disposed. Malformed input ends in a false return, not an
 * exception, and the expiry check turns that into "expired". Only a negative clock skew throws.
 */
using System.Text;
using System.Text.Json;

namespace Bastionfray.Backend.Core.Model;

/// <summary>
/// Reads "exp" and "uid" from a JSON Web Token's payload, without checking its signature: a hint for
/// when to refresh, never a reason to trust a token. A token that cannot be read counts as expired.
/// </summary>
internal static class JwtTokenExpiry
{
    /// <summary>
    /// Throws on invalid bytes instead of inserting replacement characters; that exception derives
    /// from ArgumentException, which TryGetPayloadJson catches.
    /// </summary>
    static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static bool TryGetClaims(string? token, out JwtClaims claims)
    {
        claims = default;
        if (!TryGetPayloadJson(token, out string? json)) return false;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json!);
        }
        catch (JsonException)
        {
            return false;
        }
        using (document)
        {
            JsonElement root = document.RootElement;
            // TryGetProperty throws on anything but an object, so payloads such as [] or 5 are
            // turned away first.
            if (root.ValueKind != JsonValueKind.Object) return false;
            bool hasExpiration = false;
            long exp = 0;
            // The kind is tested first because TryGetInt64 throws on a non-number. A quoted or
            // fractional "exp" counts as absent, yet the token still reads successfully.
            if (root.TryGetProperty("exp", out JsonElement expElement) && expElement.ValueKind == JsonValueKind.Number
                && expElement.TryGetInt64(out long value))
            {
                hasExpiration = true;
                exp = value;
            }
            string? uid = root.TryGetProperty("uid", out JsonElement uidElement) && uidElement.ValueKind == JsonValueKind.String
                ? uidElement.GetString()
                : null;
            claims = new JwtClaims(hasExpiration, exp, string.IsNullOrWhiteSpace(uid) ? null : uid);
            return true;
        }
    }

    public static bool TryGetExpirationUnixTimeSeconds(string? token, out long seconds)
    {
        seconds = 0;
        // Also false for a readable token without "exp", where TryGetClaims alone returns true.
        if (!TryGetClaims(token, out JwtClaims claims) || !claims.HasExpiration) return false;
        seconds = claims.ExpirationUnixTimeSeconds;
        return true;
    }

    public static bool IsExpired(string? token, DateTimeOffset now, TimeSpan clockSkew)
    {
        // Checked before the token is read, so a negative skew throws even when the token is
        // unreadable.
        CheckSkew(clockSkew);
        return !TryGetClaims(token, out JwtClaims claims) || IsExpired(claims, now, clockSkew);
    }

    /// <summary>Expired once less than the skew is left, at the exact boundary included; a token without "exp" always is.</summary>
    public static bool IsExpired(JwtClaims claims, DateTimeOffset now, TimeSpan clockSkew)
    {
        CheckSkew(clockSkew);
        if (!claims.HasExpiration) return true;
        // Rounded up so a fractional skew never shrinks: 1.5 s becomes 2. With "exp" at 1000, 998
        // + 2 reaches it and is expired, while 997 + 2 does not.
        long skewSeconds = (long)Math.Ceiling(clockSkew.TotalSeconds);
        long nowSeconds = now.ToUnixTimeSeconds();
        return nowSeconds + skewSeconds >= claims.ExpirationUnixTimeSeconds;
    }

    static void CheckSkew(TimeSpan clockSkew)
    {
        if (clockSkew < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(clockSkew), "Clock skew cannot be negative.");
    }

    static bool TryGetPayloadJson(string? token, out string? json)
    {
        json = null;
        if (string.IsNullOrWhiteSpace(token)) return false;
        string[] parts = token.Split('.');
        // Header, payload and signature must all be present as parts, though only the payload may
        // not be empty.
        if (parts.Length != 3 || parts[1].Length == 0) return false;
        try
        {
            json = s_strictUtf8.GetString(DecodeBase64Url(parts[1]));
            return true;
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            return false;
        }
    }

    static byte[] DecodeBase64Url(string text)
    {
        string standard = text.Replace('-', '+').Replace('_', '/');
        // Base64Url drops the padding that Convert.FromBase64String requires. Six characters gain
        // "==" and seven gain "=", both reaching eight; a remainder of 1 cannot occur in valid
        // Base64.
        standard = (standard.Length % 4) switch
        {
            0 => standard,
            2 => standard + "==",
            3 => standard + "=",
            _ => throw new FormatException("Invalid Base64Url length."),
        };
        return Convert.FromBase64String(standard);
    }
}
