using System.Collections;

namespace Slingline.Platform;

/// <summary>
/// The components of one kind a service keeps while they are enabled. Each component holds its
/// place in the list, so adding and removing cost the same however many there are; adding one
/// already in and removing one not in change nothing. A removal moves the last component into the
/// gap: the order is the order of adding only until the first removal, so a caller that needs
/// "first enabled" keeps a stamp of its own. A component sits in one such list at most.
/// </summary>
/// <remarks>
/// A walk that may remove the component it visits goes backwards: the one moved into the gap
/// was visited already. <c>foreach</c> uses the list's struct enumerator (no garbage) and throws
/// when the list changes under it.
/// </remarks>
public sealed class EnabledList<T> : IReadOnlyList<T> where T : Component
{
    readonly List<T> _items = new();

    public int Count => _items.Count;
    public T this[int index] => _items[index];
    public int Capacity => _items.Capacity;

    public bool Contains(T item)
    {
        int i = item.EnabledIndex;
        return i >= 0 && i < _items.Count && ReferenceEquals(_items[i], item);
    }

    /// <summary>Adds the component at the end; false when it is in already.</summary>
    public bool Add(T item)
    {
        if (Contains(item)) return false;
        // a removal and a copy both clear the place, so one still set belongs to another list
        if (item.EnabledIndex >= 0) throw new InvalidOperationException($"{item.GetType().Name} is kept in another enabled list already");
        item.EnabledIndex = _items.Count;
        _items.Add(item);
        return true;
    }

    /// <summary>Takes the component out, the last one taking its place; false when it was not in.</summary>
    public bool Remove(T item)
    {
        if (!Contains(item)) return false;
        int i = item.EnabledIndex;
        var last = _items[^1];
        _items[i] = last;
        last.EnabledIndex = i;
        _items.RemoveAt(_items.Count - 1);
        item.EnabledIndex = -1;
        return true;
    }

    public void EnsureCapacity(int capacity) => _items.EnsureCapacity(capacity);

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
