/*
 * Walks once through pausing, the save screen, going back, resuming and going home, using clicks
 * and the Escape key on the shipped templates. After each step it checks which canvas can be
 * found, null meaning hidden, and whether time is stopped (0) or running (1). Each step starts
 * from the state the one before it left, so their order matters.
 */
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.SceneFlow;

/// <summary>The shipped pause menu beside the shipped main canvas and save screen, as an investigation scene places them.</summary>
[Collection("GameStatics")]
public class PauseMenuTemplateTests
{
    /// <summary>
    /// Escape is tied to two buttons and presses the one on screen: pause over the main canvas,
    /// resume over the pause menu, none under the save screen.
    /// </summary>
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
        var game = new GameHarness();
        // Start has to exist because the home button at the end of the walk loads it.
        game.WriteSceneDocument("Start", """{ "objects": [] }""");
        game.LoadSceneDocument("Office", Scene);
        game.Step();
        return game.Platform;
    }

    [Fact]
    public void Pause_save_screen_back_and_resume_through_the_controls()
    {
        var p = Open();
        var rt = p.Runtime;
        Assert.Null(rt.Find("PauseCanvas"));
        Assert.Null(rt.Find("SaveGameCanvas"));

        p.ClickOn("MainCanvas/ButtonPause");
        Assert.NotNull(rt.Find("PauseCanvas"));
        Assert.Null(rt.Find("MainCanvas"));
        Assert.Equal(0f, rt.Time.Scale);

        p.ClickOn("PauseCanvas/Panel/ButtonSave");
        Assert.NotNull(rt.Find("SaveGameCanvas"));
        Assert.Null(rt.Find("PauseCanvas"));
        p.TapKey(Key.Escape);   // neither control is on screen: the key does nothing
        p.Step();
        Assert.NotNull(rt.Find("SaveGameCanvas"));
        Assert.Equal(0f, rt.Time.Scale);

        p.ClickOn("SaveGameCanvas/ButtonBack");
        Assert.NotNull(rt.Find("PauseCanvas"));

        p.TapKey(Key.Escape);
        p.Step();
        Assert.Null(rt.Find("PauseCanvas"));
        Assert.NotNull(rt.Find("MainCanvas"));
        Assert.Equal(1f, rt.Time.Scale);

        // Paused again, since the home button is on the pause panel.
        p.TapKey(Key.Escape);
        p.Step();
        Assert.NotNull(rt.Find("PauseCanvas"));
        p.ClickOn("PauseCanvas/Panel/ButtonHome");
        p.Step();
        Assert.Equal("Start", rt.Scenes.ActiveName);
        // Going home from a pause must start time again, or the next scene would open frozen.
        Assert.Equal(1f, rt.Time.Scale);
    }
}
