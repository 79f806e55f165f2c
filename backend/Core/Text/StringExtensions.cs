using System.Text;

namespace Bastionfray.Backend.Core.Text;

public static class StringExtensions
{
    /// <summary>The text cut to at most <paramref name="maxBytes"/> UTF-8 bytes, never leaving half a character.</summary>
    public static string? TruncateToBytes(this string? text, int maxBytes)
    {
        if (string.IsNullOrEmpty(text)) return text;
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length <= maxBytes) return text;
        return Encoding.UTF8.GetString(bytes, 0, Math.Max(maxBytes, 0)).Replace("\uFFFD", "", StringComparison.Ordinal);
    }
}
