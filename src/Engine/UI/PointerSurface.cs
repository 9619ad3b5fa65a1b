namespace TimberYard.Engine;

/// <summary>The pointer events a <see cref="PointerSurface"/> reports.</summary>
public enum PointerEventType
{
    /// <summary>A touch went down on the surface.</summary>
    Down = 0,
    /// <summary>A touch that went down on the surface moved (wherever it is now).</summary>
    Drag = 1,
    /// <summary>A touch that went down on the surface was released (wherever it is now).</summary>
    Up = 2,
}

/// <summary>One entry of a <see cref="PointerSurface"/>: an event type and its listeners, in order.</summary>
public sealed class PointerEntry
{
    public PointerEntry(PointerEventType type) { Type = type; }

    public PointerEventType Type { get; set; }

    public ListenerList<Action<PointerEvent>> Listeners { get; } = new();
}

/// <summary>
/// An event trigger: a list of entries, each an event type with its listeners. An event runs the
/// listeners of every entry of its type, entries in list order. The surface needs a raycast-target
/// graphic at or below its object to be hit. Entries are run-time state: a copy of a template starts
/// with none.
/// </summary>
public sealed class PointerSurface : Component
{
    [NonCopied] private readonly List<PointerEntry> _entries = new();

    /// <summary>The entries, in order; may be edited freely.</summary>
    public List<PointerEntry> Entries => _entries;

    /// <summary>Adds a listener to the first entry of that type, or appends a new entry for it when there is none.</summary>
    public void AddListener(PointerEventType type, Action<PointerEvent> listener)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Type != type) continue;
            _entries[i].Listeners.Add(listener);
            return;
        }
        var e = new PointerEntry(type);
        e.Listeners.Add(listener);
        _entries.Add(e);
    }

    /// <summary>Removes the listener from every entry of that type.</summary>
    public void RemoveListener(PointerEventType type, Action<PointerEvent> listener)
    {
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].Type == type) _entries[i].Listeners.Remove(listener);
    }

    /// <summary>Runs the listeners of every entry of <paramref name="type"/>; a failing listener is logged and the others still run.</summary>
    public void Raise(PointerEventType type, PointerEvent e)
    {
        int n = _entries.Count;
        for (int i = 0; i < n && i < _entries.Count; i++)
        {
            var entry = _entries[i];
            if (entry.Type != type) continue;
            var list = entry.Listeners.Snapshot();
            for (int j = 0; j < list.Length; j++)
            {
                try { list[j](e); }
                catch (Exception ex) { UiSystem.ReportListenerFailure(World, this, type.ToString(), ex); }
            }
        }
    }
}
