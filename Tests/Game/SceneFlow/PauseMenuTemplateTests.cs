using Haoli.Engine;
using Haoli.Game;
using Xunit;
using static Haoli.Tests.Game.SceneFlow.SceneFlowFixture;

namespace Haoli.Tests.Game.SceneFlow;

/// <summary>The shipped pause menu beside the shipped main canvas and save screen, as an investigation scene places them.</summary>
[Collection(SceneFlowCollection.Name)]
public class PauseMenuTemplateTests
{
    const string Scene = """
    { "objects": [
      { "template": "Prefabs/GameData" },
      { "name": "MainCamera", "tag": "MainCamera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] },
      { "name": "LoadManager", "components": [ { "type": "LoadManager" } ] },
      { "template": "Prefabs/MainCanvas" },
      { "template": "Prefabs/PauseCanvas" },
      { "template": "Prefabs/SaveGameCanvas" },
      { "name": "Keyboard", "components": [
        { "type": "KeyShortcut", "key": "Escape", "buttons": [ "MainCanvas/ButtonPause", "PauseCanvas/Panel/ButtonResume" ] } ] }
    ] }
    """;

    static HeadlessPlatform Open()
    {
        var dir = Path.Combine(Path.GetTempPath(), "haoli-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Office.json"), Scene);
        File.WriteAllText(Path.Combine(dir, "Start.json"), """{ "objects": [] }""");
        var p = NewPlatform(dir);
        Assert.True(p.Runtime.Scenes.LoadNow("Office"), string.Join("\n", p.LogSink.Messages(LogLevel.Error)));
        p.Step();
        return p;
    }

    static void Click(HeadlessPlatform p, string path)
    {
        var rect = p.Runtime.Find(path)?.GetComponent<UiRect>();
        Assert.NotNull(rect);
        p.Click(rect.ScreenRect.Center);
        p.Step();
    }

    [Fact]
    public void Pause_save_screen_back_and_resume_through_the_controls()
    {
        var p = Open();
        var rt = p.Runtime;
        Assert.Null(rt.Find("PauseCanvas"));
        Assert.Null(rt.Find("SaveGameCanvas"));

        Click(p, "MainCanvas/ButtonPause");
        Assert.NotNull(rt.Find("PauseCanvas"));
        Assert.Null(rt.Find("MainCanvas"));
        Assert.Equal(0f, rt.Time.Scale);

        Click(p, "PauseCanvas/Panel/ButtonSave");
        Assert.NotNull(rt.Find("SaveGameCanvas"));
        Assert.Null(rt.Find("PauseCanvas"));
        p.TapKey(Key.Escape);   // neither control is on screen: the key does nothing
        p.Step();
        Assert.NotNull(rt.Find("SaveGameCanvas"));
        Assert.Equal(0f, rt.Time.Scale);

        Click(p, "SaveGameCanvas/ButtonBack");
        Assert.NotNull(rt.Find("PauseCanvas"));

        p.TapKey(Key.Escape);
        p.Step();
        Assert.Null(rt.Find("PauseCanvas"));
        Assert.NotNull(rt.Find("MainCanvas"));
        Assert.Equal(1f, rt.Time.Scale);

        p.TapKey(Key.Escape);
        p.Step();
        Assert.NotNull(rt.Find("PauseCanvas"));
        Click(p, "PauseCanvas/Panel/ButtonHome");
        p.Step();
        Assert.Equal("Start", rt.Scenes.ActiveName);
        Assert.Equal(1f, rt.Time.Scale);
    }
}
