using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Scenes;

public partial class PlaythroughTests
{
    [Fact]
    public void From_the_lab_through_the_deduction_to_the_end() => Run(() =>
    {
        // What the investigation scenes would have marked, then the lab's forward exit.
        _game.LoadScene("Lab");
        _p.Step(2);
        // Holds every clue PlayQuestion drags as evidence (1, 8, 12, 13, 18, 19); NotebookEntry
        // fails for one the notebook lacks.
        foreach (var clue in new[] { 0, 1, 2, 3, 5, 7, 8, 9, 11, 12, 13, 15, 16, 18, 19 })
            GameDataManager.Instance.MarkClueAsObtained(clue);
        SceneShiftLoader.LoadNeighbour(Rt, +1);
        Assert.True(_p.RunUntil(() => Rt.Scenes.ActiveName == "Question", 10), "the lab's forward exit did not open the deduction");
        PlayQuestion();
    });

    /// <summary>
    /// Answers the three questions, by default with the right options and evidence dragged from the
    /// notebook, after saving and loading the deduction once; wrong, it picks wrong options and gives
    /// no evidence.
    /// </summary>
    void PlayQuestion(bool save = true, bool right = true)
    {
        _p.Step(3);
        if (save)
        {
            SaveGoHomeAndLoad("神秘场景", "Question");
            _p.Step(3);
        }
        const string area = "QuestionCanvas/QuestionArea";
        if (right)
        {
            Answer(area, "苏婉的真正死因是什么？", "Option3", "12", "18");
            Answer(area, "谁最有可能是凶手？", "Option2", "1", "13");
            Answer(area, "凶手的动机是什么？", "Option4", "8", "19");
        }
        else
        {
            Answer(area, "苏婉的真正死因是什么？", "Option2");
            Answer(area, "谁最有可能是凶手？", "Option1");
            Answer(area, "凶手的动机是什么？", "Option3");
        }
        Assert.True(_p.RunUntil(() => Rt.Scenes.ActiveName == "End", 300), "the third confirmation did not open the endings");
        Assert.Equal(right ? 120f : -6f, GameDataManager.Instance.Current.player.score);
        Assert.Empty(_p.LogSink.Messages(LogLevel.Error));
    }

    void Answer(string area, string question, string option, params string[] evidence)
    {
        // Each question comes with nothing chosen: a confirmation without a choice only asks for one.
        Assert.True(_p.RunUntil(() => Rt.Find(area + "/Question/TextQuestion").GetComponent<Label>().Text == question, 300),
            $"the sheet never asked {question}");
        Assert.Null(Rt.Find(area + "/ButtonConfirm").GetComponent<SubmitAnswer>().choice);
        Work(area + "/ButtonConfirm");
        Assert.Equal(AnswerFeedback.NeedAnswerText, Rt.Find(area + "/Feedback/Notice").GetComponent<Label>().Text);
        Work(area + "/" + option);
        Assert.Equal(option, Rt.Find(area + "/ButtonConfirm").GetComponent<SubmitAnswer>().choice);
        foreach (var clue in evidence)
        {
            if (ByPointer) _p.Drag(NotebookEntry(clue), Rt.Find(area + "/ClueBox"));
            else
            {
                Assert.True(FocusWalk.To(_p, NotebookEntry(clue), _by == By.Pad), $"the deduction's ring never reached note {clue}");
                Press(Key.Space);
            }
            _p.Step(15);
            Assert.Same(Rt.Find(area + "/ClueBox"), NotebookEntry(clue).Parent);
        }
        Work(area + "/ButtonConfirm");
        Assert.True(Rt.Find(area + "/Feedback/Submitted") != null, "the confirmation was not acknowledged");
    }

    /// <summary>A click on a deduction control, or the deduction's ring moved onto it and Space (or A).</summary>
    void Work(string path)
    {
        if (ByPointer) { ClickUi(path); return; }
        Assert.True(FocusWalk.To(_p, Rt.Find(path), _by == By.Pad), $"the deduction's ring never reached {path}");
        Press(Key.Space);
        _p.Step(2);
    }

    SceneObject NotebookEntry(string clue)
    {
        var entries = new List<SetClue>();
        // Searched from the canvas, not the notebook, because a dropped entry becomes a child of
        // ClueBox and Answer looks it up again there.
        Rt.Find("QuestionCanvas").GetComponentsInChildren(entries);
        var found = entries.FirstOrDefault(e => e.clueIndex == clue);
        Assert.True(found != null, $"clue {clue} is not in the notebook");
        return found.SceneObject;
    }
}
