/*
 * Keeps behaviours in buckets sorted by execution order and calls each live entry in turn. A
 * behaviour's m_ListSlots entry records its place: -1 absent, -2 waiting in _pending, otherwise
 * its index in the bucket's Items. While Invoke runs, Add only queues and Remove only blanks, so
 * indexes hold still; Settle then closes the holes and inserts the queue.
 */
namespace Bastionfray.Engine.Core;

/// <summary>
/// The behaviours that receive one per-frame callback, in execution order then registration order.
/// Adding during a pass takes effect from the next pass; removing takes effect at once.
/// </summary>
internal sealed class CallbackList(int slot)
{
    sealed class Bucket(int order)
    {
        public readonly int Order = order;
        public readonly List<Behaviour?> Items = new();
        public int Holes;
    }

    readonly List<Bucket> _buckets = new();
    readonly List<Behaviour> _pending = new();
    int _iterating;

    public int Count { get; private set; }

    public void Add(Behaviour b)
    {
        if (b.m_ListSlots[slot] != -1) return;
        if (_iterating > 0)
        {
            // Inserting now could put a new bucket before the running one, and Invoke's index
            // would then visit the running bucket twice.
            b.m_ListSlots[slot] = -2;
            _pending.Add(b);
            return;
        }
        Insert(b);
    }

    void Insert(Behaviour b)
    {
        Bucket bucket = GetBucket(b.m_Traits.Order);
        b.m_ListSlots[slot] = bucket.Items.Count;
        bucket.Items.Add(b);
        Count++;
    }

    public void Remove(Behaviour b)
    {
        int index = b.m_ListSlots[slot];
        if (index == -1) return;
        b.m_ListSlots[slot] = -1;
        // A queued behaviour is in no bucket and not in Count, so leaving the queue is enough.
        if (index == -2) { _pending.Remove(b); return; }
        Bucket bucket = GetBucket(b.m_Traits.Order);
        bucket.Items[index] = null;
        bucket.Holes++;
        Count--;
        if (_iterating == 0) Compact(bucket);
    }

    public void Invoke(Action<Behaviour> call)
    {
        _iterating++;
        try
        {
            for (int bi = 0; bi < _buckets.Count; bi++)
            {
                List<Behaviour?> items = _buckets[bi].Items;
                for (int i = 0; i < items.Count; i++)
                {
                    Behaviour? b = items[i];
                    if (b is not null) call(b);
                }
            }
        }
        finally
        {
            _iterating--;
            // A callback may call Invoke again; only the outermost pass settles, even when a
            // callback throws.
            if (_iterating == 0) Settle();
        }
    }

    void Settle()
    {
        foreach (Bucket bucket in _buckets)
            if (bucket.Holes > 0) Compact(bucket);
        if (_pending.Count == 0) return;
        Behaviour[] pending = _pending.ToArray();
        _pending.Clear();
        foreach (Behaviour b in pending)
        {
            b.m_ListSlots[slot] = -1;
            Insert(b);
        }
    }

    /// <summary>
    /// Slides live entries down in order and rewrites their slots: [A, null, C] becomes [A, C], and
    /// C's slot goes from 2 to 1.
    /// </summary>
    void Compact(Bucket bucket)
    {
        List<Behaviour?> items = bucket.Items;
        int write = 0;
        for (int read = 0; read < items.Count; read++)
        {
            Behaviour? b = items[read];
            if (b is null) continue;
            b.m_ListSlots[slot] = write;
            items[write++] = b;
        }
        items.RemoveRange(write, items.Count - write);
        bucket.Holes = 0;
    }

    /// <summary>
    /// Binary search for the first order not below the one asked: with buckets -5, 0 and 10, asking
    /// for 3 inserts at index 2.
    /// </summary>
    Bucket GetBucket(int order)
    {
        int lo = 0, hi = _buckets.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (_buckets[mid].Order < order) lo = mid + 1;
            else hi = mid;
        }
        if (lo < _buckets.Count && _buckets[lo].Order == order) return _buckets[lo];
        var bucket = new Bucket(order);
        _buckets.Insert(lo, bucket);
        return bucket;
    }
}
