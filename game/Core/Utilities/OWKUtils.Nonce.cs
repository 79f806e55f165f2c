using System.Security.Cryptography;
using System.Text;

namespace Bastionfray.Game.Core.Utilities;

public static partial class OWKUtils
{
    /// <summary>64 characters, so a byte below 64 maps straight to one.</summary>
    internal const string NonceAlphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVXYZabcdefghijklmnopqrstuvwxyz-._";

    /// <summary>A random text of <paramref name="length"/> characters from a cryptographic source.</summary>
    public static string GenerateRandomString(int length)
    {
        if (length < 1) throw new ArgumentException("Expected nonce to have positive length", nameof(length));
        var result = new StringBuilder(length);
        Span<byte> bytes = stackalloc byte[16];
        while (result.Length < length)
        {
            RandomNumberGenerator.Fill(bytes);
            foreach (byte b in bytes)
            {
                if (result.Length >= length) break;
                if (b < NonceAlphabet.Length) result.Append(NonceAlphabet[b]);
            }
        }
        return result.ToString();
    }

    /// <summary>SHA-256 of the UTF-8 text, as 64 lower-case hex digits.</summary>
    public static string GenerateSHA256NonceFromRawNonce(string rawNonce) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(rawNonce)));
}
