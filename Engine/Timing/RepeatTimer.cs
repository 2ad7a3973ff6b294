namespace Haoli.Engine;

/// <summary>A repeating call on scaled time. Cancel is safe from inside the call.</summary>
public sealed class RepeatTimer
{
    internal Component _owner;
    internal Action _action;
    internal float _interval;
    internal double _next;
    internal bool _cancelled;

    public Component Owner => _owner;
    public bool IsRunning => !_cancelled;
    public float Interval => _interval;

    public void Cancel() => _cancelled = true;
}
