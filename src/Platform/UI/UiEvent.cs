namespace Zest.Platform.UI;

/// <summary>
/// A list of listeners a widget calls (a click, a changed value). Listeners may add or remove listeners
/// while it runs; a listener that throws is logged and the others still run. Cloning a widget copies its
/// listeners; a listener that is a method of a component inside the cloned tree is re-pointed to the copy.
/// </summary>
public sealed class UiEvent
{
    readonly List<Action> _listeners = new();
    readonly Component? _owner;
    readonly string _what;
    Action[] _snapshot = Array.Empty<Action>();
    bool _dirty;

    public UiEvent(Component? owner = null, string what = "listener")
    {
        _owner = owner;
        _what = what;
    }

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    /// <summary>Removes the last listener equal to the given one (same method and target).</summary>
    public void RemoveListener(Action listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i < 0) return;
        _listeners.RemoveAt(i);
        _dirty = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    public void Invoke()
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        var list = _snapshot;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](); }
            catch (Exception e) { UiEventLog.Report(_owner, _what, e); }
        }
    }

    internal void CopyFrom(UiEvent source, CloneMap map)
    {
        _listeners.Clear();
        foreach (var l in source._listeners) _listeners.Add(UiEventLog.Repoint(l, map));
        _dirty = true;
    }
}

/// <summary>A list of listeners that take the new value (a slider's value, a scroll view's position).</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    readonly Component? _owner;
    readonly string _what;
    Action<T>[] _snapshot = Array.Empty<Action<T>>();
    bool _dirty;

    public UiEvent(Component? owner = null, string what = "listener")
    {
        _owner = owner;
        _what = what;
    }

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i < 0) return;
        _listeners.RemoveAt(i);
        _dirty = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    public void Invoke(T value)
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        var list = _snapshot;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](value); }
            catch (Exception e) { UiEventLog.Report(_owner, _what, e); }
        }
    }

    internal void CopyFrom(UiEvent<T> source, CloneMap map)
    {
        _listeners.Clear();
        foreach (var l in source._listeners) _listeners.Add(UiEventLog.Repoint(l, map));
        _dirty = true;
    }
}

internal static class UiEventLog
{
    public static void Report(Component? owner, string what, Exception e)
    {
        var who = owner == null ? "a widget" : $"'{owner.Object.Name}' ({owner.GetType().Name})";
        Log.Error($"exception in a {what} of {who}: {e}");
    }

    /// <summary>A listener bound to a component of the cloned tree calls the clone's component instead.</summary>
    public static TDelegate Repoint<TDelegate>(TDelegate listener, CloneMap map) where TDelegate : Delegate
    {
        if (listener.Target is not Component c || listener.GetInvocationList().Length != 1) return listener;
        var mapped = map.Map(c);
        if (ReferenceEquals(mapped, c)) return listener;
        return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), mapped, listener.Method);
    }
}
