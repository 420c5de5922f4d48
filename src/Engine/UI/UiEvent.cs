/*
 * Keeps listeners of interface events, in one class without an argument and one with, and calls
 * them in the order they were added. Adding, removing and clearing edit only the list and mark it
 * changed; the next Invoke copies the list to an array and walks that, reusing the array until
 * another change. Listeners may therefore add or remove listeners while they run. Copy makes a
 * second event with the same delegates but its own list, as Toggle needs after being copied.
 */
namespace Mainline.Engine.UI;

/// <summary>An interface event with listeners that can be added, removed one by one, or all at once.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    /// <summary>
    /// Replaced whole and never edited, so an Invoke still walking the old array is not disturbed
    /// when a listener invokes the event again.
    /// </summary>
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _changed;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _changed = true;
    }

    public void RemoveListener(Action listener)
    {
        // Takes out one match, the latest: removing A from A, B, A leaves A, B.
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0) { _listeners.RemoveAt(i); _changed = true; }
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _changed = true;
    }

    /// <summary>Calls the listeners present when it starts; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        if (_changed) { _snapshot = _listeners.ToArray(); _changed = false; }
        foreach (var l in _snapshot)
        {
            try { l(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal UiEvent Copy()
    {
        var c = new UiEvent();
        c._listeners.AddRange(_listeners);
        // The new event's snapshot is empty, so without this mark its first Invoke would call
        // nothing.
        c._changed = true;
        return c;
    }
}

/// <summary>An interface event with one argument.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();
    private bool _changed;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _changed = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        // A listener that is not found leaves both list and snapshot as they were.
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0) { _listeners.RemoveAt(i); _changed = true; }
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _changed = true;
    }

    public void Invoke(T value)
    {
        if (_changed) { _snapshot = _listeners.ToArray(); _changed = false; }
        foreach (var l in _snapshot)
        {
            try { l(value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal UiEvent<T> Copy()
    {
        var c = new UiEvent<T>();
        c._listeners.AddRange(_listeners);
        c._changed = true;
        return c;
    }
}
