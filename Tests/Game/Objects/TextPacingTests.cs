using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Objects;

/// <summary>Text speed, auto-forward and skip on the shipped Office's story panel, driven by keys, clicks and the pad.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class TextPacingTests : IDisposable
{
    // Twenty-one letters, four of them in a colour tag; then a second and a third page.
    const string Coloured = "打印机的记录<color=#ff6060>还在那里</color>，只是被人删过一次了。";
    static readonly string[] Pages = [Coloured, "第二页：她最后打印的是一份草稿。", "第三页。"];

    readonly GameHarness _game = new(shippedScenes: true);

    public TextPacingTests()
    {
        _game.LoadScene("Office");
        _game.Step(3);
    }

    public void Dispose() => _game.Dispose();

    Runtime Rt => _game.Runtime;
    GameSettings Settings => GameSettings.For(Rt);
    PlotDisplay Panel => Rt.Roots.Single(o => o.Name == "PlotCanvas").GetComponent<PlotDisplay>();
    Label Page => Panel.clueContentText;
    Label Mark => Panel.SceneObject.FindChild("Content/PaceMark").GetComponent<Label>();

    void Open(string title, string[] pages)
    {
        Panel.SceneObject.SetActive(true);
        Assert.True(Panel.SetInfo(title, pages));
    }

    [Theory]
    [InlineData(TextSpeed.Fast, 80)]
    [InlineData(TextSpeed.Normal, 40)]
    [InlineData(TextSpeed.Slow, 20)]
    public void A_page_appears_letter_by_letter_a_press_shows_it_whole_and_the_next_turns_it(TextSpeed speed, int perSecond)
    {
        Settings.TextSpeed = speed;
        Open("打印记录", Pages);
        Assert.Equal(0, Page.VisibleGlyphs);
        _game.RunFor(0.2f);
        // Real time: the game stands still, the letters do not.
        Assert.Equal(0f, Rt.Time.Scale);
        int expected = (int)(perSecond * 0.2f);
        Assert.InRange(Page.VisibleGlyphs, expected - 2, Math.Min(expected + 2, 20));
        // The label always holds the whole page, so the colour tag is never cut.
        Assert.Equal(Coloured, Page.Text);
        Assert.Equal(21, Label.CountGlyphs(Page.PlainText));

        _game.PressKey(Key.Space);
        Assert.Equal(-1, Page.VisibleGlyphs);
        Assert.Equal(0, Panel.currentLine);
        _game.PressKey(Key.Space);
        Assert.Equal(1, Panel.currentLine);
        Assert.Equal(0, Page.VisibleGlyphs);

        // Left alone the page finishes by itself, and stays: auto-forward is off.
        _game.RunFor(3f);
        Assert.Equal(-1, Page.VisibleGlyphs);
        Assert.Equal(1, Panel.currentLine);
        Assert.False(Mark.Enabled);
        // A click on the panel and pad A are presses too.
        _game.Click("PlotCanvas");
        Assert.Equal(2, Panel.currentLine);
        _game.Platform.PressPad(PadButton.A);
        _game.Step();
        Assert.Equal(-1, Page.VisibleGlyphs);
        _game.Platform.PressPad(PadButton.A);
        _game.Step();
        Assert.False(Panel.IsDisplaying());
        Assert.Equal(1f, Rt.Time.Scale);
    }

    [Fact]
    public void Instant_stays_the_default_one_press_one_page()
    {
        Assert.Equal(TextSpeed.Instant, Settings.TextSpeed);
        Assert.False(Settings.AutoForward);
        Open("打印记录", Pages);
        Assert.Equal(-1, Page.VisibleGlyphs);
        _game.PressKey(Key.Space);
        Assert.Equal(1, Panel.currentLine);
    }

    [Fact]
    public void Auto_forward_turns_a_finished_page_after_its_wait_shows_its_mark_and_closes_after_the_last()
    {
        Settings.AutoForward = true;
        Settings.AutoForwardDelay = 1f;
        Settings.TextSpeed = TextSpeed.Fast;
        Open("打印记录", Pages);
        _game.Step();
        Assert.True(GameHarness.Shown(Mark));
        Assert.Equal(PageReveal.AutoMark, Mark.Text);
        // 21 letters at 80 a second, then a second's wait.
        _game.RunFor(1.1f);
        Assert.Equal(0, Panel.currentLine);
        _game.RunFor(0.4f);
        Assert.Equal(1, Panel.currentLine);
        Assert.True(_game.RunUntil(() => !Panel.IsDisplaying(), 600));
        Assert.Equal(1f, Rt.Time.Scale);

        Settings.AutoForward = false;
        Open("打印记录", Pages);
        _game.RunFor(3f);
        Assert.Equal(0, Panel.currentLine);
        Assert.False(Mark.Enabled);
    }

    [Fact]
    public void Skip_passes_pages_read_before_and_stops_at_the_first_unread_one_with_ctrl_or_a_trigger()
    {
        Settings.TextSpeed = TextSpeed.Slow;
        Open("打印记录", Pages);
        // Nothing read yet: holding Ctrl does not turn a page.
        _game.HoldKey(Key.LeftControl, 30);
        Assert.Equal(0, Panel.currentLine);
        Assert.False(Mark.Enabled);
        for (int i = 0; i < 6 && Panel.IsDisplaying(); i++) _game.PressKey(Key.Enter);
        Assert.False(Panel.IsDisplaying());

        // Again, with a new last page: Ctrl flies through the two read pages and stops at the new one.
        Open("打印记录", [Pages[0], Pages[1], "没读过的一页，字要多一些，才看得出它是一个字一个字出来的。"]);
        _game.Platform.HoldKey(Key.LeftControl);
        _game.Step();
        Assert.Equal(PageReveal.SkipMark, Mark.Text);
        Assert.True(GameHarness.Shown(Mark));
        _game.Step(30);
        Assert.Equal(2, Panel.currentLine);
        Assert.True(Panel.IsDisplaying());
        Assert.False(Mark.Enabled);
        Assert.NotEqual(-1, Page.VisibleGlyphs);   // the unread page appears at its pace
        _game.Platform.ReleaseKey(Key.LeftControl);
        _game.PressKey(Key.Enter);
        _game.PressKey(Key.Enter);
        Assert.False(Panel.IsDisplaying());

        // A pad trigger skips the same way, here to the end.
        Open("打印记录", Pages);
        _game.Platform.HoldPad(PadButton.RightTrigger, 30);
        Assert.False(Panel.IsDisplaying());
        Assert.Equal(1f, Rt.Time.Scale);
    }

    [Fact]
    public void The_pages_read_are_kept_across_runs_and_a_damaged_record_is_one_warning_and_an_empty_set()
    {
        Open("打印记录", Pages);
        for (int i = 0; i < 3; i++) _game.PressKey(Key.Space);
        var file = Path.Combine(_game.DataPath, ReadPages.FileName);
        Assert.Equal(3, File.ReadAllLines(file).Length);
        Assert.Empty(Directory.GetFiles(_game.DataPath, "*" + SafeFile.TempSuffix));

        // The next run reads them back.
        ReadPages.ResetForTests();
        var again = ReadPages.For(Rt);
        Assert.True(again.Contains(ReadPages.KeyOf("打印记录", Pages[1])));
        Assert.False(again.Contains(ReadPages.KeyOf("别的标题", Pages[1])));

        File.WriteAllText(file, "0123456789abcdef\nnot a key\n");
        ReadPages.ResetForTests();
        var damaged = ReadPages.For(Rt);
        Assert.Equal(0, damaged.Count);
        Assert.Single(_game.LogSink.Messages(LogLevel.Warning), m => m.Contains(ReadPages.FileName));
        // Written whole again at the next new page.
        Assert.False(damaged.MarkRead(ReadPages.KeyOf("a", "b")));
        Assert.Single(File.ReadAllLines(file));
    }

    [Fact]
    public void A_page_appearing_allocates_nothing_per_frame()
    {
        Settings.TextSpeed = TextSpeed.Slow;
        Settings.AutoForward = true;
        Open("打印记录", [Coloured + Coloured + Coloured]);
        _game.Step(10);   // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        _game.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(Page.VisibleGlyphs > 0, "still appearing");
        Assert.Equal(0, allocated);
    }
}
