/*
 * Turns a password into a self-describing string, and checks one by deriving again with the salt,
 * iteration count and hash length read from that string.
 */
using System.Globalization;
using System.Security.Cryptography;

namespace Bastionfray.Server.Core;

/// <summary>PBKDF2-SHA256 with a salt per password: "pbkdf2-sha256$ITERATIONS$SALT$HASH".</summary>
internal static class PasswordHasher
{
    /// <summary>
    /// Applies to new hashes only: Verify takes the count from the stored string, so changing this
    /// leaves existing hashes verifiable.
    /// </summary>
    private const int Iterations = 100_000;
    private const int SaltSize = 16;
    private const int HashSize = 32;

    public static string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltSize);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, Iterations, HashAlgorithmName.SHA256, HashSize);
        return string.Create(CultureInfo.InvariantCulture, $"pbkdf2-sha256${Iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}");
    }

    public static bool Verify(string password, string? stored)
    {
        var parts = stored?.Split('$');
        // A null stored value fails this pattern too, so a missing hash answers false;
        // NumberStyles.None takes digits only, without sign or spaces.
        if (parts is not { Length: 4 } || parts[0] != "pbkdf2-sha256" || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations))
            return false;
        var salt = Convert.FromBase64String(parts[2]);
        var expected = Convert.FromBase64String(parts[3]);
        var actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
