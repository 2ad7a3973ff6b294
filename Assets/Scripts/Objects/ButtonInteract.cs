using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The scene's one interact button: shown while the player stands at a clue object, and its click
/// opens that object's pages and marks its clue.
/// </summary>
public sealed class ButtonInteract : ClueButton
{
    public ClueItem interact;

    public void Show(ClueItem clueItem)
    {
        interact = clueItem;
        button?.SetShown(true);
    }

    public override void Hide()
    {
        interact = null;
        base.Hide();
    }

    public override void OnInteraction()
    {
        if (!OpenPanel(interact != null, interact?.readable == true)) return;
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
    public bool IsShown => button.IsAlive() && button.Shown;
}
