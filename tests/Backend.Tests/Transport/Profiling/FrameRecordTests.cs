using Bastionfray.Backend.Transport.Profiling;

namespace Bastionfray.Backend.Tests.Transport.Profiling;

public sealed class FrameRecordTests
{
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("Echo", "Echo")]
    [InlineData("ü", "ü")]
    public void BlittableString_RoundTripsShortTexts(string? text, string expected) =>
        Assert.Equal(expected, ((BlittableString128)text).ToString());

    [Fact]
    public void BlittableString_StopsBeforeACharacterThatWouldNotFitWhole()
    {
        // 127 one-byte characters leave one byte, too little for the two of "ü".
        string text = new string('a', 127) + "ü";

        BlittableString128 value = text;

        Assert.Equal(new string('a', 127), value.ToString());
        Assert.Equal(new string('a', 128), ((BlittableString128)new string('a', 200)).ToString());
        Assert.Equal(((BlittableString128)"same").GetHashCode(), ((BlittableString128)"same").GetHashCode());
        Assert.NotEqual((BlittableString128)"same", (BlittableString128)"other");
    }

    [Fact]
    public void FrameData_RebuildsItsValuesOnlyAfterAChange()
    {
        var table = new ProfilerFrameData<long, int>(4);
        Assert.Empty(table.Values);

        Assert.True(table.Add(1, 10));
        int[] first = table.Values;
        Assert.Same(first, table.Values);

        Assert.False(table.Add(1, 11));
        Assert.NotSame(first, table.Values);
        Assert.Equal([11], table.Values);

        int[] second = table.Values;
        Assert.False(table.Remove(2));
        Assert.Same(second, table.Values);
        Assert.True(table.Remove(1));
        Assert.Empty(table.Values);
    }
}
