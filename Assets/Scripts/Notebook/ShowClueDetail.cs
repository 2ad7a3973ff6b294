using Haoli.Engine;

namespace Haoli.Game;

/// <summary>Shows its entry's text in the notebook's detail area when the entry is tapped.</summary>
public sealed class ShowClueDetail : Component
{
    const string QuestionNotebook = "QuestionCanvas/Notebook";
    const string SceneNotebook = "NotebookCanvas/Notebook";
    const string DetailLabel = "/NotebookArea/Text (TMP)";
    public const string Placeholder = "点击左侧便签，查看线索详情。";

    [NotSetting] public SetClue setClue;
    public Label detailText;
    public SceneObject notebook;

    protected override void OnCreated()
    {
        setClue = GetComponent<SetClue>();
        if (detailText == null)
        {
            detailText = (Runtime.Find(QuestionNotebook + DetailLabel) ?? Runtime.Find(SceneNotebook + DetailLabel))?.GetComponent<Label>();
            if (detailText != null) detailText.Text = Placeholder;
        }
        notebook ??= Runtime.Find(QuestionNotebook) ?? Runtime.Find(SceneNotebook);
        // In the deduction scene a tap that is not a drag shows the text instead (the evidence drag decides).
        var button = GetComponent<Button>();
        if (button != null && Runtime.Scenes.ActiveName != "Question") button.Clicked += ShowDetail;
    }

    public void ShowDetail()
    {
        Log.Info("线索" + setClue?.clueName + "被点击");
        if (detailText == null || notebook == null) return;
        Log.Info("直接调用展示线索");
        notebook.SetActive(true);
        detailText.Text = setClue?.detail;
    }
}
