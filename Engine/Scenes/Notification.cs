namespace Haoli.Engine;

/// <summary>
/// A named process-wide notification carrying one value. Listeners are called synchronously in the
/// order they subscribed; a listener added or removed while raising takes effect from the next raise.
/// A listener that throws is logged and the others still run: one broken listener must not keep the
/// rest of the scene from hearing the news.
/// </summary>
public sealed class Notification<T>(string name)
{
    // Listeners that belong to no component have no runtime to log to.
    static readonly Log OwnerlessLog = new(new ConsoleLogSink());

    readonly List<Action<T>> _listeners = new();
    Action<T>[] _snapshot = [];
    bool _dirty;

    public string Name { get; } = name;
    public int ListenerCount => _listeners.Count;

    public void Subscribe(Action<T> listener) { _listeners.Add(listener); _dirty = true; }
    // The copy raised from goes too: it would hold a gone listener (and its whole scene) until the next raise.
    public void Unsubscribe(Action<T> listener) { if (_listeners.Remove(listener)) { _dirty = true; _snapshot = []; } }
    public void Clear() { _listeners.Clear(); _dirty = true; _snapshot = []; }

    public void Raise(T value)
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        var snap = _snapshot;
        for (int i = 0; i < snap.Length; i++)
        {
            try { snap[i](value); }
            catch (Exception e) { Report(snap[i], e); }
        }
    }

    // A component's method logs to that component's runtime, named after the component.
    void Report(Action<T> listener, Exception e)
    {
        if (listener.Target is Component { Runtime: { } runtime } c)
            runtime.Log.Error($"{c}: listener of {Name} failed: {e}");
        else
            OwnerlessLog.Error($"A listener of {Name} failed: {e}");
    }
}
