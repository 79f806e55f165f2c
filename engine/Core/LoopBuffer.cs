namespace Bastionfray.Engine.Core;

/// <summary>
/// A reused copy of a list for a loop whose callbacks may change that list, instead of a new array
/// every pass. A loop nested inside another over the same buffer gets an array of its own.
/// </summary>
internal sealed class LoopBuffer<T>
{
    T[] _items = [];
    bool _inUse;

    /// <summary>The items of <paramref name="source"/> as they are now; dispose when the loop ends.</summary>
    public Snapshot Take(ICollection<T> source)
    {
        int count = source.Count;
        if (_inUse)
        {
            var own = new T[count];
            source.CopyTo(own, 0);
            return new Snapshot(null, own, count);
        }
        if (_items.Length < count) _items = new T[Math.Max(count, _items.Length * 2)];
        source.CopyTo(_items, 0);
        _inUse = true;
        return new Snapshot(this, _items, count);
    }

    public readonly struct Snapshot(LoopBuffer<T>? owner, T[] items, int count) : IDisposable
    {
        public ReadOnlySpan<T> Items => new(items, 0, count);

        /// <summary>Lets go of the copied references (so the buffer keeps nothing alive) and frees the buffer.</summary>
        public void Dispose()
        {
            if (owner is null) return;
            Array.Clear(items, 0, count);
            owner._inUse = false;
        }
    }
}
