using System.Globalization;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>Says which question is on the sheet ("第 1 / 3 题"); the text changes only when the question does.</summary>
public sealed class QuestionProgress : Component
{
    [NotSetting] public ShowQuestions sheet;
    [NotSetting] public Label label;

    int _shown = -1;
    int _count = -1;

    protected override void OnCreated()
    {
        sheet = Runtime.Find("QuestionCanvas/QuestionArea/Question")?.GetComponent<ShowQuestions>();
        label = GetComponent<Label>();
        if (sheet == null) Log.Warning("未找到推理对象: QuestionCanvas/QuestionArea/Question");
    }

    protected override void OnFrame()
    {
        if (sheet == null || label == null) return;
        int count = sheet.QuestionCount;
        // After the last confirmation the endings are already on their way; keep the last number.
        int n = count == 0 ? 0 : Math.Clamp(sheet.curIndex + 1, 1, count);
        if (n == _shown && count == _count) return;
        _shown = n;
        _count = count;
        label.Text = count == 0 ? "" : string.Format(CultureInfo.InvariantCulture, "第 {0} / {1} 题", n, count);
    }
}
