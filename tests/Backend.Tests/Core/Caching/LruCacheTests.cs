/*
 * Pins down a bounded least-recently-used cache with an optional time to live: eviction order,
 * expiry, constructor checks and absent or null keys. Expiry tests pass in a fake clock and move
 * it by hand, so no test sleeps.
 */
using Bastionfray.Backend.Core.Caching;
using Microsoft.Extensions.Time.Testing;

namespace Bastionfray.Backend.Tests.Core.Caching;

public sealed class LruCacheTests
{
    [Fact]
    public void Set_EvictsTheLeastRecentlyUsed_WhenOverCapacity()
    {
        var cache = new LruCache<string, int>(2);
        cache.Set("A", 1);
        cache.Set("B", 2);
        // A successful read counts as use. It makes B the oldest, so adding C to the full cache of
        // two drops B and keeps A.
        cache.TryGet("A", out _);

        cache.Set("C", 3);

        Assert.False(cache.TryGet("B", out _));
        Assert.True(cache.TryGet("A", out int a));
        Assert.True(cache.TryGet("C", out int c));
        Assert.Equal((1, 3, 2), (a, c, cache.Count));
    }

    [Fact]
    public void TryGet_MissesAndDropsAnExpiredEntry_AndSettingAgainRestartsItsLife()
    {
        var clock = new FakeTimeProvider();
        var cache = new LruCache<string, int>(4, TimeSpan.FromSeconds(30), clock);
        cache.Set("old", 1);
        cache.Set("kept", 2);
        clock.Advance(TimeSpan.FromSeconds(20));
        // At 20 s this restarts the entry's 30 s life. At 31 s "old" has expired, while "kept" is
        // only 11 s old.
        cache.Set("kept", 3);
        clock.Advance(TimeSpan.FromSeconds(11));

        // Expired entries still count until a lookup meets them; the miss on "old" is what brings
        // the count from 2 to 1.
        Assert.Equal(2, cache.Count);
        Assert.False(cache.TryGet("old", out _));
        Assert.Equal(1, cache.Count);
        Assert.True(cache.TryGet("kept", out int kept));
        Assert.Equal(3, kept);
    }

    [Fact]
    public void NegativeTtl_NeverExpires()
    {
        var clock = new FakeTimeProvider();
        // A negative time to live means no expiry, unlike zero, which the constructor refuses.
        var cache = new LruCache<string, int>(1, TimeSpan.FromSeconds(-1), clock);
        cache.Set("k", 1);
        clock.Advance(TimeSpan.FromDays(400));

        Assert.True(cache.TryGet("k", out _));
    }

    [Theory]
    [InlineData(0, null, "capacity", "Capacity must be greater than zero")]
    [InlineData(1, 0.0, "ttl", "TTL cannot be zero. Zero TTL means 'don't cache' and should be handled at the caller layer.")]
    public void Constructor_RefusesAnUnusableCache(int capacity, double? ttlSeconds, string param, string message)
    {
        // A null ttlSeconds passes a null TTL, so the first case fails on capacity alone.
        var e = Assert.Throws<ArgumentException>(() => new LruCache<string, int>(capacity, ttlSeconds is { } s ? TimeSpan.FromSeconds(s) : null));

        Assert.Equal(param, e.ParamName);
        // Only the start is compared, because ArgumentException appends the parameter name to its
        // message.
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void EvictAndClear_RemoveEntries_AndAbsentKeysAreHandled()
    {
        var cache = new LruCache<string, int>(3);
        cache.Set("a", 1);
        cache.Set("b", 2);

        Assert.True(cache.Evict("a"));
        Assert.False(cache.Evict("a"));
        // Null is just an absent key when evicting or reading, but storing under it throws.
        Assert.False(cache.Evict(null!));
        Assert.False(cache.TryGet(null!, out _));
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => cache.Set(null!, 1)).ParamName);
        cache.Clear();
        Assert.Equal(0, cache.Count);
    }
}
