using System.Globalization;

namespace Bastionfray.Server.Config;

/// <summary>An application version of up to four dot-separated numbers ("1.4", "2.10.3"); missing
/// parts count as 0, so "1.4" equals "1.4.0".</summary>
public readonly record struct AppVersion : IComparable<AppVersion>
{
    private const int Parts = 4;
    private const int MaxLength = 64;

    private readonly int _major, _minor, _patch, _build;

    private AppVersion(int major, int minor, int patch, int build) =>
        (_major, _minor, _patch, _build) = (major, minor, patch, build);

    /// <summary>Reads "1.2.3"; a suffix after '-' or '+' ("1.2.3-beta") is ignored. False for anything else.</summary>
    public static bool TryParse(string? text, out AppVersion version)
    {
        version = default;
        if (string.IsNullOrWhiteSpace(text) || text.Length > MaxLength) return false;
        string core = text.Trim();
        int suffix = core.IndexOfAny(['-', '+']);
        if (suffix >= 0) core = core[..suffix];
        string[] pieces = core.Split('.');
        if (pieces.Length > Parts) return false;
        Span<int> values = stackalloc int[Parts];
        for (int i = 0; i < pieces.Length; i++)
        {
            if (pieces[i].Length == 0 || !int.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out values[i]))
                return false;
        }
        version = new AppVersion(values[0], values[1], values[2], values[3]);
        return true;
    }

    public int CompareTo(AppVersion other)
    {
        int c = _major.CompareTo(other._major);
        if (c == 0) c = _minor.CompareTo(other._minor);
        if (c == 0) c = _patch.CompareTo(other._patch);
        if (c == 0) c = _build.CompareTo(other._build);
        return c;
    }

    public static bool operator <(AppVersion a, AppVersion b) => a.CompareTo(b) < 0;
    public static bool operator >(AppVersion a, AppVersion b) => a.CompareTo(b) > 0;
    public static bool operator <=(AppVersion a, AppVersion b) => a.CompareTo(b) <= 0;
    public static bool operator >=(AppVersion a, AppVersion b) => a.CompareTo(b) >= 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{_major}.{_minor}.{_patch}.{_build}");
}
