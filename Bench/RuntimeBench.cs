using BenchmarkDotNet.Attributes;
using Haoli.Engine;

namespace Haoli.Bench;

/// <summary>A component with the cheapest possible frame hook, so the measurement is the runtime's overhead.</summary>
public sealed class Ticker : Component
{
    public int ticks;
    protected override void OnFrame() => ticks++;
}

public sealed class Stepper : Component
{
    public int steps;
    protected override void OnPhysicsStep() => steps++;
}

/// <summary>
/// 500 objects with 1,000 components stepped frame after frame. Divide the time per operation by
/// the 1,000 callbacks of a frame for the runtime's cost per callback; allocations must be 0 B.
/// </summary>
[MemoryDiagnoser]
public class RuntimeBench
{
    HeadlessPlatform _platform;
    const int Frames = 10_000;

    [GlobalSetup]
    public void Setup()
    {
        _platform = new HeadlessPlatform(new RuntimeOptions { DataPath = Path.Combine(Path.GetTempPath(), "haoli-bench") });
        var rt = _platform.Runtime;
        rt.Batch(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                var o = rt.CreateObject("o" + i);
                o.AddComponent<Ticker>();
                o.AddComponent<Ticker>();
            }
        });
        _platform.Step(10);
    }

    /// <summary>One operation is one frame (1,000 frame callbacks).</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void Frame()
    {
        var rt = _platform.Runtime;
        for (int i = 0; i < Frames; i++) rt.Step(1f / 60f);
    }
}
