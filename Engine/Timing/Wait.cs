namespace Haoli.Engine;

public enum WaitKind { NextFrame, EndOfFrame, ScaledSeconds, RealSeconds }

/// <summary>
/// What a timed sequence waits for. Waits are immutable, so one instance can be cached and yielded
/// again and again without allocating.
/// </summary>
public sealed class Wait
{
    public WaitKind Kind { get; }
    public float Duration { get; }

    Wait(WaitKind kind, float seconds) { Kind = kind; Duration = seconds; }

    /// <summary>Resume in the next frame (yielding null means the same).</summary>
    public static readonly Wait NextFrame = new(WaitKind.NextFrame, 0);

    /// <summary>Resume at the end of this frame, after drawing.</summary>
    public static readonly Wait EndOfFrame = new(WaitKind.EndOfFrame, 0);

    /// <summary>Resume once this many seconds of scaled (game) time have passed; stands still at time scale 0.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.ScaledSeconds, seconds);

    /// <summary>Resume once this many seconds of real time have passed, paused or not.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);
}
