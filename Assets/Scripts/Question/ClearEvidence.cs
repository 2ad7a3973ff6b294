using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Empties the evidence: the recorded clue numbers go and the entries in the box (or gliding into it)
/// go back to the list. The "清空证据" control calls it, and so does a confirmation once it has been
/// scored, so that each question is judged on its own evidence.
/// </summary>
public sealed class ClearEvidence : Component
{
    [NotSetting] public SubmitAnswer submit;

    readonly List<ClueOperate> _entries = new();
    Action _onConfirmed;

    protected override void OnCreated()
    {
        submit = Runtime.Find("QuestionCanvas/QuestionArea/ButtonConfirm")?.GetComponent<SubmitAnswer>();
        if (submit == null)
        {
            Log.Warning("未找到推理对象: QuestionCanvas/QuestionArea/ButtonConfirm");
            return;
        }
        _onConfirmed = OnClear;
        submit.Confirmed += _onConfirmed;
    }

    protected override void OnDestroyed()
    {
        if (submit != null && _onConfirmed != null) submit.Confirmed -= _onConfirmed;
    }

    public void OnClear()
    {
        submit?.ClearClue();
        _entries.Clear();
        Runtime.FindAll(_entries);
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].InEvidence) _entries[i].ReturnToList();
        _entries.Clear();
    }
}
