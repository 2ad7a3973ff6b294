/*
 * Checks how ObjectHighlightSystem lights objects, pulses its glow and gives materials back,
 * mostly inside a loaded DetectionRoom whose probes are lit by direct calls or taps. Lighting
 * swaps an object's SpriteDisplay material for one shared highlight material and remembers the old
 * one, so restoring depends on that record. The pulse runs only through the manager's detection
 * mode, so that test enters and leaves the mode instead of calling the highlight system alone. The
 * last test skips the room and starts a bare platform with an empty resource folder to reach the
 * fallback material.
 */
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.TestPaper;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. These rooms need that because game state
/// such as GameDataManager.Instance is static and would be shared between tests running at once.
/// </summary>
[Collection("GameStatics")]
public sealed class ObjectHighlightTests
{
    [Fact]
    public void TheShippedGlowIsAnEmittingMaterialSharedByEveryLitObjectAndAnObjectIsLitOnce()
    {
        using var room = new DetectionRoom().Load();
        var h = room.Highlight;
        Assert.True(room.Log.Has(LogLevel.Info, "成功加载发光材质: glow"));
        Assert.Equal(ShaderKind.Lit, h.highlightMaterial.Shader);
        Assert.True(h.highlightMaterial.EmissionEnabled);

        h.HighlightObject(room.Probe(0));
        // Counting log entries from here shows that the repeated call for Probe0 writes nothing,
        // since the total grows by just the three lines of Probe1.
        int logged = room.Log.Entries.Count;
        h.HighlightObject(room.Probe(0));
        h.HighlightObject(room.Probe(1));
        Assert.Equal(logged + 3, room.Log.Entries.Count);   // only the second object's three lines
        Assert.Equal([room.Probe(0), room.Probe(1)], h.GetList());
        Assert.Equal(2, h.originalMaterials.Count);
        Assert.Same(room.Probe(0).GetComponent<SpriteDisplay>().Material, room.Probe(1).GetComponent<SpriteDisplay>().Material);
    }

    [Fact]
    public void LightingAnObjectRedrawsItWithoutMovingItAmongItsEquals()
    {
        using var room = new DetectionRoom().Load();
        var order = new List<WorldDisplay>();
        List<string> Drawn()
        {
            // The same list is passed on both calls, so the comparison also relies on each
            // collection replacing the earlier contents.
            room.Rt.CollectWorldDrawables(order);
            return order.Where(d => d.SceneObject.Name.StartsWith("Probe")).Select(d => d.SceneObject.Name).ToList();
        }
        var before = Drawn();
        room.Highlight.HighlightObject(room.Probe(0));
        room.Highlight.HighlightObject(room.Probe(5));
        // All probes share SortingOrder 3 and the same height, so their order rests on how ties
        // are broken. A material swap that queued a display anew would move Probe0 or Probe5 and
        // fail here.
        Assert.Equal(before, Drawn());
    }

    [Fact]
    public void TheGlowBreathesWhileDetectingOnItsOwnCopyAndRestsAfterwards()
    {
        using var room = new DetectionRoom().Load();
        var h = room.Highlight;
        var shipped = room.Rt.Resources.Load<Material>("Material/glow");
        var rest = h.highlightMaterial.EmissionColor;
        Assert.NotSame(shipped, h.highlightMaterial);

        room.Manager.EnterDetectionMode();
        room.Tap(DetectionRoom.ProbeAt(0));
        var seen = new HashSet<float>();
        // Collecting distinct red values over 30 frames tells a moving glow from a constant one,
        // which would leave a single entry in the set.
        for (int i = 0; i < 30; i++) { room.Platform.Step(); seen.Add(h.highlightMaterial.EmissionColor.R); }
        Assert.True(seen.Count > 10, "the glow does not pulse");
        // The peak is measured relative to the resting red, so the glow resource needs a red
        // channel above zero. The 0.01 allows for float rounding at the upper limit.
        Assert.InRange(seen.Max() / rest.R, 1.5f, h.pulseMaxIntensity + 0.01f);

        room.Manager.ExitDetectionMode();
        // The comparison is exact: leaving must put the stored resting colour back, whatever phase
        // the pulse had reached.
        Assert.Equal(rest, h.highlightMaterial.EmissionColor);
        Assert.Equal(rest, shipped.EmissionColor);
    }

    [Fact]
    public void RestoringPutsBackEachMaterialAndEmptiesTheBookkeepingWhileASnapshotStays()
    {
        using var room = new DetectionRoom().Load();
        var h = room.Highlight;
        var own = Material.Create(ShaderKind.Sprite, "own");
        // Probe2 gets a material of its own while Probe3 keeps none, so restoring is checked for
        // both a real material and null.
        room.Probe(2).GetComponent<SpriteDisplay>().Material = own;
        h.HighlightObject(room.Probe(2));
        h.HighlightObject(room.Probe(3));
        var snapshot = h.GetHighlightedObjects();
        // GetList hands out the system's live list, which empties on restore, while
        // GetHighlightedObjects returns a copy that still holds both probes afterwards.
        var live = h.GetList();

        int logged = room.Log.Entries.Count;
        h.UnhighlightObject(room.Probe(9));   // never lit: only its line
        Assert.Equal(["取消高亮物体：Probe9"], room.Log.Entries.Skip(logged).Select(e => e.Message));

        h.RestoreAllObjects();
        Assert.Same(own, room.Probe(2).GetComponent<SpriteDisplay>().Material);
        Assert.Null(room.Probe(3).GetComponent<SpriteDisplay>().Material);
        Assert.Equal(0, h.GetHighlightedObjectCount());
        Assert.Empty(h.originalMaterials);
        Assert.Empty(live);
        Assert.Equal([room.Probe(2), room.Probe(3)], snapshot);
    }

    [Fact]
    public void WithoutTheGlowResourceAGreenEmittingMaterialIsBuiltAndLaterColoursDoNotChangeIt()
    {
        // The GUID gives each run its own empty folder, so the glow lookup must fail and parallel
        // runs cannot collide.
        var resources = Path.Combine(Path.GetTempPath(), "haoli-noglow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(resources);
        try
        {
            var p = new HeadlessPlatform(new RuntimeOptions { ResourceRoot = resources, DataPath = resources, ComponentAssemblies = { typeof(ObjectHighlightSystem).Assembly } });
            var h = p.Runtime.CreateObject("Detection").AddComponent<ObjectHighlightSystem>();
            p.Step();
            Assert.True(p.LogSink.Has(LogLevel.Warning, "未找到发光材质，将使用默认材质"));
            var m = h.highlightMaterial;
            Assert.Equal((ShaderKind.Lit, true), (m.Shader, m.EmissionEnabled));
            Assert.Equal(new Color(0, 1, 0, 1), m.BaseColor);
            // The emission is the base green times 1.5, alpha included: (0, 1, 0, 1) becomes (0,
            // 1.5, 0, 1.5).
            Assert.Equal(new Color(0, 1.5f, 0, 1.5f), m.EmissionColor);

            h.SetHighlightColor(new Color(1, 0, 0, 1));
            Assert.True(p.LogSink.Has(LogLevel.Info, "设置高亮颜色：RGBA(1.000, 0.000, 0.000, 1.000)"));
            Assert.Equal(new Color(0, 1, 0, 1), h.highlightMaterial.BaseColor);
        }
        finally { Directory.Delete(resources, true); }
    }
}
