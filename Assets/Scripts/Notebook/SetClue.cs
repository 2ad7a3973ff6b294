using Haoli.Engine;

namespace Haoli.Game;

/// <summary>One notebook entry: a clue's number, title and text; the title is shown on the entry.</summary>
public sealed class SetClue : Component
{
    public Label clueText;
    public string clueName;
    public string detail;
    public string clueIndex;

    protected override void Start() => FindLabel();

    // The template may name the label; otherwise the child "Text (TMP)", else any label below, hidden ones too.
    internal Label FindLabel()
    {
        if (clueText != null) return clueText;
        clueText = SceneObject.FindChild("Text (TMP)")?.GetComponent<Label>()
                   ?? SceneObject.GetComponentInChildren<Label>(includeInactive: true);
        return clueText;
    }

    public void SetData(string index, string clueName, string clueDetail)
    {
        if (FindLabel() == null)
        {
            Log.Warning("SetClue: 未找到文本组件，请检查Clue预制体的结构");
            return;
        }
        this.clueName = clueName;
        detail = clueDetail;
        clueIndex = index;
        clueText.Text = clueName;
    }

    public string GetDetail() => detail;
}
