/*
 * Checks how a blocking update answer is kept in preferences, read back and aged. Most tests write
 * the raw keys through Store, read them with TryReadUpdateCheckCacheEntry for version 1.2.0, and
 * then look at the entry or ask IsFresh. Age comes only from the fake clock, which the stored time
 * and the reader share. xUnit builds a new instance for each case, so clock and preferences start
 * fresh.
 */
using Bastionfray.Backend.Auth.UpdateCheck;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Tests.Core;
using Microsoft.Extensions.Time.Testing;

namespace Bastionfray.Backend.Tests.Auth.UpdateCheck;

public sealed class UpdateCheckCacheTests
{
    readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    readonly MemoryPreferences _preferences = new();

    /// <summary>
    /// Writes the keys directly instead of through PersistUpdateCheckCache, so a test can store
    /// damaged values. A null action or ttl leaves that key absent, which is a different case from
    /// storing 0.
    /// </summary>
    void Store(string version, object? action, string cachedAt, int? ttl)
    {
        _preferences.SetString(UpdateCheckCache.VersionKey, version);
        _preferences.SetString(UpdateCheckCache.UrlKey, "https://store.example/x");
        if (action is int value) _preferences.SetInt(UpdateCheckCache.ActionKey, value);
        _preferences.SetString(UpdateCheckCache.CachedAtKey, cachedAt);
        if (ttl is int minutes) _preferences.SetInt(UpdateCheckCache.TtlMinutesKey, minutes);
    }

    string Now => _clock.GetUtcNow().UtcDateTime.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Theory]
    [InlineData("1.2.0", 0, true)]
    [InlineData("1.2.0", 1, true)]
    [InlineData("1.2.0", 2, false)]
    [InlineData("1.2.0", 7, false)]
    [InlineData("1.2.0", -1, false)]
    [InlineData("1.2.0", null, false)]
    [InlineData("1.2.1", 0, false)]
    public void TryRead_GivesAnEntryOnlyForThisVersionAndAKnownBlockingAction_NeverAForcedUpdateFromDamage(string storedVersion, int? action, bool found)
    {
        Store(storedVersion, action, Now, 60);

        UpdateCheckCacheEntry? entry = UpdateCheckCache.TryReadUpdateCheckCacheEntry(_preferences, "1.2.0", _clock);

        Assert.Equal(found, entry is not null);
        if (entry is not null) Assert.Equal((UpdateCheckAction)action!.Value, entry.Action);
    }

    /// <summary>
    /// The last two values sit just outside a range: 3155378976000000000 is one tick past
    /// DateTime.MaxValue, and the 20-digit number overflows a long. The entry is still returned,
    /// only dated DateTime.MinValue.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a number")]
    [InlineData("-5")]
    [InlineData("3155378976000000000")]
    [InlineData("99999999999999999999")]
    public void TryRead_ABadTime_ReadsAsVeryOld(string cachedAt)
    {
        Store("1.2.0", 1, cachedAt, 60);

        UpdateCheckCacheEntry entry = UpdateCheckCache.TryReadUpdateCheckCacheEntry(_preferences, "1.2.0", _clock)!;

        Assert.Equal(DateTime.MinValue, entry.CachedAtUtc);
        Assert.False(entry.IsFresh(60));
    }

    /// <summary>
    /// With both lifetimes set the smaller wins: 90 written and 60 configured is stale at 61. A
    /// written 0 leaves the configured 60 in charge, and the limit itself is already stale. With 0
    /// configured, only an entry written with 0 stays fresh; a missing lifetime is stale even at
    /// age 0.
    /// </summary>
    [Theory]
    [InlineData(0, 60, 59, true)]
    [InlineData(0, 60, 60, false)]
    [InlineData(30, 60, 29, true)]
    [InlineData(30, 60, 31, false)]
    [InlineData(90, 60, 61, false)]
    [InlineData(0, 0, 100000, true)]
    [InlineData(30, 0, 1, false)]
    [InlineData(null, 60, 0, false)]
    public void IsFresh_TakesTheShorterLifetime_AndWithoutExpiryOnlyEntriesWrittenWithout(int? writtenTtl, int configuredTtl, int ageMinutes, bool fresh)
    {
        Store("1.2.0", 1, Now, writtenTtl);
        _clock.Advance(TimeSpan.FromMinutes(ageMinutes));

        UpdateCheckCacheEntry entry = UpdateCheckCache.TryReadUpdateCheckCacheEntry(_preferences, "1.2.0", _clock)!;

        Assert.Equal(fresh, entry.IsFresh(configuredTtl));
    }

    [Fact]
    public void Persist_WritesNothingForNone_AndClearSavesOnlyWhenAKeyExisted()
    {
        UpdateCheckCache.PersistUpdateCheckCache(_preferences, "1.2.0", UpdateCheckAction.None, "u", 60, _clock);
        UpdateCheckCache.ClearUpdateCheckCache(_preferences);
        UpdateCheckCache.PersistUpdateCheckCache(_preferences, "1.2.0", UpdateCheckAction.Recommend, null, -5, _clock);
        // The default of 99 tells a missing key from a stored 0, which is what the negative
        // lifetime of -5 becomes.
        int ttl = _preferences.GetInt(UpdateCheckCache.TtlMinutesKey, 99);
        UpdateCheckCache.ClearUpdateCheckCache(_preferences);

        Assert.Equal(0, ttl);
        Assert.Empty(_preferences.Values);
        // One save comes from storing Recommend and one from the second clear; the None call and
        // the clear of empty preferences add none.
        Assert.Equal(2, _preferences.Saves);
    }
}
