using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Scenes;

public partial class PlaythroughTests
{
    static readonly int[] OfficeClues = [0, 1, 3, 4, 5, 6];

    [Fact]
    public void The_data_room_from_the_office_door_to_the_lab() => Run(() =>
    {
        // What the Office leaves behind: its clues in the record, then the data room loaded as its exit loads it.
        _game.LoadScene("Office");
        _p.Step(2);
        foreach (var clue in OfficeClues) GameDataManager.Instance.MarkClueAsObtained(clue);
        Rt.Scenes.Load("DataRoom");
        Assert.True(_p.RunUntil(() => Rt.Scenes.ActiveName == "DataRoom", 10));
        PlayDataRoom();
    });

    void PlayDataRoom()
    {
        _p.Step();
        AssertNear(Rt.Find("SpawnPoint").Position, Player.Position, 0.01f);
        AssertTheControlsTurnAfterFiveSeconds();

        ReadAt("SuDrafts", 9);
        ReadAt("BackupArchive", 8);
        ReadAt("ServerTerminal", 7);

        // 老孙 carries the room's one conversation; plant the device on him while he looks away.
        Sneak(m => m.TargetNamed("NpcLaoSun"));
        Assert.True(_p.RunUntil(() => ButtonShown("MainCanvas/ButtonPlace"), 10), "the place control did not show next to 老孙");
        Tap(Key.Q); _p.Step(2);
        Assert.Equal(0, Rt.Find("MainCanvas/ButtonPlace").GetComponent<ButtonPlace>().bugCount);

        ReadAt("CardReader", 11);

        // Wait for the report somewhere no cone reaches, then listen.
        Sneak(m => m.Haven());
        Assert.True(_p.RunUntil(() => ButtonShown("MainCanvas/ButtonBug"), 60 * 9), "the device never reported");
        Tap(Key.F); _p.Step(2);
        Assert.Equal(0f, Rt.Time.Scale);
        CloseDialogue();
        Assert.True(GameDataManager.Instance.IsClueObtained(10));

        // Back to the office through the door we came in by, and forward again: the fault starts over.
        Sneak(m => m.BackExit("ExitOffice"));
        Assert.True(_p.RunUntil(() => Rt.Scenes.ActiveName == "Office", 60 * 5), "the back exit did not lead to the office");
        ReleaseKeys();
        _p.Step(2);
        AssertNear(Rt.Find("SpawnPoint").Position, Player.Position, 0.01f);
        Sneak(m => m.Targets.First(t => t.Name.StartsWith("the forward exit")));
        Assert.True(_p.RunUntil(() => Rt.Scenes.ActiveName == "DataRoom", 60 * 5), "the office's exit did not lead back to the data room");
        ReleaseKeys();
        _p.Step();
        AssertNear(Rt.Find("SpawnPoint").Position, Player.Position, 0.01f);
        AssertTheControlsTurnAfterFiveSeconds();

        // Save here, go back to the title, and load: the data room again, where we stood, and the wait starts over.
        SaveGoHomeAndLoad("数据室", "DataRoom");
        Assert.All(OfficeClues.Concat([7, 8, 9, 10, 11]), c => Assert.True(GameDataManager.Instance.IsClueObtained(c), $"clue {c} lost"));
        AssertTheControlsTurnAfterFiveSeconds();

        Sneak(m => m.TargetNamed("ExitLab"));
        var exitLab = Rt.Find("ExitLab")?.GetComponent<Finish>();   // gone already when the walk ended in the lab
        Assert.True(_p.RunUntil(() => Rt.Scenes.ActiveName == "Lab", 60 * 5),
            $"the forward exit did not lead to the lab: at {Maths.Format(Player?.Position ?? default)}, in it {exitLab?.collisionCount}, stayed {exitLab?.stayTime}, caught {_game.CaughtSounds}");
        ReleaseKeys();
        Assert.Empty(_p.LogSink.Messages(LogLevel.Error));
    }

    /// <summary>
    /// For the first five seconds of a visit pushing right walks right; then the joystick turns to its
    /// abnormal art, the room says why, and pushing right walks left.
    /// </summary>
    void AssertTheControlsTurnAfterFiveSeconds()
    {
        var stick = Rt.Find("MainCanvas/Joystick").GetComponent<Image>();
        float x = Player.Position.X;
        PushRight();
        Assert.True(Player.Position.X > x + 0.5f, $"pushing right did not walk right: {x} to {Player.Position.X}");
        Assert.NotSame(Rt.Resources.Load<Sprite>("Sprite/HandleAbnormalBase"), stick.Sprite);

        var info = Rt.Find("MainCanvas/Info").GetComponent<Label>();
        Assert.True(_p.RunUntil(() => info.Enabled && info.Text == MoveBug.Notice, 60 * 6), "the controls never turned");
        Assert.Same(Rt.Resources.Load<Sprite>("Sprite/HandleAbnormalBase"), stick.Sprite);
        x = Player.Position.X;
        PushRight();
        Assert.True(Player.Position.X < x - 0.5f, $"once turned, pushing right did not walk left: {x} to {Player.Position.X}");
    }

    void PushRight()
    {
        Hold(Key.D); _p.Step(10);
        Release(Key.D); _p.Step(10);
    }

    /// <summary>
    /// Sneaks to a clue object and reads it. Should its control not show (the step into its area
    /// was also the step out of a neighbour's, which hides the control), the detective walks off to
    /// somewhere out of sight and comes back, as a player would.
    /// </summary>
    void ReadAt(string item, int clue)
    {
        for (int attempt = 0; ; attempt++)
        {
            Sneak(m => m.TargetNamed(item));
            if (_p.RunUntil(() => ButtonShown("MainCanvas/ButtonInteract"), 10)) break;
            Assert.True(attempt < 2, $"the interact control did not show for clue {clue} at {Maths.Format(Player.Position)}");
            Sneak(m => m.Haven());
        }
        Read(clue);
    }

    void Read(int clue)
    {
        Assert.True(_p.RunUntil(() => ButtonShown("MainCanvas/ButtonInteract"), 10), $"the interact control did not show for clue {clue} at {Maths.Format(Player.Position)}");
        Tap(Key.E); _p.Step(2);
        Assert.Equal(0f, Rt.Time.Scale);
        CloseDialogue();
        Assert.True(GameDataManager.Instance.IsClueObtained(clue), $"clue {clue} was not marked");
    }

    /// <summary>
    /// Goes to a target like a careful player: plans a timed path from here that keeps out of every
    /// cone, follows it, and plans again should a cone catch the detective all the same.
    /// </summary>
    void Sneak(Func<StealthMap, StealthMap.Target> pick)
    {
        string name = null;
        for (int attempt = 0; attempt < 6; attempt++)
        {
            var map = StealthMap.Of(Rt);
            var target = pick(map);
            name = target.Name;
            var path = map.PlanTo(target, new Vector2(Player.Position.X, Player.Position.Y), map.SweepTime);
            Assert.True(path != null, $"no way out of sight to {name}");
            if (Follow(map, path)) return;
        }
        Assert.Fail($"never got to {name} unseen");
    }

    /// <summary>Keeps up with a planned path, tick by tick of the sweeps' clock; false when caught.</summary>
    bool Follow(StealthMap map, List<Vector2> path)
    {
        float start = map.SweepTime;
        int caught = _game.CaughtSounds;
        string scene = Rt.Scenes.ActiveName;
        for (int frame = 0; frame < 60 * 70; frame++)
        {
            int tick = (int)((map.SweepTime - start) / StealthMap.Tick);
            var aim = path[Math.Min(tick + 1, path.Count - 1)];
            // The last spot may lie against a desk the physics keeps a hair away from: near it counts.
            bool there = Steer(aim, tick >= path.Count - 1 ? 0.15f : 0.06f);
            if (tick >= path.Count - 1 && there) { ReleaseKeys(); return true; }
            _p.Step();
            if (Rt.Scenes.ActiveName != scene) { ReleaseKeys(); return true; }
            if (_game.CaughtSounds != caught)
            {
                output.WriteLine($"caught at tick {tick} of {path.Count}, planned {Maths.Format(new Vector3(aim, 0))}");
                // Frozen a moment where he was seen, then back at the door.
                ReleaseKeys(); _p.RunUntil(() => !Player.GetComponent<PlayerMove>().IsCaught, 60); _p.Step(); return false;
            }
            // Held up by a corner the grid did not see: plan again from here.
            if (Vector2.Distance(aim, new Vector2(Player.Position.X, Player.Position.Y)) > 0.8f)
            {
                output.WriteLine($"fell behind at tick {tick} of {path.Count}, at {Maths.Format(Player.Position)}");
                ReleaseKeys(); return false;
            }
        }
        Assert.Fail($"lost the path at {Maths.Format(Player.Position)}, heading for {Maths.Format(new Vector3(path[^1], 0))}");
        return false;
    }

    void ReleaseKeys()
    {
        foreach (var k in new[] { Key.W, Key.A, Key.S, Key.D }) Set(k, false);
    }
}
