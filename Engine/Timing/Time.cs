namespace Haoli.Engine;

/// <summary>
/// The runtime's clocks. Advanced once per frame by <see cref="Runtime.Step"/>; the time scale is
/// sampled once at the start of each frame.
/// </summary>
public sealed class Time
{
    float _scale = 1f;
    readonly DateTime? _dateAtStart;

    internal Time(DateTime? dateAtStart = null) => _dateAtStart = dateAtStart;

    /// <summary>
    /// The local date and time (what saves are named and dated by): the machine's clock, or a given
    /// start date moved on by the real time of the frames since, so a manual clock drives it too.
    /// </summary>
    public DateTime Now => _dateAtStart is DateTime d ? d.AddSeconds(RealTime) : DateTime.Now;

    /// <summary>Global time scale; 0 pauses physics, scaled waits and repeat timers. Never negative.</summary>
    public float Scale { get => _scale; set => _scale = value < 0 || float.IsNaN(value) ? 0 : value; }

    /// <summary>The scale in effect for the current frame.</summary>
    public float FrameScale { get; private set; } = 1f;

    /// <summary>Scaled duration of this frame, or the physics step length while a physics step runs.</summary>
    public float Delta { get; private set; }

    /// <summary>Real duration of this frame.</summary>
    public float RealDelta { get; private set; }

    /// <summary>Fixed physics step length in seconds.</summary>
    public float PhysicsStep { get; set; } = 0.02f;

    /// <summary>Most physics steps one frame may run; the rest of a long frame is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>Scaled seconds since the runtime started.</summary>
    public double GameTime { get; private set; }

    /// <summary>Real seconds since the runtime started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public long Frame { get; private set; }

    public bool InPhysicsStep { get; private set; }

    float _frameDelta;
    double _accumulator;

    internal void Advance(float realSeconds)
    {
        if (realSeconds < 0 || float.IsNaN(realSeconds)) realSeconds = 0;
        FrameScale = _scale;
        RealDelta = realSeconds;
        _frameDelta = realSeconds * FrameScale;
        Delta = _frameDelta;
        RealTime += realSeconds;
        GameTime += _frameDelta;
        Frame++;
        _accumulator += _frameDelta;
    }

    /// <summary>How many physics steps this frame runs; consumes them from the accumulator.</summary>
    internal int TakePhysicsSteps()
    {
        if (FrameScale <= 0 || PhysicsStep <= 0) return 0;
        int n = 0;
        while (_accumulator >= PhysicsStep - 1e-7 && n < MaxPhysicsStepsPerFrame) { _accumulator -= PhysicsStep; n++; }
        if (n == MaxPhysicsStepsPerFrame && _accumulator > PhysicsStep) _accumulator = 0;
        return n;
    }

    internal void BeginPhysicsStep() { InPhysicsStep = true; Delta = PhysicsStep; }
    internal void EndPhysicsStep() { InPhysicsStep = false; Delta = _frameDelta; }
}
