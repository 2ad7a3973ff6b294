using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;
using Xunit.Abstractions;

namespace Haoli.Tests.Game.Scenes;

/// <summary>
/// The game played headless with scripted input only: clicks on the world and the UI, keys, held
/// walking keys. Nothing here calls a handler or moves the player directly. Each scene's stretch is
/// its own file of this class, with the scripted-input helpers at the end of this one.
/// </summary>
[Collection("GameStatics")]
public partial class PlaythroughTests(ITestOutputHelper output) : IDisposable
{
    GameHarness _game;
    HeadlessPlatform _p => _game.Platform;
    Runtime Rt => _game.Runtime;
    SceneObject Player => Rt.Find("Player");

    public void Dispose() => _game?.Dispose();

    [Fact]
    public void From_the_title_through_the_preface_and_the_office_to_the_data_room() => Run(() =>
    {
        PlayTitle();
        PlayOffice();
    });

    /// <summary>
    /// The whole game in one run, by scripted input only: the title, the preface, the three rooms with
    /// all twenty clues read, overheard or found by the test paper, a save and a load in every room and
    /// in the deduction, then the three endings, the last two by loading the deduction's save again.
    /// </summary>
    [Fact]
    public void The_whole_game_every_clue_every_ending_and_a_save_in_every_scene() => Run(() =>
    {
        PlayTitle();
        PlayOffice();
        PlayDataRoom();
        PlayLab();
        Assert.All(Enumerable.Range(0, 20), c => Assert.True(GameDataManager.Instance.IsClueObtained(c), $"clue {c} was never obtained"));

        PlayQuestion();
        PlayEnd("YY");
        Assert.Equal("imageYes", _lastEndImage);

        // Played again from the deduction's save, as a player replays an ending.
        LoadFromTheTitle(_saves["神秘场景"], "Question");
        PlayQuestion(save: false);
        PlayEnd("N");
        Assert.Equal("imageNo", _lastEndImage);

        // By now the load screen lists a save of every scene, each under its scene's name.
        var shown = LoadFromTheTitle(_saves["神秘场景"], "Question");
        Assert.Equal(new[] { "办公室", "数据室", "实验室", "神秘场景" }.Order(StringComparer.Ordinal), _saves.Keys.Order(StringComparer.Ordinal));
        Assert.All(_saves, save => Assert.Equal(save.Key, shown.GetValueOrDefault(save.Value)));
        PlayQuestion(save: false, right: false);
        PlayEnd("");
        Assert.Equal("imageError", _lastEndImage);
    });

    /// <summary>Runs a script on a fresh game of the shipped scenes; when it fails, the end of the log is printed.</summary>
    void Run(Action script)
    {
        _game = new GameHarness(shippedScenes: true);
        try { script(); }
        catch
        {
            foreach (var e in _p.LogSink.Entries.TakeLast(40)) output.WriteLine($"{e.Level}: {e.Message}");
            throw;
        }
    }

    /// <summary>From the title's first frame through the three preface pages into the Office.</summary>
    void PlayTitle()
    {
        _game.LoadScene("Start");
        _p.Step(60);   // past the title's click cooldown, which counts from the start of the game

        // New game: click the world sprite "fbutton1", or take it with the title's marker.
        if (ByPointer) ClickWorld("fbutton1"); else TitlePick(0);
        Assert.True(_p.RunUntil(() => Rt.Scenes.ActiveName == "Preface", 300), "new game did not open the preface");
        var page = Rt.Find("Canvas/Text").GetComponent<Label>();
        var first = page.Text;
        _p.Step(2);
        if (ByPointer) _p.Click(new Vector2(960, 540)); else Tap(Key.Enter);
        _p.Step(2);
        Assert.NotEqual(first, page.Text);
        Tap(Key.Space); _p.Step(2);
        if (ByPointer) _p.Click(new Vector2(960, 540)); else Tap(Key.Space);
        Assert.True(_p.RunUntil(() => Rt.Scenes.ActiveName == "Office", 300), "the third press did not open the office");
        _p.Step(10);
        AssertNear(Rt.Find("SpawnPoint").Position, Player.Position, 0.01f);
    }

    // ----- saving and loading as a player does -----

    /// <summary>Each scene's save by the name its slot shows on the load screen.</summary>
    readonly Dictionary<string, string> _saves = new();

    /// <summary>
    /// Saves from the pause menu, goes home to the title, wipes the record's flags there (only the
    /// load can bring them back) and loads the save again from the load screen: the same scene, the
    /// detective where he stood, the same clues.
    /// </summary>
    void SaveGoHomeAndLoad(string label, string scene)
    {
        var obtained = ObtainedClues();
        Tap(Key.Escape); _p.Step(2);
        Assert.Equal(0f, Rt.Time.Scale);
        var saved = Player?.Position;
        ClickUi("PauseCanvas/Panel/ButtonSave");
        var before = SaveNames();
        // Saves are named after the second they were made in; a player never saves twice in one.
        for (int i = 0; i < 120 && before.Contains(Rt.Time.Now.ToString(LoadManager.SaveNameFormat, System.Globalization.CultureInfo.InvariantCulture)); i++)
            _p.Step();
        ClickUi("SaveGameCanvas/ButtonSave");
        var added = SaveNames().Except(before).ToList();
        Assert.True(added.Count == 1, $"saving in {scene} added {added.Count} files");
        _saves[label] = added[0];
        ClickUi("SaveGameCanvas/ButtonBack");
        ClickUi("PauseCanvas/Panel/ButtonHome");
        Assert.True(_p.RunUntil(() => Rt.Scenes.ActiveName == "Start", 120), "home did not return to the title");
        _p.Step(5);
        foreach (var c in GameDataManager.Instance.Current.clues) c.isGet = false;

        LoadFromTheTitle(added[0], scene, label);
        Assert.Equal(obtained, ObtainedClues());
        if (saved is Vector3 at) AssertNear(at, Player.Position, 0.05f);
    }

    /// <summary>Continue on the title, then the slot of <paramref name="save"/> and Load; gives the scene text of every slot by its save.</summary>
    Dictionary<string, string> LoadFromTheTitle(string save, string scene, string label = null)
    {
        Assert.Equal("Start", Rt.Scenes.ActiveName);
        // The title ignores clicks for its first half second of game time: click again, as a player would.
        for (int i = 0; i < 10 && Rt.Find("LoadGameCanvas") == null; i++)
        {
            if (ByPointer) ClickWorld("fbutton2"); else TitlePick(1);
            _p.Step(i == 0 ? 3 : 10);
        }
        Assert.True(Rt.Find("LoadGameCanvas") != null, "继续调查 did not open the load screen");
        var slots = new List<SetLoad>();
        Rt.Find("LoadGameCanvas").GetComponentsInChildren(slots);
        slots.RemoveAll(s => !s.SceneObject.ActiveInHierarchy);
        var slot = slots.FirstOrDefault(s => s.loadName == save);
        Assert.True(slot != null, $"the load screen has no slot for {save}");
        if (label != null) Assert.Equal(label, slot.sceneText.Text);
        if (ByPointer) { _p.ClickOn(slot.SceneObject); _p.Step(2); }
        else MenuPress(slot.SceneObject.Path, slot.SceneObject);
        ClickUi("LoadGameCanvas/ButtonLoad");
        Assert.True(_p.RunUntil(() => Rt.Scenes.ActiveName == scene, 120), $"loading {save} did not open {scene}");
        _p.Step();
        return slots.ToDictionary(s => s.loadName, s => s.sceneText.Text);
    }

    List<string> SaveNames() => Directory.Exists(_game.LoadsFolder)
        ? Directory.GetFiles(_game.LoadsFolder, "*.json").Select(Path.GetFileNameWithoutExtension).ToList()
        : [];

    List<int> ObtainedClues() =>
        GameDataManager.Instance.Current.clues.Where(c => c.isGet).Select(c => c.index).Order().ToList();

    // ----- scripted input helpers -----

    /// <summary>A mouse click on a world object's position, then two frames.</summary>
    void ClickWorld(string name)
    {
        var at = Rt.Find(name).Position;
        _p.TapWorld(new Vector2(at.X, at.Y), mouse: true);
        _p.Step();
    }

    /// <summary>A mouse click in the middle of a control, then three frames.</summary>
    void ClickUi(string path)
    {
        if (!ByPointer) { MenuPress(path); return; }
        _p.ClickOn(path);
        _p.Step(2);
    }

    bool ButtonShown(string path)
    {
        var o = Rt.Find(path);
        var b = o?.GetComponent<Button>();
        return b != null && b.CanPress;
    }

    /// <summary>Advances the dialogue with Space until it closes.</summary>
    void CloseDialogue()
    {
        for (int i = 0; i < 40 && Rt.Time.Scale == 0f; i++) { Tap(Key.Space); _p.Step(3); }
        Assert.Equal(1f, Rt.Time.Scale);
    }

    List<string> NotebookEntries()
    {
        var list = new List<SetClue>();
        Rt.Find("NotebookCanvas/Notebook/Clues/ClueList").GetComponentsInChildren(list);
        return list.Select(c => c.clueIndex).ToList();
    }

    /// <summary>
    /// Waits until a staff member's sweep has turned onto a spot and off it again, so that a dash
    /// there has the rest of the sweep's time (the cone's own angle, with some room at its edges).
    /// </summary>
    void WaitForSweepToPass(string npc, Vector2 spot)
    {
        var vision = Rt.Find(npc).GetComponent<NPCVision2D>();
        bool Facing()
        {
            var eye = vision.SceneObject.Position;
            float bearing = MathF.Atan2(spot.Y - eye.Y, spot.X - eye.X) * (180f / MathF.PI);
            float delta = (bearing - vision.GetCurrentViewDirection()) % 360f;
            if (delta < -180f) delta += 360f; else if (delta > 180f) delta -= 360f;
            return MathF.Abs(delta) < vision.viewAngle * 0.5f + 10f;
        }
        Assert.True(_p.RunUntil(Facing, 60 * 20), $"{npc} never looked towards {spot}");
        Assert.True(_p.RunUntil(() => !Facing(), 60 * 20), $"{npc} never looked away from {spot}");
    }

    /// <summary>Holds the walking keys towards a point until the detective is near it.</summary>
    void WalkTo(float x, float y, float tolerance = 0.45f, int maxFrames = 900)
    {
        for (int f = 0; f < maxFrames; f++)
        {
            if (Steer(new Vector2(x, y), tolerance)) { _p.Step(10); return; }
            _p.Step();
        }
        Assert.Fail($"could not walk to ({x}, {y}); stuck at {Maths.Format(Player.Position)}");
    }

    /// <summary>
    /// Holds the walking keys that lead towards a point, or releases them all when the detective is
    /// there. Like a player who has noticed the reversed controls, it pushes the other way then.
    /// </summary>
    bool Steer(Vector2 to, float tolerance)
    {
        var d = to - new Vector2(Player.Position.X, Player.Position.Y);
        bool right = d.X > tolerance, left = d.X < -tolerance, up = d.Y > tolerance, down = d.Y < -tolerance;
        bool flip = Player.GetComponent<PlayerMove>().IsReverseMovementEnabled();
        Set(Key.D, flip ? left : right); Set(Key.A, flip ? right : left);
        Set(Key.W, flip ? down : up); Set(Key.S, flip ? up : down);
        return !right && !left && !up && !down;
    }

    readonly HashSet<Key> _held = new();
    void Set(Key k, bool down)
    {
        if (down == _held.Contains(k)) return;
        if (down) { _held.Add(k); Hold(k); } else { _held.Remove(k); Release(k); }
    }

    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {Maths.Format(expected)}, got {Maths.Format(actual)}");
}
