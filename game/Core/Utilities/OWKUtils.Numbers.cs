using System.Globalization;
using System.Numerics;
using System.Text;

namespace Bastionfray.Game.Core.Utilities;

public static partial class OWKUtils
{
    /// <summary>Unit suffixes by power of 1000: "", "k", "m", "b", "t", then "aa" to "ff".</summary>
    public static readonly string[] suffixes = BuildSuffixes();

    static readonly string[] s_shortFormatSuffixes = ["", "k", "m", "b", "t"];

    /// <summary>Texts of durations take their unit words from here.</summary>
    public static Func<DurationSuffixes> DurationSuffixSource { get; set; } = () => DurationSuffixes.English;

    static string[] BuildSuffixes()
    {
        var list = new List<string>(141) { "", "k", "m", "b", "t" };
        for (char first = 'a'; list.Count < 141; first++)
            for (char second = 'a'; second <= 'z' && list.Count < 141; second++)
                list.Add(string.Concat(first, second));
        return [.. list];
    }

    /// <summary>a + b, held at the 32-bit limits instead of wrapping (a counter never turns negative).</summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public static float Remap(float value, float from1, float to1, float from2, float to2) =>
        (value - from1) / (to1 - from1) * (to2 - from2) + from2;

    /// <summary>a + (b - a) * t in integer steps of 1/10000, t clamped to [0, 1].</summary>
    public static BigInteger Lerp(BigInteger a, BigInteger b, double t)
    {
        int k = t < 0 ? 0 : t > 1 ? 10000 : (int)(t * 10000);
        return a + (b - a) * k / 10000;
    }

    public static BigInteger Pow(BigInteger baseValue, BigInteger exponent)
    {
        if (exponent < 0) throw new ArgumentException("Exponent must be a non-negative integer.", nameof(exponent));
        BigInteger result = BigInteger.One;
        while (exponent > 0)
        {
            if (!exponent.IsEven) result *= baseValue;
            baseValue *= baseValue;
            exponent >>= 1;
        }
        return result;
    }

    /// <summary>Short text of a count: whole below 9000, else one truncated decimal and k, m, b or t
    /// (12345 gives "12.3k").</summary>
    public static string ConvertNumberToShortFormat(int value)
    {
        float x = value;
        int i = 0;
        while (i < 5 && x >= 999)
        {
            if (i == 0 && x < 9000) break;
            i++;
            x = MathF.Floor(x / 100f) / 10f;
        }
        string number = x != MathF.Floor(x)
            ? x.ToString("F1", NumberCulture())
            : x.ToString(NumberCulture());
        return number + s_shortFormatSuffixes[Math.Min(i, s_shortFormatSuffixes.Length - 1)];
    }

    /// <summary>Short text of a big amount: plain below 10000, else the leading group with one
    /// truncated decimal (unless rounded or three digits long) and its unit suffix.</summary>
    public static string ConvertNumberToShortCombined(BigInteger number, bool round)
    {
        if (number < 10000) return number.ToString(CultureInfo.InvariantCulture);
        int i = 0;
        BigInteger remainder = 0;
        while (number >= 1000)
        {
            number = BigInteger.DivRem(number, 1000, out remainder);
            i++;
        }
        string suffix = suffixes[Math.Min(i, suffixes.Length - 1)];
        if (round || number >= 100)
            return string.Format(CultureInfo.InvariantCulture, "{0}{1}", number, suffix);
        return string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}", number, NumberCulture().NumberFormat.NumberDecimalSeparator + (remainder / 100), suffix);
    }

    /// <summary>The culture short amounts write their decimal mark in: the player's language's.</summary>
    public static Func<CultureInfo> NumberCulture { get; set; } = () => CultureInfo.InvariantCulture;

    /// <summary>Duration text of at most <paramref name="maxTags"/> non-zero units, the largest
    /// allowed being <paramref name="maxTimeTag"/>; every unit but seconds is followed by a blank.</summary>
    public static string ConvertSecToFormat(int secs, int maxTags, MaxTimeTag maxTimeTag) =>
        ConvertSecToFormat(secs, maxTags, maxTimeTag, DurationSuffixSource());

    public static string ConvertSecToFormat(int secs, int maxTags, MaxTimeTag maxTimeTag, DurationSuffixes words)
    {
        var text = new StringBuilder();
        int parts = 0;

        void Unit(int size, string word)
        {
            int count = secs / size;
            if (count != 0)
            {
                text.Append(count.ToString(CultureInfo.InvariantCulture)).Append(word).Append(' ');
                parts++;
            }
            secs -= count * size;
        }

        if (maxTimeTag == MaxTimeTag.Months) Unit(SECSPERMONTH, words.Months);
        if (parts == maxTags) return text.ToString();
        if (maxTimeTag is MaxTimeTag.Months or MaxTimeTag.Weeks) Unit(SECSPERWEEK, words.Weeks);
        if (parts == maxTags) return text.ToString();
        Unit(SECSPERDAY, words.Days);
        if (parts == maxTags) return text.ToString();
        Unit(SECSPERHOUR, words.Hours);
        if (parts == maxTags) return text.ToString();
        Unit(SECSPERMIN, words.Minutes);
        if (parts == maxTags) return text.ToString();
        if (secs != 0) text.Append(secs.ToString(CultureInfo.InvariantCulture)).Append(words.Seconds);
        return text.ToString();
    }

    /// <summary>Groups digits by three from the right with a blank (1234567 gives "1 234 567"),
    /// unless the text is no longer than <paramref name="maxLengthNoFormat"/>.</summary>
    public static string AddSpacesEveryThreeCharacters(string? number, int maxLengthNoFormat)
    {
        if (string.IsNullOrEmpty(number)) return string.Empty;
        int n = number.Length;
        if (n <= maxLengthNoFormat) return number;
        var result = new char[n + (n - 1) / 3];
        int target = result.Length - 1;
        for (int copied = 0; copied < n; copied++)
        {
            if (copied > 0 && copied % 3 == 0) result[target--] = ' ';
            result[target--] = number[n - 1 - copied];
        }
        return new string(result);
    }

    /// <summary>Up to five decimals, ties to even, point as separator.</summary>
    public static string FormatForAppsflyerTracking(double valueCurrency) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.#####}", Math.Round(valueCurrency, 5, MidpointRounding.ToEven));
}
