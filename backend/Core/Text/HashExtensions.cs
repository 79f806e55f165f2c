using System.Security.Cryptography;
using System.Text;

namespace Bastionfray.Backend.Core.Text;

public static class HashExtensions
{
    /// <summary>The SHA-1 of the text's UTF-8 bytes as 40 upper-case hex digits.</summary>
    public static string ToSha1(this string text)
    {
        ArgumentNullException.ThrowIfNull(text, "value");
        return ToSha1(Encoding.UTF8.GetBytes(text));
    }

    public static string ToSha1(this byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes, "value");
        return Convert.ToHexString(SHA1.HashData(bytes));
    }
}
