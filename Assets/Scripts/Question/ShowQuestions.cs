using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The question sheet: shows one row of the question table at a time (its text and the options that
/// row uses) and holds that row's answer and clue numbers for scoring. It asks as many questions as
/// the table has rows, at most <see cref="maxIndex"/>; after the last one the endings load. With no
/// question to ask the sheet says so and leaves the back control as the way out. With speech on, each
/// question is read aloud as it appears, with the options it offers.
/// </summary>
public sealed class ShowQuestions : Component
{
    public const string OptionPrefix = "Option";
    public const int OptionCount = 8;
    public const string NoQuestionsText = "题目表读取失败，无法推理。\n请点右上角的“返回实验室”。";

    [NotSetting] public Label question;
    [NotSetting] public Label option1;
    [NotSetting] public Label option2;
    [NotSetting] public Label option3;
    [NotSetting] public Label option4;
    [NotSetting] public Label option5;
    [NotSetting] public Label option6;
    [NotSetting] public Label option7;
    [NotSetting] public Label option8;
    [NotSetting] public int curIndex;
    /// <summary>
    /// A count of questions to ask, not a last index: with 3, rows 0, 1 and 2 are shown.
    /// </summary>
    public int maxIndex = 3;
    [NotSetting] public string correctA;
    [NotSetting] public string[] cluesRight;
    [NotSetting] public CsvTable contents;

    readonly Label[] _options = new Label[OptionCount];
    readonly Button[] _buttons = new Button[OptionCount];
    readonly List<Button> _withdrawn = new();   // the area's other controls, taken away while there is nothing to ask

    protected override void OnCreated()
    {
        question = SceneObject.FindChild("TextQuestion")?.GetComponent<Label>();
        if (question == null) Missing(SceneObject.Path + "/TextQuestion");
        var area = SceneObject.Parent;
        option1 = OptionLabel(area, 1);
        option2 = OptionLabel(area, 2);
        option3 = OptionLabel(area, 3);
        option4 = OptionLabel(area, 4);
        option5 = OptionLabel(area, 5);
        option6 = OptionLabel(area, 6);
        option7 = OptionLabel(area, 7);
        option8 = OptionLabel(area, 8);
        _options[0] = option1; _options[1] = option2; _options[2] = option3; _options[3] = option4;
        _options[4] = option5; _options[5] = option6; _options[6] = option7; _options[7] = option8;
        for (int i = 0; i < OptionCount; i++)
        {
            if (_options[i] == null) Missing((area?.Path ?? "") + "/" + OptionPrefix + (i + 1) + "/Text (TMP)");
            _buttons[i] = area?.FindChild(OptionPrefix + (i + 1))?.GetComponent<Button>();
        }
    }

    /// <summary>
    /// For n = 3 the path is "Option3/Text (TMP)" under the sheet's parent; a missing object gives
    /// null, which Show skips.
    /// </summary>
    static Label OptionLabel(SceneObject area, int n) =>
        area?.FindChild(OptionPrefix + n + "/Text (TMP)")?.GetComponent<Label>();

    void Missing(string path) => Log.Warning("未找到推理对象: " + path);

    protected override void Start()
    {
        LoadData("questions.csv");
        Ask();
    }

    /// <summary>Starts at the first question, or says that there is none to ask.</summary>
    public void Ask()
    {
        curIndex = 0;
        if (QuestionCount == 0)
        {
            ShowNoQuestions();
            return;
        }
        foreach (var b in _withdrawn) b.SetShown(true);
        _withdrawn.Clear();
        SetText();
    }

    /// <summary>How many questions the sheet asks: the table's rows, at most <see cref="maxIndex"/>.</summary>
    public int QuestionCount =>
        contents == null || !contents.HasColumn("Question") ? 0 : Math.Clamp(contents.RowCount, 0, Math.Max(maxIndex, 0));

    /// <summary>A question is on the sheet (not before the table is read, not after the last one).</summary>
    public bool Asking => curIndex >= 0 && curIndex < QuestionCount;

    /// <summary>How many options the current question shows.</summary>
    public int ShownOptions
    {
        get
        {
            int n = 0;
            for (int i = 0; i < OptionCount; i++)
                if (_buttons[i] != null && _buttons[i].Shown) n++;
            return n;
        }
    }

    public void LoadData(string activeLoad)
    {
        var resource = Runtime.Resources.LoadText("Data/" + (activeLoad ?? "").Replace(".csv", ""));
        if (resource == null)
        {
            Log.Error("无法加载CSV文件: " + activeLoad + "，请确认该文件位于Resources/Data文件夹中");
            contents = null;
            return;
        }
        LoadTable(DataClue.OpenCSVFromTextAsset(resource), activeLoad);
    }

    /// <summary>Takes a read question table, saying what in it keeps questions from being asked as written.</summary>
    public void LoadTable(CsvTable table, string source)
    {
        contents = table;
        if (table == null) return;
        if (!table.HasColumn("Question"))
        {
            Log.Error("题目表 " + source + " 缺少列: Question，无法出题");
            return;
        }
        if (table.RowCount == 0)
        {
            Log.Error("题目表 " + source + " 没有题目");
            return;
        }
        // The sheet can still ask without these; what they would have said reads as empty.
        if (!table.HasColumn("CorrectAnswer")) Log.Warning("题目表 " + source + " 缺少列: CorrectAnswer，没有选项能答对");
        if (!table.HasColumn("CorrectClues")) Log.Warning("题目表 " + source + " 缺少列: CorrectClues");
        for (int i = 1; i <= OptionCount; i++)
            if (!table.HasColumn(OptionPrefix + i)) Log.Warning("题目表 " + source + " 缺少列: " + OptionPrefix + i);
    }

    public void SetText()
    {
        if (!Asking)
        {
            Log.Warning("题目表中没有第 " + (curIndex + 1) + " 题");
            return;
        }
        Show(question, "Question");
        for (int i = 0; i < OptionCount; i++)
        {
            var text = Show(_options[i], OptionPrefix + (i + 1));
            // An option the row does not use is not offered: hidden, it takes no click and no key.
            _buttons[i]?.SetShown(!string.IsNullOrWhiteSpace(text));
        }
        correctA = contents.Get(curIndex, "CorrectAnswer") ?? "";
        cluesRight = (contents.Get(curIndex, "CorrectClues") ?? "").Split(';');
        SayQuestion();
        if (!AnswerOffered())
            Log.Warning("第 " + (curIndex + 1) + " 题的正确答案“" + correctA + "”不是本题显示的选项");
    }

    void SayQuestion()
    {
        var speech = Runtime.Speech;
        if (!speech.On) return;
        var words = new System.Text.StringBuilder(question?.Text ?? "");
        // A question ends on its own mark; the options follow after a pause either way.
        string lead = words.Length > 0 && char.IsPunctuation(words[^1]) ? "选项：" : "。选项：";
        for (int i = 0; i < OptionCount; i++)
        {
            if (_buttons[i] == null || !_buttons[i].Shown || _options[i] == null) continue;
            words.Append(lead).Append(_options[i].Text);
            lead = "；";
        }
        speech.Say(words.ToString());
    }

    bool AnswerOffered()
    {
        for (int i = 0; i < OptionCount; i++)
            if (_buttons[i] != null && _buttons[i].Shown && _buttons[i].SceneObject.Name == correctA) return true;
        return false;
    }

    string Show(Label label, string column)
    {
        var text = contents.Get(curIndex, column) ?? "";
        if (label != null) label.Text = text;
        return text;
    }

    // Nothing to ask: the sheet says why and offers nothing to answer.
    void ShowNoQuestions()
    {
        correctA = null;
        cluesRight = [];
        if (question != null) question.Text = NoQuestionsText;
        Runtime.Speech.Say(NoQuestionsText);
        for (int i = 0; i < OptionCount; i++)
            if (_options[i] != null) _options[i].Text = "";
        // The options, the confirmation and the clearing of evidence go; the way back stays.
        for (int i = 0; i < OptionCount; i++) _buttons[i]?.SetShown(false);
        var area = SceneObject.Parent;
        for (int i = 0; area != null && i < area.ChildCount; i++)
        {
            var b = area.GetChild(i).GetComponent<Button>();
            if (b == null || !b.Shown || Array.IndexOf(_buttons, b) >= 0) continue;
            b.SetShown(false);
            _withdrawn.Add(b);
        }
    }

    public void NextQues()
    {
        curIndex++;
        if (curIndex < QuestionCount) SetText();
        else GotoEnd();
    }

    public void GotoEnd() => Runtime.Scenes.Load("End");
}
