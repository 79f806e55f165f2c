using System.Collections;

namespace Bastionfray.Game.Core.Utilities;

/// <summary>
/// A saved list as a screen sees it: read, counted and walked, never changed. It hands out no way back to the list,
/// so a screen cannot write what it shows; null, and a default view, read as empty.
/// </summary>
public readonly struct ListView<T>(List<T>? list) : IReadOnlyList<T>
{
    static readonly List<T> s_none = [];

    readonly List<T>? _items = list;

    List<T> Items => _items ?? s_none;

    public int Count => Items.Count;

    public T this[int index] => Items[index];

    public bool Contains(T item) => Items.Contains(item);

    public int IndexOf(T item) => Items.IndexOf(item);

    public List<T>.Enumerator GetEnumerator() => Items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
