using System.Security.Cryptography;
using System.Text;

namespace Bastionfray.Server.BattlePass;

/// <summary>
/// The local store's receipt: an ECDSA P-256 signature (SHA-256, base64) over the transaction id and
/// the product id, one line each. Verified against the store's public key, never trusted as sent.
/// </summary>
internal static class StoreReceipts
{
    public static bool Verify(byte[]? publicKey, string transactionId, string productId, string signature)
    {
        if (publicKey is null || publicKey.Length == 0 || transactionId.Length == 0 || productId.Length == 0 || signature.Length == 0) return false;
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(publicKey, out _);
            return key.VerifyData(Encoding.UTF8.GetBytes(transactionId + "\n" + productId), Convert.FromBase64String(signature), HashAlgorithmName.SHA256);
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            return false;
        }
    }
}
