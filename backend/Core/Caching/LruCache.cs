/*
 * Keeps up to a fixed number of entries in a dictionary for lookup and a linked list for recency,
 * with the most recently used at the front. The dictionary's values are the list's own nodes, so a
 * hit can be unlinked and moved without a search. Both structures must hold the same keys, so each
 * method that touches them does so under one lock. There is no background sweep: an expired entry
 * goes when TryGet meets it, or by Evict, Clear or capacity.
 */
namespace Bastionfray.Backend.Core.Caching;

/// <summary>
/// A thread-safe least-recently-used cache with an optional time to live. Expired entries leave
/// when a read meets them and count toward the capacity until then.
/// </summary>
public sealed class LruCache<TKey, TValue> where TKey : notnull
{
    readonly object _lock = new();
    readonly Dictionary<TKey, LinkedListNode<CacheEntry>> _cacheIndex = new();
    readonly LinkedList<CacheEntry> _cacheLru = new();
    readonly int _capacity;
    readonly TimeSpan? _ttl;
    readonly TimeProvider _clock;

    public LruCache(int capacity)
        : this(capacity, null)
    {
    }

    /// <param name="ttl">Absent or negative: entries never expire. Zero is refused: not caching is the caller's decision.</param>
    public LruCache(int capacity, TimeSpan? ttl, TimeProvider? clock = null)
    {
        // At least one slot is needed, because Set adds the new entry before it trims from the
        // tail; with none, each new entry would be removed at once.
        if (capacity < 1) throw new ArgumentException("Capacity must be greater than zero", nameof(capacity));
        if (ttl == TimeSpan.Zero)
            throw new ArgumentException("TTL cannot be zero. Zero TTL means 'don't cache' and should be handled at the caller layer.", nameof(ttl));
        _capacity = capacity;
        _ttl = ttl;
        _clock = clock ?? TimeProvider.System;
    }

    public int Count
    {
        get { lock (_lock) return _cacheIndex.Count; }
    }

    public bool TryGet(TKey key, out TValue? value)
    {
        value = default;
        if (key is null) return false;
        lock (_lock)
        {
            if (!_cacheIndex.TryGetValue(key, out LinkedListNode<CacheEntry>? node)) return false;
            // An entry is already expired at the exact instant of its expiry. A hit does not
            // extend the time, since only Set computes a new expiry.
            if (node.Value.ExpiresAt is { } expiry && _clock.GetUtcNow() >= expiry)
            {
                _cacheLru.Remove(node);
                _cacheIndex.Remove(key);
                return false;
            }
            _cacheLru.Remove(node);
            _cacheLru.AddFirst(node);
            value = node.Value.Value;
            return true;
        }
    }

    public void Set(TKey key, TValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            // The expiry is fixed at write time, so overwriting a key restarts its time to live. A
            // negative TTL gives null here, which TryGet reads as no expiry.
            DateTimeOffset? expiry = _ttl is { } ttl && ttl > TimeSpan.Zero ? _clock.GetUtcNow() + ttl : null;
            var entry = new CacheEntry(key, value, expiry);
            if (_cacheIndex.TryGetValue(key, out LinkedListNode<CacheEntry>? node))
            {
                node.Value = entry;
                _cacheLru.Remove(node);
                _cacheLru.AddFirst(node);
            }
            else
            {
                _cacheIndex[key] = _cacheLru.AddFirst(entry);
            }
            // An insert adds at most one entry, so removing one restores the limit. With capacity
            // 2, setting A and B, reading A, then setting C drops B.
            if (_cacheIndex.Count > _capacity)
            {
                LinkedListNode<CacheEntry> last = _cacheLru.Last!;
                _cacheLru.RemoveLast();
                _cacheIndex.Remove(last.Value.Key);
            }
        }
    }

    public bool Evict(TKey key)
    {
        if (key is null) return false;
        lock (_lock)
        {
            if (!_cacheIndex.Remove(key, out LinkedListNode<CacheEntry>? node)) return false;
            _cacheLru.Remove(node);
            return true;
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _cacheIndex.Clear();
            _cacheLru.Clear();
        }
    }

    /// <summary>
    /// The key is stored beside the value so that the node taken from the list's tail can also be
    /// found and removed in the dictionary.
    /// </summary>
    readonly record struct CacheEntry(TKey Key, TValue Value, DateTimeOffset? ExpiresAt);
}
