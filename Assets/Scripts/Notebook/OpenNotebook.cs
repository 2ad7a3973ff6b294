using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// On the main canvas's notebook control: swaps the game controls for the notebook and stops the
/// game while it is open, so nothing walks or watches behind it; its back control lets time run again.
/// </summary>
public sealed class OpenNotebook : Component
{
    public SceneObject notebook;
    public SceneObject main;

    protected override void OnCreated()
    {
        notebook = Runtime.Find("NotebookCanvas");
        main = Runtime.Find("MainCanvas");
    }

    // The notebook is stored shown so that its parts can be found; it starts hidden.
    protected override void Start() => notebook?.SetActive(false);

    public void OnNotebookClick()
    {
        main?.SetActive(false);
        notebook?.SetActive(true);
        Time.Scale = 0f;
        // Opened: whatever was new is in front of the player now.
        var data = GameDataManager.Instance;
        if (data.IsAlive()) data.HasUnreadClue = false;
    }
}
