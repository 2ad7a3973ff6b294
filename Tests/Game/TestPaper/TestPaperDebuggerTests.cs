/*
 * Drives the TestPaperDebugger through its keys and its overlay buttons in a room where the
 * development option is on or off. F3 toggles detection mode, F4 lights the configured test
 * objects and F5 resets everything. Overlay buttons set switches on the debugger that a later
 * frame acts on and clears, whereas the keys act without waiting for debug mode. The tests read
 * the outcome from the manager, the highlight system and the log.
 */
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.TestPaper;

[Collection("GameStatics")]
public sealed class TestPaperDebuggerTests
{
    /// <summary>
    /// The template is added before Load because the scene document is written there. Twelve test
    /// objects are listed so that one F4 reaches the number of lit objects that earns the clue.
    /// </summary>
    static DetectionRoom Room(bool devMode) => new DetectionRoom(devMode)
        .Add("""
            { "template": "Prefabs/DetectionDebugger", "set": { "TestPaperDebugger.testObjects":
                ["Probe0", "Probe1", "Probe2", "Probe3", "Probe4", "Probe5", "Probe6", "Probe7", "Probe8", "Probe9", "Probe10", "Probe11"] } }
            """)
        .Load();

    static TestPaperDebugger Debugger(DetectionRoom room) => room.Rt.FindFirst<TestPaperDebugger>();

    /// <summary>
    /// The step after the tap gives the game a frame to act on the key before the caller asserts.
    /// </summary>
    static void Press(DetectionRoom room, Key key) { room.Platform.TapKey(key); room.Platform.Step(); }

    [Fact]
    public void WithoutTheDevelopmentOptionItIsInertAndItsOverlayHidden()
    {
        using var room = Room(devMode: false);
        Press(room, Key.F3);
        Press(room, Key.F4);
        Assert.False(room.Manager.IsDetectionMode());
        Assert.Equal(0, room.Highlight.GetHighlightedObjectCount());
        Assert.Null(room.Find("DetectionDebugger/Panel"));
        Assert.False(room.Log.Has(LogLevel.Info, "试纸检测调试器初始化完成"));
    }

    [Fact]
    public void F3EntersWithoutTheTestPaperAndTheButtonKeepsItsState()
    {
        using var room = Room(devMode: true);
        Assert.NotNull(room.Find("DetectionDebugger/Panel"));
        Press(room, Key.F3);
        Assert.True(room.Manager.IsDetectionMode());
        // F3 switches the manager directly, so the manager is detecting while the button's own
        // flag stays false. Code that needs the real mode has to ask the manager.
        Assert.False(room.Button.IsDetectionMode());
        // The test paper was never read in this room, so the button image stays hidden even though
        // the mode is on.
        Assert.False(DetectionRoom.Shown(room.Button.buttonImage));
        Assert.Equal("使用试纸检测", room.ButtonLabel.Text);
        Press(room, Key.F3);
        Assert.False(room.Manager.IsDetectionMode());
    }

    [Fact]
    public void TestObjectsLitBeforehandCountAndF5LeavesWithTheClueThenOnlyRestores()
    {
        using var room = Room(devMode: true);
        Press(room, Key.F4);   // outside detection mode
        Assert.Equal(12, room.Highlight.GetHighlightedObjectCount());
        Press(room, Key.F3);
        // Entering does not clear objects lit earlier, so these 12 count towards the clue without
        // a single tap.
        Assert.Equal(12, room.Highlight.GetHighlightedObjectCount());
        // F5 leaves through the manager's normal exit, so 12 lit objects give clue 12 and open the
        // panel before everything is restored.
        Press(room, Key.F5);
        Assert.False(room.Manager.IsDetectionMode());
        Assert.True(room.Data.IsClueObtained(12));
        Assert.Equal("试纸检测结果", room.Panel.clueNameText.Text);
        Assert.Equal(0, room.Highlight.GetHighlightedObjectCount());
        room.ClosePanel();

        Press(room, Key.F4);
        Press(room, Key.F5);   // not detecting: only restores
        Assert.Equal(0, room.Highlight.GetHighlightedObjectCount());
        Assert.Equal(1, room.Log.Count(LogLevel.Info, "已标记线索 12 为已获取"));
        // Both presses finish the reset, yet the clue was marked once, because the second press
        // found no detection mode to leave.
        Assert.Equal(2, room.Log.Count(LogLevel.Info, "重置所有状态完成"));
    }

    [Theory]
    [InlineData("ButtonSimulate", "模拟获取TestPaper线索")]
    [InlineData("ButtonToggle", "试纸管理器：进入检测模式")]
    [InlineData("ButtonHighlight", "测试高亮物体完成")]
    [InlineData("ButtonReset", "重置所有状态完成")]
    public void EachOverlayButtonActsOnceAndItsSwitchIsCleared(string button, string line)
    {
        using var room = Room(devMode: true);
        var debugger = Debugger(room);
        room.Click("DetectionDebugger/Panel/" + button);
        // The extra frames would expose a switch that stayed set: the action would run again and
        // its log line would be counted more than once.
        room.Platform.Step(5);
        Assert.Equal(1, room.Count(line));
        Assert.False(debugger.simulateTestPaper || debugger.toggleDetectionMode || debugger.testHighlightObjects || debugger.resetAllStates);
    }

    [Fact]
    public void TheOverlayShowsTheStatusAndItsButtonsWaitForDebugModeWhileTheKeysDoNot()
    {
        using var room = Room(devMode: true);
        var debugger = Debugger(room);
        room.Platform.Step(31);
        var expected = "=== 试纸检测调试器状态 ===\n调试模式: True\nTestPaper管理器: 已找到\n触摸检测系统: 已找到\n物体高亮系统: 已找到\n相机跟随: 已找到\n";
        Assert.Equal(expected, debugger.debugStatus);
        // Only the start is compared, so the label may carry more text after the status block.
        Assert.StartsWith(expected, room.Find("DetectionDebugger/Panel/Status").GetComponent<Label>().Text);

        debugger.enableDebugMode = false;
        // With debug mode off the click still sets the switch, but nothing consumes it. It stays
        // pending through the 40 frames and fires on the first frame after debug mode returns.
        room.Click("DetectionDebugger/Panel/ButtonToggle");
        room.Platform.Step(40);
        Assert.True(debugger.toggleDetectionMode);
        Assert.False(room.Manager.IsDetectionMode());
        Assert.Equal(expected, debugger.debugStatus);   // stale while off
        Press(room, Key.F4);
        Assert.Equal(12, room.Highlight.GetHighlightedObjectCount());

        debugger.enableDebugMode = true;
        room.Platform.Step();
        Assert.False(debugger.toggleDetectionMode);
        Assert.True(room.Manager.IsDetectionMode());
    }
}
