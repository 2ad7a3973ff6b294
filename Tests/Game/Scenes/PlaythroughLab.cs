using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Scenes;

/// <summary>
/// The lab, played as a careful player does: wait out of sight, watch the sweeps, then dash. It reads
/// the test paper, probes twelve things in detection mode, plants the device on 王工 and hears him,
/// takes it back in time once and too late once, reads the other five things, hears 刘敏, saves by
/// the south wall and loads, and leaves for the deduction.
/// </summary>
public partial class PlaythroughTests
{
    [Fact]
    public void The_lab_from_the_data_room_to_the_deduction() => Run(() =>
    {
        // Arrive as the data room's forward exit brings the detective: the earlier clues marked.
        _game.LoadScene("Start");
        _p.Step();
        var record = GameDataManager.Instance.Current;
        foreach (var c in record.clues)
            if (c.index is 0 or 1 or >= 3 and <= 11) c.isGet = true;
        Rt.Scenes.Load(Rt.Scenes.BuildList.ToList().IndexOf("Lab"));
        Assert.True(_p.RunUntil(() => Rt.Scenes.ActiveName == "Lab", 10), "the lab did not open");
        _p.Step(2);
        PlayLab();
    });

    // Spots out of every cone's reach, and the reading and planting spots.
    static readonly Vector2 LabWest = new(-15.0f, 5.0f);
    static readonly Vector2 TestPaperSpot = new(-11.3f, 2.0f);
    static readonly Vector2 WangGongSpot = new(-5.2f, 3.9f);
    static readonly Vector2 LabSouth = new(1.0f, -8.1f);
    static readonly Vector2 LabSouthEast = new(16.8f, -8.1f);
    static readonly Vector2 ExitSpot = new(16.0f, 4.5f);

    void PlayLab()
    {
        var spawn = Rt.Find("SpawnPoint").Position;
        AssertNear(spawn, Player.Position, 0.01f);
        int caughtSounds = _game.Audio.PlayCount("Sound/caught");

        // The test paper, read from in front of its bench while 王工 looks away.
        LabWalk(new Vector2(spawn.X, LabWest.Y));
        Assert.False(ButtonShown("MainCanvas/UseTestPaper"));
        LabSneak(LabGo(TestPaperSpot), LabDo(() =>
        {
            Assert.True(_p.RunUntil(() => ButtonShown("MainCanvas/ButtonInteract"), 30), "the test paper's interact button did not show");
            Press(Key.E);
            Assert.Equal("磷化氢试纸", Rt.Find("PlotCanvas/NameTag/Text (TMP)").GetComponent<Label>().Text);
            CloseDialogue();
        }), LabGo(LabWest));
        Assert.True(GameDataManager.Instance.IsClueObtained(2));
        Assert.True(ButtonShown("MainCanvas/UseTestPaper"));
        Assert.Equal("使用试纸检测", Rt.Find("MainCanvas/UseTestPaper/Text (TMP)").GetComponent<Label>().Text);

        // Detection mode: the whole lab in view, twelve things probed by touch, each one lit.
        Press(Key.T);
        var manager = Rt.FindFirst<TestPaperManager>();
        Assert.True(manager.IsDetectionMode());
        Assert.Equal("退出检测", Rt.Find("MainCanvas/UseTestPaper/Text (TMP)").GetComponent<Label>().Text);
        string[] probed = ["ShelfA", "ShelfB", "FumeHood", "FumeCabinetBody", "Fridge", "Incubator",
                           "Sink", "EnclosureA", "EnclosureB", "ZhouThermos", "TrashBin", "Glove"];
        foreach (var name in probed)
        {
            if (!ByPointer)
            {
                // The ring of the keys and the pad, moved onto the thing, probes it.
                Assert.True(FocusWalk.ToThing(_p, t => t.Name == name, _by == By.Pad), $"the test paper's ring never reached {name}");
                Press(Key.Space);
                continue;
            }
            var at = Rt.Find(name).GetComponent<SpriteDisplay>().Bounds.Center;
            _p.TapWorld(new Vector2(at.X, at.Y));
        }
        _p.Step();   // the hint's count follows a frame later
        var lit = Rt.FindFirst<ObjectHighlightSystem>();
        Assert.Equal(probed, lit.GetList().Select(o => o.Name));
        Assert.All(probed, n => Assert.Same(lit.highlightMaterial, Rt.Find(n).GetComponent<SpriteDisplay>().Material));
        Assert.Equal(12, _game.Audio.PlayCount("Sound/probe_ping"));
        Assert.Contains("已检测 12 件，足够得出结论", Rt.Find("MainCanvas/DetectionHint/Text").GetComponent<Label>().Text);
        Assert.All(probed, n => Assert.True(Rt.FindFirst<ProbeMarks>().IsMarked(Rt.Find(n)), n + " carries no tick"));
        _p.RunFor(0.5f);
        Press(Key.T);
        Assert.False(manager.IsDetectionMode());
        Assert.Equal("试纸检测结果", Rt.Find("PlotCanvas/NameTag/Text (TMP)").GetComponent<Label>().Text);
        CloseDialogue();
        Assert.True(GameDataManager.Instance.IsClueObtained(12));
        Assert.Null(Rt.Find("ShelfA").GetComponent<SpriteDisplay>().Material);

        // Plant the device on 王工, then hear him once it reports.
        var place = Rt.Find("MainCanvas/ButtonPlace").GetComponent<ButtonPlace>();
        var wang = Rt.Find("NpcWangGong").GetComponent<ClueNPC>();
        while (!GameDataManager.Instance.IsClueObtained(15))
        {
            LabPlant(wang);
            bool reported = _p.RunUntil(() => ButtonShown("MainCanvas/ButtonBug") || LabExposed(), 60 * 9);
            Assert.True(reported, "the device neither reported nor was exposed");
            if (ButtonShown("MainCanvas/ButtonBug"))
            {
                _p.Step();
                Assert.True(Rt.Find("DeviceAlarm/ReportNote") != null, "the report came without its note");
                Press(Key.F);
                Assert.Equal(0f, Rt.Time.Scale);
                CloseDialogue();
            }
            else LabRecover(wang);   // exposed before its report: take it back and try again
        }

        // Exposed later: the alarm and the countdown, and the device back within the eight seconds.
        if (wang.hasBug)
        {
            Assert.True(_p.RunUntil(LabExposed, 60 * 25), "the device was never exposed");
            _p.Step();
            Assert.Equal("错误！错误！窃听器暴露位置，请尽快回收，以免被发现！", Rt.Find("MainCanvas/Info").GetComponent<Label>().Text);
            Assert.StartsWith("窃听器暴露了！", Rt.Find("DeviceAlarm/Warning/Plate/Text").GetComponent<Label>().Text);
            Assert.True(_game.Audio.PlayCount("Sound/device_alarm") > 0);
            LabRecover(wang);
        }
        Assert.Equal(1, place.bugCount);
        _p.RunFor(8.5f);
        Assert.Equal(caughtSounds, _game.Audio.PlayCount("Sound/caught"));
        Assert.Null(Rt.Find("DeviceAlarm/Warning"));

        // Once more, and this time left too long: caught, sent back, the device handed back.
        LabPlant(wang);
        Assert.True(_p.RunUntil(LabExposed, 60 * 25), "the device was never exposed");
        Assert.True(_p.RunUntil(() => !wang.hasBug, 60 * 9), "the staff never found the device");
        _p.RunFor(PlayerMove.CaughtFreezeSeconds + 0.05f);   // frozen a moment where he stood, then out
        Assert.Equal(caughtSounds + 1, _game.Audio.PlayCount("Sound/caught"));
        AssertNear(spawn, Player.Position, 0.3f);
        Assert.Equal("研究员对你发出警告，并把你“请”了出去。警戒度大幅提高。", Rt.Find("MainCanvas/Info").GetComponent<Label>().Text);
        Assert.Equal(1, place.bugCount);

        // The rest of the lab, each read while the sweeps look away.
        foreach (var (clue, item) in new[] { (17, "SuThermos"), (14, "FumigationCabinet"), (13, "FumigantLedger"), (18, "AutopsyCopy"), (19, "UnsentLetter") })
            ReadAt(item, clue);

        // 刘敏's conversation: the device on her, heard from out of sight, then taken back; should it
        // be exposed and found first, the staff hand it back all the same.
        var liu = Rt.Find("NpcLiuMin").GetComponent<ClueNPC>();
        while (!GameDataManager.Instance.IsClueObtained(16))
        {
            Sneak(m => m.TargetNamed("NpcLiuMin"));
            Assert.True(_p.RunUntil(() => ButtonShown("MainCanvas/ButtonPlace"), 10), "the place control did not show next to 刘敏");
            Press(Key.Q);
            Assert.True(liu.hasBug);
            Sneak(m => m.Haven());
            Assert.True(_p.RunUntil(() => ButtonShown("MainCanvas/ButtonBug") || LabExposed() || !liu.hasBug, 60 * 9), "the device on 刘敏 neither reported nor was exposed");
            if (!ButtonShown("MainCanvas/ButtonBug")) { _p.RunUntil(() => !liu.hasBug, 60 * 9); continue; }
            Press(Key.F);
            Assert.Equal(0f, Rt.Time.Scale);
            CloseDialogue();
        }
        if (liu.hasBug)
        {
            Sneak(m => m.TargetNamed("NpcLiuMin"));
            if (liu.hasBug && _p.RunUntil(() => ButtonShown("MainCanvas/ButtonPlace"), 10)) Press(Key.Q);
        }
        Assert.True(_p.RunUntil(() => !liu.hasBug, 60 * 9), "the device stayed on 刘敏");
        Assert.Equal(1, place.bugCount);
        foreach (var n in new[] { 2, 12, 13, 14, 15, 16, 17, 18, 19 }) Assert.True(GameDataManager.Instance.IsClueObtained(n), $"clue {n} was not obtained");

        // Save by the south wall, out of every sweep, then home and back.
        Sneak(m => m.Near(LabSouth));
        SaveGoHomeAndLoad("实验室", "Lab");

        // On to the deduction: along the south wall, past 刘敏 to the far corner, then up to the door, each while she looks away.
        LabSneak(LabGo(LabSouthEast));
        LabSneak(LabGo(ExitSpot), LabDo(() =>
            Assert.True(_p.RunUntil(() => Rt.Scenes.ActiveName != "Lab", 60 * 4), "the forward exit did not take the detective on"), seconds: 2.4f));
        Assert.Equal("Question", Rt.Scenes.ActiveName);
        foreach (var n in new[] { 2, 12, 13, 14, 15, 16, 17, 18, 19 }) Assert.True(GameDataManager.Instance.IsClueObtained(n), $"clue {n} was not kept");
    }

    bool LabExposed() => Rt.Find("DeviceAlarm/Warning") != null;

    void LabPlant(ClueNPC npc)
    {
        LabSneak(LabGo(WangGongSpot), LabDo(() =>
        {
            Assert.True(_p.RunUntil(() => ButtonShown("MainCanvas/ButtonPlace"), 30), "the place control did not show");
            Assert.Equal("放置窃听器", Rt.Find("MainCanvas/ButtonPlace/Text (TMP)").GetComponent<Label>().Text);
            Press(Key.Q);
        }), LabGo(LabWest));
        Assert.True(npc.hasBug);
    }

    void LabRecover(ClueNPC npc)
    {
        LabSneak(LabGo(WangGongSpot), LabDo(() =>
        {
            Assert.True(_p.RunUntil(() => ButtonShown("MainCanvas/ButtonPlace"), 30), "the recover control did not show");
            Assert.Equal("回收窃听器", Rt.Find("MainCanvas/ButtonPlace/Text (TMP)").GetComponent<Label>().Text);
            Press(Key.Q);
        }), LabGo(LabWest));
        Assert.False(npc.hasBug);
    }

    // ----- a careful player's moves -----

    /// <summary>One step of a dash: walk to a point, or do something where the detective stands.</summary>
    sealed record LabMove(Vector2? To, Action Do, float Seconds);

    static LabMove LabGo(Vector2 to) => new(to, null, 0);
    /// <summary>Something done on the spot, taking about <paramref name="seconds"/> of game time.</summary>
    static LabMove LabDo(Action act, float seconds = 0.6f) => new(null, act, seconds);

    const float LabTolerance = 0.3f;

    /// <summary>Holds the walking keys towards a point until the detective is near it, then lets go and settles.</summary>
    void LabWalk(Vector2 to, int maxFrames = 900)
    {
        for (int f = 0; f < maxFrames; f++)
        {
            var d = to - new Vector2(Player.Position.X, Player.Position.Y);
            bool right = d.X > LabTolerance, left = d.X < -LabTolerance, up = d.Y > LabTolerance, down = d.Y < -LabTolerance;
            Set(Key.D, right); Set(Key.A, left); Set(Key.W, up); Set(Key.S, down);
            if (!right && !left && !up && !down) { _p.Step(4); return; }
            _p.Step();
        }
        Assert.Fail($"could not walk to {Maths.Format(new Vector3(to, 0))}; stuck at {Maths.Format(Player.Position)}");
    }

    /// <summary>
    /// Waits where the detective stands until the sweeps leave the whole dash unseen (as a player
    /// watching the cones would judge it, with room to spare), then makes it.
    /// </summary>
    void LabSneak(params LabMove[] moves)
    {
        var staff = new List<NPCVision2D>();
        Rt.FindAll(staff);
        for (int wait = 0; wait < 60 * 40; wait++)
        {
            if (LabUnseen(staff, moves))
            {
                foreach (var m in moves)
                {
                    if (m.To is Vector2 to) LabWalk(to);
                    else m.Do();
                }
                return;
            }
            _p.Step();
        }
        Assert.Fail("the sweeps never left room for the dash from " + Maths.Format(Player.Position));
    }

    // The dash as the detective walks it (8 units a second, keys towards each point), checked against
    // every sweep as it will turn, a little wider and longer-sighted than the staff really are.
    bool LabUnseen(List<NPCVision2D> staff, LabMove[] moves)
    {
        const float Step = 0.02f, Speed = 8f, Settle = 0.15f;
        var at = new Vector2(Player.Position.X, Player.Position.Y);
        float t = 0;
        bool Clear(Vector2 p, float time)
        {
            foreach (var v in staff)
            {
                var eye = new Vector2(v.SceneObject.Position.X, v.SceneObject.Position.Y);
                var d = p - eye;
                float distance = d.Length();
                if (distance > v.viewRadius + 1f) continue;
                float phase = v.rotationTime + time * v.rotationSpeed;
                float view = v.enableViewRotation
                    ? v.fixedViewDirection + v.rotationCurve.Evaluate((MathF.Sin(phase) + 1f) * 0.5f) * v.rotationRange
                    : v.fixedViewDirection;
                float bearing = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
                float off = MathF.Abs(((bearing - view) % 360f + 540f) % 360f - 180f);
                if (off > v.viewAngle * 0.5f + 18f) continue;
                if (distance > 0.01f && Rt.Physics.Raycast(eye, d / distance, distance, v.obstacleMask).Collider != null) continue;
                return false;
            }
            return true;
        }
        if (!Clear(at, 0)) return false;
        foreach (var m in moves)
        {
            float until = t + m.Seconds;
            if (m.To is Vector2 to)
            {
                for (int i = 0; i < 2000; i++)
                {
                    var d = to - at;
                    var dir = new Vector2(d.X > LabTolerance ? 1 : d.X < -LabTolerance ? -1 : 0, d.Y > LabTolerance ? 1 : d.Y < -LabTolerance ? -1 : 0);
                    if (dir == Vector2.Zero) break;
                    at += Vector2.Normalize(dir) * Speed * Step;
                    t += Step;
                    if (!Clear(at, t)) return false;
                }
                until = t + Settle;
            }
            for (; t < until; t += Step)
                if (!Clear(at, t)) return false;
        }
        return true;
    }
}
