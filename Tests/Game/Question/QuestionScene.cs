using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Question;

/// <summary>
/// The shipped deduction scene, entered with some clues already in the record (as it is entered from
/// the lab), driven by pointer and key input only.
/// </summary>
internal sealed class QuestionScene : IDisposable
{
    public const string Area = "QuestionCanvas/QuestionArea";

    public readonly GameHarness Game = new(shippedScenes: true);
    public HeadlessPlatform P => Game.Platform;

    public QuestionScene(params int[] obtained)
    {
        // The record outlives scenes: mark the clues in an earlier scene, then enter.
        Game.LoadScene("Start");
        P.Step();
        foreach (var i in obtained) GameDataManager.Instance.MarkClueAsObtained(i);
        Enter();
    }

    public Runtime Rt => P.Runtime;

    public void Enter()
    {
        Game.LoadScene("Question");
        P.Step(2);
    }

    public SceneObject Find(string path) => Rt.Find(path);
    public ShowQuestions Sheet => Find(Area + "/Question").GetComponent<ShowQuestions>();
    public SubmitAnswer Submit => Find(Area + "/ButtonConfirm").GetComponent<SubmitAnswer>();
    public SceneObject Box => Find(Area + "/ClueBox");
    public SceneObject List => Find("QuestionCanvas/NotePanel/ClueList");
    public SceneObject Canvas => Find("QuestionCanvas");
    public SceneObject Detail => Find("QuestionCanvas/Notebook");
    public float Score => GameDataManager.Instance.Current.player.score;

    /// <summary>The entry of a clue, wherever it is (list, box, canvas).</summary>
    public SceneObject Entry(string clue)
    {
        var all = new List<SetClue>();
        Canvas.GetComponentsInChildren(all);
        return all.Single(c => c.clueIndex == clue).SceneObject;
    }

    /// <summary>Clue numbers of the entries shown in the list, top to bottom as laid out (not their greyed copies).</summary>
    public List<string> ListedClues() => Places().Where(p => !p.StartsWith('~')).ToList();

    /// <summary>
    /// What the list shows, slot by slot as laid out: an entry's clue number, or "~" and the number
    /// for the greyed copy that keeps the place of an entry away from the list.
    /// </summary>
    public List<string> Places()
    {
        var copies = new Dictionary<SceneObject, string>();
        var all = new List<ClueOperate>();
        Canvas.GetComponentsInChildren(all);
        foreach (var c in all)
            if (c.Slot != null) copies[c.Slot] = "~" + c.GetComponent<SetClue>().clueIndex;
        var shown = new List<string>();
        for (int i = 0; i < List.ChildCount; i++)
        {
            var c = List.GetChild(i);
            if (!c.ActiveSelf) continue;
            shown.Add(copies.TryGetValue(c, out var copy) ? copy : c.GetComponent<SetClue>().clueIndex);
        }
        return shown;
    }

    public List<string> BoxedClues()
    {
        var inBox = new List<string>();
        for (int i = 0; i < Box.ChildCount; i++) inBox.Add(Box.GetChild(i).GetComponent<SetClue>().clueIndex);
        return inBox;
    }

    public Rect ScreenRect(SceneObject o)
    {
        Rt.ApplyUiLayouts();
        return o.GetComponent<UiRect>().ScreenRect;
    }

    public Vector2 Center(SceneObject o) => ScreenRect(o).Center;
    public Vector2 Center(string path) => Center(Find(path));

    public void Click(string path) => P.ClickOn(path);
    public void Click(SceneObject o) => P.ClickOn(o);
    public void Press(Key key) => P.PressKey(key);
    public void Drag(Vector2 from, Vector2 to, bool touch = false) => P.Drag(from, to, 10, touch);

    /// <summary>Presses at one point and moves to another over some frames, still holding.</summary>
    public void DragAndHold(Vector2 from, Vector2 to, bool touch, int frames = 8)
    {
        if (touch) P.Touch(HeadlessPlatform.FingerId, from, TouchPhase.Began); else P.MouseDown(from);
        P.Step();
        for (int i = 1; i <= frames; i++)
        {
            var at = Vector2.Lerp(from, to, (float)i / frames);
            if (touch) P.Touch(HeadlessPlatform.FingerId, at, TouchPhase.Moved); else P.MoveMouse(at);
            P.Step();
        }
    }

    /// <summary>Drags a clue's entry into the middle of the evidence box and lets it arrive.</summary>
    public void DropInBox(string clue)
    {
        Drag(Center(Entry(clue)), Center(Box));
        Settle();
    }

    /// <summary>Runs frames until the acknowledgement of a confirmation has given way to the next question.</summary>
    public void AwaitNextQuestion()
    {
        Assert.True(P.RunUntil(() => !Submit.Confirming, 600), "the acknowledgement did not end");
        P.Step();
    }

    /// <summary>Enter, as the player confirms, and the acknowledgement's time.</summary>
    public void Confirm()
    {
        Press(Key.Enter);
        AwaitNextQuestion();
    }

    /// <summary>Long enough for a 0.2 s glide to end.</summary>
    public void Settle() => P.Step(20);

    public void Dispose() => Game.Dispose();
}
