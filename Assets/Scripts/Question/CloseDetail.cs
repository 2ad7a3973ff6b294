using Haoli.Engine;

namespace Haoli.Game;

/// <summary>The detail area's back control: the question area comes back and the clue text goes.</summary>
public sealed class CloseDetail : Component
{
    [NotSetting] public SceneObject notebook;
    [NotSetting] public SceneObject question;

    protected override void OnCreated()
    {
        notebook = Runtime.Find("QuestionCanvas/Notebook");
        question = Runtime.Find("QuestionCanvas/QuestionArea");
        if (notebook == null) Log.Warning("未找到推理对象: QuestionCanvas/Notebook");
        if (question == null) Log.Warning("未找到推理对象: QuestionCanvas/QuestionArea");
    }

    // Shown through the first frame, so that the entries made at the start can find it by path.
    protected override void Start() => StartSequence(HideAtEndOfFrame());

    IEnumerator<Wait> HideAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        if (notebook.IsAlive()) notebook.SetActive(false);
    }

    public void OnBack()
    {
        question?.SetActive(true);
        notebook?.SetActive(false);
    }
}
