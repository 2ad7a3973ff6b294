/*
 * Plays the shipped Office on a headless platform and checks quick saving and quick loading by
 * key, click, touch and pad. The tests enter the Office, trigger a save or a load, and compare the
 * files in the loads folder, the notices, the clue record, the player's position and the time
 * scale. Where a load has to be proved, the player or the clues are changed first, so that the
 * saved and the current state differ. A confirmed load finishes some frames later, so the tests
 * run until the new scene has a player before they look at it.
 */
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game;

/// <summary>F5 and F9 (and the pause menu's quick buttons) in the shipped Office.</summary>
[Collection(GameStaticsCollection.Name)]
public class QuickSaveTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test and disposes it afterwards, so no
    /// test runs on another's harness.
    /// </summary>
    readonly GameHarness _game = new(shippedScenes: true);

    public void Dispose() => _game.Dispose();

    Runtime Rt => _game.Runtime;
    string Quick => Path.Combine(_game.LoadsFolder, LoadManager.QuicksaveName + ".json");
    /// <summary>
    /// Looked up on every read, so after a load it follows the new scene's player. Vector3 is a
    /// struct: a value kept in a local stays put while the player walks on.
    /// </summary>
    Vector3 PlayerAt => Rt.Find("Player").Position;
    /// <summary>
    /// Usable only while MainCanvas can be found; with the quick-load question open, Find gives
    /// null for that canvas.
    /// </summary>
    Label Info => Rt.Find("MainCanvas/Info").GetComponent<Label>();

    void InTheOffice()
    {
        _game.LoadScene("Office");
        _game.Step(5);
    }

    void Walk(Key key, int frames)
    {
        _game.HoldKey(key, frames);
        _game.Step(2);
    }

    [Fact]
    public void F5_replaces_the_one_quick_save_and_f9_asks_then_goes_back_to_it()
    {
        InTheOffice();
        Walk(Key.D, 20);
        _game.PressKey(Key.F5);
        Assert.Equal(Rt.FindFirst<QuickSave>().SavedNotice, Info.Text);
        Assert.True(GameHarness.Shown(Info));
        // Place and clue 4 both change between the two quick saves, so the file passes the checks
        // below only if the second F5 wrote over the first.
        Walk(Key.D, 15);
        var saved = PlayerAt;
        GameDataManager.Instance.MarkClueAsObtained(4);
        _game.PressKey(Key.F5);
        // Replaced, not added: one quick save, at the later place, with the clue.
        Assert.Single(Directory.GetFiles(_game.LoadsFolder, "*.json"));
        var record = DataGameJson.Read(File.ReadAllText(Quick));
        Assert.Equal(saved.X, record.player.position[0], 3);
        Assert.Contains(record.clues, c => c.index == 4 && c.isGet);
        _game.RunFor(3.2f);
        Assert.False(GameHarness.Shown(Info));

        Walk(Key.A, 30);
        GameDataManager.Instance.MarkClueAsObtained(5);
        // Unless the player has left the saved place, measured to two decimals, finding it there
        // at the end would prove no load.
        Assert.NotEqual(saved.X, PlayerAt.X, 2);

        // Asked first; Esc keeps the game as it was, in play.
        _game.PressKey(Key.F9);
        Assert.NotNull(Rt.Find("PauseCanvas/ConfirmQuickLoad"));
        Assert.Null(Rt.Find("MainCanvas"));
        Assert.Equal(0f, Rt.Time.Scale);
        _game.PressKey(Key.Escape);
        _game.Step();
        Assert.Null(Rt.Find("PauseCanvas"));
        Assert.NotNull(Rt.Find("MainCanvas"));
        Assert.Equal(1f, Rt.Time.Scale);
        // Clue 5 was marked after the save, so still having it shows that Esc loaded nothing.
        Assert.True(GameDataManager.Instance.IsClueObtained(5));

        _game.PressKey(Key.F9);
        // Tapped and stepped once on the platform itself, so the test stops while the load is
        // still pending, which the closing check needs.
        _game.Platform.TapKey(Key.Enter);
        _game.Platform.Step();
        // The window closing while the quick save's room is on its way writes no autosave of a half-changed game.
        Assert.True(Rt.Scenes.LoadPending);
        Rt.NotifyClosing();
        Assert.False(File.Exists(Path.Combine(_game.LoadsFolder, LoadManager.AutosaveName + ".json")));
        // Office is the active scene before and after, so its name can't tell when the load is
        // done. The count above 1 rules out the first entry, whose Player would end the wait at
        // once.
        Assert.True(_game.RunUntil(() => Rt.Scenes.LoadCount > 1 && Rt.Find("Player") != null, 120));
        _game.Step(2);
        Assert.Equal("Office", Rt.Scenes.ActiveName);
        Assert.Equal(saved.X, PlayerAt.X, 3);
        Assert.True(GameDataManager.Instance.IsClueObtained(4));
        // The record is replaced, not merged: clue 4 comes from the file, and clue 5, marked
        // later, is gone.
        Assert.False(GameDataManager.Instance.IsClueObtained(5));
        Assert.Equal(1f, Rt.Time.Scale);
    }

    [Fact]
    public void The_pause_menu_buttons_work_by_touch_and_pad_and_the_quick_save_keeps_its_own_slot()
    {
        InTheOffice();
        _game.PressKey(Key.Escape);
        var load = "PauseCanvas/Panel/Quick/ButtonQuickLoad";
        _game.Click(load);
        // Nothing to go back to yet: the button says so, nothing is asked.
        Assert.Equal("还没有快速存档", Rt.Find(load + "/Text").GetComponent<Label>().Text);
        Assert.Null(Rt.Find("PauseCanvas/ConfirmQuickLoad"));

        var at = _game.ScreenPointOf("PauseCanvas/Panel/Quick/ButtonQuickSave");
        _game.Platform.Touch(HeadlessPlatform.FingerId, at, TouchPhase.Began);
        _game.Step();
        // Finger down and finger up get a frame each, so the button sees a press and then a
        // release.
        _game.Platform.Touch(HeadlessPlatform.FingerId, at, TouchPhase.Ended);
        _game.Step();
        Assert.True(File.Exists(Quick));
        Assert.Equal("已快速存档", Rt.Find("PauseCanvas/Panel/Quick/ButtonQuickSave/Text").GetComponent<Label>().Text);
        // A save of the player's own in the same second is a file and a slot of its own.
        _game.Click("PauseCanvas/Panel/ButtonSave");
        _game.Click("SaveGameCanvas/ButtonSave");
        _game.Click("SaveGameCanvas/ButtonBack");
        Assert.Equal(2, Directory.GetFiles(_game.LoadsFolder, "*.json").Length);

        _game.RunFor(3.2f);
        Assert.Equal("快速读取 F9", Rt.Find(load + "/Text").GetComponent<Label>().Text);
        _game.Click(load);
        Assert.NotNull(Rt.Find("PauseCanvas/ConfirmQuickLoad"));
        // Pad B: back to the menu it was asked from, still paused.
        _game.Platform.PressPad(PadButton.B);
        _game.Step();
        Assert.NotNull(Rt.Find("PauseCanvas/Panel"));
        Assert.Null(Rt.Find("PauseCanvas/ConfirmQuickLoad"));
        Assert.Equal(0f, Rt.Time.Scale);

        // Home, and the load screen shows the quick save as such.
        _game.Click("PauseCanvas/Panel/ButtonHome");
        Assert.True(_game.RunUntil(() => Rt.Scenes.ActiveName == "Start", 120));
        _game.Step(60);
        var sign = Rt.Find("fbutton2").Position;
        _game.TapWorld(new Vector2(sign.X, sign.Y), mouse: true);
        _game.Step(2);
        var slots = Rt.Find("LoadGameCanvas/Panel/Saves/Content").GetComponent<ShowSaves>().ActiveItems.Select(o => o.GetComponent<SetLoad>()).ToList();
        Assert.Equal(3, slots.Count);   // the quick save, the player's save and the autosave of going home
        var quick = slots.Single(s => s.loadName == LoadManager.QuicksaveName);
        Assert.True(GameHarness.Shown(quick.autoTag));
        Assert.Equal("快速存档", quick.autoTag.Text);
        Assert.Equal("自动存档", slots.Single(s => s.loadName == LoadManager.AutosaveName).autoTag.Text);
        // The player's own save is picked by being neither of the two fixed names; it must carry
        // no tag.
        Assert.False(slots.Single(s => s.loadName != LoadManager.QuicksaveName && s.loadName != LoadManager.AutosaveName).autoTag.Enabled);
    }

    [Fact]
    public void The_keys_do_nothing_while_a_text_is_open_and_f9_without_a_quick_save_only_tells()
    {
        InTheOffice();
        _game.PressKey(Key.F9);
        Assert.Equal(Rt.FindFirst<QuickSave>().NoneNotice, Info.Text);
        Assert.Null(Rt.Find("PauseCanvas"));
        Assert.Equal(1f, Rt.Time.Scale);

        var plot = Rt.Roots.Single(o => o.Name == "PlotCanvas").GetComponent<PlotDisplay>();
        plot.SceneObject.SetActive(true);
        // The true result proves that a text is open; without it, the missing file after F5 could
        // have another cause.
        Assert.True(plot.SetInfo("标题", new[] { "一页" }));
        _game.PressKey(Key.F5);
        Assert.False(File.Exists(Quick));
    }

    [Fact]
    public void By_pad_alone_the_menu_reaches_quick_save_and_quick_load_and_a_answers_yes()
    {
        InTheOffice();
        Walk(Key.D, 20);
        var saved = PlayerAt;
        P.ConnectPad();
        P.PressPad(PadButton.Start);
        P.Step();
        var focus = Rt.Find("PauseCanvas/Panel").GetComponent<MenuFocus>();
        // Eight presses at most, so a menu that never reaches the button fails at the next
        // assertion instead of looping forever.
        for (int i = 0; i < 8 && focus.Focused?.Name != "ButtonQuickSave"; i++) P.PressPad(PadButton.DPadDown);
        Assert.Equal("ButtonQuickSave", focus.Focused?.Name);
        P.PressPad(PadButton.A);
        P.Step();
        Assert.True(File.Exists(Quick));
        P.PressPad(PadButton.DPadRight);
        Assert.Equal("ButtonQuickLoad", focus.Focused?.Name);
        P.PressPad(PadButton.A);
        P.Step();
        Assert.NotNull(Rt.Find("PauseCanvas/ConfirmQuickLoad"));
        // A is pressed without moving the focus, so the question must open with yes as its answer
        // to A.
        P.PressPad(PadButton.A);
        Assert.True(_game.RunUntil(() => Rt.Scenes.LoadCount > 1 && Rt.Find("Player") != null, 120));
        _game.Step(2);
        Assert.Equal(saved.X, PlayerAt.X, 3);
        Assert.Equal(1f, Rt.Time.Scale);
    }

    HeadlessPlatform P => _game.Platform;
}
