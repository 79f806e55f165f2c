namespace Bastionfray.Backend.Identity;

public static class StickyIdServiceFactory
{
    /// <summary>A random GUID kept in the platform's stored preferences.</summary>
    public static StickyIdService Get() => new(new AndroidBackedUpGuidProvider(), new AndroidBackedUpGuidStorage());

    /// <summary>The digest of the device's native id, never stored.</summary>
    public static StickyIdService GetLegacy()
    {
        var provider = new AndroidLegacyStickyIdProvider();
        return new StickyIdService(provider, new AndroidLegacyStickyIdStorage(provider));
    }
}
