using System.Globalization;

namespace Bastionfray.Engine.Devices;

/// <summary>
/// The language the desktop asks for, read as POSIX reads it: the first of <c>LC_ALL</c>, <c>LC_MESSAGES</c>
/// and <c>LANG</c> that is set and not empty. The runtime takes an empty <c>LC_ALL</c> as set and falls back
/// to the invariant culture, so a Japanese desktop with <c>LC_ALL=</c> in its environment would start in English.
/// </summary>
public static class DeviceLocale
{
    static readonly string[] s_variables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>The culture named by the environment, or null where it names none this machine knows
    /// (unset, "C", "POSIX" or an unknown name).</summary>
    public static CultureInfo? FromEnvironment(Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        string? value = s_variables.Select(read).FirstOrDefault(v => !string.IsNullOrEmpty(v));
        if (value is null) return null;
        // "ja_JP.UTF-8@modifier" → "ja-JP"
        string name = value.Split('.', '@')[0].Replace('_', '-');
        if (name is "" or "C" or "POSIX") return null;
        try
        {
            return CultureInfo.GetCultureInfo(name, predefinedOnly: true);
        }
        catch (CultureNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Makes the environment's language the one every thread's texts are chosen by, where the runtime
    /// read it otherwise.</summary>
    public static void Apply()
    {
        if (OperatingSystem.IsWindows() || FromEnvironment() is not { } culture || culture.Name == CultureInfo.CurrentUICulture.Name) return;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
        CultureInfo.CurrentUICulture = culture;
    }
}
