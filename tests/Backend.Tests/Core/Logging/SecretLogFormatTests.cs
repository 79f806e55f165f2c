/*
 * Checks how secrets are described in logs without being shown: a length plus a short hash for
 * tokens, and a keyed hash for guessable values such as PINs.
 */
using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Backend.Tests.Core.Logging;

public sealed class SecretLogFormatTests
{
    [Theory]
    [InlineData(null, "<null>")]
    [InlineData("", "<empty>")]
    [InlineData("abc", "len=3 sha8=ba7816bf")]
    [InlineData("\U0001F600", "len=2 sha8=f0443a34")]
    public void Describe_ShowsLengthInCodeUnitsAndTheSha256Prefix_ForTokens(string? secret, string expected) =>
        Assert.Equal(expected, SecretLogFormat.Describe(secret));

    [Theory]
    [InlineData(null, "<null>")]
    [InlineData("", "<empty>")]
    public void DescribeLowEntropy_NamesMissingSecretsLikeDescribe(string? secret, string expected) =>
        Assert.Equal(expected, SecretLogFormat.DescribeLowEntropy(secret));

    [Fact]
    public void DescribeLowEntropy_NeverShowsTheUnsaltedHash_ButMatchesItselfWithinTheRun()
    {
        string described = SecretLogFormat.DescribeLowEntropy("123456");

        Assert.Matches("^len=6 hmac8=[0-9a-f]{8}$", described);
        // This is the start of the plain SHA-256 of "123456", which anyone could find by hashing
        // likely values.
        Assert.DoesNotContain("8d969eef", described, StringComparison.Ordinal);
        // The same input gives the same text within a run, so log lines can still be matched.
        Assert.Equal(described, SecretLogFormat.DescribeLowEntropy("123456"));
        Assert.NotEqual(described, SecretLogFormat.DescribeLowEntropy("123457"));
    }
}
