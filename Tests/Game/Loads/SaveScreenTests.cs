/*
 * Plays one save from start to finish in a paused scene: the pause menu opens the save screen, a
 * save is written and read back, the notice runs out, and the back control returns to the pause
 * menu. The steps depend on each other, since each screen hides the one before it and Find returns
 * null for hidden objects. Time is advanced by hand through the platform.
 */
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game;

/// <summary>The save screen template in an investigation scene, opened from a pause menu while the game is paused.</summary>
[Collection("GameStatics")]
public class SaveScreenTests : IDisposable
{
    const string Scene = """
    {
      "objects": [
        { "name": "GameData", "components": [ { "type": "GameDataManager" } ] },
        { "name": "Player", "position": [2, 3] },
        { "name": "LoadManager", "components": [ { "type": "LoadManager" } ] },
        {
          "name": "PauseCanvas",
          "components": [ { "type": "Canvas", "SortingOrder": 20 } ],
          "children": [
            {
              "name": "ButtonSave",
              "components": [
                { "type": "UiRect", "AnchoredPosition": [0, 300], "SizeDelta": [200, 80] },
                { "type": "Image" },
                { "type": "Button", "onClick": [ { "target": "PauseCanvas/ButtonSave", "component": "OpenSaveGame", "method": "OnSaveGame" } ] },
                { "type": "OpenSaveGame" }
              ]
            }
          ]
        },
        { "template": "Prefabs/SaveGameCanvas" }
      ]
    }
    """;

    readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void SavingWhilePausedShowsTheNoticeForThreeSecondsOfRealTime()
    {
        _game.LoadSceneDocument("Lab", Scene);
        _game.Platform.Step();
        Assert.Null(_game.Find("SaveGameCanvas"));
        // Game time stands still from here on, so a notice timed by it would never go away.
        _game.Runtime.Time.Scale = 0;

        _game.Click(_game.Find("PauseCanvas/ButtonSave"));
        Assert.Null(_game.Find("PauseCanvas"));
        var info = _game.Find("SaveGameCanvas/InfoText").GetComponent<Label>();

        _game.Click(_game.Find("SaveGameCanvas/ButtonSave"));

        var file = Assert.Single(Directory.GetFiles(_game.LoadsFolder, "*.json"));
        var back = LoadManager.instance.LoadGame(Path.GetFileNameWithoutExtension(file), false);
        Assert.Equal("Lab", back.player.scene);
        // The scene gives the player only x and y, [2, 3]; the saved position has z as 0.
        Assert.Equal(new[] { 2f, 3f, 0f }, back.player.position);
        Assert.Equal("游戏进度已成功保存", info.Text);
        Assert.Equal(Color.White, info.Color);
        Assert.True(info.SceneObject.ActiveInHierarchy);

        // Checks either side of the three seconds: still shown at 2.8, gone at 2.8 + 0.3 = 3.1.
        _game.Platform.RunFor(2.8f);
        Assert.True(info.SceneObject.ActiveInHierarchy);
        _game.Platform.RunFor(0.3f);
        Assert.False(info.SceneObject.ActiveSelf);
        // Saving and the notice's timer must not have set the game running again.
        Assert.Equal(0f, _game.Runtime.Time.Scale);

        _game.Click(_game.Find("SaveGameCanvas/ButtonBack"));
        Assert.Null(_game.Find("SaveGameCanvas"));
        Assert.NotNull(_game.Find("PauseCanvas"));
    }
}
