using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The three preface pages: one per click, tap, Space/Enter or pad A, then the Office. Pages appear at
/// the settings' text pace; a press while one appears shows it whole.
/// </summary>
public sealed class PrefaceText : Component
{
    [NotSetting] public Label text;
    [NotSetting] public int currentPlotIndex;
    [NotSetting] public bool isDisplaying;
    [NotSetting] public string[] plots;
    [NotSetting] public PageReveal pace;
    const string PageTitle = "序章";

    public PrefaceText()
    {
        plots = new[]
        {
            "一周前，栖虫生物的优秀员工苏婉被发现死在自己的公寓里，看上去是“自杀”。房门反锁，窗户紧闭，桌上一封打印的遗书，说长期的工作压力让她喘不过气。警方以自杀结了案。",
            "她家里堆满了草稿，字迹潦草，像是情绪崩溃时写下的。\r\n法医推断，她死于凌晨。\r\n那封遗书只有一行字：差之毫厘，谬以千里。\r\n",
            "我是一名独立私家侦探，不隶属于任何机构。死者是我多年前的同学，毕业后便断了联系。她的家人坚信她不会自杀，托我私下调查她的死。我同样不相信，于是接下了这个案子。",
        };
    }

    protected override void OnCreated()
    {
        text = Runtime.Find("Canvas/Text")?.GetComponent<Label>();
        if (text == null) Log.Warning("未找到序章文本: Canvas/Text");
        // The preface's title only tells its pages apart; it is not on the page, so it is not read.
        pace = new PageReveal(Runtime, Runtime.Find("Canvas/PaceMark")?.GetComponent<Label>()) { SaysTitle = false };
    }

    protected override void Start() => ShowNextPlot();

    protected override void OnFrame()
    {
        if (!isDisplaying) return;
        // One press per frame: a tap that also arrives as a mouse click, or a key in the same frame, is one page.
        bool pressed = Input.MouseWentDown
            || Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began
            || Input.KeyWentDown(Key.Space) || Input.KeyWentDown(Key.Enter)
            || Input.PadButtonWentDown(PadButton.A);
        if (pressed ? pace.Press() : pace.Tick()) ShowNextPlot();
    }

    void ShowNextPlot()
    {
        if (currentPlotIndex >= plots.Length)
        {
            LoadNextScene();
            return;
        }
        if (text != null) text.Text = plots[currentPlotIndex];
        pace.Begin(text, PageTitle, plots[currentPlotIndex]);
        isDisplaying = true;
        currentPlotIndex++;
    }

    void LoadNextScene()
    {
        pace.End();
        Runtime.Scenes.Load("Office");
    }
}
