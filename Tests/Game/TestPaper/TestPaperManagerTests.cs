/*
 * Checks what TestPaperManager changes on entering detection mode and puts back on leaving it: the
 * player's movement, the camera, the glow on probed objects, the hint, and clue 12 with its panel
 * when at least 12 objects were lit. All tests but one load a DetectionRoom; the last of the
 * allocation checks runs in the Lab scene. Some tests click the UseTestPaper control and must wait
 * 0.6 seconds between clicks, while others call EnterDetectionMode and ExitDetectionMode directly
 * and need no wait. Log lines serve as evidence for steps that leave no other trace.
 */
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.TestPaper;

/// <summary>
/// The manager is reached through a static Instance, so classes that load a scene with one share
/// this collection and do not run at the same time.
/// </summary>
[Collection("GameStatics")]
public sealed class TestPaperManagerTests
{
    /// <summary>
    /// The two rows stand on either side of the threshold: 11 lit objects give nothing, 12 give the
    /// clue and open its panel.
    /// </summary>
    [Theory]
    [InlineData(11, false)]
    [InlineData(12, true)]
    public void LeavingWithEnoughLitObjectsGivesClue12AndEveryStayStartsFromZero(int lit, bool clue)
    {
        using var room = new DetectionRoom().Load();
        var camera = room.Camera;
        var player = room.Find("Player").GetComponent<PlayerMove>();
        // Kept so that the same reference can be looked for after leaving; a copy of the material
        // would fail the check.
        var before = room.Probe(0).GetComponent<SpriteDisplay>().Material;
        room.ReadTestPaper();

        room.Click("MainCanvas/UseTestPaper");
        Assert.True(room.Manager.IsDetectionMode());
        // The orthographic size is half the height of the view, so 10 shows 20 world units from
        // top to bottom.
        Assert.Equal(10f, camera.OrthographicSize);
        Assert.False(player.Enabled);
        Assert.Equal(Vector2.Zero, player.rb2D.Velocity);

        room.TapProbes(lit);
        Assert.Equal(lit, room.Highlight.GetHighlightedObjectCount());
        Assert.Equal(lit, room.Probes);
        Assert.Same(room.Highlight.highlightMaterial, room.Probe(0).GetComponent<SpriteDisplay>().Material);
        Assert.Contains($"已检测 {lit} 件", room.HintText.Text);
        Assert.True(DetectionRoom.Shown(room.HintText));

        // Lets the control's cooldown run out, so that the next click counts as a second press and
        // leaves the mode.
        room.Platform.RunFor(0.6f);
        room.Click("MainCanvas/UseTestPaper");
        Assert.False(room.Manager.IsDetectionMode());
        Assert.True(player.Enabled);
        Assert.Equal(8.17f, camera.OrthographicSize, 3);
        Assert.False(DetectionRoom.Shown(room.HintText));
        Assert.Equal(clue, room.Data.IsClueObtained(12));
        Assert.Equal(clue, room.Panel.IsDisplaying());
        if (clue) Assert.Equal("试纸检测结果", room.Panel.clueNameText.Text);
        // Every object has its own material back and the tally is empty.
        Assert.Equal(0, room.Highlight.GetHighlightedObjectCount());
        for (int i = 0; i < lit; i++) Assert.Same(before, room.Probe(i).GetComponent<SpriteDisplay>().Material);
        // The panel opened only in the row with 12, and it has to be closed here so that the last
        // IsDisplaying check speaks for the second stay alone.
        if (clue) room.ClosePanel();

        // The next stay counts from nothing: one more tap is not enough.
        room.Platform.RunFor(0.6f);
        room.Click("MainCanvas/UseTestPaper");
        // This is where the row with 11 matters: a tally carried over would reach 11 + 1 = 12 and
        // open the panel on leaving.
        room.Tap(DetectionRoom.ProbeAt(13));
        Assert.Equal(1, room.Highlight.GetHighlightedObjectCount());
        room.Platform.RunFor(0.6f);
        room.Click("MainCanvas/UseTestPaper");
        Assert.False(room.Panel.IsDisplaying());
        // The second stay must not mark the clue again, so the row with 12 keeps the single log
        // line of its first stay.
        Assert.Equal(clue ? 1 : 0, room.Log.Count(LogLevel.Info, "已标记线索 12 为已获取"));
    }

    [Fact]
    public void AnObjectCountsOnceAndOneWithoutASpriteNeverCountsButEveryProbeSounds()
    {
        using var room = new DetectionRoom().Load();
        room.Manager.EnterDetectionMode();
        // Twelve taps on one object would reach the threshold if taps were counted instead of
        // distinct objects. With the two taps on the bare trigger they make the 14 probes expected
        // below, yet only one object is lit.
        for (int i = 0; i < 12; i++) room.Tap(DetectionRoom.ProbeAt(3));
        room.Tap(DetectionRoom.BareTriggerAt);
        room.Tap(DetectionRoom.BareTriggerAt);

        Assert.Equal(14, room.Probes);
        Assert.Equal([room.Probe(3)], room.Highlight.GetList());
        Assert.Equal(2, room.Log.Count(LogLevel.Warning, "物体 BareTrigger 没有渲染器组件"));
        room.Manager.ExitDetectionMode();
        Assert.False(room.Data.IsClueObtained(12));
    }

    /// <summary>
    /// The fifth column decides which text is shown: exactly TRUE picks the last column, and
    /// lower-case true leaves the ordinary one. With no row 12 the panel still opens, with an empty
    /// title and one empty page.
    /// </summary>
    [Theory]
    [InlineData("12,R,检测结果,FALSE,TRUE,普通内容,窃听内容", "检测结果", "窃听内容")]
    [InlineData("12,R,检测结果,FALSE,true,普通内容,窃听内容", "检测结果", "普通内容")]   // only "TRUE" itself
    [InlineData("0,Desk,书桌,FALSE,FALSE,桌上有一张便利贴。,", "", "")]                    // no row 12
    public void TheClueShownIsRow12WithItsBugTextOnlyWhenMarkedTRUE(string row, string title, string page)
    {
        const string header = "Index,ObjectName,clueName,isGet,isBug,Content,Content-Bug\n";
        using var room = new DetectionRoom(clueTable: header + "2,TestPaper,磷化氢试纸,FALSE,FALSE,一盒试纸。,\n" + row + "\n").Load();
        room.Manager.EnterDetectionMode();
        room.TapProbes(12);
        room.Manager.ExitDetectionMode();
        Assert.True(room.Panel.IsDisplaying());
        Assert.Equal(title, room.Panel.clueNameText.Text);
        Assert.Equal([page], room.Panel.objectDetail);
    }

    [Fact]
    public void EnteringStopsAWalkingDetectiveAndEveryStepOfBothSwitchesIsLogged()
    {
        using var room = new DetectionRoom().Load();
        var player = room.Find("Player").GetComponent<PlayerMove>();
        // D stays down while the mode is entered, so the player can stand still only because the
        // manager stopped it, not because the input ended.
        room.Platform.HoldKey(Key.D);
        room.Platform.Step(10);
        Assert.NotEqual(Vector2.Zero, player.rb2D.Velocity);
        // Marks the end of the log so far, so that lines written while loading are left out of the
        // comparison.
        int from = room.Log.Entries.Count;

        room.Manager.EnterDetectionMode();
        Assert.Equal(Vector2.Zero, player.rb2D.Velocity);
        var at = player.SceneObject.Position;
        room.Platform.Step(5);
        Assert.Equal(at, player.SceneObject.Position);
        // Released before leaving, because movement is enabled again there and a held key would
        // set the player walking.
        room.Platform.ReleaseKey(Key.D);
        room.Manager.ExitDetectionMode();

        string[] lines =
        [
            "试纸管理器：进入检测模式", "禁用玩家移动", "启用触摸检测", "启用物体高亮系统",
            "试纸管理器：退出检测模式", "调用相机跟随组件的退出检测模式", "恢复原始相机：视野大小=8.17, 位置=(0.00, 0.00, -10.00)",
            "启用玩家移动", "禁用触摸检测", "禁用物体高亮系统并恢复所有物体",
        ];
        // Messages not in the list are filtered out, so other logging may come in between, but a
        // missing, repeated or reordered step fails.
        Assert.Equal(lines, room.Log.Entries.Skip(from).Where(e => e.Level == LogLevel.Info && lines.Contains(e.Message)).Select(e => e.Message));
    }

    /// <summary>
    /// Leaving does not ask whether clue 12 is already obtained: each stay with 12 lit objects
    /// marks it and shows it anew.
    /// </summary>
    [Fact]
    public void LeavingTwiceWith12MarksAndShowsTheClueTwice()
    {
        using var room = new DetectionRoom().Load();
        for (int stay = 0; stay < 2; stay++)
        {
            room.Manager.EnterDetectionMode();
            room.TapProbes(12);
            room.Manager.ExitDetectionMode();
            Assert.True(room.Panel.IsDisplaying());
            Assert.Equal("试纸检测结果", room.Panel.clueNameText.Text);
            // Needed before the next stay, as a panel that is still open would keep the clue from
            // being shown.
            room.ClosePanel();
        }
        Assert.Equal(2, room.Log.Count(LogLevel.Info, "已标记线索 12 为已获取"));
    }

    [Fact]
    public void LeavingWhileThePanelIsOpenMarksTheClueShowsNothingAndRemovesTheGlow()
    {
        using var room = new DetectionRoom().Load();
        room.Manager.EnterDetectionMode();
        room.TapProbes(12);
        // Opens the panel with another text first, so that the clue finds it occupied. The mark
        // and the removal of the glow must not depend on the panel being free.
        room.Panel.SceneObject.SetActive(true);
        Assert.True(room.Panel.SetInfo("书桌", ["桌上有一张便利贴。"]));

        room.Manager.ExitDetectionMode();
        Assert.True(room.Data.IsClueObtained(12));
        Assert.Equal("书桌", room.Panel.clueNameText.Text);
        Assert.Equal(0, room.Highlight.GetHighlightedObjectCount());
        // The room's probes carry no material of their own, so null is the restored state.
        Assert.Null(room.Probe(0).GetComponent<SpriteDisplay>().Material);
    }

    /// <summary>
    /// The size of the whole log is compared, so a line of any level written by a redundant call
    /// fails the test.
    /// </summary>
    [Fact]
    public void RepeatedSwitchesAndTouchesWhileNormalChangeAndWriteNothing()
    {
        using var room = new DetectionRoom().Load();
        var m = room.Manager;
        int before = room.Log.Entries.Count;
        m.ExitDetectionMode();
        m.OnObjectTouched(room.Probe(0));
        Assert.Equal(before, room.Log.Entries.Count);
        Assert.Equal(0, room.Probes);
        Assert.Equal(0, room.Highlight.GetHighlightedObjectCount());

        m.EnterDetectionMode();
        // Counted again after the real switch, which does write lines; only the second call has to
        // be silent.
        before = room.Log.Entries.Count;
        m.EnterDetectionMode();
        Assert.Equal(before, room.Log.Entries.Count);
        Assert.True(m.IsDetectionMode());
    }

    /// <summary>
    /// The extra object comes with its own manager, which must give way: its object is gone after
    /// loading and Instance is still the room's manager.
    /// </summary>
    [Fact]
    public void ASecondManagerRemovesItsOwnObject()
    {
        using var room = new DetectionRoom()
            .Add("""{ "name": "SecondDetection", "components": [ { "type": "TestPaperManager" } ] }""")
            .Load();
        Assert.Null(room.Find("SecondDetection"));
        Assert.Same(room.Manager, TestPaperManager.Instance);
    }

    [Fact]
    public void WithoutCameraFollowOrSoundTheModeStillWorksAndSaysWhatIsMissing()
    {
        using var room = new DetectionRoom().Load();
        var m = room.Manager;
        var camera = room.Camera;
        // Disabled as well as unlinked, so that the component cannot move the camera by itself and
        // hide what the manager does.
        camera.GetComponent<CameraFollow>().Enabled = false;
        m.cameraFollow = null;
        m.detectSound = null;
        camera.SceneObject.Position = new Vector3(3, 2, -10);   // moved and zoomed after the manager took note
        camera.OrthographicSize = 4f;

        m.EnterDetectionMode();
        Assert.True(room.Log.Has(LogLevel.Warning, "相机跟随组件为空"));
        // With size 4 the view is 8 units high around y = 2, from -2 to 6, so the object tapped
        // has to lie inside that band.
        room.Tap(DetectionRoom.ProbeAt(7));   // in the unparked view
        Assert.True(room.Log.Has(LogLevel.Warning, "音效未设置：检测物体"));
        Assert.Equal(1, room.Highlight.GetHighlightedObjectCount());

        m.ExitDetectionMode();
        Assert.True(room.Log.Has(LogLevel.Info, "直接恢复相机设置"));
        // Leaving brings back the position and size noted before the test changed them, not the
        // (3, 2, -10) and 4 in force when the mode was entered.
        Assert.Equal(new Vector3(0, 0, -10), camera.SceneObject.Position);
        Assert.Equal(8.17f, camera.OrthographicSize, 3);
    }

    [Fact]
    public void DetectingInTheLabWithObjectsLitAllocatesNothingPerFrame()
    {
        using var game = new GameHarness(shippedScenes: true);
        game.LoadScene("Lab");
        game.Step(5);
        var manager = game.Runtime.FindFirst<TestPaperManager>();
        manager.EnterDetectionMode();
        foreach (var name in new[] { "BenchA", "EnclosureA", "Fridge" })
        {
            var at = game.Find(name).GetComponent<SpriteDisplay>().Bounds.Center;
            game.TapWorld(new Vector2(at.X, at.Y));
        }
        game.Step(120);   // warm up: the hint's text, the pulse
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Confirms that the three glows were still lit through the measured frames, so the zero
        // covers them too.
        Assert.Equal(3, manager.highlightSystem.GetHighlightedObjectCount());
    }

    [Fact]
    public void DetectionModeWithoutAMainCameraIsOnButTheCameraIsNotParked()
    {
        using var room = new DetectionRoom().Load();
        var m = room.Manager;
        var camera = room.Camera;
        var at = camera.SceneObject.Position;
        float size = camera.OrthographicSize;
        // Only the manager's reference is cleared. The camera itself stays in the scene, so its
        // position and size can still be compared.
        m.mainCamera = null;

        m.EnterDetectionMode();
        Assert.Equal(1, room.Log.Count(LogLevel.Error, "主相机为空！"));
        Assert.True(m.IsDetectionMode());
        room.Harness.Step(10);
        // Compared exactly, without tolerance, because the camera must not have been touched at
        // all, even after ten frames.
        Assert.Equal((at, size), (camera.SceneObject.Position, camera.OrthographicSize));
        room.Tap(DetectionRoom.ProbeAt(3));
        Assert.Equal(1, room.Highlight.GetHighlightedObjectCount());

        m.ExitDetectionMode();
        Assert.False(m.IsDetectionMode());
        Assert.Equal((at, size), (camera.SceneObject.Position, camera.OrthographicSize));
        room.Harness.AssertNothingThrew();
    }
}
