using System.Globalization;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>Says which question is on the sheet ("第 1 / 3 题"); the text changes only when the question does.</summary>
public sealed class QuestionProgress : Component
{
    [NotSetting] public ShowQuestions sheet;
    [NotSetting] public Label label;

    int _shown = -1;

    protected override void OnCreated()
    {
        sheet = Runtime.Find("QuestionCanvas/QuestionArea/Question")?.GetComponent<ShowQuestions>();
        label = GetComponent<Label>();
    }

    protected override void OnFrame()
    {
        if (sheet == null || label == null) return;
        // After the last confirmation the endings are already on their way; keep the last number.
        int n = Math.Clamp(sheet.curIndex + 1, 1, Math.Max(sheet.maxIndex, 1));
        if (n == _shown) return;
        _shown = n;
        label.Text = string.Format(CultureInfo.InvariantCulture, "第 {0} / {1} 题", n, sheet.maxIndex);
    }
}
