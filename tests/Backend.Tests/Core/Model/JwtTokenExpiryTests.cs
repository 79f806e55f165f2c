using System.Text;
using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Tests.Core.Model;

public sealed class JwtTokenExpiryTests
{
    static readonly DateTimeOffset s_now = DateTimeOffset.FromUnixTimeSeconds(1_700_000_000);

    static string Segment(string json) => Segment(Encoding.UTF8.GetBytes(json));

    static string Segment(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static string Token(string payload) => "eyJhbGciOiJIUzI1NiJ9." + payload + ".c2ln";

    [Theory]
    [InlineData("two.parts")]
    [InlineData("a.b.c.d")]
    [InlineData("head..sig")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("h.A.s")]
    [InlineData("h.!!!!.s")]
    public void TryGetClaims_Refuses_WhenTheTokenIsNotThreeSegmentsWithABase64UrlPayload(string? token)
    {
        Assert.False(JwtTokenExpiry.TryGetClaims(token, out JwtClaims claims));
        Assert.Equal(default, (claims.HasExpiration, claims.ExpirationUnixTimeSeconds, claims.UserId));
        Assert.True(JwtTokenExpiry.IsExpired(token, s_now, TimeSpan.Zero));
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    [InlineData("\"text\"")]
    public void TryGetClaims_Refuses_WhenThePayloadIsNotAJsonObject(string payload) =>
        Assert.False(JwtTokenExpiry.TryGetClaims(Token(Segment(payload)), out _));

    [Fact]
    public void TryGetClaims_Refuses_WhenThePayloadIsNotUtf8()
    {
        Assert.False(JwtTokenExpiry.TryGetClaims(Token(Segment([0x7B, 0xFF, 0xFE, 0x7D])), out _));
    }

    [Theory]
    [InlineData("{\"exp\":1700000000,\"uid\":\"u-1\"}", true, 1700000000L, "u-1")]
    [InlineData("{\"exp\":1.5e9,\"uid\":\"  \"}", false, 0L, null)]
    [InlineData("{\"exp\":\"1700000000\",\"uid\":7}", false, 0L, null)]
    [InlineData("{\"exp\":null}", false, 0L, null)]
    [InlineData("{\"exp\":99999999999999999999}", false, 0L, null)]
    [InlineData("{}", false, 0L, null)]
    public void TryGetClaims_ReadsOnlyAnIntegerExpAndAStringUid(string payload, bool hasExp, long exp, string? uid)
    {
        Assert.True(JwtTokenExpiry.TryGetClaims(Token(Segment(payload)), out JwtClaims claims));

        Assert.Equal((hasExp, exp, uid), (claims.HasExpiration, claims.ExpirationUnixTimeSeconds, claims.UserId));
        Assert.Equal(hasExp, JwtTokenExpiry.TryGetExpirationUnixTimeSeconds(Token(Segment(payload)), out long seconds));
        Assert.Equal(exp, seconds);
    }

    [Fact]
    public void DecodeBase64Url_ReadsTheUrlAlphabetAndEveryPaddingLength()
    {
        // Payloads whose encodings need two, one and no "=" and contain "-" or "_".
        foreach (string uid in new[] { "?>?>", "a", "ab", "abc", "~~~~~" })
        {
            string payload = "{\"uid\":\"" + uid + "\"}";
            Assert.True(JwtTokenExpiry.TryGetClaims(Token(Segment(payload)), out JwtClaims claims), payload);
            Assert.Equal(uid, claims.UserId);
        }
    }

    [Theory]
    [InlineData(300, 300, true)]
    [InlineData(301, 300, false)]
    [InlineData(1, 0.5, true)]
    [InlineData(2, 0.5, false)]
    [InlineData(2, 1.2, true)]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, false)]
    public void IsExpired_CountsTheSkewRoundedUp_AndTheBoundaryAsExpired(long secondsLeft, double skewSeconds, bool expired)
    {
        string token = Token(Segment("{\"exp\":" + (s_now.ToUnixTimeSeconds() + secondsLeft) + "}"));
        var session = new Session { Token = token };

        Assert.Equal(expired, session.IsExpired(s_now.AddMilliseconds(400), TimeSpan.FromSeconds(skewSeconds)));
    }

    [Fact]
    public void IsExpired_TreatsATokenWithoutExpAsExpired_AndRefusesANegativeSkewFirst()
    {
        Assert.True(JwtTokenExpiry.IsExpired(Token(Segment("{\"uid\":\"u\"}")), s_now, TimeSpan.FromSeconds(1)));

        var e = Assert.Throws<ArgumentOutOfRangeException>(() => JwtTokenExpiry.IsExpired("not a token", s_now, TimeSpan.FromSeconds(-1)));
        Assert.Equal("clockSkew", e.ParamName);
        Assert.StartsWith("Clock skew cannot be negative.", e.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentOutOfRangeException>(() => JwtTokenExpiry.IsExpired(default(JwtClaims), s_now, TimeSpan.FromTicks(-1)));
    }
}
