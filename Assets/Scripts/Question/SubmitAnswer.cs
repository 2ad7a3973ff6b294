using System.Globalization;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The confirm control's state: the chosen option and the evidence dropped into the box. Confirming
/// without a choice only asks for one. Confirming with one scores the current question into the game
/// record, raises <see cref="Confirmed"/> (the evidence is emptied there), shows the acknowledgement
/// for <see cref="acknowledgeSeconds"/> of game time and then moves the sheet on with no choice held
/// and no mark shown, so that every question is answered afresh.
/// </summary>
public sealed class SubmitAnswer : Component
{
    [NotSetting] public string choice;
    [NotSetting] public bool choiceRight;
    [NotSetting] public List<string> clues = new();
    [NotSetting] public ShowQuestions showQuestions;
    [NotSetting] public AnswerFeedback feedback;
    /// <summary>How long the acknowledgement stays before the next question; stands still while paused.</summary>
    public float acknowledgeSeconds = 1.2f;

    /// <summary>A question has just been scored (before the acknowledgement shows).</summary>
    public event Action Confirmed;

    Sequence _advance;

    /// <summary>A question has been confirmed and its acknowledgement is showing.</summary>
    public bool Confirming => _advance != null;

    // A sequence ends with its object: if the area was hidden during an acknowledgement, the wait starts again.
    protected override void OnEnabled()
    {
        if (_advance != null && !_advance.IsRunning) _advance = StartSequence(Advance());
    }

    protected override void OnCreated()
    {
        showQuestions = SceneObject.Parent?.FindChild("Question")?.GetComponent<ShowQuestions>();
        feedback = SceneObject.Parent?.FindChild("Feedback")?.GetComponent<AnswerFeedback>();
        var area = SceneObject.Parent?.Path ?? "";
        if (showQuestions == null) Log.Warning("未找到推理对象: " + area + "/Question");
        if (feedback == null) Log.Warning("未找到推理对象: " + area + "/Feedback");
        // Without the box no drop counts as evidence: said once here rather than by every note.
        if (SceneObject.Parent?.FindChild("ClueBox") == null) Log.Warning("未找到推理对象: " + area + "/ClueBox");
    }

    protected override void Start()
    {
        // Every entry into the deduction scene starts the score afresh.
        var player = Record();
        if (player != null) player.score = 0f;
    }

    static DataPlayer Record()
    {
        var manager = GameDataManager.Instance;
        return manager.IsAlive() ? manager.Current?.player : null;
    }

    public void SetChoice(string choice)
    {
        this.choice = choice;
        choiceRight = showQuestions != null && choice == showQuestions.correctA;
        feedback?.HideNotice();
    }

    public void AddClue(string clue) => clues.Add(clue);

    public void ClearClue() => clues.Clear();

    /// <summary>Takes one piece of evidence back out: the latest occurrence of <paramref name="clue"/>, if any.</summary>
    public void RemoveClue(string clue)
    {
        int i = clues.LastIndexOf(clue);
        if (i >= 0) clues.RemoveAt(i);
    }

    /// <summary>No choice held and no option's mark shown (an empty name is no option's).</summary>
    public void ClearChoice()
    {
        choice = null;
        choiceRight = false;
        ButtonOption.buttonClicked.Raise("");
    }

    public void OnSubmit()
    {
        if (showQuestions == null)
        {
            Log.Warning("确认按钮找不到题目: Question");
            return;
        }
        if (Confirming || !showQuestions.Asking) return;
        // A question that offers options needs one of them: nothing is scored without it.
        if (choice == null && showQuestions.ShownOptions > 0)
        {
            feedback?.NeedAnswer();
            return;
        }
        int points = 0;
        if (choiceRight)
        {
            points = 20;
            Log.Info("回答正确");
        }
        var right = showQuestions.cluesRight ?? [];
        for (int i = 0; i < clues.Count; i++)
            if (Array.IndexOf(right, clues[i]) >= 0) points += 10;
        int matched = 0;
        for (int i = 0; i < right.Length; i++)
            if (clues.Contains(right[i])) matched++;
        points -= Math.Max(0, clues.Count - matched);
        points -= Math.Max(0, right.Length - matched);

        var player = Record();
        if (player != null) player.score += points;
        else Log.Warning("没有游戏记录，得分未记录");
        Log.Info(string.Format(CultureInfo.InvariantCulture, "线索得分: {0}, 总分: {1}", points, player?.score ?? 0f));

        Confirmed?.Invoke();
        int number = showQuestions.curIndex + 1;
        feedback?.ShowSubmitted(number, number >= showQuestions.QuestionCount);
        _advance = StartSequence(Advance());
    }

    IEnumerator<Wait> Advance()
    {
        yield return Wait.Seconds(acknowledgeSeconds);
        _advance = null;
        feedback?.HideSubmitted();
        ClearChoice();
        showQuestions.NextQues();
    }
}
