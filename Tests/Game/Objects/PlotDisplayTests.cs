/*
 * Drives the plot panel inside a headless game room and checks its text, log lines, sounds,
 * portrait pose and effect on game time. The panel takes either one title with several pages or a
 * conversation in which each line has its own speaker name. Most tests switch the panel object on,
 * hand it text through SetInfo and then step through with TapPanel; the first test goes through
 * the interact button instead. SetInfo already shows the first page, so n pages take n - 1 taps to
 * reach the last one and one more tap to close.
 */
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Objects;

/// <summary>
/// xUnit runs the classes of one collection one after another, so tests that share the game's
/// static state do not overlap.
/// </summary>
[Collection("GameStatics")]
public sealed class PlotDisplayTests
{
    public enum Advance { Tap, Space, Enter }

    /// <summary>
    /// A tapped key only takes effect when a frame reads it, so the two key cases run one frame
    /// themselves. The tap case has no Step here, because callers read the panel straight after
    /// TapPanel as well.
    /// </summary>
    static void Press(GameHarness room, Advance how)
    {
        switch (how)
        {
            case Advance.Tap: room.TapPanel(); break;
            case Advance.Space: room.Platform.TapKey(Key.Space); room.Platform.Step(); break;
            case Advance.Enter: room.Platform.TapKey(Key.Enter); room.Platform.Step(); break;
        }
    }

    /// <summary>
    /// Builds n strings from a zero-based index; callers that want numbering from one add it in the
    /// lambda.
    /// </summary>
    static List<string> Lines(int n, Func<int, string> f) => Enumerable.Range(0, n).Select(f).ToList();

    [Theory]
    [InlineData(Advance.Tap)]
    [InlineData(Advance.Space)]
    [InlineData(Advance.Enter)]
    public void OnePageClosesAtTheFirstAdvanceAndResumesTime(Advance how)
    {
        using var room = GameHarness.WithClueFixture().Clue("Desk", 0).LoadRoom();
        // A missing canvas also passes, since a null result falls back to false.
        Assert.False(room.Find("PlotCanvas")?.ActiveSelf ?? false);   // hidden before the first frame

        room.WalkTo(0);
        room.Click("MainCanvas/ButtonInteract");
        var panel = room.Panel;
        Assert.True(panel.IsDisplaying());
        Assert.Equal(0f, room.Runtime.Time.Scale);
        Assert.Equal("书桌", panel.clueNameText.Text);
        Assert.Equal("桌上有一张便利贴。", panel.clueContentText.Text);

        Press(room, how);
        Assert.False(panel.IsDisplaying());
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal(1f, room.Runtime.Time.Scale);
        // The count covers the whole run, so seeing 1 again after the second press below proves
        // that no second close took place.
        Assert.Equal(1, room.LogSink.Count(LogLevel.Info, "关闭线索显示"));

        // A closed panel ignores further advances.
        Press(room, how);
        Assert.Equal(1, room.LogSink.Count(LogLevel.Info, "关闭线索显示"));
    }

    [Fact]
    public void DescriptionKeepsTheTitleOnEveryPageAndHidesTheFigures()
    {
        using var room = GameHarness.WithClueFixture().LoadRoom();
        var panel = room.Panel;
        panel.SceneObject.SetActive(true);
        // Switched on beforehand so that the check below shows SetInfo turning the figure off, not
        // just a figure that was never on.
        panel.NpcM.SetActive(true);
        Assert.True(panel.SetInfo("标题", new[] { "一", "二", "三" }));
        Assert.False(panel.NpcM.ActiveSelf);
        Assert.False(panel.NpcF.ActiveSelf);

        var seen = new List<(string, string)> { (panel.clueNameText.Text, panel.clueContentText.Text) };
        room.TapPanel();
        seen.Add((panel.clueNameText.Text, panel.clueContentText.Text));
        room.TapPanel();
        seen.Add((panel.clueNameText.Text, panel.clueContentText.Text));
        Assert.Equal(new[] { ("标题", "一"), ("标题", "二"), ("标题", "三") }, seen);
        Assert.True(panel.IsDisplaying());

        // The portrait's pose is set at the open and at each advance, each time with its debug line "set；read".
        var poses = room.LogSink.Messages(LogLevel.Info).Where(m => m.Length == 3 && m[1] == '；').ToList();
        // Read before the closing tap: one pose from SetInfo and two from the taps.
        Assert.Equal(3, poses.Count);
        // The first character is the pose that was set and the third is the pose read back, so a
        // line such as "3；3" passes and "3；2" would not.
        Assert.All(poses, m => { Assert.Equal(m[0], m[2]); Assert.InRange(m[0], '0', '5'); });
        // Takes the first character of the newest pose line, 3 for "3；3", and requires the
        // animator to hold that same pose now.
        Assert.Equal(int.Parse(poses[^1][..1]), panel.anim.GetInteger("state"));

        room.TapPanel();
        Assert.False(panel.IsDisplaying());
    }

    [Fact]
    public void EightLineConversationCracklesAtLinesThreeAndEight()
    {
        using var room = GameHarness.WithClueFixture().LoadRoom();
        var panel = room.Panel;
        panel.NpcF.SetActive(false);
        panel.SceneObject.SetActive(true);
        Assert.True(panel.SetInfo(Lines(8, i => i % 2 == 0 ? "甲" : "乙"), Lines(8, i => "第" + (i + 1) + "句")));
        Assert.True(panel.NpcM.ActiveSelf);
        Assert.True(panel.NpcF.ActiveSelf);
        // InRange includes both ends, so a conversation pose is 0 to 4, while the description test
        // above allows 0 to 5.
        Assert.InRange(panel.anim.GetInteger("state"), 0, 4);

        var noiseAtLine = new List<int>();
        for (int line = 1; line <= 8; line++)
        {
            if (line > 1) room.TapPanel();
            if (line <= 8 && panel.IsDisplaying()) Assert.Equal("第" + line + "句", panel.clueContentText.Text);
            int plays = room.Audio.PlayCount("Sound/electric_noise");
            if (plays > noiseAtLine.Count) noiseAtLine.Add(line);
        }
        Assert.Equal(new[] { 3, 8 }, noiseAtLine);
        room.TapPanel();
        Assert.False(panel.IsDisplaying());
        Assert.Equal(2, room.Audio.PlayCount("Sound/electric_noise"));
    }

    [Fact]
    public void MissingNoiseWarnsWhenDueAndStillCounts()
    {
        using var room = GameHarness.WithClueFixture().LoadRoom();
        var panel = room.Panel;
        panel.eletricSound = null;
        panel.SceneObject.SetActive(true);
        panel.SetInfo(Lines(8, _ => "甲"), Lines(8, i => i.ToString()));
        for (int i = 0; i < 7; i++) room.TapPanel();
        Assert.Equal(2, room.LogSink.Count(LogLevel.Warning, "音效未设置：电流声"));
    }

    [Fact]
    public void QuotesAreStrippedFromConversationLinesOnly()
    {
        using var room = GameHarness.WithClueFixture().LoadRoom();
        var panel = room.Panel;
        // A pair of quotes is removed only when it encloses the whole string. Names and lines each
        // get an enclosed case and a one-sided case, and the one-sided ones must come through
        // unchanged.
        var names = new List<string> { "“老孙”", "小赵", "“小赵" };
        var lines = new List<string> { "“……”", "“只有开头", "末尾”" };
        panel.SceneObject.SetActive(true);
        panel.SetInfo(names, lines);
        var shown = new List<(string, string)> { (panel.clueNameText.Text, panel.clueContentText.Text) };
        room.TapPanel();
        shown.Add((panel.clueNameText.Text, panel.clueContentText.Text));
        room.TapPanel();
        shown.Add((panel.clueNameText.Text, panel.clueContentText.Text));
        Assert.Equal(new[] { ("老孙", "……"), ("小赵", "“只有开头"), ("“小赵", "末尾”") }, shown);
        Assert.Equal("“……”", lines[0]);   // the stored lines are not changed
        // This third tap closes the conversation. Without it the panel would still be busy and
        // would refuse the description that follows.
        room.TapPanel();

        panel.SceneObject.SetActive(true);
        panel.SetInfo("“标题”", new[] { "“引号里的描述”" });
        Assert.Equal("“标题”", panel.clueNameText.Text);
        Assert.Equal("“引号里的描述”", panel.clueContentText.Text);
    }

    [Fact]
    public void BusyPanelRefusesBothModesAndTheReadingMarksNothing()
    {
        using var room = GameHarness.WithClueFixture().Clue("Desk", 0).LoadRoom();
        var panel = room.Panel;
        panel.SceneObject.SetActive(true);
        Assert.True(panel.SetInfo(new List<string> { "甲", "乙", "甲" }, new List<string> { "一", "二", "三" }));
        room.TapPanel();

        // Both overloads must return false and leave the mode, the position and the text alone.
        // currentLine counts from zero, so one tap after opening makes it 1, the line 乙 / 二.
        Assert.False(panel.SetInfo("标题", new[] { "页" }));
        Assert.False(panel.SetInfo(new List<string> { "丙" }, new List<string> { "别的" }));
        Assert.True(panel.isNpc);
        Assert.Equal(1, panel.currentLine);
        Assert.Equal(("乙", "二"), (panel.clueNameText.Text, panel.clueContentText.Text));

        // The interact button pressed while the conversation is shown: nothing is marked, the button stays.
        room.WalkTo(0);
        Assert.Equal(0f, room.Runtime.Time.Scale);
        // Time is held at 0 by the open panel, so the test offers the clue to the interact button
        // directly.
        room.Interact.Show(room.ClueOf("Desk"));
        // Press works on the button component itself, without asking what lies on top of it. That
        // reaches the button's own handling, whereas the Click further down goes by screen
        // position and meets the panel first.
        Assert.True(room.Find("MainCanvas/ButtonInteract").GetComponent<Button>().Press());
        Assert.False(room.Marked(0));
        Assert.Same(room.ClueOf("Desk"), room.Interact.GetCurrentClueItem());
        Assert.Equal(("乙", "二"), (panel.clueNameText.Text, panel.clueContentText.Text));

        // A tap where the button sits lands on the panel, which lies over the game controls: it turns the page.
        room.Click("MainCanvas/ButtonInteract");
        Assert.Equal("三", panel.clueContentText.Text);
        Assert.False(room.Marked(0));
    }

    [Fact]
    public void WithoutAPortraitAnimatorEveryStepWarnsAndTheTextStillWorks()
    {
        using var room = GameHarness.WithClueFixture().LoadRoom();
        var panel = room.Panel;
        panel.anim = null;
        panel.SceneObject.SetActive(true);
        panel.SetInfo(new List<string> { "甲", "乙" }, new List<string> { "一", "二" });
        room.TapPanel();
        Assert.Equal("二", panel.clueContentText.Text);
        room.TapPanel();
        // The total matches the three steps driven here: SetInfo, the tap to the second line and
        // the tap that closes the panel.
        Assert.Equal(3, room.LogSink.Count(LogLevel.Warning, "没找到立绘动画组件"));
        Assert.False(panel.IsDisplaying());
    }
}
