namespace Bastionfray.Backend.Identity;

/// <summary>
/// The native device ids the earlier sticky-id scheme was made from. A desktop has none of them
/// (no DRM device id, services framework id or platform id), so every reader answers absent.
/// </summary>
public static class AndroidNativeStickyId
{
    public const string WidevineUuidString = "edef8ba9-79d6-4ace-a3c8-27dcd51d21ed";

    public static string? GetMediaDrmId() => null;

    public static string? GetGsfId() => null;

    public static string? GetAndroidId() => null;

    /// <summary>The first native id that answers, with its source tag, or null when none does.</summary>
    public static (string RawId, string Source)? GetStableStickyId()
    {
        if (GetMediaDrmId() is { Length: > 0 } drm)
        {
            IdentityLogger.StickyId.Info("[AndroidNativeStickyId] Using MediaDRM ID");
            return (drm, "mediadrm");
        }
        if (GetGsfId() is { Length: > 0 } gsf)
        {
            IdentityLogger.StickyId.Info("[AndroidNativeStickyId] Using GSF ID");
            return (gsf, "gsf");
        }
        if (GetAndroidId() is { Length: > 0 } android)
        {
            IdentityLogger.StickyId.Info("[AndroidNativeStickyId] Using Android ID");
            return (android, "android");
        }
        return null;
    }

    public static string ByteArrayToHex(byte[] bytes) => Convert.ToHexStringLower(bytes);
}
