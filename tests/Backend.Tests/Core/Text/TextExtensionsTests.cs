using Bastionfray.Backend.Core.Text;

namespace Bastionfray.Backend.Tests.Core.Text;

public sealed class TextExtensionsTests
{
    [Theory]
    [InlineData("", "DA39A3EE5E6B4B0D3255BFEF95601890AFD80709")]
    [InlineData("abc", "A9993E364706816ABA3E25717850C26C9CD0D89D")]
    [InlineData("é", "BF15BE717AC1B080B4F1C456692825891FF5073D")]
    public void ToSha1_WritesTheDigestOfTheUtf8BytesInUpperHex(string text, string expected)
    {
        Assert.Equal(expected, text.ToSha1());
        Assert.Equal(expected, System.Text.Encoding.UTF8.GetBytes(text).ToSha1());
    }

    [Fact]
    public void ToSha1_NamesValue_WhenTheInputIsAbsent()
    {
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => ((string)null!).ToSha1()).ParamName);
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => ((byte[])null!).ToSha1()).ParamName);
    }

    [Theory]
    [InlineData("ééé", 5, "éé")]
    [InlineData("ééé", 1, "")]
    [InlineData("aé€", 4, "aé")]
    [InlineData("abc", 3, "abc")]
    [InlineData("", 0, "")]
    [InlineData(null, 2, null)]
    public void TruncateToBytes_CutsAtTheByteLimit_AndDropsAHalfCharacter(string? text, int max, string? expected)
    {
        Assert.Equal(expected, text.TruncateToBytes(max));
    }

    [Fact]
    public void TruncateToBytes_ReturnsTheSameText_WhenItFits()
    {
        string text = "fits";

        Assert.Same(text, text.TruncateToBytes(10));
    }
}
