/*
 * Plays the ending scene through to the title, starting either from a deduction entered through
 * the lab or directly with a chosen score. PlayEnd does the shared work and expects the endings to
 * be open already: the score in the current record decides whether it looks for the question, then
 * it gives the answers and waits for an end image. That image's name goes into _lastEndImage,
 * which callers compare after PlayEnd returns.
 */
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Scenes;

public partial class PlaythroughTests
{
    [Fact]
    public void From_the_third_confirmation_reporting_twice_and_back_to_the_title() => Run(() =>
    {
        _game.LoadScene("Lab");
        _p.Step(2);
        // Fifteen clues are marked; 4, 6, 10, 14 and 17 are left out, so the deduction is played
        // without a full set.
        foreach (var clue in new[] { 0, 1, 2, 3, 5, 7, 8, 9, 11, 12, 13, 15, 16, 18, 19 })
            GameDataManager.Instance.MarkClueAsObtained(clue);
        SceneShiftLoader.LoadNeighbour(Rt, +1);
        Assert.True(_p.RunUntil(() => Rt.Scenes.ActiveName == "Question", 10), "the lab's forward exit did not open the deduction");
        PlayQuestion(save: false);
        PlayEnd("YY");
        Assert.Equal("imageYes", _lastEndImage);
    });

    [Theory]
    [InlineData(70f, "YN", "imageNo")]
    [InlineData(95f, "N", "imageNo")]
    [InlineData(45f, "", "imageError")]
    public void From_the_deduction_to_each_ending_and_back_to_the_title(float score, string answers, string endImage) => Run(() =>
    {
        // The deduction's third confirmation wrote the score and opened the endings by name.
        _game.LoadScene("Question");
        _p.Step(2);
        GameDataManager.Instance.Current.player.score = score;
        Rt.Scenes.Load("End");
        Assert.True(_p.RunUntil(() => Rt.Scenes.ActiveName == "End", 10), "the endings did not open");
        PlayEnd(answers);
        Assert.Equal(endImage, _lastEndImage);
    });

    string _lastEndImage;

    /// <summary>
    /// Plays the endings from their first frame: answers the question with the given Y/N choices (the
    /// first by a click, the rest by keys), waits for the end image and leaves it for the title, by a
    /// key after reporting, a click after giving up and a touch after the failure ending.
    /// </summary>
    void PlayEnd(string answers = "YY")
    {
        _p.Step(2);
        var text = Rt.Find("Canvas1/EndText").GetComponent<Label>();
        // The bound is inclusive: a score of 70 expects the question, while 45 expects the failure
        // text and skips the answer loop whatever answers were passed.
        bool choice = GameDataManager.Instance.Current.player.score >= 70f;
        Assert.Equal(choice ? EndPlot.QuestionText : EndPlot.FailureText1, text.Text);
        for (int i = 0; i < answers.Length && choice; i++)
        {
            Assert.True(_p.RunUntil(() => ButtonShown("Canvas1/ButtonY") && ButtonShown("Canvas1/ButtonN"), 60 * 4), $"answer {i + 1}: the Yes and No buttons did not show");
            var key = answers[i] == 'Y' ? Key.Y : Key.N;
            if (i == 0 && ByPointer) ClickUi(key == Key.Y ? "Canvas1/ButtonY" : "Canvas1/ButtonN");
            else { Tap(key); _p.Step(); }
        }

        Assert.True(_p.RunUntil(() => EndImage() != null, 60 * 16), $"no end image; the text reads {text.Text}");
        // Stored while the end canvas still exists, because callers check it once the title has
        // replaced this scene.
        _lastEndImage = EndImage();
        Assert.Equal(Color.Black, Camera.Main(Rt).Background);
        Assert.Null(Rt.Find("Canvas1/Illustration1"));

        var hint = Rt.Find("Canvas1/ReturnHint").GetComponent<Label>();
        Assert.False(hint.Enabled);
        Assert.True(_p.RunUntil(() => hint.Enabled, 60 * 3), "the back-to-title hint never showed");
        var middle = new Vector2(960, 540);
        // A run by keys or pad alone must make no pointer report, so every ending is left by a
        // press; on the pad, Enter and Space both become A.
        if (!ByPointer) Tap(_lastEndImage == "imageNo" ? Key.Enter : Key.Space);
        else switch (_lastEndImage)
        {
            case "imageYes": Tap(Key.Space); break;
            case "imageNo": _p.Click(middle); break;
            default: _p.Touch(0, middle, TouchPhase.Began); break;
        }
        Assert.True(_p.RunUntil(() => Rt.Scenes.ActiveName == "Start", 5), "the press did not return to the title");
        _p.Step(2);
        Assert.Equal(1f, Rt.Time.Scale);
        Assert.NotNull(Rt.Find("fbutton1"));
        Assert.Empty(_p.LogSink.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Null until one of the three images exists, which is what PlayEnd's wait polls for.
    /// </summary>
    string EndImage() =>
        new[] { "imageYes", "imageNo", "imageError" }.FirstOrDefault(n => Rt.Find("Canvas1/" + n) != null);
}
