using System.Collections;

namespace Bastionfray.Game.Core.Utilities;

/// <summary>
/// A saved list as a screen sees it: read, counted and walked, never changed. It hands out no way back to the list,
/// so a screen cannot write what it shows; null reads as empty.
/// </summary>
public readonly struct ListView<T>(List<T>? list) : IReadOnlyList<T>
{
    readonly List<T> _list = list ?? [];

    public int Count => _list.Count;

    public T this[int index] => _list[index];

    public bool Contains(T item) => _list.Contains(item);

    public int IndexOf(T item) => _list.IndexOf(item);

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
