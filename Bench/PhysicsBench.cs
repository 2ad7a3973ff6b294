/*
 * Measures the physics world alone, stepping it directly so that no frame of the runtime is
 * included. Setup builds the room and then runs the benchmark method itself as warm-up, so
 * measuring starts with the tick count and the walkers' positions already advanced.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Haoli.Engine;

namespace Haoli.Bench;

/// <summary>One physics step of a busy room: 20 walking bodies, 60 static colliders, 10 trigger areas.</summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    sealed class Counter : Component
    {
        /// <summary>
        /// Rises on entry and falls on leaving, so it holds the number of colliders now inside the
        /// area.
        /// </summary>
        public int N;
        protected override void OnTriggerEnter(Collider other) => N++;
        protected override void OnTriggerLeave(Collider other) => N--;
    }

    Runtime _rt;
    readonly Body2D[] _bodies = new Body2D[20];
    int _tick;

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime(new RuntimeOptions { DataPath = Path.Combine(Path.GetTempPath(), "haoli-bench") });
        var rt = _rt;
        // Four walls and a grid of 56 pillars.
        Static(rt, new Vector2(0, 20), new Vector2(42, 1), false);
        Static(rt, new Vector2(0, -20), new Vector2(42, 1), false);
        Static(rt, new Vector2(20, 0), new Vector2(1, 42), false);
        Static(rt, new Vector2(-20, 0), new Vector2(1, 42), false);
        for (int i = 0; i < 56; i++)
            Static(rt, new Vector2(-17 + (i % 8) * 5, -15 + (i / 8) * 5), new Vector2(1, 1), false);
        for (int i = 0; i < 10; i++)
            Static(rt, new Vector2(-15 + (i % 5) * 7.5f, -8 + (i / 5) * 16), new Vector2(3, 3), true).AddComponent<Counter>();
        for (int i = 0; i < _bodies.Length; i++)
        {
            var o = rt.CreateObject("Walker" + i);
            o.Tag = "Player";
            // Five columns by four rows: walker 19 is in column 4, row 3, and starts at (18.5,
            // 11.5), clear of the pillar at (18, 10).
            o.Position = new Vector3(-16 + (i % 5) * 8 + 2.5f, -12 + (i / 5) * 7 + 2.5f, 0);
            var b = o.AddComponent<Body2D>();
            b.FreezeRotation = true;
            o.AddComponent<BoxCollider>().Size = new Vector2(0.6f, 1f);
            _bodies[i] = b;
        }
        for (int i = 0; i < 500; i++) Step();   // warm up: contacts, pair sets, JIT
    }

    /// <summary>
    /// Returns the object so that the caller can add a Counter to a trigger area.
    /// </summary>
    static SceneObject Static(Runtime rt, Vector2 pos, Vector2 size, bool trigger)
    {
        var o = rt.CreateObject(trigger ? "Area" : "Wall");
        o.Position = new Vector3(pos, 0);
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    [Benchmark]
    public void Step()
    {
        // Walkers turn slowly, as players and patrols steering by velocity do.
        _tick++;
        for (int i = 0; i < _bodies.Length; i++)
        {
            // Walkers head 0.37 radians apart and turn 0.01 per step, a full circle in about 628
            // steps. Setting the velocity anew each step keeps the speed at 8 whatever a collision
            // did to it.
            float a = (_tick + i * 37) * 0.01f;
            _bodies[i].Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 8f;
        }
        _rt.Physics.Step(0.02f);
    }
}
