namespace Haoli.Engine;

/// <summary>
/// Runs timed sequences and repeat timers between frames. Lists are never changed while walked:
/// new entries are appended and only looked at from the next walk, finished ones are removed after it.
/// </summary>
public sealed class Scheduler
{
    readonly Runtime _runtime;
    readonly List<Sequence> _sequences = new();
    readonly List<RepeatTimer> _timers = new();
    const int MaxCatchUpCalls = 16;
    long _pass;   // counts the scheduler's walks, so an end-of-frame wait made during a walk waits for the next one

    internal Scheduler(Runtime runtime) => _runtime = runtime;

    public int SequenceCount => _sequences.Count;
    public int TimerCount => _timers.Count;

    internal Sequence Start(Component owner, IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var s = new Sequence { _scheduler = this, _owner = owner, _routine = routine };
        if (!owner.IsAlive() || owner.SceneObject == null || !owner.SceneObject.ActiveInHierarchy)
        {
            _runtime.Log.Warning($"Cannot start a sequence on inactive '{owner}'.");
            s._done = true;
            return s;
        }
        _sequences.Add(s);
        Advance(s);   // runs at once up to its first wait
        return s;
    }

    internal RepeatTimer Repeat(Component owner, Action action, float delay, float interval)
    {
        ArgumentNullException.ThrowIfNull(action);
        var t = new RepeatTimer { _owner = owner, _action = action, _interval = Math.Max(interval, 0.0001f) };
        // Like a sequence: a timer lives while its object is active, so one started on an inactive
        // object would never be ended by a deactivation and would tick on unseen.
        if (!owner.IsAlive() || owner.SceneObject == null || !owner.SceneObject.ActiveInHierarchy)
        {
            _runtime.Log.Warning($"Cannot start a repeat timer on inactive '{owner}'.");
            t._cancelled = true;
            return t;
        }
        _timers.Add(t);
        if (delay <= 0)
        {
            t._next = _runtime.Time.GameTime + t._interval;
            action();
        }
        else t._next = _runtime.Time.GameTime + delay;
        return t;
    }

    // Index loops over the count at entry: a finally block may start new sequences, which are appended
    // and left alone.
    internal void StopAll(Component owner)
    {
        int n = _sequences.Count;
        for (int i = 0; i < n; i++) if (_sequences[i]._owner == owner) End(_sequences[i]);
    }

    internal void CancelRepeats(Component owner)
    {
        foreach (var t in _timers) if (t._owner == owner) t._cancelled = true;
    }

    /// <summary>Ends everything owned by components of this object (deactivated or destroyed).</summary>
    internal void EndFor(SceneObject obj)
    {
        int n = _sequences.Count;
        for (int i = 0; i < n; i++) if (_sequences[i]._owner.SceneObject == obj) End(_sequences[i]);
        foreach (var t in _timers) if (t._owner.SceneObject == obj) t._cancelled = true;
    }

    /// <summary>Frame step 7: sequences waiting for a frame or for time, then repeat timers.</summary>
    internal void RunFrameWaits()
    {
        var time = _runtime.Time;
        long frame = time.Frame;
        _pass++;
        int count = _sequences.Count;
        for (int i = 0; i < count; i++)
        {
            var s = _sequences[i];
            if (s._done || s._kind == WaitKind.EndOfFrame || s._yieldFrame >= frame) continue;
            bool due = s._kind switch
            {
                WaitKind.NextFrame => true,
                WaitKind.ScaledSeconds => time.GameTime >= s._deadline,
                WaitKind.RealSeconds => time.RealTime >= s._deadline,
                _ => false,
            };
            if (due) Advance(s);
        }

        count = _timers.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _timers[i];
            int calls = 0;
            while (!t._cancelled && time.GameTime >= t._next - 1e-9 && calls < MaxCatchUpCalls)
            {
                t._next += t._interval;
                calls++;
                // A failing call is logged and the timer goes on, as a failing frame hook does.
                try { t._action(); }
                catch (Exception e) { _runtime.Log.Error($"Repeat timer of {t._owner} failed: {e}"); }
            }
            if (calls == MaxCatchUpCalls) t._next = time.GameTime + t._interval;
        }
        _timers.RemoveAll(static t => t._cancelled);
        Sweep();
    }

    /// <summary>Frame step 9: sequences waiting for the end of the frame.</summary>
    internal void RunEndOfFrame()
    {
        _pass++;
        int count = _sequences.Count;
        for (int i = 0; i < count; i++)
        {
            var s = _sequences[i];
            if (!s._done && s._kind == WaitKind.EndOfFrame && s._yieldPass < _pass) Advance(s);
        }
        Sweep();
    }

    void Sweep()
    {
        if (_sequences.Count == 0) return;
        bool any = false;
        foreach (var s in _sequences) if (s._done) { any = true; break; }
        if (any) _sequences.RemoveAll(static s => s._done);
    }

    /// <summary>Stops a sequence and disposes it, unless it is running now (it is disposed when it yields).</summary>
    internal void End(Sequence s)
    {
        s._done = true;
        if (!s._advancing) Dispose(s);
    }

    void Dispose(Sequence s)
    {
        if (s._disposed) return;
        s._disposed = true;
        try { s._routine.Dispose(); }
        catch (Exception e) { _runtime.Log.Error($"Sequence of {s._owner} failed while stopping: {e}"); }
    }

    void Advance(Sequence s)
    {
        bool more;
        s._advancing = true;
        try
        {
            more = s._routine.MoveNext();
        }
        catch (Exception e)
        {
            _runtime.Log.Error($"Sequence of {s._owner} failed: {e}");
            s._done = true;
            return;
        }
        finally { s._advancing = false; }
        if (!more || s._done)
        {
            s._done = true;
            Dispose(s);   // stopped from inside: its finally blocks run now
            return;
        }
        var wait = s._routine.Current ?? Wait.NextFrame;
        var time = _runtime.Time;
        s._kind = wait.Kind;
        s._yieldFrame = time.Frame;
        s._yieldPass = _pass;
        s._deadline = wait.Kind switch
        {
            WaitKind.ScaledSeconds => time.GameTime + wait.Duration,
            WaitKind.RealSeconds => time.RealTime + wait.Duration,
            _ => 0,
        };
    }
}
