namespace Haoli.Engine;

/// <summary>A running timed sequence. <see cref="Stop"/> is safe at any time, also from inside the sequence.</summary>
public sealed class Sequence
{
    internal Component _owner;
    internal IEnumerator<Wait> _routine;
    internal WaitKind _kind;
    internal double _deadline;
    internal long _yieldFrame;
    internal long _yieldPass;
    internal bool _done;

    public Component Owner => _owner;
    public bool IsRunning => !_done;

    public void Stop() => _done = true;
}
