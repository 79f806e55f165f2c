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

    readonly List<Bucket> m_Buckets = new();
    readonly List<Behaviour> m_Pending = new();
    int m_Iterating;

    public int Count { get; private set; }

    public void Add(Behaviour b)
    {
        if (b.m_ListSlots[slot] != -1) return;
        if (m_Iterating > 0)
        {
            b.m_ListSlots[slot] = -2;
            m_Pending.Add(b);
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
        if (index == -2) { m_Pending.Remove(b); return; }
        Bucket bucket = GetBucket(b.m_Traits.Order);
        bucket.Items[index] = null;
        bucket.Holes++;
        Count--;
        if (m_Iterating == 0) Compact(bucket);
    }

    public void Invoke(Action<Behaviour> call)
    {
        m_Iterating++;
        try
        {
            for (int bi = 0; bi < m_Buckets.Count; bi++)
            {
                List<Behaviour?> items = m_Buckets[bi].Items;
                for (int i = 0; i < items.Count; i++)
                {
                    Behaviour? b = items[i];
                    if (b is not null) call(b);
                }
            }
        }
        finally
        {
            m_Iterating--;
            if (m_Iterating == 0) Settle();
        }
    }

    void Settle()
    {
        foreach (Bucket bucket in m_Buckets)
            if (bucket.Holes > 0) Compact(bucket);
        if (m_Pending.Count == 0) return;
        Behaviour[] pending = m_Pending.ToArray();
        m_Pending.Clear();
        foreach (Behaviour b in pending)
        {
            b.m_ListSlots[slot] = -1;
            Insert(b);
        }
    }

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

    Bucket GetBucket(int order)
    {
        int lo = 0, hi = m_Buckets.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (m_Buckets[mid].Order < order) lo = mid + 1;
            else hi = mid;
        }
        if (lo < m_Buckets.Count && m_Buckets[lo].Order == order) return m_Buckets[lo];
        var bucket = new Bucket(order);
        m_Buckets.Insert(lo, bucket);
        return bucket;
    }
}
