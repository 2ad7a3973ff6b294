/*
 * Start reads the question table and shows row 0, with labels already looked up in OnCreated.
 * SubmitAnswer compares the player's choice and evidence with correctA and cluesRight, then calls
 * NextQues, which either fills the sheet from the next row or loads the ending scene.
 * QuestionProgress polls curIndex and maxIndex each frame, so both must stay current here.
 */
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The question sheet: shows one row of the question table at a time (its text and eight options)
/// and holds that row's answer and clue numbers for scoring. After the last asked row the endings load.
/// </summary>
public sealed class ShowQuestions : Component
{
    public const string OptionPrefix = "Option";
    public const int OptionCount = 8;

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

    protected override void OnCreated()
    {
        question = SceneObject.FindChild("TextQuestion")?.GetComponent<Label>();
        var area = SceneObject.Parent;
        option1 = OptionLabel(area, 1);
        option2 = OptionLabel(area, 2);
        option3 = OptionLabel(area, 3);
        option4 = OptionLabel(area, 4);
        option5 = OptionLabel(area, 5);
        option6 = OptionLabel(area, 6);
        option7 = OptionLabel(area, 7);
        option8 = OptionLabel(area, 8);
    }

    /// <summary>
    /// For n = 3 the path is "Option3/Text (TMP)" under the sheet's parent; a missing object gives
    /// null, which Show skips.
    /// </summary>
    static Label OptionLabel(SceneObject area, int n) =>
        area?.FindChild(OptionPrefix + n + "/Text (TMP)")?.GetComponent<Label>();

    protected override void Start()
    {
        LoadData("questions.csv");
        curIndex = 0;
        SetText();
    }

    public void LoadData(string activeLoad)
    {
        // The resource name carries no extension, so "questions.csv" is looked up as
        // "Data/questions".
        var resource = Runtime.Resources.LoadText("Data/" + (activeLoad ?? "").Replace(".csv", ""));
        if (resource == null)
        {
            Log.Error("无法加载CSV文件: " + activeLoad + "，请确认该文件位于Resources/Data文件夹中");
            // contents keeps its earlier value; if that is null, SetText takes its no-row branch.
            return;
        }
        contents = DataClue.OpenCSVFromTextAsset(resource);
    }

    public void SetText()
    {
        // Without the row there is nothing to ask: the sheet keeps what it shows and scores against nothing.
        if (contents == null || curIndex < 0 || curIndex >= contents.RowCount)
        {
            Log.Warning("题目表中没有第 " + (curIndex + 1) + " 题");
            correctA = null;
            cluesRight = [""];
            return;
        }
        Show(question, "Question");
        Show(option1, "Option1");
        Show(option2, "Option2");
        Show(option3, "Option3");
        Show(option4, "Option4");
        Show(option5, "Option5");
        Show(option6, "Option6");
        Show(option7, "Option7");
        Show(option8, "Option8");
        correctA = contents.Get(curIndex, "CorrectAnswer");
        // "a;b" becomes two entries, untrimmed, and an empty cell becomes one empty entry rather
        // than an empty array.
        cluesRight = (contents.Get(curIndex, "CorrectClues") ?? "").Split(';');
    }

    void Show(Label label, string column)
    {
        if (label != null) label.Text = contents.Get(curIndex, column);
    }

    public void NextQues()
    {
        // Advances before the test, so at the end curIndex equals maxIndex while the last
        // question's text stays on the sheet.
        curIndex++;
        if (curIndex < maxIndex) SetText();
        else GotoEnd();
    }

    public void GotoEnd() => Runtime.Scenes.Load("End");
}
