/*
 * Drives an investigation scene through the headless harness to check that leaving it, by the
 * pause menu or by closing the window, stores position and clues in the autosave. Each test starts
 * with WalkInTheOffice, which moves the player off the spawn point, marks clue 3 and proves that
 * no autosave exists yet, so whatever ReadAutosave finds was written by leaving. The last test
 * blocks the write and expects the confirmation instead. The game's statics are process-wide,
 * hence the shared collection.
 */
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game;

/// <summary>Going home or closing the window in an investigation scene writes the autosave where the detective stands.</summary>
[Collection(GameStaticsCollection.Name)]
public class LeavingKeepsPlaceTests : IDisposable
{
    readonly GameHarness _game = new(shippedScenes: true);
    /// <summary>
    /// Replaces the runtime's screen capture before any scene loads, so Requests counts the
    /// pictures asked for without drawing one.
    /// </summary>
    readonly FakeCapture _capture = new();

    public LeavingKeepsPlaceTests() => _game.Runtime.ScreenCapture = _capture;

    public void Dispose() => _game.Dispose();

    Runtime Rt => _game.Runtime;
    string Autosave => Path.Combine(_game.LoadsFolder, LoadManager.AutosaveName + ".json");

    // Into the Office as a new game does (no autosave on arrival from the preface), a few steps right, one clue.
    Vector3 WalkInTheOffice()
    {
        _game.LoadScene("Office");
        _game.Step(5);
        var spawn = Rt.Find("Player").Position;
        // The walk has to cover more than 0.5 units, or a save holding the spawn point would pass
        // the position checks as well.
        _game.HoldKey(Key.D, 30);
        _game.Step(2);
        var here = Rt.Find("Player").Position;
        Assert.True(here.X > spawn.X + 0.5f, "the detective did not walk");
        GameDataManager.Instance.MarkClueAsObtained(3);
        Assert.False(File.Exists(Autosave));
        return here;
    }

    DataGame ReadAutosave() => DataGameJson.Read(File.ReadAllText(Autosave));

    [Fact]
    public void Going_home_writes_the_autosave_where_the_player_stands_asks_nothing_and_continue_returns_there()
    {
        var here = WalkInTheOffice();
        _game.PressKey(Key.Escape);
        _game.Click("PauseCanvas/Panel/ButtonHome");
        // Nothing is lost, so nothing is asked.
        Assert.Null(Rt.Find("PauseCanvas/ConfirmHome"));
        // Read before the scene changes, so the record must already be on disk when the click has
        // been handled.
        var saved = ReadAutosave();
        Assert.Equal("Office", saved.player.scene);
        Assert.Equal(here.X, saved.player.position[0], 3);
        Assert.Contains(saved.clues, c => c.index == 3 && c.isGet);
        Assert.Single(_capture.Requests);   // its picture is of this moment
        Assert.True(_game.RunUntil(() => Rt.Scenes.ActiveName == "Start", 120));

        // 继续调查 → the autosave → back to the very place.
        _game.Step(60);
        // The title's sign is an object in the world, so it is tapped at its world position, while
        // the slots and buttons are clicked by their rectangles.
        var sign = Rt.Find("fbutton2").Position;
        _game.TapWorld(new Vector2(sign.X, sign.Y), mouse: true);
        _game.Step(2);
        var slot = Rt.Find("LoadGameCanvas/Panel/Saves/Content").GetComponent<ShowSaves>().ActiveItems
            .Select(o => o.GetComponent<SetLoad>()).Single(s => s.loadName == LoadManager.AutosaveName);
        _game.Click(slot.SceneObject);
        _game.Click("LoadGameCanvas/ButtonLoad");
        Assert.True(_game.RunUntil(() => Rt.Scenes.ActiveName == "Office", 120));
        _game.Step(2);
        // Position and clue are checked in the reloaded scene, which shows that the file was
        // applied and not merely written.
        Assert.Equal(here.X, Rt.Find("Player").Position.X, 3);
        Assert.True(GameDataManager.Instance.IsClueObtained(3));
    }

    [Fact]
    public void Closing_the_window_writes_the_autosave_without_a_stale_picture_and_the_title_writes_none()
    {
        var here = WalkInTheOffice();
        // Any content will do for the old picture, since only its removal is checked.
        _game.WriteLoadsFile(LoadManager.AutosaveName + ".png", "an older moment");
        // No frame is stepped afterwards: the autosave must be complete when NotifyClosing
        // returns.
        Rt.NotifyClosing();
        var saved = ReadAutosave();
        Assert.Equal(here.X, saved.player.position[0], 3);
        Assert.Equal(here.Y, saved.player.position[1], 3);
        Assert.False(File.Exists(Path.Combine(_game.LoadsFolder, LoadManager.AutosaveName + ".png")));
        Assert.Empty(Directory.GetFiles(_game.LoadsFolder, "*.tmp"));

        // A second harness has its own data folder, so the Office autosave above cannot be
        // mistaken for one written by the title.
        using var title = new GameHarness(shippedScenes: true);
        title.LoadScene("Start");
        title.Step(3);
        title.Runtime.NotifyClosing();
        Assert.False(File.Exists(Path.Combine(title.LoadsFolder, LoadManager.AutosaveName + ".json")));
    }

    [Fact]
    public void When_the_autosave_cannot_be_written_going_home_still_asks_before_losing_progress()
    {
        WalkInTheOffice();
        // The loads folder cannot be written: a file stands where it should be.
        if (Directory.Exists(_game.LoadsFolder)) Directory.Delete(_game.LoadsFolder, true);
        // The data folder may not exist yet, and WriteAllText does not create parent folders.
        Directory.CreateDirectory(_game.DataPath);
        File.WriteAllText(_game.LoadsFolder, "in the way");
        _game.PressKey(Key.Escape);
        _game.Click("PauseCanvas/Panel/ButtonHome");
        _game.Step();
        Assert.NotNull(Rt.Find("PauseCanvas/ConfirmHome"));
        Assert.Equal("Office", Rt.Scenes.ActiveName);
        _game.Click("PauseCanvas/ConfirmHome/ButtonYes");
        Assert.True(_game.RunUntil(() => Rt.Scenes.ActiveName == "Start", 120));
    }
}
