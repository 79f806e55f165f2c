using System.Globalization;

namespace Bastionfray.Sdk.Core;

/// <summary>The SDK's version record.</summary>
public sealed record DevozoVersion(uint Major, uint Minor, uint Hotfix, string Label, int BuildNumber)
{
    public static readonly DevozoVersion Shipped = new(7, 12, 3, "", -1);
}

public static class DevozoConfig
{
    public static string Version() => Version(DevozoVersion.Shipped);

    public static string Version(DevozoVersion v) => string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}{3}{4}",
        v.Major, v.Minor, v.Hotfix, string.IsNullOrEmpty(v.Label) ? "" : "." + v.Label, v.BuildNumber >= 0 ? "." + v.BuildNumber.ToString(CultureInfo.InvariantCulture) : "");
}

/// <summary>The platform the game was built for: the phone build's, which the desktop stands in for.</summary>
public static class PlatformUtils
{
    public const bool ENGINE_IOS = false;
    public const bool ENGINE_ANDROID = true;
}
