using System.Security.Cryptography;
using System.Text;

namespace Bastionfray.Sdk.Store;

/// <summary>How a transaction id appears in a log: its length and a short fingerprint, never the id.</summary>
public static class TransactionIdLog
{
    public static string Describe(string? id)
    {
        if (string.IsNullOrEmpty(id)) return "(none)";
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(id));
        return $"len={id.Length} fp={Convert.ToHexStringLower(hash.AsSpan(0, 4))}";
    }
}
