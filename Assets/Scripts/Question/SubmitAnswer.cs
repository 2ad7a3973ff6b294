using System.Globalization;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The confirm control's state: the chosen option and the evidence dropped into the box. Confirming
/// scores the current question into the game record and moves the sheet on. Nothing is reset by a
/// confirmation; the scene's controls decide whether the evidence is emptied.
/// </summary>
public sealed class SubmitAnswer : Component
{
    [NotSetting] public string choice;
    [NotSetting] public bool choiceRight;
    [NotSetting] public List<string> clues = new();
    [NotSetting] public ShowQuestions showQuestions;

    protected override void OnCreated()
    {
        showQuestions = SceneObject.Parent?.FindChild("Question")?.GetComponent<ShowQuestions>();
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
        return manager != null && !manager.IsDestroyed ? manager.Current?.player : null;
    }

    public void SetChoice(string choice)
    {
        this.choice = choice;
        choiceRight = showQuestions != null && choice == showQuestions.correctA;
    }

    public void AddClue(string clue) => clues.Add(clue);

    public void ClearClue() => clues.Clear();

    public void OnSubmit()
    {
        if (showQuestions == null)
        {
            Log.Warning("确认按钮找不到题目: Question");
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
        showQuestions.NextQues();
    }
}
