using System.Numerics;
using System.Text;
using System.Text.Json;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game;

/// <summary>The game's statics are process-wide, so these tests never run next to each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticsCollection
{
    public const string Name = "GameStatics";
}

/// <summary>
/// A headless game for one test: its own data folder and scene folder, the real resources, the
/// game's components, and clean process-wide statics before and after. Scenes come from the shipped
/// scene documents, from documents a test writes, or from rooms built by the builders in
/// GameHarness.Rooms.cs. Input goes through the platform's vocabulary (ClickOn, Drag, TapWorld,
/// PressKey, HoldKey), which reports events as the desktop host does.
/// </summary>
internal sealed partial class GameHarness : IDisposable
{
    public readonly HeadlessPlatform Platform;
    public readonly string Root;
    public readonly string DataPath;
    public readonly string SceneRoot;
    bool _shippedScenes;

    /// <param name="dataPath">A data folder to use instead of a fresh one (a second start of the game on the first one's data).</param>
    /// <param name="clueTable">A clue table put in the loads folder, which the game prefers to the built-in one (see <see cref="ClueFixture"/>).</param>
    /// <param name="seed">The runtime's random seed; null for an unseeded one.</param>
    /// <param name="step">The frame length, and the physics step too, in seconds; one physics step per frame keeps a test's arithmetic plain.</param>
    /// <param name="shippedScenes">Start with a copy of the game's own scene documents and scene list.</param>
    /// <param name="devMode">Run with the development option, under which the development aids act.</param>
    public GameHarness(string dataPath = null, string clueTable = null, int? seed = 1, float? step = null, bool shippedScenes = false, bool devMode = false)
    {
        Root = Path.Combine(Path.GetTempPath(), "haoli-test-" + Guid.NewGuid().ToString("N"));
        DataPath = dataPath ?? Path.Combine(Root, "data");
        SceneRoot = Path.Combine(Root, "scenes");
        if (clueTable != null)
        {
            Directory.CreateDirectory(LoadsFolder);
            File.WriteAllText(Path.Combine(LoadsFolder, "clues.csv"), clueTable, new UTF8Encoding(true));
        }
        // Copied before the runtime starts, so it reads the scene list as the game does.
        if (shippedScenes) CopyShippedScenes();
        Platform = GameStatics.NewPlatform(DataPath, SceneRoot, seed, devMode);
        if (step is float s)
        {
            Runtime.Time.PhysicsStep = s;
            Platform.FrameSeconds = s;
        }
    }

    /// <summary>A room for the clue-object tests: the small clue table below and a fixed seed.</summary>
    public static GameHarness WithClueFixture(int seed = 7) => new(clueTable: ClueFixture, seed: seed);

    public const string ClueFixture =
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

    public Runtime Runtime => Platform.Runtime;
    public MemoryLogSink LogSink => Platform.LogSink;
    public RecordingAudio Audio => (RecordingAudio)Runtime.Audio;
    public string LoadsFolder => Path.Combine(DataPath, "loads");
    public SceneObject Find(string path) => Runtime.Find(path);

    public static void ResetStatics() => GameStatics.Reset();

    public void Dispose()
    {
        ResetStatics();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    string Errors() => string.Join("\n", LogSink.Messages(LogLevel.Error));

    // ----- scenes -----

    /// <summary>Loads one of the game's own scenes by name (the scenes it moves on to are there too).</summary>
    public void LoadScene(string name)
    {
        if (!_shippedScenes)
        {
            CopyShippedScenes();
            if (Runtime.Scenes.BuildList.Count == 0) Runtime.Scenes.SetBuildList(ShippedSceneList());
        }
        Assert.True(Runtime.Scenes.LoadNow(name), Errors());
    }

    /// <summary>Writes a scene document into the harness's scene folder.</summary>
    public void WriteSceneDocument(string name, string json)
    {
        Directory.CreateDirectory(SceneRoot);
        File.WriteAllText(Path.Combine(SceneRoot, name + ".json"), json);
    }

    /// <summary>Writes a scene document and loads it at once.</summary>
    public void LoadSceneDocument(string name, string json)
    {
        WriteSceneDocument(name, json);
        Assert.True(Runtime.Scenes.LoadNow(name), Errors());
    }

    static string ShippedSceneFolder => Path.Combine(AppContext.BaseDirectory, "Scenes");

    // Documents the test wrote stay; the rest of the game's scenes join them.
    void CopyShippedScenes()
    {
        _shippedScenes = true;
        Directory.CreateDirectory(SceneRoot);
        foreach (var file in Directory.GetFiles(ShippedSceneFolder, "*.json"))
        {
            var to = Path.Combine(SceneRoot, Path.GetFileName(file));
            if (!File.Exists(to)) File.Copy(file, to);
        }
    }

    static string[] ShippedSceneList()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ShippedSceneFolder, "build.json")));
        return doc.RootElement.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()).ToArray();
    }

    // ----- files -----

    public string WriteLoadsFile(string fileName, string text)
    {
        Directory.CreateDirectory(LoadsFolder);
        var path = Path.Combine(LoadsFolder, fileName);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>A save file as the game writes it.</summary>
    public void WriteSave(string name, string scene, float x = 0, float y = 0)
    {
        var data = new DataGame(new Vector3(x, y, 0), Quaternion.Identity, scene, 0, DateTime.Now.ToString("O"));
        WriteLoadsFile(name + ".json", DataGameJson.Write(data));
    }

    // ----- input (the platform's vocabulary, by the names game tests use) -----

    /// <summary>A mouse click in the middle of a UI object, through the pointer routing, then one frame.</summary>
    public void Click(SceneObject target) => Platform.ClickOn(target);

    /// <inheritdoc cref="Click(SceneObject)"/>
    public void Click(string path) => Platform.ClickOn(path);

    public void ClickOn(string path) => Platform.ClickOn(path);
    public void ClickOn(SceneObject ui) => Platform.ClickOn(ui);
    public void Drag(Vector2 fromScreen, Vector2 toScreen, int frames = 10, bool touch = false) => Platform.Drag(fromScreen, toScreen, frames, touch);
    public void Drag(string fromPath, string toPath, int frames = 10, bool touch = false) => Platform.Drag(fromPath, toPath, frames, touch);
    public void Drag(SceneObject from, SceneObject to, int frames = 10, bool touch = false) => Platform.Drag(from, to, frames, touch);
    public void Drag(string fromPath, Vector2 toScreen, int frames = 10, bool touch = false) => Platform.Drag(fromPath, toScreen, frames, touch);
    public void TapWorld(Vector2 worldPoint, bool mouse = false) => Platform.TapWorld(worldPoint, mouse);
    public void PressKey(Key key) => Platform.PressKey(key);
    public void HoldKey(Key key, int frames) => Platform.HoldKey(key, frames);
    public Vector2 ScreenPointOf(string path) => Platform.ScreenPointOf(path);
    public Vector2 ScreenPointOfWorld(Vector3 world) => Platform.ScreenPointOfWorld(world);

    public void Step(int frames = 1) => Platform.Step(frames);
    public void RunFor(float realSeconds) => Platform.RunFor(realSeconds);
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000) => Platform.RunUntil(condition, maxFrames);

    // ----- reading -----

    public bool Logged(LogLevel level, string message) => LogSink.Has(level, message);
    public int LogCount(LogLevel level, string message) => LogSink.Count(level, message);

    /// <summary>Whether a component is drawn and takes part: enabled on an active object.</summary>
    public static bool Shown(Component c) => c.Enabled && c.SceneObject.ActiveInHierarchy;
}
