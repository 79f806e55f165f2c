using System.Security.Cryptography;
using System.Text;

namespace Bastionfray.Backend.Core.Text;

public static class StickyIdHash
{
    /// <summary>The SHA-256 of the UTF-8 text as 64 lowercase hex digits.</summary>
    public static string Sha256Hex(string input) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(input)));
}
