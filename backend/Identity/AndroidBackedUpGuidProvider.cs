namespace Bastionfray.Backend.Identity;

/// <summary>Makes one random GUID and keeps it until reset, so an id that failed to save comes back the same.</summary>
public sealed class AndroidBackedUpGuidProvider : IStickyIdProvider
{
    string? _cachedId;

    public string GetStickyId() => _cachedId ??= Guid.NewGuid().ToString("D");

    public void Reset() => _cachedId = null;
}
