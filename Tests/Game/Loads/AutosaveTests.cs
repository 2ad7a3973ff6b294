/*
 * Plays scene changes headlessly and checks when the autosave file is written, replaced, kept or
 * deleted. A test loads a first scene, moves on with TakeExit or through the title's load screen,
 * and then reads the loads folder on disk. Autosaved parses the file afresh at each use, so the
 * same property shows the state before and after an exit. The fake capture holds a screenshot
 * request until a test serves it, which is when the autosave's picture can be checked.
 */
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game;

/// <summary>The one autosave, written when an exit brings the player into an investigation scene.</summary>
[Collection(GameStaticsCollection.Name)]
public class AutosaveTests : IDisposable
{
    /// <summary>
    /// Starts with a digit, so it sorts ahead of "autosave.json" in the file list the first test
    /// compares.
    /// </summary>
    const string PlayerSave = "0101_10_00_00";
    readonly GameHarness _game = new(shippedScenes: true);
    readonly FakeCapture _capture = new();

    // A bare room stands for the data room: a way in, the detective and a save manager are all it takes.
    const string DataRoom = """
    {
      "objects": [
        { "template": "Prefabs/GameData" },
        { "name": "SpawnPoint", "position": [2.5, -3] },
        { "template": "Prefabs/Player", "position": [2.5, -3] },
        { "name": "LoadManager", "components": [ { "type": "LoadManager" } ] }
      ]
    }
    """;

    public AutosaveTests()
    {
        // Set before any scene loads, so an autosave's picture request lands where a test can
        // count it and choose when to answer it.
        _game.Runtime.ScreenCapture = _capture;
        _game.WriteSceneDocument("DataRoom", DataRoom);
    }

    public void Dispose() => _game.Dispose();

    Runtime Rt => _game.Runtime;
    string AutosaveFile => Path.Combine(_game.LoadsFolder, LoadManager.AutosaveName + ".json");
    /// <summary>
    /// Throws if the file is missing, so tests that expect no autosave check File.Exists instead.
    /// </summary>
    DataPlayer Autosaved => DataGameJson.Read(File.ReadAllText(AutosaveFile)).player;

    /// <summary>Goes on as an exit does: the scene one place along the scene list, loaded at the next frame.</summary>
    void TakeExit(int step)
    {
        // This only asks for the load. The frames stepped next carry it out and let the new scene
        // write its autosave.
        SceneShiftLoader.LoadNeighbour(Rt, step);
        _game.Step(3);
    }

    [Fact]
    public void Each_entry_by_an_exit_replaces_the_autosave_and_leaves_the_players_saves_alone()
    {
        _game.WriteSave(PlayerSave, "Lab", 3, 4);
        // Raw bytes, so the comparison at the end also catches a rewrite that leaves the save's
        // meaning unchanged.
        var players = File.ReadAllBytes(Path.Combine(_game.LoadsFolder, PlayerSave + ".json"));
        _game.LoadScene("Office");   // the first scene of the run: no way in to record
        _game.Step(3);
        Assert.False(File.Exists(AutosaveFile));

        TakeExit(+1);
        Assert.Equal("DataRoom", Rt.Scenes.ActiveName);
        Assert.Equal("DataRoom", Autosaved.scene);
        var spawn = Rt.Find("SpawnPoint").Position;
        // The room's player stands on the spawn point, so the recorded position must equal it in
        // all three coordinates.
        Assert.Equal([spawn.X, spawn.Y, spawn.Z], Autosaved.position);
        Assert.Single(_capture.Requests);
        // Writing the json does not wait for the picture; answering the request with a flat colour
        // is what leads to the png checked next.
        _capture.Serve(new Color(0.2f, 0.4f, 0.6f, 1f));
        Assert.True(File.Exists(Path.Combine(_game.LoadsFolder, LoadManager.AutosaveName + ".png")));

        // One step back along the list is Office again. This second entry must overwrite the file,
        // not add another, so two json files remain in total.
        TakeExit(-1);
        Assert.Equal("Office", Autosaved.scene);
        Assert.Equal([PlayerSave + ".json", "autosave.json"], Directory.GetFiles(_game.LoadsFolder, "*.json").Select(Path.GetFileName).Order());
        Assert.Equal(players, File.ReadAllBytes(Path.Combine(_game.LoadsFolder, PlayerSave + ".json")));
        // A leftover temporary file would mean the write did not end with its move onto the real
        // name.
        Assert.Empty(Directory.GetFiles(_game.LoadsFolder, "*.tmp"));
    }

    [Fact]
    public void Loading_a_save_or_arriving_from_the_preface_writes_no_autosave()
    {
        // The save puts the player at x = 3 while the room's spawn point is at 2.5, so the
        // position check below tells loading a save from walking in.
        _game.WriteSave(PlayerSave, "DataRoom", 3, 4);
        _game.LoadScene("Preface");
        Rt.Scenes.Load("Office");
        _game.Step(3);
        Assert.Equal("Office", Rt.Scenes.ActiveName);
        Assert.False(File.Exists(AutosaveFile));

        // From the title's load screen into the data room, as a player loads.
        _game.LoadScene("Start");
        _game.Step(60);
        var sign = Rt.Find("fbutton2").Position;
        _game.TapWorld(new Vector2(sign.X, sign.Y), mouse: true);
        _game.Step(2);
        // Single also proves the point: a stray autosave would give a second slot and throw here.
        _game.Click(Rt.Find("LoadGameCanvas/Panel/Saves/Content").GetComponent<ShowSaves>().ActiveItems.Single());
        _game.Click("LoadGameCanvas/ButtonLoad");
        Assert.True(_game.RunUntil(() => Rt.Scenes.ActiveName == "DataRoom", 120));
        _game.Step(3);
        Assert.Equal(3f, Rt.Find("Player").Position.X, 2);
        Assert.False(File.Exists(AutosaveFile));
        Assert.Empty(_capture.Requests);
    }

    [Fact]
    public void A_cut_off_autosave_leaves_the_last_one_whole()
    {
        _game.LoadScene("Office");
        _game.Step(3);
        TakeExit(+1);
        Assert.Equal("DataRoom", Autosaved.scene);

        // Fails only the autosave's write, at the step before the finished file takes its real
        // name. Disposing the harness resets the statics and so removes the hook.
        SafeFile.BeforeMove = path => { if (path.EndsWith("autosave.json")) throw new IOException("disk full"); };
        TakeExit(-1);
        // The failed write is logged and the scene change still goes through, while the file keeps
        // the record from the data room.
        Assert.Equal("Office", Rt.Scenes.ActiveName);
        Assert.True(_game.Logged(LogLevel.Error, "保存存档失败: autosave (disk full)"));
        Assert.Equal("DataRoom", Autosaved.scene);
    }

    [Fact]
    public void The_load_screen_marks_the_autosave_and_deletes_it_like_any_save()
    {
        _game.LoadScene("Office");
        _game.Step(3);
        TakeExit(+1);
        // Served now so that a png exists; otherwise the check after deletion would pass with
        // nothing to delete.
        _capture.Serve(new Color(0.2f, 0.4f, 0.6f, 1f));
        _game.WriteSave(PlayerSave, "Lab");

        _game.LoadScene("Start");
        _game.Step(60);
        var sign = Rt.Find("fbutton2").Position;
        _game.TapWorld(new Vector2(sign.X, sign.Y), mouse: true);
        _game.Step(2);
        var slots = Rt.Find("LoadGameCanvas/Panel/Saves/Content").GetComponent<ShowSaves>().ActiveItems.Select(o => o.GetComponent<SetLoad>()).ToList();
        var auto = slots.Single(s => s.loadName == LoadManager.AutosaveName);
        Assert.True(GameHarness.Shown(auto.autoTag));
        Assert.Equal("自动存档", auto.autoTag.Text);
        Assert.Equal("数据室", auto.sceneText.Text);
        Assert.False(slots.Single(s => s.loadName == PlayerSave).autoTag.Enabled);

        // The delete button acts on the selected save, so the slot has to be clicked first.
        _game.Click(auto.SceneObject);
        _game.Click("LoadGameCanvas/ButtonDelete");
        Assert.Equal("成功删除存档", Rt.Find("LoadGameCanvas/InfoText").GetComponent<Label>().Text);
        Assert.False(File.Exists(AutosaveFile));
        Assert.False(File.Exists(Path.Combine(_game.LoadsFolder, LoadManager.AutosaveName + ".png")));
        Assert.True(File.Exists(Path.Combine(_game.LoadsFolder, PlayerSave + ".json")));
    }
}
