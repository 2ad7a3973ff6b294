using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Empties the evidence: the recorded clue numbers go and the entries in the box (or gliding into it)
/// go back to the list. The "清空证据" control calls it, and so does confirming, after the score,
/// so that each question is judged on its own evidence.
/// </summary>
public sealed class ClearEvidence : Component
{
    [NotSetting] public SubmitAnswer submit;

    readonly List<ClueOperate> _entries = new();

    protected override void OnCreated()
    {
        submit = Runtime.Find("QuestionCanvas/QuestionArea/ButtonConfirm")?.GetComponent<SubmitAnswer>();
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
