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
    public void From_the_title_through_the_office_and_back_by_a_save() => Run(Play);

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

    void Play()
    {
        _game.LoadScene("Start");
        _p.Step(60);   // past the title's click cooldown, which counts from the start of the game

        // New game: click the world sprite "fbutton1".
        ClickWorld("fbutton1");
        Assert.True(_p.RunUntil(() => Rt.Scenes.ActiveName == "Preface", 300), "new game did not open the preface");
        var page = Rt.Find("Canvas/Text").GetComponent<Label>();
        var first = page.Text;
        _p.Step(2);
        _p.Click(new Vector2(960, 540)); _p.Step(2);
        Assert.NotEqual(first, page.Text);
        _p.TapKey(Key.Space); _p.Step(2);
        _p.Click(new Vector2(960, 540));
        Assert.True(_p.RunUntil(() => Rt.Scenes.ActiveName == "Office", 300), "the third press did not open the office");
        _p.Step(10);
        AssertNear(Rt.Find("SpawnPoint").Position, Player.Position, 0.01f);

        // Read the attendance terminal by the door once 李姐's sweep has gone past it, then back off
        // out of her reach.
        var attendance = new Vector2(-16.6f, 3.2f);
        var byTheDoor = new Vector2(-20.5f, 1.5f);
        WaitForSweepToPass("NpcLiJie", attendance);
        WalkTo(attendance.X, attendance.Y);
        Assert.True(_p.RunUntil(() => ButtonShown("MainCanvas/ButtonInteract"), 60), "the interact button did not show");
        _p.TapKey(Key.E); _p.Step(2);
        Assert.Equal(0f, Rt.Time.Scale);
        CloseDialogue();
        Assert.True(GameDataManager.Instance.Current.clues[3].isGet);
        WalkTo(byTheDoor.X, byTheDoor.Y);

        // The notebook lists it.
        _p.TapKey(Key.Tab); _p.Step(3);
        Assert.Contains(NotebookEntries(), e => e == "3");
        _p.TapKey(Key.Tab); _p.Step(3);
        Assert.False(Rt.Find("NotebookCanvas") != null, "the notebook did not close");
        Assert.Equal(1f, Rt.Time.Scale);

        // Slip up beside 李姐 behind her sweep, plant the device and get clear again.
        var besideLiJie = new Vector2(-13.8f, 0.5f);
        WaitForSweepToPass("NpcLiJie", besideLiJie);
        WalkTo(besideLiJie.X, besideLiJie.Y);
        Assert.True(_p.RunUntil(() => ButtonShown("MainCanvas/ButtonPlace"), 60), "the place button did not show");
        _p.TapKey(Key.Q); _p.Step(2);
        WalkTo(byTheDoor.X, byTheDoor.Y);
        // It reports after 3 to 8 seconds of real time; then listen to the whole conversation.
        Assert.True(_p.RunUntil(() => ButtonShown("MainCanvas/ButtonBug"), 60 * 9), "the device never reported");
        _p.TapKey(Key.F); _p.Step(2);
        CloseDialogue();
        Assert.True(GameDataManager.Instance.Current.clues[6].isGet);
        // Back beside her the control offers to take the device back.
        WaitForSweepToPass("NpcLiJie", besideLiJie);
        WalkTo(besideLiJie.X, besideLiJie.Y);
        Assert.True(_p.RunUntil(() => ButtonShown("MainCanvas/ButtonPlace"), 60), "the recover control did not show");
        Assert.Equal("回收窃听器", Rt.Find("MainCanvas/ButtonPlace/Text (TMP)").GetComponent<Label>().Text);
        _p.TapKey(Key.Q); _p.Step(2);
        WalkTo(byTheDoor.X, byTheDoor.Y);
        Assert.Equal(1, Rt.Find("MainCanvas/ButtonPlace").GetComponent<ButtonPlace>().bugCount);

        // Step into her reach and wait: her sweep comes round and sends the detective back.
        var spawn = Rt.Find("SpawnPoint").Position;
        Func<bool> caughtNow = () => Vector3.Distance(Player.Position, spawn) < 0.5f;
        _p.HoldKey(Key.D);
        _p.RunUntil(() => caughtNow() || Player.Position.X > -15f, 240);
        _p.ReleaseKey(Key.D);
        bool caught = _p.RunUntil(caughtNow, 900);
        Assert.True(caught, "walking into the cone did not send the detective back");
        _p.Step(20);

        // Walk a little, out of her reach, then pause and save.
        WalkTo(byTheDoor.X, byTheDoor.Y + 1f);
        _p.Step(20);
        var saved = Player.Position;
        _p.TapKey(Key.Escape); _p.Step(2);
        Assert.Equal(0f, Rt.Time.Scale);
        ClickUi("PauseCanvas/Panel/ButtonSave");
        ClickUi("SaveGameCanvas/ButtonSave");
        var saves = Directory.GetFiles(Path.Combine(Rt.DataPath, "loads"), "*.json");
        Assert.Single(saves);
        ClickUi("SaveGameCanvas/ButtonBack");
        ClickUi("PauseCanvas/Panel/ButtonHome");
        Assert.True(_p.RunUntil(() => Rt.Scenes.ActiveName == "Start", 120), "home did not return to the title");
        _p.Step(5);
        GameDataManager.Instance.Current.clues[3].isGet = false;   // prove the load restores the flags

        // Continue: the load screen lists the save; select it and load.
        ClickWorld("fbutton2");
        _p.Step(3);
        var slot = Rt.Find("LoadGameCanvas").GetComponentInChildren<SetLoad>();
        Assert.NotNull(slot);
        ClickUi(slot.SceneObject.Path);
        ClickUi("LoadGameCanvas/ButtonLoad");
        Assert.True(_p.RunUntil(() => Rt.Scenes.ActiveName == "Office", 120), "loading did not open the office");
        _p.Step(5);
        AssertNear(saved, Player.Position, 0.05f);
        Assert.True(GameDataManager.Instance.Current.clues[3].isGet);
        Assert.True(GameDataManager.Instance.Current.clues[6].isGet);
        _p.TapKey(Key.Tab); _p.Step(3);
        var listed = NotebookEntries();
        Assert.Contains("3", listed);
        Assert.Contains("6", listed);
        Assert.Empty(_p.LogSink.Messages(LogLevel.Error));
    }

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
        for (int i = 0; i < 40 && Rt.Time.Scale == 0f; i++) { _p.TapKey(Key.Space); _p.Step(3); }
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
        if (down) { _held.Add(k); _p.HoldKey(k); } else { _held.Remove(k); _p.ReleaseKey(k); }
    }

    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {Maths.Format(expected)}, got {Maths.Format(actual)}");
}
