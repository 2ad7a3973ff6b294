using System.Numerics;
using System.Text;
using Haoli.Engine;
using Haoli.Game;
using Xunit;
using NVector2 = System.Numerics.Vector2;

namespace Haoli.Tests.Game.Settings;

/// <summary>
/// The gamepad in the real Office. The same stretch of play runs twice from the same start: once
/// with clicks on the controls, once with the pad's buttons. After every step the two games must
/// look the same, and a step that presses something must have changed the game; buttons whose
/// controls are hidden or covered are pressed in the pad run where the click run only waits, and must
/// change nothing. The detective walks a little with the stick and the d-pad; to reach the things
/// to read and the staff to plant on, he is put beside them and the staff look nowhere, so that
/// the room's layout and its sweeps can change without touching this test.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class OfficePadTests : IDisposable
{
    GameHarness _game;
    HeadlessPlatform P => _game.Platform;
    Runtime Rt => _game.Runtime;
    SceneObject Player => Rt.Find("Player");

    public void Dispose() => _game?.Dispose();

    /// <summary>One step of play: by clicks, by the pad, and whether it must change the game.</summary>
    sealed record Step(string Name, Action Click, Action Pad, bool Acts = true);

    Step Press(string name, string control, PadButton button) => new(name, () => P.ClickOn(control), () => P.PressPad(button));

    // The same pad walk in both runs.
    Step Walk(string name, PadButton? dpad, NVector2 stick, int frames) => new(name, () => PadWalk(dpad, stick, frames), () => PadWalk(dpad, stick, frames));

    Step StandBy(string name, string target, string shows) => new(name, () => PutBeside(target, shows), () => PutBeside(target, shows), Acts: false);

    // Pressed in the pad run while the click run waits as many frames: nothing may happen.
    Step Nothing(string name, params PadButton[] buttons) =>
        new(name, () => P.Step(buttons.Length), () => { foreach (var b in buttons) P.PressPad(b); }, Acts: false);

    // The menus are worked with the d-pad and A in the pad run.
    Step Menu(string name, string control, params PadButton[] buttons) =>
        new(name, () => P.ClickOn(control), () => { foreach (var b in buttons) P.PressPad(b); });

    List<Step> Script() =>
    [
        Nothing("nothing to read, plant, listen to or close at the door; no test paper yet",
            PadButton.A, PadButton.X, PadButton.Y, PadButton.B, PadButton.RightShoulder),
        Press("pause", "MainCanvas/ButtonPause", PadButton.Start),
        Nothing("the pause menu hides the room's controls", PadButton.X, PadButton.Y, PadButton.Back, PadButton.RightShoulder),
        Press("resume with B", "PauseCanvas/Panel/ButtonResume", PadButton.B),
        Press("pause again", "MainCanvas/ButtonPause", PadButton.Start),
        Menu("the save screen, chosen in the menu", "PauseCanvas/Panel/ButtonSave", PadButton.DPadDown, PadButton.A),
        Press("back from the save screen", "SaveGameCanvas/ButtonBack", PadButton.B),
        Menu("the settings, chosen in the menu", "PauseCanvas/Panel/ButtonSettings", PadButton.DPadDown, PadButton.DPadDown, PadButton.A),
        Press("back from the settings", "PauseCanvas/SettingsCanvas/Panel/ButtonBack", PadButton.B),
        Press("resume with Start", "PauseCanvas/Panel/ButtonResume", PadButton.Start),
        Press("open the notebook", "MainCanvas/ButtonNotebook", PadButton.Back),
        Press("close it with B", "NotebookCanvas/ButtonBack", PadButton.B),
        Press("open it again", "MainCanvas/ButtonNotebook", PadButton.Back),
        Press("close it with Back", "NotebookCanvas/ButtonBack", PadButton.Back),

        Walk("a few steps with the stick", null, new NVector2(1, 0), 20),
        Walk("and back with the d-pad", PadButton.DPadLeft, NVector2.Zero, 20),
        StandBy("beside the attendance terminal", "Attendance", "MainCanvas/ButtonInteract"),
        Press("read it", "MainCanvas/ButtonInteract", PadButton.A),
        Nothing("the dialogue covers the controls", PadButton.Start, PadButton.Back, PadButton.X, PadButton.Y, PadButton.B, PadButton.RightShoulder),
        Press("turn the page", "PlotCanvas", PadButton.A),
        PageToTheEnd("read to the end"),

        StandBy("beside 李姐", "NpcLiJie", "MainCanvas/ButtonPlace"),
        Press("plant the device", "MainCanvas/ButtonPlace", PadButton.X),
        new("wait for its report", () => WaitForReport(), () => WaitForReport(), Acts: false),
        Press("listen", "MainCanvas/ButtonBug", PadButton.Y),
        Press("turn the conversation's page", "PlotCanvas", PadButton.A),
        PageToTheEnd("hear it to the end"),
    ];

    // The panel closes itself after its last page (which may have been the page just turned).
    Step PageToTheEnd(string name) => new(name,
        () => { while (Rt.Find("PlotCanvas") != null) { P.ClickOn("PlotCanvas"); P.Step(); } },
        () => { while (Rt.Find("PlotCanvas") != null) { P.PressPad(PadButton.A); P.Step(); } }, Acts: false);

    [Fact]
    public void Each_pad_button_does_what_a_click_on_its_control_does_and_nothing_while_it_is_hidden()
    {
        var clicked = Play(pad: false);
        var pressed = Play(pad: true);
        var steps = Script();
        for (int i = 0; i < steps.Count; i++)
        {
            Assert.True(clicked[i + 1] == pressed[i + 1], $"after \"{steps[i].Name}\" the pad run differs:\n{clicked[i + 1]}\n---\n{pressed[i + 1]}");
            if (steps[i].Acts) Assert.True(clicked[i] != clicked[i + 1], $"\"{steps[i].Name}\" changed nothing");
        }
        Assert.Empty(P.LogSink.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_test_paper_control_is_pressed_by_RB_once_the_room_has_it()
    {
        NewOffice();
        var paper = Rt.Find("MainCanvas/UseTestPaper")?.GetComponent<Button>();
        if (paper == null) return;   // the control comes with the lab; RB reaches it by its path
        int presses = 0;
        paper.Clicked += () => presses++;
        P.PressPad(PadButton.RightShoulder);
        Assert.Equal(paper.CanPress ? 1 : 0, presses);
    }

    // ----- running the Office -----

    void NewOffice()
    {
        _game?.Dispose();
        _game = new GameHarness(shippedScenes: true);
        _game.LoadScene("Office");
        P.ConnectPad();   // in both runs, so the only difference is the input
        var staff = new List<NPCVision2D>();
        foreach (var r in Rt.Roots) r.GetComponentsInChildren(staff);
        foreach (var v in staff) v.viewRadius = 0f;
        P.Step(3);
    }

    /// <summary>Plays the script and notes what the game looks like at the start and after each step.</summary>
    List<string> Play(bool pad)
    {
        NewOffice();
        var seen = new List<string> { Snapshot() };
        foreach (var step in Script())
        {
            ((RecordingAudio)Rt.Audio).Clear();
            (pad ? step.Pad : step.Click)();
            P.Step(3);
            seen.Add(Snapshot());
        }
        return seen;
    }

    string Snapshot()
    {
        var sb = new StringBuilder();
        sb.Append("scene ").Append(Rt.Scenes.ActiveName).Append(", time ").Append(Rt.Time.Scale).Append('\n');
        foreach (var path in new[] { "MainCanvas", "PlotCanvas", "PauseCanvas", "PauseCanvas/Panel", "PauseCanvas/SettingsCanvas", "SaveGameCanvas", "NotebookCanvas" })
            sb.Append(path).Append(Rt.Find(path) != null ? " shown\n" : " hidden\n");
        foreach (var path in new[] { "MainCanvas/ButtonInteract", "MainCanvas/ButtonPlace", "MainCanvas/ButtonBug" })
            sb.Append(path).Append(Shown(path) ? " can be pressed\n" : " cannot\n");
        sb.Append("page: ").Append(Text("PlotCanvas/NameTag/Text (TMP)")).Append(" / ").Append(Text("PlotCanvas/Content/Text (TMP)")).Append('\n');
        sb.Append("devices ").Append(Rt.Roots.First(r => r.Name == "MainCanvas").FindChild("ButtonPlace").GetComponent<ButtonPlace>().bugCount);
        sb.Append("\nclues:");
        foreach (var c in GameDataManager.Instance.Current.clues) if (c.isGet) sb.Append(' ').Append(c.index);
        sb.Append("\nsounds:");
        foreach (var e in ((RecordingAudio)Rt.Audio).Events) sb.Append(' ').Append(e.Kind).Append(' ').Append(e.Clip);
        sb.Append("\nplayer ").Append(Maths.Format(Player.Position));
        return sb.ToString();
    }

    string Text(string path) => Rt.Find(path)?.GetComponent<Label>()?.Text ?? "-";

    bool Shown(string path) => Rt.Find(path)?.GetComponent<Button>() is { CanPress: true };

    void WaitForReport() => Assert.True(P.RunUntil(() => Shown("MainCanvas/ButtonBug"), 60 * 9), "the device never reported");

    void PadWalk(PadButton? dpad, NVector2 stick, int frames)
    {
        var from = Player.Position;
        if (dpad is { } b) P.Input.ReportPadButton(b, true);
        P.PadStick(stick);
        P.Step(frames);
        if (dpad is { } u) P.Input.ReportPadButton(u, false);
        P.PadStick(NVector2.Zero);
        P.Step(10);
        Assert.True(Vector3.Distance(from, Player.Position) > 1f, "the pad did not walk the detective");
    }

    /// <summary>Puts the detective's feet inside a target's trigger area, on a spot no solid collider covers, and waits for its control.</summary>
    void PutBeside(string target, string control)
    {
        var colliders = new List<Collider>();
        Player.GetComponents(colliders);
        var feet = colliders.First(c => !c.IsTrigger).Bounds.Center - Player.Position;
        colliders.Clear();
        Rt.Find(target).GetComponents(colliders);
        var area = colliders.First(c => c.IsTrigger);
        var b = area.Bounds;
        var centre = new NVector2(b.Center.X, b.Center.Y);
        var reach = new NVector2(b.Extents.X, b.Extents.Y) * 0.6f;
        NVector2[] spots = [new(0, -reach.Y), new(-reach.X, 0), new(reach.X, 0), new(0, reach.Y)];
        foreach (var spot in spots)
        {
            var at = centre + spot;
            if (!Free(at)) continue;
            Player.Position = new Vector3(at.X - feet.X, at.Y - feet.Y, Player.Position.Z);
            Assert.True(P.RunUntil(() => Shown(control), 60), $"{control} did not show beside {target}");
            P.Step(10);
            return;
        }
        Assert.Fail($"no free spot beside {target}");
    }

    readonly List<Collider> _hits = new();

    bool Free(NVector2 at)
    {
        const float r = 0.45f;
        foreach (var p in new[] { at, at + new NVector2(r, 0), at - new NVector2(r, 0), at + new NVector2(0, r), at - new NVector2(0, r) })
        {
            _hits.Clear();
            Rt.Physics.OverlapPointAll(p, Layers.All, _hits);
            foreach (var h in _hits) if (!h.IsTrigger && h.SceneObject != Player) return false;
        }
        return true;
    }
}
