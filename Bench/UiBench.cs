using System.Numerics;
using BenchmarkDotNet.Attributes;
using Haoli.Engine;

namespace Haoli.Bench;

/// <summary>Takes drags: the work of an entry being moved, without allocating.</summary>
public sealed class DragCounter : Component, IBeginDrag, IDrag, IEndDrag
{
    public int events;
    public void OnBeginDrag(PointerEvent e) => events++;
    public void OnDrag(PointerEvent e) => events++;
    public void OnEndDrag(PointerEvent e) => events++;
}

/// <summary>
/// A canvas of 200 elements: a 160-button grid and a 40-entry list (images with labels), plus a
/// joystick. Each operation is one frame of a scripted pointer session: clicks on buttons, drags of
/// list entries, a held joystick. Allocations must be 0 B.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    HeadlessPlatform _platform;
    Runtime _rt;
    int _frame;
    readonly List<Component> _drawables = new();

    public static void Build(Runtime rt)
    {
        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var grid = Child(rt, canvas, "Grid", new Vector2(0, 0), new Vector2(1200, 1080), Vector2.Zero);
        var g = grid.AddComponent<GridLayout>();
        g.CellSize = new Vector2(140, 60); g.Spacing = new Vector2(8, 8); g.Columns = 8;
        for (int i = 0; i < 160; i++)
        {
            var b = Child(rt, grid, "Button" + i, Vector2.Zero, new Vector2(140, 60), Vector2.Zero);
            b.AddComponent<Image>();
            b.AddComponent<Button>();
            var text = Child(rt, b, "Text (TMP)", Vector2.Zero, new Vector2(140, 60), Vector2.Zero);
            text.AddComponent<Label>().Text = "按钮";
        }
        var list = Child(rt, canvas, "List", new Vector2(1300, 1080), new Vector2(400, 100), new Vector2(0, 1));
        var v = list.AddComponent<VerticalLayout>();
        v.ContentSizeFit = true; v.Spacing = 2;
        for (int i = 0; i < 40; i++)
        {
            var e = Child(rt, list, "Clue" + i, Vector2.Zero, new Vector2(400, 24), Vector2.Zero);
            e.AddComponent<Image>();
            e.AddComponent<DragCounter>();
        }
        var back = Child(rt, canvas, "JoystickBack", new Vector2(1800, 120), new Vector2(200, 200), new Vector2(0.5f, 0.5f));
        back.AddComponent<Image>();
        Child(rt, back, "Handle", new Vector2(100, 100), new Vector2(80, 80), new Vector2(0.5f, 0.5f)).AddComponent<Image>();
        back.AddComponent<Joystick>();
    }

    static SceneObject Child(Runtime rt, SceneObject parent, string name, Vector2 pos, Vector2 size, Vector2 pivot)
    {
        var o = rt.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = Vector2.Zero; r.Pivot = pivot;
        r.AnchoredPosition = pos; r.SizeDelta = size;
        return o;
    }

    /// <summary>One frame of a 12-frame cycle: click a button, drag an entry, hold the joystick with a finger.</summary>
    public static void ScriptFrame(HeadlessPlatform p, int frame)
    {
        float s = p.Input.ScreenHeight / 1080f;
        int k = frame % 12;
        var button = new Vector2(70 + 148 * (frame / 12 % 8), 1050) * s;
        var entry = new Vector2(1500, 1068 - 26 * (frame / 12 % 40)) * s;
        switch (k)
        {
            case 0: p.Click(button); break;
            case 1: p.MouseDown(entry); break;
            case 2: case 3: case 4: p.MoveMouse(entry + new Vector2(-30 * k, 5 * k)); break;
            case 5: p.MouseUp(entry + new Vector2(-150, 25)); break;
        }
        var stick = new Vector2(1800 + 8 * k, 120) * s;
        p.Input.ReportTouches([new Touch(1, stick, k == 0 ? TouchPhase.Began : k == 11 ? TouchPhase.Ended : TouchPhase.Moved)]);
        p.Step();
    }

    [GlobalSetup]
    public void Setup()
    {
        _platform = new HeadlessPlatform(new RuntimeOptions { ScreenWidth = 1280, ScreenHeight = 720, DataPath = Path.Combine(Path.GetTempPath(), "haoli-bench") });
        _rt = _platform.Runtime;
        Build(_rt);
        for (int i = 0; i < 240; i++) ScriptFrame(_platform, _frame++);
    }

    /// <summary>A whole frame with pointer input (routing, layouts, joystick), as the game runs it.</summary>
    [Benchmark]
    public void PointerFrame() => ScriptFrame(_platform, _frame++);

    /// <summary>The topmost-element search over the 200 elements, for a point near the last ones drawn.</summary>
    [Benchmark]
    public SceneObject HitTest() => _rt.Pointer.HitTest(new Vector2(1000, 700));

    /// <summary>What the host asks for before drawing the UI: layouts, then the drawables in order.</summary>
    [Benchmark]
    public int CollectUi()
    {
        _rt.CollectUiDrawables(_drawables);
        return _drawables.Count;
    }
}
