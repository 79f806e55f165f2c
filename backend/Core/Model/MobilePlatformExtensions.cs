/*
 * Converts between the phone platform enum and the runtime platform enum, with the two methods as
 * inverses for Android and iOS and an ArgumentOutOfRangeException for other values.
 */
namespace Bastionfray.Backend.Core.Model;

public static class MobilePlatformExtensions
{
    /// <summary>
    /// A new MobilePlatform member needs an arm here and in FromRuntimePlatform, or converting it
    /// throws.
    /// </summary>
    public static RuntimePlatform ToRuntimePlatform(this MobilePlatform mobilePlatform) => mobilePlatform switch
    {
        MobilePlatform.Android => RuntimePlatform.Android,
        MobilePlatform.Ios => RuntimePlatform.IPhonePlayer,
        _ => throw new ArgumentOutOfRangeException(nameof(mobilePlatform), mobilePlatform, null),
    };

    /// <summary>The phone platform of <paramref name="runtimePlatform"/>; a desktop fails rather than pose as a phone.</summary>
    public static MobilePlatform FromRuntimePlatform(RuntimePlatform runtimePlatform) => runtimePlatform switch
    {
        RuntimePlatform.IPhonePlayer => MobilePlatform.Ios,
        RuntimePlatform.Android => MobilePlatform.Android,
        _ => throw new ArgumentOutOfRangeException(nameof(runtimePlatform), runtimePlatform, null),
    };
}
