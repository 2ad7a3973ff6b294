using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game;

/// <summary>The game's statics are process-wide, so these tests never run next to each other.</summary>
[CollectionDefinition("GameStatics", DisableParallelization = true)]
public sealed class GameStaticsCollection { }

/// <summary>
/// A headless game with its own data folder and scene folder, the real resources, and clean
/// process-wide statics before and after.
/// </summary>
internal sealed class GameHarness : IDisposable
{
    public readonly HeadlessPlatform Platform;
    public readonly string Root;
    public readonly string DataPath;
    public readonly string SceneRoot;

    public GameHarness(string dataPath = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "haoli-test-" + Guid.NewGuid().ToString("N"));
        DataPath = dataPath ?? Path.Combine(Root, "data");
        SceneRoot = Path.Combine(Root, "scenes");
        Directory.CreateDirectory(SceneRoot);
        Platform = GameStatics.NewPlatform(DataPath, SceneRoot, seed: null);
    }

    public Runtime Runtime => Platform.Runtime;
    public MemoryLogSink LogSink => Platform.LogSink;
    public string LoadsFolder => Path.Combine(DataPath, "loads");

    public static void ResetStatics()
    {
        GameStatics.Reset();
    }

    /// <summary>Writes a scene document and loads it at once.</summary>
    public void LoadSceneDocument(string name, string json)
    {
        File.WriteAllText(Path.Combine(SceneRoot, name + ".json"), json);
        Assert.True(Runtime.Scenes.LoadNow(name), string.Join("\n", LogSink.Messages(LogLevel.Error)));
    }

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

    /// <summary>A mouse click in the middle of a UI object, through the pointer routing, then one frame.</summary>
    public void Click(SceneObject target)
    {
        Assert.NotNull(target);
        Runtime.ApplyUiLayouts();
        var rect = target.GetComponent<UiRect>().ScreenRect;
        Platform.Click(rect.Center);
        Platform.Step();
    }

    public SceneObject Find(string path) => Runtime.Find(path);

    public void Dispose()
    {
        ResetStatics();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
