using System.Collections;

namespace Slingline.Platform;

/// <summary>
/// A read-only view of an engine list. <c>foreach</c> over it uses the list's struct enumerator,
/// so walking children or scene roots every frame makes no garbage.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    readonly List<T> _list;
    public ListView(List<T> list) { _list = list; }
    public int Count => _list.Count;
    public T this[int index] => _list[index];
    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
    public bool Contains(T item) => _list.Contains(item);
}
