namespace Haoli.Engine;

/// <summary>
/// A named process-wide notification carrying one value. Listeners are called synchronously in the
/// order they subscribed; a listener added or removed while raising takes effect from the next raise.
/// </summary>
public sealed class Notification<T>(string name)
{
    readonly List<Action<T>> _listeners = new();
    Action<T>[] _snapshot = [];
    bool _dirty;

    public string Name { get; } = name;
    public int ListenerCount => _listeners.Count;

    public void Subscribe(Action<T> listener) { _listeners.Add(listener); _dirty = true; }
    public void Unsubscribe(Action<T> listener) { if (_listeners.Remove(listener)) _dirty = true; }
    public void Clear() { _listeners.Clear(); _dirty = true; }

    public void Raise(T value)
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        var snap = _snapshot;
        for (int i = 0; i < snap.Length; i++) snap[i](value);
    }
}
