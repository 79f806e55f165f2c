namespace Bastionfray.Backend.Package;

public static class PackageInfo
{
    public const string Name = "io.devozo.nakama";
    public const string DisplayName = "Devozo Nakama";
    public const string VersionRaw = "0.9.2";

    public static Version Version { get; } = Version.Parse(VersionRaw);
}
