using System.Globalization;
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.TestPaper;

/// <summary>
/// A small room for detection mode: the real MainCanvas, PlotCanvas and camera templates, a player
/// standing at the test paper, a detection manager with its probe sound, fourteen probe-able objects
/// in a row on the probe layer, a bare trigger on that layer, and a lit-looking object on a layer
/// outside the probe mask. The camera is pinned at the origin (no camera area), so taps land the same
/// in the normal and the detection view.
/// </summary>
internal sealed class DetectionRoom : IDisposable
{
    public const int ProbeLayer = 8;
    public const int ProbeCount = 14;
    public const string FixtureTable =
        "Index,ObjectName,clueName,isGet,isBug,Content,Content-Bug\n" +
        "2,TestPaper,磷化氢试纸,FALSE,FALSE,一盒试纸。,\n" +
        "12,DetectionResult,试纸检测结果,FALSE,FALSE,试纸变黑了。\n" +
        "0,Desk,书桌,FALSE,FALSE,桌上有一张便利贴。,\n";

    public static readonly Vector3 PlayerAt = new(-10, -7, 0);

    public readonly GameHarness Harness;
    readonly List<string> _objects = new();

    public DetectionRoom(bool devMode = false, float? step = null, string clueTable = FixtureTable)
    {
        Harness = new GameHarness(clueTable: clueTable, step: step, devMode: devMode);
    }

    public HeadlessPlatform Platform => Harness.Platform;
    public Runtime Rt => Harness.Runtime;
    public MemoryLogSink Log => Harness.LogSink;
    public RecordingAudio Audio => Harness.Audio;

    /// <summary>Where probe-able object i stands: a row across the upper half of the view.</summary>
    public static Vector2 ProbeAt(int i) => new(-13f + 2f * i, 4f);
    public static readonly Vector2 BareTriggerAt = new(0, -3);
    public static readonly Vector2 OffMaskAt = new(6, -3);
    public static readonly Vector2 EmptyGround = new(12, -3);

    public DetectionRoom Add(string objectJson) { _objects.Add(objectJson); return this; }

    /// <summary>Writes the scene, loads it and runs its first frames.</summary>
    public DetectionRoom Load(string managerExtra = "", string scene = "Lab")
    {
        var objects = new List<string>
        {
            """{ "name": "GameData", "components": [ { "type": "GameDataManager" }, { "type": "DataClue" }, { "type": "ControlKeys" } ] }""",
            """{ "template": "Prefabs/MainCamera", "set": { "CameraFollow.detectionCameraSizePhone": 10, "CameraFollow.detectionCameraPosition": [0, 0, 0] } }""",
            """{ "template": "Prefabs/MainCanvas" }""",
            """{ "template": "Prefabs/PlotCanvas" }""",
            $$"""{ "name": "SpawnPoint", "position": [{{F(PlayerAt.X)}}, {{F(PlayerAt.Y)}}] }""",
            $$"""
            { "name": "Player", "tag": "Player", "position": [{{F(PlayerAt.X)}}, {{F(PlayerAt.Y)}}], "components": [
                { "type": "Body2D", "Kind": "Dynamic", "FreezeRotation": true },
                { "type": "BoxCollider", "Size": [0.6, 0.4] },
                { "type": "PlayerMove" } ],
              "children": [ { "name": "CameraTarget" } ] }
            """,
            $$"""{ "template": "Prefabs/ClueObject", "name": "TestPaper", "position": [{{F(PlayerAt.X)}}, {{F(PlayerAt.Y)}}] }""",
            $$"""
            { "name": "Detection", "components": [
                { "type": "TestPaperManager", "detectSound": "Detection"{{managerExtra}} },
                { "type": "TouchDetectionSystem", "detectableLayers": {{1 << ProbeLayer}} },
                { "type": "ObjectHighlightSystem" },
                { "type": "SoundSource", "Clip": "Sound/probe_ping" } ] }
            """,
            $$"""{ "name": "BareTrigger", "layer": {{ProbeLayer}}, "position": [{{F(BareTriggerAt.X)}}, {{F(BareTriggerAt.Y)}}], "components": [ { "type": "BoxCollider", "IsTrigger": true, "Size": [1, 1] } ] }""",
            $$"""{ "name": "OffMask", "layer": 0, "position": [{{F(OffMaskAt.X)}}, {{F(OffMaskAt.Y)}}], "components": [ { "type": "SpriteDisplay", "Sprite": "Sprite/UI/white" }, { "type": "BoxCollider", "Size": [1, 1] } ] }""",
        };
        for (int i = 0; i < ProbeCount; i++)
        {
            var at = ProbeAt(i);
            objects.Add($$"""{ "name": "Probe{{i}}", "layer": {{ProbeLayer}}, "position": [{{F(at.X)}}, {{F(at.Y)}}], "components": [ { "type": "SpriteDisplay", "Sprite": "Sprite/UI/white", "SortingOrder": 3 }, { "type": "BoxCollider", "Size": [1.2, 1.2] } ] }""");
        }
        objects.AddRange(_objects);
        Harness.LoadSceneDocument(scene, "{ \"objects\": [\n" + string.Join(",\n", objects) + "\n] }");
        Panel = Rt.Find("PlotCanvas").GetComponent<PlotDisplay>();
        Platform.Step(3);
        Assert.Empty(Log.Messages(LogLevel.Error));
        return this;
    }

    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    public SceneObject Find(string path) => Rt.Find(path);
    public SceneObject Probe(int i) => Rt.Find("Probe" + i);
    public PlotDisplay Panel { get; private set; }
    public TestPaperManager Manager => Rt.Find("Detection").GetComponent<TestPaperManager>();
    public ObjectHighlightSystem Highlight => Rt.Find("Detection").GetComponent<ObjectHighlightSystem>();
    public TouchDetectionSystem Touch => Rt.Find("Detection").GetComponent<TouchDetectionSystem>();
    public UseTestPaper Button => Rt.Find("MainCanvas/UseTestPaper").GetComponent<UseTestPaper>();
    public Label ButtonLabel => Rt.Find("MainCanvas/UseTestPaper/Text (TMP)").GetComponent<Label>();
    public Label HintText => Rt.Find("MainCanvas/DetectionHint/Text").GetComponent<Label>();
    public Camera Camera => Camera.Main(Rt);
    public GameDataManager Data => GameDataManager.Instance;
    public int Probes => Audio.PlayCount("Sound/probe_ping");

    public static bool Shown(Component c) => c.Enabled && c.SceneObject.ActiveInHierarchy;

    /// <summary>A screen point (pixels, origin bottom left) of a world point through the main camera.</summary>
    public Vector2 ScreenOf(Vector2 world)
    {
        var s = Camera.WorldToScreen(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A finger that touches a world point in one frame and lifts in the next.</summary>
    public void Tap(Vector2 world) => Harness.TapWorld(world);

    public void TapScreen(Vector2 screen)
    {
        Platform.Touch(HeadlessPlatform.FingerId, screen, TouchPhase.Began);
        Platform.Step();
        Platform.Touch(HeadlessPlatform.FingerId, screen, TouchPhase.Ended);
        Platform.Step();
    }

    public void TapProbes(int count)
    {
        for (int i = 0; i < count; i++) Tap(ProbeAt(i));
    }

    /// <summary>A mouse click in the middle of a UI object, through the pointer routing, then one frame.</summary>
    public void Click(string path) => Harness.ClickOn(path);

    /// <summary>Reads the test paper with the interact button, pages through it, and waits out the button's cooldown.</summary>
    public void ReadTestPaper()
    {
        Click("MainCanvas/ButtonInteract");
        Assert.True(Panel.IsDisplaying());
        ClosePanel();
        Platform.RunFor(0.6f);
    }

    /// <summary>Taps the open panel until it closes.</summary>
    public void ClosePanel()
    {
        for (int i = 0; i < 20 && Panel.IsDisplaying(); i++)
        {
            Platform.Click(new Vector2(960, 800));
            Platform.Step();
        }
        Assert.False(Panel.IsDisplaying());
    }

    public int Count(string info) => Log.Count(LogLevel.Info, info);

    public void Dispose()
    {
        Rt.Time.Scale = 1f;
        Harness.Dispose();
    }
}
