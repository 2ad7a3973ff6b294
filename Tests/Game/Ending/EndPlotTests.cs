/*
 * Drives the ending scene frame by frame through a headless platform and checks what the player
 * would see at each moment. Tests that play the ending call Arrive first, since it creates the
 * harness and the button positions that Press relies on; the test without a game record builds its
 * own harness instead. From there a test presses Yes or No, or waits, until an end image shows,
 * and AssertLockThenReturn follows the input lock through to the title scene. Delays are checked
 * by sampling just before and just after the expected moment, so changing a duration in the scene
 * means changing the paired RunFor values here.
 */
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Ending;

/// <summary>The shipped "End" scene, played with scripted clicks, keys and touches.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class EndPlotTests : IDisposable
{
    /// <summary>
    /// Null until Arrive runs, and replaced on each further call, so a test can play the ending
    /// more than once.
    /// </summary>
    GameHarness _game;
    HeadlessPlatform _p => _game.Platform;
    Runtime Rt => _game.Runtime;
    EndPlot Plot => Rt.FindFirst<EndPlot>();
    Vector2 _yes, _no;

    /// <summary>Loads "End" with this score in the record and runs its first frame.</summary>
    void Arrive(float score, float timeScale = 1f)
    {
        // A second Arrive in the same test drops the earlier game first, so nothing of its held
        // input or scene carries over.
        _game?.Dispose();
        _game = new GameHarness();
        _game.LoadScene("End");
        // Set after the load, which makes the record available, and before the first Step, so the
        // ending is chosen from this score.
        GameDataManager.Instance.Current.player.score = score;
        Rt.Time.Scale = timeScale;
        Rt.ApplyUiLayouts();
        // Measured before the first frame because Find returns null for an inactive object, and
        // the failure ending hides the buttons in that frame. The stored points also let a test
        // click where a hidden button was.
        _yes = Centre("Canvas1/ButtonY");
        _no = Centre("Canvas1/ButtonN");
        _p.Step();
    }

    public void Dispose() => _game?.Dispose();

    Vector2 Centre(string path) => Rt.Find(path).GetComponent<UiRect>().ScreenRect.Center;

    public enum By { Click, Key, Pad }

    /// <summary>
    /// Sends the same choice by one of three devices. The input is only reported here; the Step at
    /// the end is the frame that handles it, so each call also moves time on by one frame.
    /// </summary>
    void Press(Vector2 at, Key key, PadButton pad, By by)
    {
        switch (by)
        {
            case By.Key: _p.TapKey(key); break;
            case By.Pad: _p.Input.ReportPadConnected(true); _p.Input.ReportPadButton(pad, true); _p.Input.ReportPadButton(pad, false); break;
            default: _p.Click(at); break;
        }
        _p.Step();
    }

    void PressYes(By by) => Press(_yes, Key.Y, PadButton.A, by);
    void PressNo(By by) => Press(_no, Key.N, PadButton.B, by);

    string Text => Rt.Find("Canvas1/EndText").GetComponent<Label>().Text;
    /// <summary>
    /// Readable only while the illustration is active: once an end image replaces it, Find returns
    /// null and this throws.
    /// </summary>
    int Pose => Rt.Find("Canvas1/Illustration1").GetComponent<SpriteAnimator>().GetInteger("state");
    bool Active(string name) => Rt.Find("Canvas1/" + name) != null;
    bool ButtonsShown => Active("ButtonY") && Active("ButtonN");
    bool ButtonsGone => !Active("ButtonY") && !Active("ButtonN");

    /// <summary>
    /// Checks all three images, not just the expected one, so an ending that shows two at once
    /// fails too.
    /// </summary>
    void AssertEndImage(string shown)
    {
        foreach (var image in new[] { "imageYes", "imageNo", "imageError" })
            Assert.Equal(image == shown, Active(image));
        Assert.False(Active("Illustration1"));
        Assert.Equal(Color.Black, Camera.Main(Rt).Background);
        Assert.True(Plot.isShowingEndImage);
    }

    /// <summary>A closing text in pose 1 with the buttons gone, then the No image ten seconds on.</summary>
    void AssertTenSecondsThenNoImage(string text)
    {
        Assert.Equal(text, Text);
        Assert.Equal(1, Pose);
        Assert.True(ButtonsGone);
        // 9.9 seconds must still show the text and 10.05 must show the image, which pins the delay
        // to ten seconds with a little room for frame rounding.
        _p.RunFor(9.9f);
        Assert.False(Plot.isShowingEndImage);
        _p.RunFor(0.15f);
        AssertEndImage("imageNo");
    }

    public enum Leave { Key, UnnamedKey, Click, RightButton, Touch, Pad }

    /// <summary>
    /// Only reports the input; the caller must Step for the game to see it. Keys, mouse buttons and
    /// the pad go down and up within one frame, while the touch only begins.
    /// </summary>
    void Report(Leave how)
    {
        var at = new Vector2(960, 540);
        switch (how)
        {
            case Leave.Key: _p.TapKey(Key.Space); break;
            case Leave.UnnamedKey: _p.Input.ReportOtherKey(0x40000045, true); _p.Input.ReportOtherKey(0x40000045, false); break;   // a key the runtime has no name for
            case Leave.Click: _p.Click(at); break;
            case Leave.RightButton: _p.Input.ReportMouseButton(MouseButton.Secondary, true, at); _p.Input.ReportMouseButton(MouseButton.Secondary, false, at); break;
            case Leave.Touch: _p.Touch(0, at, TouchPhase.Began); break;
            case Leave.Pad: _p.Input.ReportPadConnected(true); _p.Input.ReportPadButton(PadButton.X, true); _p.Input.ReportPadButton(PadButton.X, false); break;
        }
    }

    /// <summary>Nothing leaves the image during its lock, whatever is pressed; one fresh press right after it does.</summary>
    void AssertLockThenReturn(Leave how, float sinceImage = 0f)
    {
        // Stops just short of the two-second lock. sinceImage is the time the caller has already
        // spent on the image, taken off so that the presses still land at 1.9 seconds.
        _p.RunFor(1.9f - sinceImage);
        foreach (var any in Enum.GetValues<Leave>()) Report(any);
        _p.Step();
        Assert.Equal("End", Rt.Scenes.ActiveName);
        Assert.False(Rt.Scenes.LoadPending);
        _p.RunFor(0.15f);
        // By now the lock has run out, so staying here shows that the presses made during it were
        // dropped and not kept for later.
        Assert.Equal("End", Rt.Scenes.ActiveName);
        Report(how); _p.Step();
        Assert.True(Rt.Scenes.LoadPending);
        // The return takes two frames: the press requests the load, and the next frame carries it
        // out.
        _p.Step();
        Assert.Equal("Start", Rt.Scenes.ActiveName);
        // Matters for the tests that arrive with a scale of 0: the title must not start frozen.
        Assert.Equal(1f, Rt.Time.Scale);
        Assert.Empty(_p.LogSink.Messages(LogLevel.Warning));
        Assert.Empty(_p.LogSink.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The limit is inclusive, and 69.5 guards against rounding: rounded to a whole number it would
    /// become 70 and wrongly reach the question.
    /// </summary>
    [Theory]
    [InlineData(70f, true)]
    [InlineData(120f, true)]
    [InlineData(69.5f, false)]
    [InlineData(0f, false)]
    public void A_score_of_at_least_seventy_reaches_the_question(float score, bool question)
    {
        Arrive(score);
        Assert.Equal(70, Plot.scoreMin);
        Assert.Equal(question ? EndPlot.QuestionText : EndPlot.FailureText1, Text);
        Assert.Equal(5, Pose);
        Assert.Equal(question, ButtonsShown);
        Assert.False(Active("ButtonEnd"));
        Assert.False(Active("imageYes") || Active("imageNo") || Active("imageError"));
    }

    [Theory]
    [InlineData(By.Click)]
    [InlineData(By.Key)]
    [InlineData(By.Pad)]
    public void Yes_then_yes_reports_him_and_ends_on_the_yes_image(By by)
    {
        Arrive(90f);
        PressYes(by);
        Assert.Equal(EndPlot.ReportText, Text);
        Assert.Equal(3, Pose);
        Assert.True(ButtonsGone);

        // During the pause the buttons are gone and their first handlers with them.
        _p.RunFor(1f);
        PressYes(by);
        PressNo(by);
        _p.RunFor(1.8f);
        Assert.Equal(EndPlot.ReportText, Text);
        Assert.Equal(3, Pose);
        Assert.True(ButtonsGone);

        // One second, two press frames and 1.8 seconds stay just under the three-second pause; 0.2
        // more passes it and brings the buttons back for the second question.
        _p.RunFor(0.2f);
        Assert.Equal(2, Pose);
        Assert.True(ButtonsShown);
        Assert.Equal(EndPlot.ReportText, Text);

        PressYes(by);
        AssertEndImage("imageYes");
        Assert.True(ButtonsShown);   // left as they were, under the image
        Assert.Equal(EndPlot.ReportText, Text);

        // The image covers the buttons: No is out of reach by click and by key.
        _p.Step(5);
        PressNo(by);
        AssertEndImage("imageYes");
        Assert.Equal(EndPlot.ReportText, Text);
        // Six frames have passed on the image: the five stepped above and the one inside PressNo.
        AssertLockThenReturn(by switch { By.Key => Leave.Key, By.Pad => Leave.Pad, _ => Leave.Click }, sinceImage: 6 * _p.FrameSeconds);
    }

    [Theory]
    [InlineData(By.Click)]
    [InlineData(By.Key)]
    [InlineData(By.Pad)]
    public void Yes_then_no_regrets_and_ends_on_the_no_image_even_while_paused(By by)
    {
        // With the time scale at 0 the pause, the ten seconds and the lock can only pass if they
        // run on unscaled time. The score sits exactly on the limit.
        Arrive(70f, timeScale: 0f);
        PressYes(by);
        _p.RunFor(3.05f);
        PressNo(by);
        AssertTenSecondsThenNoImage(EndPlot.RegretText);
        // The device that made the choice also picks how to leave, and the tests use different
        // mappings, so between them they cover the unnamed key, the right button and the touch as
        // well.
        AssertLockThenReturn(by switch { By.Key => Leave.UnnamedKey, By.Pad => Leave.Pad, _ => Leave.RightButton });
    }

    [Theory]
    [InlineData(By.Click)]
    [InlineData(By.Key)]
    [InlineData(By.Pad)]
    public void No_gives_up_and_ends_on_the_no_image_even_while_paused(By by)
    {
        Arrive(100f, timeScale: 0f);
        PressNo(by);
        AssertTenSecondsThenNoImage(EndPlot.GiveUpText);
        AssertLockThenReturn(by switch { By.Key => Leave.Key, By.Pad => Leave.Pad, _ => Leave.Touch });
    }

    [Fact]
    public void The_failure_ending_shows_two_pages_then_the_error_image_even_while_paused()
    {
        Arrive(69.5f, timeScale: 0f);
        Assert.True(ButtonsGone);
        _p.RunFor(4.9f);
        Assert.Equal(EndPlot.FailureText1, Text);
        _p.RunFor(0.15f);
        Assert.Equal(EndPlot.FailureText2, Text);
        Assert.Equal(1, Pose);
        // The second page came at about five seconds, so this stops short of ten seconds after it,
        // and the next 0.15 goes past. The whole failure ending lasts about fifteen seconds.
        _p.RunFor(9.85f);
        Assert.False(Plot.isShowingEndImage);
        _p.RunFor(0.15f);
        AssertEndImage("imageError");
        Assert.False(Active("ButtonEnd"));
        AssertLockThenReturn(Leave.UnnamedKey);
    }

    [Fact]
    public void The_back_to_title_cue_waits_for_the_lock_then_fades_in_and_stays_readable()
    {
        Arrive(0f);
        // The limit is in frames: 960 is sixteen seconds at sixty frames a second, one more than
        // the failure ending needs.
        Assert.True(_p.RunUntil(() => Plot.isShowingEndImage, 60 * 16), "no end image");
        var hint = Rt.Find("Canvas1/ReturnHint").GetComponent<Label>();
        // Read while the cue is still hidden, as the full opacity that the faded values below are
        // measured against.
        float full = Rt.Find("Canvas1/ReturnHint").GetComponent<ReturnHint>().label.Color.A;
        _p.RunFor(1.8f);
        Assert.False(hint.Enabled);
        Assert.True(_p.RunUntil(() => hint.Enabled, 30), "the cue never showed");
        Assert.Contains("任意键返回标题", hint.Text);
        Assert.True(hint.Color.A < 0.5f * full, "the cue did not fade in");
        float faintest = 1f;
        for (int i = 0; i < 60 * 4; i++)
        {
            _p.Step();
            // Skips the first 31 frames so the fade-in does not count as the faintest moment. The
            // range checked below then wants an opacity that dips visibly but keeps at least 69%
            // of full.
            if (i > 30) faintest = MathF.Min(faintest, hint.Color.A / full);
        }
        Assert.True(hint.Enabled);
        Assert.InRange(faintest, 0.69f, 0.99f);
    }

    [Fact]
    public void A_finger_held_from_before_the_image_returns_when_the_lock_runs_out_but_a_held_key_does_not()
    {
        Arrive(80f);
        _p.Click(_no); _p.Step();
        _p.RunFor(9f);
        _p.HoldKey(Key.A);
        var finger = new Vector2(300, 300);
        _p.Touch(0, finger, TouchPhase.Began); _p.Step();
        int framesToImage = 0;
        while (!Plot.isShowingEndImage)
        {
            // A resting finger has to be reported again for each frame to stay down, unlike the
            // key, which HoldKey presses once.
            _p.Touch(0, finger, TouchPhase.Stationary); _p.Step();
            Assert.True(++framesToImage < 120, "the end image never came");
        }
        int lockFrames = 0;
        while (!Rt.Scenes.LoadPending)
        {
            _p.Touch(0, finger, TouchPhase.Stationary); _p.Step();
            Assert.True(++lockFrames <= 125, "the held finger did not return to the title");
        }
        // Counted from the frame that showed the image, so the held finger must return as the
        // two-second lock ends, neither earlier nor much later.
        Assert.InRange(lockFrames * _p.FrameSeconds, 1.95f, 2.05f);

        // The same with only the key held: it never counts.
        Arrive(80f);
        _p.Click(_no); _p.Step();
        _p.HoldKey(Key.A);
        _p.RunFor(10.1f);
        Assert.True(Plot.isShowingEndImage);
        _p.RunFor(3f);
        Assert.False(Rt.Scenes.LoadPending);
        // A fresh press of another key works although A is still down, so the held key neither
        // triggers the return nor blocks it.
        _p.TapKey(Key.B); _p.Step();
        Assert.True(Rt.Scenes.LoadPending);
    }

    /// <summary>
    /// Lengths count UTF-16 units, with a "\r\n" break as two, so a change of line endings in the
    /// source fails here even if the words stay the same.
    /// </summary>
    [Fact]
    public void The_six_texts_keep_their_lengths_and_line_structure()
    {
        static string[] Lines(string s) => s.Split("\r\n");
        Assert.Equal(103, EndPlot.QuestionText.Length);
        Assert.Equal(101, EndPlot.ReportText.Length);
        Assert.Equal(100, EndPlot.GiveUpText.Length);
        Assert.Equal(106, EndPlot.RegretText.Length);
        Assert.Equal(41, EndPlot.FailureText1.Length);
        Assert.Equal(117, EndPlot.FailureText2.Length);

        // Every line of the choice texts ends with a break; no lone line feeds.
        foreach (var (text, lines) in new[] { (EndPlot.QuestionText, 3), (EndPlot.ReportText, 4), (EndPlot.GiveUpText, 4), (EndPlot.RegretText, 4) })
        {
            var parts = Lines(text);
            // A closing break leaves an empty last part: three lines split into four parts.
            Assert.Equal(lines + 1, parts.Length);
            Assert.Equal("", parts[^1]);
            Assert.All(parts[..^1], l => Assert.True(l.Length > 0 && !l.Contains('\n') && !l.Contains('\r')));
        }
        Assert.Contains("“真相”", EndPlot.QuestionText);
        var regret = Lines(EndPlot.RegretText);
        Assert.Equal([false, false, true, false], regret[..4].Select(l => l.StartsWith(' ')));

        var first = Lines(EndPlot.FailureText1);
        Assert.Equal(2, first.Length);
        Assert.EndsWith("。 ", first[0]);
        Assert.StartsWith(" ", first[1]);
        Assert.DoesNotContain('\n', first[1]);

        // Split on "\n" alone because the breaks are mixed: the first is a bare line feed and the
        // next three are "\r\n". The closing break makes the fifth, empty part.
        var second = EndPlot.FailureText2.Split('\n');
        Assert.Equal(5, second.Length);
        Assert.False(second[0].EndsWith('\r'));
        Assert.All(second[1..4], l => Assert.EndsWith("\r", l));
        Assert.Equal("", second[4]);
    }

    [Fact]
    public void TheEndingsWithoutAGameRecordPlayTheFailureEndingToItsImageAndReturnToTheTitle()
    {
        // The shipped ending as it is, only without the object that holds the record.
        var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scenes", "End.json")))!;
        var objects = doc["objects"]!.AsArray();
        // Single throws unless exactly one object uses this template, so a renamed or duplicated
        // record holder stops the test here.
        var holder = objects.Single(o => (string)o!["template"] == "Prefabs/GameData");
        objects.Remove(holder);
        using var game = new GameHarness(shippedScenes: true);
        game.WriteSceneDocument("End", doc.ToJsonString());
        game.LoadScene("End");
        Assert.Null(GameDataManager.Instance);
        game.Step(2);
        Assert.Equal(1, game.LogCount(LogLevel.Warning, "未找到游戏记录，按零分结局"));
        var end = game.Runtime.FindFirst<EndPlot>();
        // A missing record counts as zero points, which leads to the failure ending only while the
        // required score is above zero.
        Assert.True(end.scoreMin > 0, "the shipped ending asks for more than no points");
        // Goes through the plot's own reference, since a lookup by path finds no inactive object.
        Assert.False(end.buttonY.SceneObject.ActiveInHierarchy);

        Assert.True(game.RunUntil(() => end.isShowingEndImage, 60 * 30), "the failure ending never reached its image");
        Assert.True(end.imageError.SceneObject.ActiveInHierarchy);
        // Waits past the two-second lock, in which the key press would be ignored.
        game.RunFor(2.5f);
        game.PressKey(Key.Space);
        Assert.True(game.RunUntil(() => game.Runtime.Scenes.ActiveName == "Start", 120));
        game.AssertNothingThrew();
    }
}
