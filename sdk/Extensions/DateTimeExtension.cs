using System.Globalization;

namespace Bastionfray.Sdk.Extensions;

public static class DateTimeExtension
{
    static readonly CultureInfo s_default = CultureInfo.GetCultureInfo("fr-FR");

    /// <summary>"yyyy-MM-ddTHH:mm:ss.fffZ" of the value as it stands, in no other time zone.</summary>
    public static string ToIsoFormat(this DateTime dateTime, CultureInfo? cultureInfo = null) =>
        dateTime.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'fff'Z'", cultureInfo ?? s_default);
}
