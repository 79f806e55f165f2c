using Bastionfray.Backend.Core.Text;

namespace Bastionfray.Backend.Identity;

/// <summary>The legacy sticky id: a digest of the app id, the native id's source and the native id.</summary>
public sealed class AndroidLegacyStickyIdProvider(Func<(string RawId, string Source)?>? nativeId = null, string packageName = "") : IStickyIdProvider
{
    readonly Func<(string RawId, string Source)?> _nativeId = nativeId ?? AndroidNativeStickyId.GetStableStickyId;
    string? _cachedId;

    public static string ComputeHash(string bundleId, string source, string rawId) => StickyIdHash.Sha256Hex(bundleId + ":" + source + ":" + rawId);

    /// <summary>Null when the device has no native id.</summary>
    public string? GetStickyId()
    {
        if (_cachedId is not null) return _cachedId;
        if (_nativeId() is not { } native) return null;
        return _cachedId = ComputeHash(packageName, native.Source, native.RawId);
    }

    public void Reset() => _cachedId = null;
}
