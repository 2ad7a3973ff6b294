namespace Haoli.Engine;

/// <summary>
/// A running timed sequence. <see cref="Stop"/> is safe at any time, also from inside the sequence.
/// A sequence that is stopped, or ends with its object, is disposed, so its <c>finally</c> blocks run:
/// at once, or, when it stops itself, as soon as it has reached its next wait.
/// </summary>
public sealed class Sequence
{
    internal Scheduler _scheduler;
    internal Component _owner;
    internal IEnumerator<Wait> _routine;
    internal WaitKind _kind;
    internal double _deadline;
    internal long _yieldFrame;
    internal long _yieldPass;
    internal bool _done;
    internal bool _advancing;   // inside MoveNext: disposing now would cut through the running code
    internal bool _disposed;

    public Component Owner => _owner;
    public bool IsRunning => !_done;

    public void Stop()
    {
        if (_scheduler != null) _scheduler.End(this);
        else _done = true;
    }
}
