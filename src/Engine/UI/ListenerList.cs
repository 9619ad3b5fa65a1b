namespace TimberYard.Engine;

/// <summary>
/// An ordered list of callbacks. Listeners run in the order they were added; a listener may add or
/// remove listeners while the list runs, which takes effect from the next run.
/// </summary>
public sealed class ListenerList<T> where T : Delegate
{
    private readonly List<T> _items = new();
    private T[] _snapshot = Array.Empty<T>();
    private bool _dirty;

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public void Add(T listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _items.Add(listener);
        _dirty = true;
    }

    /// <summary>Removes every occurrence of <paramref name="listener"/>; true when one was found.</summary>
    public bool Remove(T listener)
    {
        bool any = false;
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            if (!Equals(_items[i], listener)) continue;
            _items.RemoveAt(i);
            any = true;
        }
        if (any) _dirty = true;
        return any;
    }

    public bool Contains(T listener)
    {
        for (int i = 0; i < _items.Count; i++) if (Equals(_items[i], listener)) return true;
        return false;
    }

    public void Clear()
    {
        if (_items.Count == 0) return;
        _items.Clear();
        _dirty = true;
    }

    /// <summary>The listeners as they are now; the array is not changed by later adds or removes.</summary>
    internal T[] Snapshot()
    {
        if (_dirty)
        {
            _snapshot = _items.Count == 0 ? Array.Empty<T>() : _items.ToArray();
            _dirty = false;
        }
        return _snapshot;
    }
}
