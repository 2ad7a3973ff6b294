using System.Numerics;
using BenchmarkDotNet.Attributes;
using Haoli.Engine;

namespace Haoli.Bench;

/// <summary>
/// A busy investigation scene's drawing side: 200 animated sprites (the player controller) and 20
/// lines, stepped one frame and collected in drawing order, as the host does every frame; plus the
/// one-off cost of rasterizing a large room floor. Frames must allocate 0 B.
/// </summary>
[MemoryDiagnoser]
public class RenderingBench
{
    HeadlessPlatform _platform;
    readonly List<WorldDisplay> _drawables = new();
    string _resources;

    [GlobalSetup]
    public void Setup()
    {
        _resources = Path.Combine(AppContext.BaseDirectory, "Resources");
        _platform = new HeadlessPlatform(new RuntimeOptions { ResourceRoot = _resources, DataPath = Path.Combine(Path.GetTempPath(), "haoli-bench") });
        var rt = _platform.Runtime;
        var controller = rt.Resources.Load<AnimatorController>("Anim/Player");
        for (int i = 0; i < 200; i++)
        {
            var o = rt.CreateObject("o" + i);
            o.Position = new Vector3(i % 13, i % 7, i % 3);
            o.AddComponent<SpriteDisplay>().SortingOrder = i % 4;
            var anim = o.AddComponent<SpriteAnimator>();
            anim.Controller = controller;
            anim.SetFloat("speed", i % 2);
        }
        for (int i = 0; i < 20; i++)
            rt.CreateObject("l" + i).AddComponent<LineDisplay>().SetPositions([Vector3.Zero, Vector3.UnitX, Vector3.One]);
        _platform.Step(60);
    }

    [Benchmark]
    public int FrameAndCollect()
    {
        _platform.Step();
        _platform.Runtime.CollectWorldDrawables(_drawables);
        return _drawables.Count;
    }

    [Benchmark]
    public Sprite RasterizeFloor() => SpriteLoader.Load(Path.Combine(_resources, "Sprite", "Lab", "floor.svg"), "Sprite/Lab/floor", new Log());
}
