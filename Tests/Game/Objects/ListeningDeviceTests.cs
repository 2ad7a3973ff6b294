/*
 * Checks the listening device from planting to recovery in a small fixture room with staff members
 * at chosen positions. A test walks to one and presses the place control, which plants or
 * recovers; a planted device reports after a few real seconds, and listening to that report opens
 * the panel and marks a clue. In the Lab the device is also exposed after a wait in game time, and
 * a warning then runs in real time until the player is caught. Because the two clocks differ, many
 * tests pause the game on purpose and compare elapsed time with fixed limits. Button state, notice
 * line, counter plate and sounds are checked together, since one action changes them all.
 */
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Objects;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which keeps tests that
/// use the game's static state apart.
/// </summary>
[Collection("GameStatics")]
public sealed class ListeningDeviceTests
{
    const string Exposure = "错误！错误！窃听器暴露位置，请尽快回收，以免被发现！";
    const string Capture = "研究员对你发出警告，并把你“请”了出去。警戒度大幅提高。";
    const string AlreadyPlaced = "窃听器已布置，需要先回收。";
    static readonly Color DarkRed = new(138f / 255f, 0f, 0f, 1f);

    /// <summary>
    /// NpcA stands at 0 and NpcB at 10, the positions the tests pass to PressPlace. The seed is
    /// fixed by default; the report timing theory passes several to vary the wait.
    /// </summary>
    static GameHarness Room(string scene = "Office", int seed = 7) =>
        GameHarness.WithClueFixture(seed).Npc("NpcA", 0).Npc("NpcB", 10).LoadRoom(scene);

    /// <summary>Walks up to the NPC, checks what the button offers and presses it.</summary>
    static void PressPlace(GameHarness room, float npcX, string expectedLabel)
    {
        room.WalkToNpc(npcX);
        Assert.True(GameHarness.Shown(room.Place.image));
        Assert.Equal(expectedLabel, room.Place.text.Text);
        room.Click("MainCanvas/ButtonPlace");
    }

    /// <summary>
    /// Asks whether the report control is shown to the player. Tests that hide the game controls
    /// read image.Enabled instead, which can turn true while nothing is visible.
    /// </summary>
    static bool Reported(GameHarness room) => GameHarness.Shown(room.Bug.image);

    /// <summary>
    /// Opening the panel stops game time. The text has a single page, so one TapPanel closes it and
    /// sets time running again.
    /// </summary>
    static void OpenDescription(GameHarness room)
    {
        room.Panel.SceneObject.SetActive(true);
        Assert.True(room.Panel.SetInfo("暂停", new[] { "页" }));
    }

    [Fact]
    public void PlantingTakesTheDeviceAndASecondPlantIsRefusedWithAWhiteNotice()
    {
        using var room = Room();
        Assert.False(GameHarness.Shown(room.Place.image));
        Assert.True(room.Bug.SceneObject.ActiveSelf);
        Assert.False(GameHarness.Shown(room.Bug.image));

        PressPlace(room, 0, "放置窃听器");
        Assert.True(room.NpcOf("NpcA").hasBug);
        // bugCount is the number of devices in hand: 1 at the start, 0 while one is planted, and 1
        // again after recovery or capture.
        Assert.Equal(0, room.Place.bugCount);
        Assert.Equal("窃听器\r\n已放置", room.Counter.Text);
        Assert.Equal(room.Place.bugPlaced, room.CounterImage.Color);
        Assert.Equal(new Color(110f / 255f, 18f / 255f, 17f / 255f, 1f), room.Place.bugPlaced);
        Assert.True(room.Bug.SceneObject.ActiveSelf);
        Assert.Same(room.NpcOf("NpcA"), room.Bug.npcInfo);
        Assert.False(GameHarness.Shown(room.Place.image));   // hidden after acting
        Assert.Equal(1, room.Audio.PlayCount("Sound/plant"));

        // After acting, the control stays hidden while the player remains beside the same person,
        // so tests walk away before using it again.
        room.WalkAway();
        // The notice line is shared, so its colour is kept here to check that the white refusal
        // gives it back when it expires.
        var before = room.Info.Color;
        PressPlace(room, 10, "放置窃听器");
        Assert.Equal((true, AlreadyPlaced, Color.White), (room.Info.Enabled, room.Info.Text, room.Info.Color));
        Assert.False(room.NpcOf("NpcB").hasBug);
        Assert.Equal(0, room.Place.bugCount);
        Assert.True(GameHarness.Shown(room.Place.image));   // stays shown, no lock
        Assert.True(room.Place.clickEnable);

        // Checks both sides of the three-second limit: still shown at 2.9 seconds, gone at 3.1.
        room.Platform.RunFor(2.9f);
        Assert.True(room.Info.Enabled);
        room.Platform.RunFor(0.2f);
        Assert.False(room.Info.Enabled);
        Assert.Equal(before, room.Info.Color);

        room.WalkAway();
        room.WalkToNpc(0);
        Assert.Equal("回收窃听器", room.Place.text.Text);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void TheReportComesAfterThreeToEightRealSecondsEvenWhilePaused(int seed, bool pauseMenu)
    {
        using var room = Room(seed: seed);
        PressPlace(room, 0, "放置窃听器");
        double plantedAt = room.Runtime.Time.RealTime;
        if (pauseMenu) room.Click("MainCanvas/ButtonPause");   // hides the game controls too
        else OpenDescription(room);
        Assert.Equal(0f, room.Runtime.Time.Scale);

        // Just under the three-second minimum nothing may have come. Six more seconds then reach
        // past the eight-second maximum, so a report that never arrives fails the wait.
        room.Platform.RunFor(2.95f);
        Assert.False(room.Bug.image.Enabled);
        Assert.True(room.Platform.RunUntil(() => room.Bug.image.Enabled, 6 * 60));
        double after = room.Runtime.Time.RealTime - plantedAt;
        // The upper limit allows two frames over eight seconds, since the report can appear only
        // on a frame and the wait is checked between frames.
        Assert.InRange(after, 3.0, 8.0 + 2 * room.Platform.FrameSeconds);
        Assert.Equal(0f, room.Runtime.Time.Scale);
        Assert.True(room.Bug.text.Enabled);
        // Heard when it comes, with the controls hidden too.
        Assert.Equal(1, room.Audio.PlayCount("Sound/device_report"));
    }

    [Fact]
    public void ListeningMarksTheClueAtEveryListeningAndANewOneNeedsRecoverAndPlant()
    {
        using var room = Room();
        // The second round repeats the whole cycle with the same person and clue, to show that
        // recovering fully resets the device.
        for (int round = 1; round <= 2; round++)
        {
            PressPlace(room, 0, "放置窃听器");
            // Nine seconds' worth of frames at 60 a second, one second more than the longest
            // report wait.
            Assert.True(room.Platform.RunUntil(() => Reported(room), 9 * 60));
            room.Click("MainCanvas/ButtonBug");
            var panel = room.Panel;
            Assert.True(panel.IsDisplaying());
            Assert.True(panel.isNpc);
            Assert.Equal(("甲", "一"), (panel.clueNameText.Text, panel.clueContentText.Text));
            Assert.True(room.Marked(5));
            // Clue 5 is already marked in round two, yet the log count must reach 2: each
            // listening marks it again.
            Assert.Equal(round, room.LogSink.Count(LogLevel.Info, "已标记线索 5 为已获取"));
            Assert.False(Reported(room));
            // Listening clears the report and the control's link to the person, but hasBug stays
            // true until the device is recovered.
            Assert.Null(room.Bug.npcInfo);
            for (int i = 0; i < 8; i++) room.TapPanel();
            Assert.False(panel.IsDisplaying());

            // No second report from the same plant: the device stays until it is taken back.
            room.Platform.RunFor(9f);
            Assert.False(Reported(room));
            Assert.True(room.NpcOf("NpcA").hasBug);

            room.WalkAway();
            PressPlace(room, 0, "回收窃听器");
            Assert.False(room.NpcOf("NpcA").hasBug);
            Assert.Equal(1, room.Place.bugCount);
            Assert.Equal("窃听器\r\n可放置", room.Counter.Text);
            Assert.Equal(room.Place.bugAvailable, room.CounterImage.Color);
            Assert.False(room.Bug.SceneObject.ActiveSelf);
            Assert.Equal(round, room.Audio.PlayCount("Sound/recover"));
            room.WalkAway();
        }
    }

    [Fact]
    public void RecoveringBeforeTheReportCancelsIt()
    {
        using var room = Room();
        PressPlace(room, 0, "放置窃听器");
        room.Click("MainCanvas/ButtonPlace");   // hidden and locked: nothing happens
        Assert.True(room.NpcOf("NpcA").hasBug);

        room.WalkAway();
        PressPlace(room, 0, "回收窃听器");
        // Ten seconds is longer than the longest report wait, so silence here means the report was
        // cancelled and not merely late.
        room.Platform.RunFor(10f);
        Assert.Equal(0, room.Audio.PlayCount("Sound/device_report"));
        Assert.False(room.Bug.SceneObject.ActiveSelf);
        Assert.False(room.Bug.image.Enabled);
        Assert.Equal(1, room.Place.bugCount);
    }

    [Fact]
    public void AReportLeftUnheardAtRecoverDoesNotCarryOverToTheNextPlant()
    {
        using var room = Room();
        PressPlace(room, 0, "放置窃听器");
        Assert.True(room.Platform.RunUntil(() => Reported(room), 9 * 60));
        room.WalkAway();
        PressPlace(room, 0, "回收窃听器");

        room.WalkAway();
        PressPlace(room, 10, "放置窃听器");
        Assert.True(room.Bug.SceneObject.ActiveSelf);
        Assert.False(Reported(room));   // waiting again: nothing to listen to yet
        // The click must do nothing: no panel opens and clue 6, NpcB's, stays unmarked. A report
        // kept from NpcA would show up here.
        room.Click("MainCanvas/ButtonBug");
        Assert.False(room.Panel.IsDisplaying());
        Assert.False(room.Marked(6));
        Assert.True(room.Platform.RunUntil(() => Reported(room), 9 * 60));
        // One sound for each plant: the first report, never listened to, and the new one.
        Assert.Equal(2, room.Audio.PlayCount("Sound/device_report"));
    }

    [Fact]
    public void HidingTheControlsDuringTheLockOrTheNoticeLeavesNeitherBehind()
    {
        using var room = Room();
        var main = room.Find("MainCanvas");
        PressPlace(room, 0, "放置窃听器");
        room.Click("MainCanvas/ButtonPause");   // within the half-second lock
        Assert.False(main.ActiveSelf);
        main.SetActive(true);                  // what leaving the pause menu does
        // The pause click stopped time, and showing the canvas by hand does not restart it, so the
        // scale is set back before the walk.
        room.Runtime.Time.Scale = 1f;
        Assert.True(room.Place.clickEnable);

        room.WalkAway();
        var before = room.Info.Color;
        PressPlace(room, 10, "放置窃听器");
        Assert.Equal(AlreadyPlaced, room.Info.Text);
        main.SetActive(false);
        // Four seconds outlast the notice's three while the canvas is inactive. By the time the
        // controls return, the text must be gone and the old colour back.
        room.Platform.RunFor(4f);
        main.SetActive(true);
        Assert.False(room.Info.Enabled);
        Assert.Equal(before, room.Info.Color);
    }

    [Fact]
    public void OutsideTheLabAPlantedDeviceIsNeverExposed()
    {
        using var room = Room("Office");
        PressPlace(room, 0, "放置窃听器");
        // In the Lab the longest exposure wait is 20 seconds and the warning lasts 8. Thirty
        // seconds cover both, so a device that could be exposed would have led to capture by now.
        room.Platform.RunFor(30f);
        Assert.NotEqual(Exposure, room.Info.Text);
        Assert.True(room.NpcOf("NpcA").hasBug);
        Assert.NotEqual(GameHarness.RoomSpawn, room.Player.Position);
    }

    [Fact]
    public void InTheLabExposureWaitsInGameTimeAndTheWarningInRealTimeThenThePlayerIsCaught()
    {
        using var room = Room("Lab");
        PressPlace(room, 0, "放置窃听器");
        double plantedAt = room.Runtime.Time.GameTime;

        // Paused by the panel: the exposure wait stands still.
        OpenDescription(room);
        // Twenty-five real seconds exceed the longest exposure wait of 20. Nothing happens because
        // game time is stopped, while the report, timed in real seconds, can still arrive.
        room.Platform.RunFor(25f);
        Assert.NotEqual(Exposure, room.Info.Text);
        room.TapPanel();
        Assert.Equal(1f, room.Runtime.Time.Scale);

        Assert.True(room.Platform.RunUntil(() => room.Info.Text == Exposure, 21 * 60));
        // Measured in game time, so the 25 paused seconds do not count. The extra 0.05 allows for
        // the frame on which the notice appears.
        Assert.InRange(room.Runtime.Time.GameTime - plantedAt, 6.0, 20.0 + 0.05);
        Assert.Equal((true, DarkRed), (room.Info.Enabled, room.Info.Color));
        Assert.True(Reported(room));   // the report came first and stays; it can still be listened to

        // Paused again: the 8-second warning runs on in real time.
        var standing = room.Player.Position;
        OpenDescription(room);
        // 7.9 seconds is just short of the eight-second warning, and 0.15 more makes 8.05 and
        // crosses it, all with the panel open and game time stopped.
        room.Platform.RunFor(7.9f);
        Assert.True(room.NpcOf("NpcA").hasBug);
        Assert.Equal(standing, room.Player.Position);
        room.Platform.RunFor(0.15f);
        Assert.True(room.Move.IsCaught);   // a moment frozen where he stands, then out
        room.Platform.RunFor(PlayerMove.CaughtFreezeSeconds);

        // Capture sends the player to the room's spawn point and returns the device in one go, so
        // the count, plate and report control must match a normal recovery.
        Assert.Equal(GameHarness.RoomSpawn, room.Player.Position);
        Assert.False(room.NpcOf("NpcA").hasBug);
        Assert.Equal(1, room.Place.bugCount);
        Assert.Equal("窃听器\r\n可放置", room.Counter.Text);
        Assert.Equal(room.Place.bugAvailable, room.CounterImage.Color);
        Assert.False(room.Bug.SceneObject.ActiveSelf);
        Assert.Equal((true, Capture, DarkRed), (room.Info.Enabled, room.Info.Text, room.Info.Color));
        room.Platform.RunFor(3.05f);
        Assert.False(room.Info.Enabled);

        // The device is the player's again.
        room.TapPanel();
        PressPlace(room, 10, "放置窃听器");
        Assert.True(room.NpcOf("NpcB").hasBug);
    }

    [Fact]
    public void RecoveringDuringTheWarningAvoidsCaptureEvenWhenPlantedAgainAtOnce()
    {
        using var room = Room("Lab");
        PressPlace(room, 0, "放置窃听器");
        Assert.True(room.Platform.RunUntil(() => room.Info.Text == Exposure, 21 * 60));

        room.WalkAway();
        PressPlace(room, 0, "回收窃听器");
        Assert.False(room.Info.Enabled);   // the exposure notice goes with the device
        Assert.Equal(1, room.Place.bugCount);

        // Planted again within the first warning's 8 seconds: that old warning must not catch the new device.
        room.WalkAway();
        PressPlace(room, 0, "放置窃听器");
        var standing = room.Player.Position;
        // A new device is exposed after six seconds at the earliest and then warned about for
        // eight, so a capture within these 7.5 seconds could come only from the old warning.
        room.Platform.RunFor(7.5f);
        Assert.Equal(standing, room.Player.Position);
        Assert.True(room.NpcOf("NpcA").hasBug);
        Assert.Equal(0, room.Place.bugCount);
        Assert.NotEqual(Capture, room.Info.Text);
    }

    [Theory]
    [InlineData("A: hello ;B:“hi”", true, "A|B", "hello|“hi”")]
    [InlineData("A:x:y", true, "A", "x")]
    [InlineData("甲：一；乙：二", false, "", "")]   // full-width marks split nothing
    [InlineData("A:x;", false, "A", "x")]          // a trailing ";" leaves a segment without a colon
    public void ConversationsSplitAtSemicolonsAndTheFirstColon(string content, bool parses, string names, string lines)
    {
        var n = new List<string>();
        var l = new List<string>();
        // Names and text are trimmed but quotation marks stay. "A:x:y" yields "x", so text after a
        // second colon is dropped. On "A:x;" the result is false although the first pair is
        // already in the lists, so callers must check the result before using them.
        Assert.Equal(parses, ClueNPC.ParseConversation(content.Split(';'), n, l));
        Assert.Equal(names, string.Join("|", n));
        Assert.Equal(lines, string.Join("|", l));
    }

    [Fact]
    public void TheNpcShowsItsParsedLinesAndAnUnparsableOneCannotBeListenedTo()
    {
        using var room = GameHarness.WithClueFixture().Npc("NpcB", 0).Npc("NpcTrailing", 10).LoadRoom();
        Assert.Equal(new[] { "A", "B" }, room.NpcOf("NpcB").diagNames);
        Assert.Single(room.LogSink.Messages(LogLevel.Warning), m => m.Contains("NpcTrailing"));
        // The parser can leave earlier pairs behind when it fails, but the person keeps none of
        // them: one warning is logged and diagNames stays empty.
        Assert.Empty(room.NpcOf("NpcTrailing").diagNames);

        PressPlace(room, 0, "放置窃听器");
        Assert.True(room.Platform.RunUntil(() => Reported(room), 9 * 60));
        room.Click("MainCanvas/ButtonBug");
        room.TapPanel();
        // The tap turns to the second line. Parsing keeps quotation marks, so the bare "hi" shows
        // that the panel strips them on display.
        Assert.Equal(("B", "hi"), (room.Panel.clueNameText.Text, room.Panel.clueContentText.Text));
        room.TapPanel();

        room.WalkAway();
        PressPlace(room, 0, "回收窃听器");
        room.WalkAway();
        PressPlace(room, 10, "放置窃听器");
        Assert.True(room.Platform.RunUntil(() => Reported(room), 9 * 60));
        room.Click("MainCanvas/ButtonBug");
        // The report still comes for an unparsable conversation, but listening opens no panel,
        // marks no clue and leaves time running.
        Assert.False(room.Panel.IsDisplaying());
        Assert.False(room.Panel.SceneObject.ActiveSelf);
        Assert.False(room.Marked(10));
        Assert.Equal(1f, room.Runtime.Time.Scale);
    }

    [Fact]
    public void EveryConversationOfTheShippedTableParsesIntoEightLines()
    {
        using var room = GameHarness.WithClueFixture().LoadRoom();
        var table = DataClue.OpenCSVFromTextAsset(room.Runtime.Resources.LoadText("Data/clues"));
        int conversations = 0;
        for (int r = 0; r < table.RowCount; r++)
        {
            if (table.Get(r, "isBug") != "TRUE") continue;
            conversations++;
            var names = new List<string>();
            var lines = new List<string>();
            Assert.True(ClueNPC.ParseConversation(table.Get(r, "Content-Bug").Split(';'), names, lines), table.Get(r, "ObjectName"));
            Assert.Equal(8, lines.Count);
            Assert.Equal(2, names.Distinct().Count());
        }
        // Pins the number of rows marked exactly "TRUE". Without it the loop would pass even if no
        // row matched; adding a conversation to the table means updating this count.
        Assert.Equal(5, conversations);
    }

    [Fact]
    public void CaughtBesideAStaffMemberTheDetectiveCannotPlantInTheFreeze()
    {
        using var room = GameHarness.WithClueFixture(7).Npc("NpcA", 0)
            .Add("""{ "name": "Keys", "components": [ { "type": "KeyShortcut", "key": "Q", "buttons": ["/MainCanvas/ButtonPlace"] } ] }""")
            .LoadRoom();
        room.WalkToNpc(0);
        room.Step(2);
        // The control is shown before the capture, so the key press that follows fails because the
        // player is caught and not because nobody is near.
        Assert.True(room.Find("MainCanvas/ButtonPlace").GetComponent<ButtonPlace>().IsShown);
        room.Move.BeFound();
        Assert.True(room.Move.IsCaught);
        room.PressKey(Key.Q);
        Assert.False(room.NpcOf("NpcA").hasBug);
        Assert.Equal(1, room.Find("MainCanvas/ButtonPlace").GetComponent<ButtonPlace>().bugCount);
    }

    [Fact]
    public void WhilePlantedThePlateSaysOnWhomAndHowToTakeItBackAndUnansweredKeysSayWhy()
    {
        using var room = GameHarness.WithClueFixture(7).Npc("NpcA", 0).Npc("NpcB", 10)
            .Add("""{ "name": "Keys", "components": [ { "type": "KeyShortcut", "key": "Q", "buttons": ["/MainCanvas/ButtonPlace"] }, { "type": "KeyShortcut", "key": "F", "buttons": ["/MainCanvas/ButtonBug"] } ] }""")
            .LoadRoom();
        // The name is set before planting, and the plate and notices must use it in place of the
        // object name NpcA.
        room.NpcOf("NpcA").displayName = "李姐";
        var where = room.Find("MainCanvas/BugCount").FindChild("Where");
        Assert.False(where.ActiveSelf);

        room.WalkToNpc(0);
        room.PressKey(Key.Q);
        Assert.True(room.NpcOf("NpcA").hasBug);
        Assert.Equal("窃听器\r\n已放置", room.Counter.Text);
        Assert.True(where.ActiveInHierarchy);
        Assert.Equal("已放在李姐身上\n回到李姐身边按 Q 回收", where.FindChild("Text").GetComponent<Label>().Text);
        // After a click the line names the control instead of a key.
        room.ClickOn("MainCanvas/BugCount");
        room.Step();
        Assert.Equal("已放在李姐身上\n回到李姐身边点「回收窃听器」", where.FindChild("Text").GetComponent<Label>().Text);
        // F brings the key wording back although its own control has nothing to offer yet: the
        // plate follows the last kind of input, whatever it was for.
        room.PressKey(Key.F);
        room.Step();
        Assert.Equal("已放在李姐身上\n回到李姐身边按 Q 回收", where.FindChild("Text").GetComponent<Label>().Text);

        // Still beside her, the control is down: Q says what to do instead of nothing.
        room.RunFor(0.6f);
        room.PressKey(Key.Q);
        Assert.True(room.NpcOf("NpcA").hasBug);
        Assert.Equal("窃听器刚放好——先走开等它传回消息，之后回到李姐身边按 Q 回收", room.Info.Text);
        Assert.True(room.Info.Enabled);

        // F before the report: not yet.
        room.WalkAway();
        // The report may already have arrived, as its wait can be as short as three seconds, so
        // the early message is checked only if it has not.
        if (!Reported(room))
        {
            room.PressKey(Key.F);
            Assert.Equal("窃听器还没传回消息，稍等片刻……", room.Info.Text);
        }

        room.WalkToNpc(0);
        room.PressKey(Key.Q);
        Assert.False(room.NpcOf("NpcA").hasBug);
        Assert.False(where.ActiveSelf);
        Assert.Equal("窃听器\r\n可放置", room.Counter.Text);
        // The same wait after recovery: the lock has passed but the player has not left, so Q now
        // explains why planting is refused.
        room.RunFor(0.6f);
        room.PressKey(Key.Q);
        Assert.Equal("窃听器刚收回——走开几步再回来，才能再放置", room.Info.Text);
    }

    [Fact]
    public void AnExposedDevicesGraceWaitsWhileTheDetectiveCannotAct()
    {
        using var room = Room("Lab");
        PressPlace(room, 0, "放置窃听器");
        room.WalkAway();
        Assert.True(room.Platform.RunUntil(() => room.Info.Text == Exposure, 21 * 60));
        room.Platform.RunFor(3f);
        float left = room.NpcOf("NpcA").WarningLeft;
        // Three of the eight warning seconds are used, leaving about five; the half second either
        // way absorbs frame steps.
        Assert.InRange(left, 4.5f, 5.5f);

        // Detection mode: he cannot walk, so nobody walks in on him; the grace stands still.
        room.Move.Enabled = false;
        // Twelve seconds is far more than the five or so left, so the device surviving with
        // WarningLeft almost unchanged shows that the countdown stood still.
        room.Platform.RunFor(12f);
        Assert.True(room.NpcOf("NpcA").hasBug);
        Assert.False(room.Move.IsCaught);
        Assert.InRange(room.NpcOf("NpcA").WarningLeft, left - 0.1f, left + 0.05f);

        room.Move.Enabled = true;
        // The countdown resumes from where it stopped: 0.3 seconds short of the end the device is
        // still there, and 0.5 later, 0.2 past the end, the player is caught.
        room.Platform.RunFor(left - 0.3f);
        Assert.True(room.NpcOf("NpcA").hasBug);
        room.Platform.RunFor(0.5f);
        Assert.False(room.NpcOf("NpcA").hasBug);
        Assert.True(room.Move.IsCaught);
    }
}
