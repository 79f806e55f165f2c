/*
 * Checks the nonce helpers of OWKUtils: length and character set of the random text, refusal of
 * lengths below 1, and the SHA-256 text of a raw nonce.
 */
using Bastionfray.Game.Core.Utilities;

namespace Bastionfray.Game.Tests.Core.Utilities;

public class OWKUtilsNonceTests
{
    /// <summary>
    /// Holds 64 characters: 10 digits, 25 capitals without W, 26 small letters and 3 signs.
    /// </summary>
    const string Alphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVXYZabcdefghijklmnopqrstuvwxyz-._";

    [Theory]
    [InlineData(1)]
    [InlineData(32)]
    [InlineData(500)]
    public void Nonces_have_the_length_asked_and_only_alphabet_characters(int length)
    {
        string nonce = OWKUtils.GenerateRandomString(length);

        Assert.Equal(length, nonce.Length);
        Assert.All(nonce, c => Assert.Contains(c, Alphabet));
        Assert.DoesNotContain('W', nonce);
    }

    [Fact]
    public void Nonces_differ_and_use_the_whole_alphabet()
    {
        // At 4000 even draws, the chance of missing a given character is (63/64)^4000, practically
        // nil, so all 64 can be expected.
        string a = OWKUtils.GenerateRandomString(4000), b = OWKUtils.GenerateRandomString(4000);
        Assert.NotEqual(a, b);
        Assert.Equal(64, a.Distinct().Count());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void A_length_below_1_is_refused(int length)
    {
        var error = Assert.Throws<ArgumentException>(() => OWKUtils.GenerateRandomString(length));
        // ArgumentException may append the parameter name to its message, so only the start is
        // compared.
        Assert.StartsWith("Expected nonce to have positive length", error.Message);
    }

    /// <summary>
    /// The 32 hash bytes become 64 lower-case hex digits.
    /// </summary>
    [Theory]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    public void Hashed_nonces_are_lower_case_hex_sha256(string raw, string hash) =>
        Assert.Equal(hash, OWKUtils.GenerateSHA256NonceFromRawNonce(raw));
}
