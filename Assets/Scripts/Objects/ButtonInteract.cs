using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The scene's one interact button: shown while the player stands at a clue object, and its click
/// opens that object's pages and marks its clue.
/// </summary>
public sealed class ButtonInteract : Component
{
    public ClueItem interact;
    public Button button;
    public Image image;
    public Label text;
    public PlotDisplay plotDisplay;

    protected override void OnCreated()
    {
        button = GetComponent<Button>();
        image = GetComponent<Image>();
        text = SceneObject.FindChild("Text (TMP)")?.GetComponent<Label>();
        plotDisplay = Runtime.Find("PlotCanvas")?.GetComponent<PlotDisplay>();
        if (button != null) button.Clicked += OnInteraction;
    }

    protected override void Start() => Hide();

    public void Show(ClueItem clueItem)
    {
        interact = clueItem;
        button?.SetShown(true);
    }

    public void Hide()
    {
        interact = null;
        button?.SetShown(false);
        Log.Info("隐藏交互按钮");
    }

    public void OnInteraction()
    {
        if (interact == null || plotDisplay == null)
        {
            Log.Warning("无法进行交互：缺少必要组件");
            return;
        }
        // Warned about once when the row was read.
        if (!interact.readable) return;
        plotDisplay.SceneObject.SetActive(true);
        if (!plotDisplay.SetInfo(interact.clueTitle, interact.clueLines)) return;
        GameDataManager.MarkOnLive(Log, interact.clueNumber);
        if (interact.clueIndex == "2")
        {
            Log.Info("检测到试纸线索，正在触发GetTestPaper事件");
            UseTestPaper.GetTestPaper.Raise(true);
            Log.Info("GetTestPaper事件已触发");
        }
        Hide();
    }

    public ClueItem GetCurrentClueItem() => interact;

    /// <summary>Whether the button is up (a hidden button cannot be pressed).</summary>
    public bool IsShown => button != null && !button.IsDestroyed && button.Shown;
}
