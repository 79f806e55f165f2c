namespace Bastionfray.Engine.Core;

/// <summary>
/// A reused copy of a list for a loop whose callbacks may change that list, instead of a new array
/// every pass. A loop nested inside another over the same buffer gets an array of its own.
/// </summary>
internal sealed class LoopBuffer<T>
{
    T[] m_Items = [];
    bool m_InUse;

    /// <summary>The items of <paramref name="source"/> as they are now; dispose when the loop ends.</summary>
    public Snapshot Take(ICollection<T> source)
    {
        int count = source.Count;
        if (m_InUse)
        {
            var own = new T[count];
            source.CopyTo(own, 0);
            return new Snapshot(null, own, count);
        }
        if (m_Items.Length < count) m_Items = new T[Math.Max(count, m_Items.Length * 2)];
        source.CopyTo(m_Items, 0);
        m_InUse = true;
        return new Snapshot(this, m_Items, count);
    }

    public readonly struct Snapshot(LoopBuffer<T>? owner, T[] items, int count) : IDisposable
    {
        public ReadOnlySpan<T> Items => new(items, 0, count);

        /// <summary>Lets go of the copied references (so the buffer keeps nothing alive) and frees the buffer.</summary>
        public void Dispose()
        {
            if (owner is null) return;
            Array.Clear(items, 0, count);
            owner.m_InUse = false;
        }
    }
}
