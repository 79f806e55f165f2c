using System.Security.Cryptography;
using System.Text;

namespace Bastionfray.Sdk.Store;

/// <summary>The signed part of a receipt: the transaction id and the product id, one line each.</summary>
public static class ReceiptSignature
{
    public static byte[] Payload(string transactionId, string productId) => Encoding.UTF8.GetBytes(transactionId + "\n" + productId);

    public static string Sign(ECDsa key, string transactionId, string productId) =>
        Convert.ToBase64String(key.SignData(Payload(transactionId, productId), HashAlgorithmName.SHA256));

    /// <summary>True only for a well-formed signature by the holder of <paramref name="publicKey"/>.</summary>
    public static bool Verify(ReadOnlySpan<byte> publicKey, string? transactionId, string? productId, string? receipt)
    {
        if (publicKey.IsEmpty) return false;
        try
        {
            using ECDsa key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(publicKey, out _);
            return Verify(key, transactionId, productId, receipt);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>True only for a well-formed signature by <paramref name="key"/>.</summary>
    public static bool Verify(ECDsa key, string? transactionId, string? productId, string? receipt)
    {
        if (string.IsNullOrEmpty(transactionId) || string.IsNullOrEmpty(productId) || string.IsNullOrEmpty(receipt)) return false;
        try
        {
            return key.VerifyData(Payload(transactionId, productId), Convert.FromBase64String(receipt), HashAlgorithmName.SHA256);
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            return false;
        }
    }
}
