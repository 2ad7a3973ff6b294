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
        // Quick save and load belong to the rooms: without the room's keys the menu has neither, nor their question.
        Assert.Null(rt.Find("PauseCanvas/Panel/Quick"));
        Assert.Null(rt.Find("PauseCanvas/ConfirmQuickLoad"));

        p.ClickOn("PauseCanvas/Panel/ButtonSave");
        Assert.NotNull(rt.Find("SaveGameCanvas"));
        Assert.Null(rt.Find("PauseCanvas"));
        // Escape closes the save screen as it closes the others, back to the menu: the same press does not resume.
        p.PressKey(Key.Escape);
        Assert.Null(rt.Find("SaveGameCanvas"));
        Assert.NotNull(rt.Find("PauseCanvas/Panel"));
        Assert.Equal(0f, rt.Time.Scale);

        p.ClickOn("PauseCanvas/Panel/ButtonSave");
        p.PressPad(PadButton.B);
        Assert.Null(rt.Find("SaveGameCanvas"));
        Assert.NotNull(rt.Find("PauseCanvas/Panel"));
        Assert.Equal(0f, rt.Time.Scale);

        p.ClickOn("PauseCanvas/Panel/ButtonSave");
        p.ClickOn("SaveGameCanvas/ButtonBack");
        Assert.NotNull(rt.Find("PauseCanvas"));

        p.TapKey(Key.Escape);
        p.Step();
        Assert.Null(rt.Find("PauseCanvas"));
        Assert.NotNull(rt.Find("MainCanvas"));
        Assert.Equal(1f, rt.Time.Scale);

        p.TapKey(Key.Escape);
        p.Step();
        Assert.NotNull(rt.Find("PauseCanvas"));
        // Nothing happened since the game began: home at once, nothing asked.
        p.ClickOn("PauseCanvas/Panel/ButtonHome");
        p.Step();
        Assert.Equal("Start", rt.Scenes.ActiveName);
        Assert.Equal(1f, rt.Time.Scale);
    }

    public enum Answer { Click, Touch, Key, Pad }

    /// <summary>
    /// A clue found since the last save where no autosave can keep it (this scene has no detective to
    /// place): going home asks, and each device answers both ways.
    /// </summary>
    [Theory]
    [InlineData(Answer.Click)]
    [InlineData(Answer.Touch)]
    [InlineData(Answer.Key)]
    [InlineData(Answer.Pad)]
    public void Going_home_with_unsaved_progress_asks_first_and_no_keeps_the_game(Answer how)
    {
        var p = Open();
        var rt = p.Runtime;
        GameDataManager.Instance.MarkClueAsObtained(3);
        p.ClickOn("MainCanvas/ButtonPause");
        if (how == Answer.Key)
        {
            // Keys only: down the menu to 返回标题 and Enter; the same Enter does not also answer.
            for (int i = 0; i < 4; i++) p.PressKey(Key.Down);
            Assert.Equal("ButtonHome", rt.Find("PauseCanvas/Panel").GetComponent<MenuFocus>().Focused?.Name);
            p.PressKey(Key.Enter);
        }
        else p.ClickOn("PauseCanvas/Panel/ButtonHome");
        p.Step();
        Assert.Equal("Office", rt.Scenes.ActiveName);
        Assert.NotNull(rt.Find("PauseCanvas/ConfirmHome"));
        Assert.Null(rt.Find("PauseCanvas/Panel"));
        Assert.Equal(0f, rt.Time.Scale);

        AnswerWith(p, how, yes: false);
        p.Step();
        Assert.Equal("Office", rt.Scenes.ActiveName);
        Assert.Null(rt.Find("PauseCanvas/ConfirmHome"));
        Assert.NotNull(rt.Find("PauseCanvas/Panel"));
        Assert.Equal(0f, rt.Time.Scale);   // still paused: the answer did not also resume
        Assert.True(GameDataManager.Instance.IsClueObtained(3));

        p.ClickOn("PauseCanvas/Panel/ButtonHome");
        AnswerWith(p, how, yes: true);
        p.Step();
        Assert.Equal("Start", rt.Scenes.ActiveName);
        Assert.Equal(1f, rt.Time.Scale);
    }

    static void AnswerWith(HeadlessPlatform p, Answer how, bool yes)
    {
        var button = yes ? "PauseCanvas/ConfirmHome/ButtonYes" : "PauseCanvas/ConfirmHome/ButtonNo";
        switch (how)
        {
            case Answer.Click: p.ClickOn(button); break;
            case Answer.Touch:
                var at = p.ScreenPointOf(button);
                p.Touch(HeadlessPlatform.FingerId, at, TouchPhase.Began);
                p.Step();
                p.Touch(HeadlessPlatform.FingerId, at, TouchPhase.Ended);
                p.Step();
                break;
            case Answer.Key: p.PressKey(yes ? Key.Enter : Key.Escape); break;
            case Answer.Pad: p.PressPad(yes ? PadButton.A : PadButton.B); break;
        }
    }

    [Fact]
    public void A_save_or_a_load_since_the_last_change_leaves_nothing_to_ask_and_points_scored_count_as_progress()
    {
        var p = Open();
        var rt = p.Runtime;
        var data = GameDataManager.Instance;
        Assert.False(data.HasUnsavedProgress);
        data.MarkClueAsObtained(5);
        Assert.True(data.HasUnsavedProgress);

        // Saved through the save screen: home without a question.
        p.ClickOn("MainCanvas/ButtonPause");
        p.ClickOn("PauseCanvas/Panel/ButtonSave");
        p.ClickOn("SaveGameCanvas/ButtonSave");
        Assert.False(data.HasUnsavedProgress);
        data.MarkClueAsObtained(5);   // found again: nothing new
        Assert.False(data.HasUnsavedProgress);
        data.Current.player.score += 20;
        Assert.True(data.HasUnsavedProgress);
        data.Current.player.score -= 20;
        Assert.False(data.HasUnsavedProgress);

        // A loaded save is the saved state, whatever the record held before.
        var save = Directory.GetFiles(LoadManager.LoadsFolder(rt), "*.json").Single();
        data.MarkClueAsObtained(7);
        LoadManager.instance.selectLoad = Path.GetFileNameWithoutExtension(save);
        LoadManager.instance.OnLoadGame();
        Assert.False(data.IsClueObtained(7));
        Assert.False(data.HasUnsavedProgress);
        data.ResetAll();
        Assert.False(data.HasUnsavedProgress);
    }
}
