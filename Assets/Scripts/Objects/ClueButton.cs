using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// What the interact and listen buttons share: the button with its image and text, the plot panel
/// a press opens, and the steps of opening it on a clue. Hidden until something shows it.
/// </summary>
public abstract class ClueButton : Component
{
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

    public virtual void Hide()
    {
        button?.SetShown(false);
        Log.Info("隐藏交互按钮");
    }

    public abstract void OnInteraction();

    /// <summary>
    /// Shows the plot panel for a press, or says why not: false with a warning when there is no clue
    /// or no panel, false alone when the clue cannot be read (that was warned about once, on reading).
    /// </summary>
    protected bool OpenPanel(bool hasClue, bool readable)
    {
        if (!hasClue || plotDisplay == null)
        {
            Log.Warning("无法进行交互：缺少必要组件");
            return false;
        }
        if (!readable) return false;
        plotDisplay.SceneObject.SetActive(true);
        return true;
    }
}
