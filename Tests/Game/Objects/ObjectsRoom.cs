using System.Numerics;
using System.Text;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Objects;

/// <summary>
/// An investigation room made from a scene document: the real MainCanvas and PlotCanvas templates,
/// the long-lived game data, a player, and whatever clue objects and NPCs a test adds. The clue
/// table is a small fixture placed in the loads folder, which the table prefers to the built-in one.
/// </summary>
internal sealed class ObjectsRoom : IDisposable
{
    public const string FixtureTable =
        "Index,ObjectName,clueName,isGet,isBug,Content,Content-Bug\n" +
        "0,Desk,书桌,FALSE,FALSE,桌上有一张便利贴。,\n" +
        "2,TestPaper,磷化氢试纸,FALSE,FALSE,一盒试纸。,\n" +
        "3,MixedCase,小写标记,FALSE,true,普通内容,窃听内容\n" +
        "4,Upper,大写标记,FALSE,TRUE,摘要,A:甲;B:乙\n" +
        "7,BadIndex,坏编号,FALSE,FALSE,内容,\n" +
        "5,NpcA,对话甲,FALSE,TRUE,摘要,甲:一;乙:二;甲:三;乙:四;甲:五;乙:六;甲:七;乙:八\n" +
        "6,NpcB,对话乙,FALSE,TRUE,摘要,A: hello ;B:“hi”\n" +
        "8,NpcColon,两个冒号,FALSE,TRUE,摘要,A:x:y\n" +
        "9,NpcFullWidth,全角,FALSE,TRUE,摘要,甲：一；乙：二\n" +
        "10,NpcTrailing,多余分号,FALSE,TRUE,摘要,A:x;\n";

    public static readonly Vector3 SpawnAt = new(-30, 0, 0);

    public readonly HeadlessPlatform Platform;
    readonly string _root;
    readonly string _sceneRoot;
    readonly List<string> _objects = new();

    public ObjectsRoom(int seed = 7)
    {
        _root = Path.Combine(Path.GetTempPath(), "haoli-objects-" + Guid.NewGuid().ToString("N"));
        _sceneRoot = Path.Combine(_root, "scenes");
        Directory.CreateDirectory(_sceneRoot);
        var loads = Path.Combine(_root, "data", "loads");
        Directory.CreateDirectory(loads);
        File.WriteAllText(Path.Combine(loads, "clues.csv"), FixtureTable, new UTF8Encoding(true));
        Platform = GameStatics.NewPlatform(Path.Combine(_root, "data"), _sceneRoot, seed);
    }

    public Runtime Rt => Platform.Runtime;
    public MemoryLogSink Log => Platform.LogSink;
    public RecordingAudio Audio => (RecordingAudio)Rt.Audio;

    public static void ResetStatics()
    {
        GameStatics.Reset();
    }

    /// <summary>A clue object from the real template, with its trigger box centred on (x, 0).</summary>
    public ObjectsRoom Clue(string name, float x, float width = 3f, string objectName = null) =>
        Add($$"""{ "template": "Prefabs/ClueObject", "name": "{{name}}", "position": [{{x}}, 0], "set": { "BoxCollider.Size": [{{width}}, 2.6]{{(objectName != null ? $", \"ClueItem.objectName\": \"{objectName}\"" : "")}} } }""");

    /// <summary>A staff member from the real template (its ClueNPC trigger is a circle of radius 1.8), with its sight cone shrunk away.</summary>
    public ObjectsRoom Npc(string name, float x) =>
        Add($$"""{ "template": "Prefabs/Staff", "name": "{{name}}", "position": [{{x}}, 0], "set": { "NPCVision2D.viewRadius": 0.01, "NPCVision2D.showVisionInGame": false } }""");

    public ObjectsRoom Add(string objectJson) { _objects.Add(objectJson); return this; }

    /// <summary>Writes the scene, loads it and runs its first frame.</summary>
    public ObjectsRoom Load(string scene = "Office")
    {
        var objects = new List<string>
        {
            """{ "name": "GameData", "components": [ { "type": "GameDataManager" }, { "type": "DataClue" } ] }""",
            """{ "template": "Prefabs/MainCanvas" }""",
            """{ "template": "Prefabs/PlotCanvas" }""",
            $$"""{ "name": "SpawnPoint", "position": [{{SpawnAt.X}}, {{SpawnAt.Y}}] }""",
            """
            { "name": "Player", "tag": "Player", "position": [-30, 0], "components": [
                { "type": "Body2D", "Kind": "Dynamic", "FreezeRotation": true },
                { "type": "BoxCollider", "Size": [0.6, 0.4] },
                { "type": "PlayerMove" } ] }
            """,
        };
        objects.AddRange(_objects);
        File.WriteAllText(Path.Combine(_sceneRoot, scene + ".json"), "{ \"objects\": [\n" + string.Join(",\n", objects) + "\n] }");
        Assert.True(Rt.Scenes.LoadNow(scene), string.Join("\n", Log.Messages(LogLevel.Error)));
        // Held from the start: the panel hides itself and the listen button comes and goes.
        Panel = Rt.Find("PlotCanvas").GetComponent<PlotDisplay>();
        Bug = Rt.Find("MainCanvas/ButtonBug").GetComponent<ButtonBug>();
        Platform.Step();
        Assert.Empty(Log.Messages(LogLevel.Error));
        return this;
    }

    public SceneObject Find(string path) => Rt.Find(path);
    public SceneObject Player => Rt.Find("Player");
    public PlotDisplay Panel { get; private set; }
    public ButtonBug Bug { get; private set; }
    public ButtonInteract Interact => Rt.Find("MainCanvas/ButtonInteract").GetComponent<ButtonInteract>();
    public ButtonPlace Place => Rt.Find("MainCanvas/ButtonPlace").GetComponent<ButtonPlace>();
    public Label Info => Rt.Find("MainCanvas/Info").GetComponent<Label>();
    public Label Counter => Rt.Find("MainCanvas/BugCount/Text (TMP)").GetComponent<Label>();
    public Image CounterImage => Rt.Find("MainCanvas/BugCount").GetComponent<Image>();
    public ClueNPC NpcOf(string name) => Rt.Find(name).GetComponent<ClueNPC>();
    public ClueItem ClueOf(string name) => Rt.Find(name).GetComponent<ClueItem>();
    public GameDataManager Data => GameDataManager.Instance;

    /// <summary>Puts the player at (x, 0) and runs two frames, so at least one physics step lets the trigger areas see it.</summary>
    public void WalkTo(float x) => Teleport(new Vector3(x, 0, 0));

    void Teleport(Vector3 to)
    {
        Player.Position = to;
        Platform.Step(2);
    }

    /// <summary>Stands next to an NPC placed at x: inside its trigger circle, clear of its solid box.</summary>
    public void WalkToNpc(float x) => Teleport(new Vector3(x + 1f, -0.6f, 0));

    /// <summary>Leaves every area and waits out the place button's half-second lock.</summary>
    public void WalkAway()
    {
        WalkTo(SpawnAt.X);
        Platform.RunFor(0.6f);
    }

    /// <summary>A mouse click in the middle of a UI object, through the pointer routing, then one frame.</summary>
    public void Click(string path)
    {
        var target = Rt.Find(path);
        Assert.NotNull(target);
        Rt.ApplyUiLayouts();
        Platform.Click(target.GetComponent<UiRect>().ScreenRect.Center);
        Platform.Step();
    }

    /// <summary>A tap on the open story panel, away from every control.</summary>
    public void TapPanel()
    {
        Platform.Click(new Vector2(960, 800));
        Platform.Step();
    }

    public static bool Shown(Component c) => c.Enabled && c.SceneObject.ActiveInHierarchy;

    public bool Marked(int clue) => Data.IsClueObtained(clue);

    public void Dispose()
    {
        ResetStatics();
        Rt.Time.Scale = 1f;
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
