/*
 * Checks how the preface turns its pages and hands over to the office. Most tests use Build, which
 * registers a small code-made Preface scene beside an empty Office, and Press, which feeds one
 * kind of input and then runs the frame that reads it. Turning is judged by comparing the label's
 * text with the component's own plots array. The text-speed test instead loads the shipped scene
 * twice over one data directory, since what was read in the first play has to reach the second.
 */
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.SceneFlow;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because the game
/// keeps process-wide state.
/// </summary>
[Collection("GameStatics")]
public class PrefaceTests
{
    static readonly Vector2 Middle = new(960, 540);

    /// <summary>
    /// The scene callback fills text and preface while LoadNow runs, so both are set only after
    /// that call. The single step then lets the first page appear before a test looks at it.
    /// </summary>
    static (HeadlessPlatform p, Label text, PrefaceText preface) Build()
    {
        var game = new GameHarness(shippedScenes: true);
        var p = game.Platform;
        Label text = null;
        PrefaceText preface = null;
        // An empty scene is enough as a destination: the tests only read its name once it becomes
        // active.
        p.Runtime.Scenes.Register("Office", _ => { });
        p.Runtime.Scenes.Register("Preface", r =>
        {
            var canvas = r.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            text = game.AddLabel("Text", canvas);
            preface = r.CreateObject("Preface").AddComponent<PrefaceText>();
        });
        p.Runtime.Scenes.LoadNow("Preface");
        p.Step();
        return (p, text, preface);
    }

    /// <summary>
    /// Input is only queued up to the final step, so one call is one frame of input. The combined
    /// case puts a touch, a click and a key into the same frame, and the caller expects them to
    /// turn a single page. A name outside the list would just run an empty frame.
    /// </summary>
    static void Press(HeadlessPlatform p, string how)
    {
        switch (how)
        {
            case "click": p.Click(Middle); break;
            case "tap": p.Touch(0, Middle, TouchPhase.Began); break;
            case "space": p.TapKey(Key.Space); break;
            case "enter": p.TapKey(Key.Enter); break;
            case "pad A": p.ConnectPad(); p.Input.ReportPadButton(PadButton.A, true); p.Input.ReportPadButton(PadButton.A, false); break;
            case "tap+click+space": p.Touch(0, Middle, TouchPhase.Began); p.Click(Middle); p.TapKey(Key.Space); break;
        }
        p.Step();
    }

    [Theory]
    [InlineData("click")]
    [InlineData("tap")]
    [InlineData("space")]
    [InlineData("enter")]
    [InlineData("pad A")]
    [InlineData("tap+click+space")]
    public void Each_press_shows_one_page_and_the_third_leaves_for_the_office(string how)
    {
        var (p, text, preface) = Build();
        Assert.Equal(preface.plots[0], text.Text);
        // Idle frames must not turn the page; only a press does.
        p.Step(5);
        Assert.Equal(preface.plots[0], text.Text);

        Press(p, how);
        Assert.Equal(preface.plots[1], text.Text);
        Press(p, how);
        Assert.Equal(preface.plots[2], text.Text);
        Assert.Equal("Preface", p.Runtime.Scenes.ActiveName);

        Press(p, how);
        // The third press only requests the load: during that frame the last page stays on screen,
        // and the next step makes the Office active.
        Assert.True(p.Runtime.Scenes.LoadPending);
        Assert.Equal(preface.plots[2], text.Text);
        p.Step();
        Assert.Equal("Office", p.Runtime.Scenes.ActiveName);
    }

    [Fact]
    public void A_held_finger_turns_one_page_only()
    {
        var (p, text, preface) = Build();
        p.Touch(0, Middle, TouchPhase.Began);
        p.Step();
        // Only the Began phase counts as a press. Ten stationary frames and the lift that follows
        // leave the text on the second page, until a new finger lands below.
        for (int i = 0; i < 10; i++) { p.Touch(0, Middle, TouchPhase.Stationary); p.Step(); }
        p.Touch(0, Middle, TouchPhase.Ended);
        p.Step();
        Assert.Equal(preface.plots[1], text.Text);

        p.Touch(1, Middle, TouchPhase.Began);
        p.Step();
        Assert.Equal(preface.plots[2], text.Text);
    }

    [Fact]
    public void Pages_keep_their_lengths_and_line_structure()
    {
        var plots = new PrefaceText().plots;
        Assert.Equal(new[] { 80, 62, 79 }, plots.Select(s => s.Length));
        Assert.DoesNotContain('\n', plots[0]);
        Assert.DoesNotContain('\n', plots[2]);
        Assert.Contains("“自杀”", plots[0]);
        // Three lines that each end in a break split into four parts, the last one empty. The
        // final check then rules out blank lines and any lone \r or \n left inside a line.
        var lines = plots[1].Split("\r\n");
        Assert.Equal(4, lines.Length);   // three lines, each ending with a break
        Assert.Equal("", lines[3]);
        Assert.DoesNotContain(lines.Take(3), l => l.Length == 0 || l.Contains('\n') || l.Contains('\r'));
    }

    [Fact]
    public void At_a_text_speed_a_press_shows_the_page_whole_and_a_later_play_skips_the_pages_read_with_ctrl()
    {
        // The unique name keeps the read-page record of other runs out, which would otherwise let
        // Ctrl skip pages in the first play.
        string data = Path.Combine(Path.GetTempPath(), "haoli-preface-" + Guid.NewGuid().ToString("N"));
        // The block disposes the first game before a second one opens the same directory.
        using (var game = new GameHarness(dataPath: data, shippedScenes: true))
        {
            GameSettings.For(game.Runtime).TextSpeed = TextSpeed.Slow;
            game.LoadScene("Preface");
            game.Step();
            var text = game.Find("Canvas/Text").GetComponent<Label>();
            game.RunFor(0.5f);
            // Half a second at 20 letters a second gives 10; the range leaves room for frame
            // timing.
            Assert.InRange(text.VisibleGlyphs, 8, 12);   // 20 letters a second
            game.Platform.Click(Middle);
            game.Step();
            // -1 means no limit on the glyphs drawn. The first click therefore only completes the
            // page, and it takes a second click to turn it.
            Assert.Equal(-1, text.VisibleGlyphs);
            Assert.Equal(new PrefaceText().plots[0], text.Text);
            game.Platform.Click(Middle);
            game.Step();
            Assert.InRange(text.VisibleGlyphs, 0, 1);
            Assert.Equal(new PrefaceText().plots[1], text.Text);
            // The second page is new: Ctrl does not pass it.
            game.HoldKey(Key.LeftControl, 20);
            Assert.Equal(new PrefaceText().plots[1], text.Text);
            // Two pages remain at two clicks each, one to complete and one to move on, which makes
            // four.
            for (int i = 0; i < 4; i++) { game.Platform.Click(Middle); game.Step(); }
            Assert.True(game.RunUntil(() => game.Runtime.Scenes.ActiveName == "Office", 10));
        }

        // Another play on the same machine: all three were read, so holding Ctrl runs through to the Office.
        using var again = new GameHarness(dataPath: data, shippedScenes: true);
        GameSettings.For(again.Runtime).TextSpeed = TextSpeed.Slow;
        again.LoadScene("Preface");
        again.Step();
        // The helper leaves Ctrl down, so the key is still held while the next line runs through
        // to the Office.
        Assert.Equal(PageReveal.SkipMark, Step(again, Key.LeftControl));
        Assert.True(again.RunUntil(() => again.Runtime.Scenes.ActiveName == "Office", 60));
        // Clean-up only: a directory that cannot be removed yet must not fail the test.
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    // Holds a key for a frame and reads the pace mark.
    static string Step(GameHarness game, Key key)
    {
        game.Platform.HoldKey(key);
        game.Step();
        var mark = game.Find("Canvas/PaceMark").GetComponent<Label>();
        // Null stands for a hidden mark, so a disabled label with leftover text is not taken for a
        // shown one.
        return mark.Enabled ? mark.Text : null;
    }
}
