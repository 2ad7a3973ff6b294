/*
 * Checks that a running scene allocates no managed memory once it is warm. It builds 200 objects
 * with a child each, 400 busy components in all, steps 120 frames to settle, then compares the
 * thread's allocated bytes across 600 more.
 */
using Haoli.Engine;
using Xunit;

namespace Haoli.Tests.Engine;

public class AllocationTests
{
    sealed class Busy : Component
    {
        static readonly Wait Tick = Wait.Seconds(0.05f);
        public int n;
        protected override void Start() { StartSequence(Loop()); Repeat(() => n++, 0.15f); }
        protected override void OnFrame() => n++;
        protected override void OnPhysicsStep() => n++;
        /// <summary>
        /// The three kinds of yield take turns for ever. Tick is created once and shared, so the
        /// component's own waiting adds nothing to the measured bytes.
        /// </summary>
        IEnumerator<Wait> Loop() { while (true) { yield return Tick; yield return Wait.EndOfFrame; yield return null; } }
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        var p = new HeadlessPlatform(new RuntimeOptions { DataPath = Path.Combine(Path.GetTempPath(), "haoli-alloc") });
        var rt = p.Runtime;
        rt.Batch(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                var o = rt.CreateObject("o" + i);
                o.AddComponent<Busy>();
                rt.CreateObject("child", o).AddComponent<Busy>();
            }
        });
        p.Step(120);   // warm up: start-ups, list growth, JIT
        long before = GC.GetAllocatedBytesForCurrentThread();
        p.Step(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
