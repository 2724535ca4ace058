namespace Engine.UI;

/// <summary>
/// A list of callbacks that screens add to and remove from (button clicks, tween and animation ends).
/// A callback is held once however often it is added; one added with <see cref="AddOnce"/> is dropped after
/// its first call. Raising works on a snapshot, so a callback may change the list (or destroy the sender)
/// while it runs, and one that throws is logged without keeping the others from running.
/// </summary>
public sealed class CallbackList
{
    private readonly List<(Action Callback, bool Once)> _items = new(2);
    private (Action Callback, bool Once)[] _snapshot = [];

    public int Count => _items.Count;

    public void Add(Action callback) => AddCore(callback, false);

    /// <summary>Adds a callback that is called at the next raise only.</summary>
    public void AddOnce(Action callback) => AddCore(callback, true);

    /// <summary>Replaces every callback with this one (null leaves the list empty).</summary>
    public void Set(Action? callback)
    {
        _items.Clear();
        if (callback != null) _items.Add((callback, false));
    }

    public bool Remove(Action callback)
    {
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].Callback == callback) { _items.RemoveAt(i); return true; }
        return false;
    }

    public bool Contains(Action callback)
    {
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].Callback == callback) return true;
        return false;
    }

    public void Clear() => _items.Clear();

    private void AddCore(Action callback, bool once)
    {
        ArgumentNullException.ThrowIfNull(callback);
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].Callback == callback) { if (!once) _items[i] = (callback, false); return; }
        _items.Add((callback, once));
    }

    /// <summary>Calls every callback in the order added; <paramref name="owner"/> names the sender in log lines.</summary>
    public void Invoke(string owner = "callback")
    {
        int n = _items.Count;
        if (n == 0) return;
        // A raise from inside a callback finds the shared array taken and uses its own.
        var snap = _snapshot;
        _snapshot = [];
        if (snap.Length < n) snap = new (Action, bool)[Math.Max(n, 4)];
        _items.CopyTo(snap);
        _items.RemoveAll(static x => x.Once);
        for (int i = 0; i < n; i++)
        {
            try { snap[i].Callback(); }
            catch (Exception e) { Log.Error($"{owner}: a callback failed: {e}"); }
        }
        Array.Clear(snap, 0, n);
        _snapshot = snap;
    }
}

/// <summary>A <see cref="CallbackList"/> whose callbacks take one value (the new state, the finished tween).</summary>
public sealed class CallbackList<T>
{
    private readonly List<(Action<T> Callback, bool Once)> _items = new(2);
    private (Action<T> Callback, bool Once)[] _snapshot = [];

    public int Count => _items.Count;

    public void Add(Action<T> callback) => AddCore(callback, false);
    public void AddOnce(Action<T> callback) => AddCore(callback, true);

    public void Set(Action<T>? callback)
    {
        _items.Clear();
        if (callback != null) _items.Add((callback, false));
    }

    public bool Remove(Action<T> callback)
    {
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].Callback == callback) { _items.RemoveAt(i); return true; }
        return false;
    }

    public bool Contains(Action<T> callback)
    {
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].Callback == callback) return true;
        return false;
    }

    public void Clear() => _items.Clear();

    private void AddCore(Action<T> callback, bool once)
    {
        ArgumentNullException.ThrowIfNull(callback);
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].Callback == callback) { if (!once) _items[i] = (callback, false); return; }
        _items.Add((callback, once));
    }

    public void Invoke(T value, string owner = "callback")
    {
        int n = _items.Count;
        if (n == 0) return;
        var snap = _snapshot;
        _snapshot = [];
        if (snap.Length < n) snap = new (Action<T>, bool)[Math.Max(n, 4)];
        _items.CopyTo(snap);
        _items.RemoveAll(static x => x.Once);
        for (int i = 0; i < n; i++)
        {
            try { snap[i].Callback(value); }
            catch (Exception e) { Log.Error($"{owner}: a callback failed: {e}"); }
        }
        Array.Clear(snap, 0, n);
        _snapshot = snap;
    }
}
