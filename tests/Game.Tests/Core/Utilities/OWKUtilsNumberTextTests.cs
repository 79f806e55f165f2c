/*
 * Pins the exact texts OWKUtils makes from numbers and durations, and its big-number Lerp and Pow.
 * Several formatting tests run through InGerman, where a text made with the current culture would
 * show a decimal comma instead of the expected point. Most rules sit in the data rows: where
 * shortening begins, that digits are cut off, and which units are skipped.
 */
using System.Globalization;
using System.Numerics;
using Bastionfray.Game.Core.Utilities;

namespace Bastionfray.Game.Tests.Core.Utilities;

public class OWKUtilsNumberTextTests
{
    /// <summary>Runs under a culture whose decimal separator is a comma, so that a text formatted
    /// with the current culture shows.</summary>
    static T InGerman<T>(Func<T> action)
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        // The culture is put back even when the action throws, so later code on this thread is not
        // affected.
        try { return action(); }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// Counts stay whole up to 8999 and shorten from 9000. The one decimal is cut, not rounded, and
    /// dropped when zero: 9999 gives 9.9k and 9000 gives 9k. 999999 already counts in millions, as
    /// 0.9m.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(8999, "8999")]
    [InlineData(9000, "9k")]
    [InlineData(9500, "9.5k")]
    [InlineData(9999, "9.9k")]
    [InlineData(12345, "12.3k")]
    [InlineData(999999, "0.9m")]
    [InlineData(1500000, "1.5m")]
    [InlineData(2000000, "2m")]
    [InlineData(2147483647, "2.1b")]
    public void Short_format_of_counts(int value, string text) =>
        Assert.Equal(text, InGerman(() => OWKUtils.ConvertNumberToShortFormat(value)));

    /// <summary>
    /// Here shortening starts at 10000, and negative amounts stay in full. One or two leading
    /// digits get a decimal, kept even when zero unless round is set; three get none, so 123456 is
    /// 123k. 10^15 is five groups of three zeros, hence suffix 5, aa.
    /// </summary>
    [Theory]
    [InlineData("-12345", false, "-12345")]
    [InlineData("9999", false, "9999")]
    [InlineData("10000", false, "10.0k")]
    [InlineData("10000", true, "10k")]
    [InlineData("12345", false, "12.3k")]
    [InlineData("45999", false, "45.9k")]
    [InlineData("123456", false, "123k")]
    [InlineData("1500000", false, "1.5m")]
    [InlineData("2147483647", false, "2.1b")]
    [InlineData("1000000000000000", false, "1.0aa")]
    public void Short_combined_texts_of_big_amounts(string number, bool round, string text) =>
        Assert.Equal(text, InGerman(() => OWKUtils.ConvertNumberToShortCombined(BigInteger.Parse(number, CultureInfo.InvariantCulture), round)));

    [Fact]
    public void The_suffixes_run_from_k_to_ff_and_stop_there()
    {
        Assert.Equal(141, OWKUtils.suffixes.Length);
        Assert.Equal(["", "k", "m", "b", "t", "aa"], OWKUtils.suffixes[..6]);
        // Five short suffixes come first, then 26 per first letter: az is 5 + 25 = 30, fa is 5 + 5
        // * 26 = 135 and ff is 140.
        Assert.Equal(("az", "ba", "fa", "ff"), (OWKUtils.suffixes[30], OWKUtils.suffixes[31], OWKUtils.suffixes[135], OWKUtils.suffixes[140]));
        // 142 groups of three digits: one more group than there are suffixes.
        Assert.Equal("1.0ff", OWKUtils.ConvertNumberToShortCombined(BigInteger.Pow(10, 423), false));
    }

    /// <summary>
    /// 90061 is 86400 + 3600 + 60 + 1, one of each unit. A month counts as 30 days, so 31 days and
    /// 5 seconds are 1mo 1d 5s, or 4w 3d 5s with weeks as the largest unit. Zero units use up no
    /// tag, and each unit except seconds leaves a trailing space.
    /// </summary>
    public static TheoryData<int, int, OWKUtils.MaxTimeTag, string> Durations => new()
    {
        { 90061, 2, OWKUtils.MaxTimeTag.Days, "1d 1h " },
        { 90061, 5, OWKUtils.MaxTimeTag.Days, "1d 1h 1m 1s" },
        { 3600, 2, OWKUtils.MaxTimeTag.Days, "1h " },
        { 59, 2, OWKUtils.MaxTimeTag.Days, "59s" },
        { 0, 2, OWKUtils.MaxTimeTag.Days, "" },
        { 604800, 2, OWKUtils.MaxTimeTag.Days, "7d " },
        { 604800, 2, OWKUtils.MaxTimeTag.Weeks, "1w " },
        { 90061, 0, OWKUtils.MaxTimeTag.Days, "" },
        { 2592000 + 86400 + 5, 3, OWKUtils.MaxTimeTag.Months, "1mo 1d 5s" },
        { 2592000 + 86400 + 5, 3, OWKUtils.MaxTimeTag.Weeks, "4w 3d 5s" },
    };

    [Theory]
    [MemberData(nameof(Durations))]
    public void Duration_texts_count_only_non_zero_units(int seconds, int maxTags, OWKUtils.MaxTimeTag largest, string text) =>
        Assert.Equal(text, OWKUtils.ConvertSecToFormat(seconds, maxTags, largest, DurationSuffixes.English));

    /// <summary>
    /// Groups are formed from the right. A text no longer than the limit stays as it is: four
    /// digits pass a limit of 4, while six exceed 5. Null gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(null, 0, "")]
    [InlineData("123", 0, "123")]
    [InlineData("1234", 0, "1 234")]
    [InlineData("1234", 4, "1234")]
    [InlineData("1234567", 0, "1 234 567")]
    [InlineData("123456", 5, "123 456")]
    public void Digit_groups_of_three(string? number, int maxLengthNoFormat, string text) =>
        Assert.Equal(text, OWKUtils.AddSpacesEveryThreeCharacters(number, maxLengthNoFormat));

    /// <summary>
    /// The sixth decimal is rounded here, not cut, trailing zeros are dropped, and thousands get no
    /// separator.
    /// </summary>
    [Theory]
    [InlineData(1.5, "1.5")]
    [InlineData(2.0, "2")]
    [InlineData(0.123456, "0.12346")]
    [InlineData(1234.56789, "1234.56789")]
    public void Tracking_values_use_a_point_and_at_most_five_decimals(double value, string text) =>
        Assert.Equal(text, InGerman(() => OWKUtils.FormatForAppsflyerTracking(value)));

    /// <summary>
    /// The factor is clamped to 0 to 1, so 2.0 ends at 100 and -1.0 at 0. With 0.33339 the exact
    /// point is 33.339, and the whole-number result is 33.
    /// </summary>
    [Theory]
    [InlineData(0.5, 50)]
    [InlineData(2.0, 100)]
    [InlineData(-1.0, 0)]
    [InlineData(0.33339, 33)]
    public void Big_number_lerp_steps_in_ten_thousandths(double t, int expected) =>
        Assert.Equal(new BigInteger(expected), OWKUtils.Lerp(0, 100, t));

    /// <summary>
    /// 2^100 is beyond the built-in 64-bit integers and would lose digits in none of its 31 places
    /// here. Exponent 0 gives 1, and a negative one is refused because its result would not be
    /// whole.
    /// </summary>
    [Fact]
    public void Powers_of_big_numbers()
    {
        Assert.Equal(BigInteger.Parse("1267650600228229401496703205376", CultureInfo.InvariantCulture), OWKUtils.Pow(2, 100));
        Assert.Equal(BigInteger.One, OWKUtils.Pow(7, 0));
        var error = Assert.Throws<ArgumentException>(() => OWKUtils.Pow(2, -1));
        Assert.StartsWith("Exponent must be a non-negative integer.", error.Message);
    }
}
