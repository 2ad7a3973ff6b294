using System.Globalization;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// What the question area says back to a confirmation: a short notice when no answer was chosen
/// (gone after <see cref="noticeSeconds"/> of real time, like the game's other notices), and the
/// acknowledgement of a submitted question, which covers the question area (so neither a click nor
/// a key reaches its controls) until the answer component takes it away.
/// </summary>
public sealed class AnswerFeedback : Component
{
    public const string NeedAnswerText = "请先选出一个答案，再确认。";
    public const string BoxFullText = "证据栏已满，先取出一张便签。";
    public const string SubmittedFormat = "已提交第 {0} 题";
    public const string LastSubmittedFormat = "已提交第 {0} 题，推理完成";

    public float noticeSeconds = 3f;

    [NotSetting] public Label notice;
    [NotSetting] public SceneObject submitted;
    [NotSetting] public Label submittedText;

    Sequence _hideNotice;

    protected override void OnCreated()
    {
        notice = SceneObject.FindChild("Notice")?.GetComponent<Label>();
        submitted = SceneObject.FindChild("Submitted");
        submittedText = submitted?.FindChild("Plate/Text")?.GetComponent<Label>();
        if (notice == null) Log.Warning("未找到推理对象: " + SceneObject.Path + "/Notice");
        if (submitted == null || submittedText == null) Log.Warning("未找到推理对象: " + SceneObject.Path + "/Submitted/Plate/Text");
        if (notice != null) notice.Text = "";
        submitted?.SetActive(false);
    }

    /// <summary>Says that an answer is needed first; a second try while it shows starts its time again.</summary>
    public void NeedAnswer() => Say(NeedAnswerText);

    /// <summary>Says that the box takes no more notes (a note put in by the keys or the pad).</summary>
    public void BoxFull() => Say(BoxFullText);

    void Say(string text)
    {
        if (notice == null) return;
        notice.Text = text;
        _hideNotice?.Stop();
        _hideNotice = StartSequence(HideNoticeLater());
    }

    IEnumerator<Wait> HideNoticeLater()
    {
        yield return Wait.RealSeconds(noticeSeconds);
        if (notice != null) notice.Text = "";
        _hideNotice = null;
    }

    /// <summary>Takes the notice away at once (an answer has been chosen: it has said its piece).</summary>
    public void HideNotice()
    {
        _hideNotice?.Stop();
        _hideNotice = null;
        if (notice != null) notice.Text = "";
    }

    /// <summary>Covers the question area with the acknowledgement of question <paramref name="number"/> (from 1).</summary>
    public void ShowSubmitted(int number, bool last)
    {
        HideNotice();
        if (submittedText != null)
            submittedText.Text = string.Format(CultureInfo.InvariantCulture, last ? LastSubmittedFormat : SubmittedFormat, number);
        submitted?.SetActive(true);
    }

    public void HideSubmitted() => submitted?.SetActive(false);
}
