using Bastionfray.Backend.Core.Platform;

namespace Bastionfray.Backend.Core.Model;

public static class RuntimePlatforms
{
    /// <summary>The platform this process runs on.</summary>
    public static RuntimePlatform Current =>
        OperatingSystem.IsAndroid() ? RuntimePlatform.Android
        : OperatingSystem.IsIOS() ? RuntimePlatform.IPhonePlayer
        : OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : OperatingSystem.IsLinux() ? RuntimePlatform.LinuxPlayer
        : RuntimePlatform.Unknown;

    /// <summary>The platform of the store build this one is: the phone the platform layer names, else
    /// this process's own (a value the model does not know counts as none).</summary>
    public static RuntimePlatform OfStoreBuild(IStorePlatform? store) =>
        store?.StorePlatform is { } phone && Enum.IsDefined(phone) ? phone.ToRuntimePlatform() : Current;
}
