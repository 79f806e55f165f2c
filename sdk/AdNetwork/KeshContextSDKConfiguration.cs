using System.Reflection;

namespace Bastionfray.Sdk.AdNetwork;

/// <summary>How the context SDK may start: its switch, licence key and start delay.</summary>
public sealed class KeshContextSDKConfiguration
{
    public const uint DefaultDelay = 150;

    /// <summary>The licence key the app was built with (the build setting "ContextSdkLicenseKey"); empty when none was given.</summary>
    public static string DefaultLicenseKey { get; } =
        typeof(KeshContextSDKConfiguration).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "ContextSdkLicenseKey")?.Value ?? "";

    public bool enabled = true;
    public string licenseKey = DefaultLicenseKey;
    public uint delay = DefaultDelay;

    /// <summary>A configuration from the older remote-configuration record.</summary>
    public static KeshContextSDKConfiguration From(ContextSDKConfiguration older) =>
        new() { enabled = older.enabled, delay = older.delay, licenseKey = older.licenseKey };

    /// <summary>A key as it may be shown: every character but the last four starred; short keys fully starred.</summary>
    public static string Mask(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        if (key.Length <= 4) return new string('*', key.Length);
        return new string('*', key.Length - 4) + key[^4..];
    }
}

/// <summary>The older remote-configuration record of the context SDK.</summary>
public sealed class ContextSDKConfiguration
{
    public bool enabled = true;
    public uint delay = KeshContextSDKConfiguration.DefaultDelay;
    public string licenseKey = KeshContextSDKConfiguration.DefaultLicenseKey;
}
