using Haoli.Engine;

namespace Haoli.Game;

/// <summary>Opens the pause menu and stops the game (time scale 0).</summary>
public sealed class PauseGame : Component
{
    public SceneObject pauseCanvas;
    public SceneObject mainCanvas;

    protected override void OnCreated()
    {
        pauseCanvas = Runtime.Find("PauseCanvas");
        mainCanvas = Runtime.Find("MainCanvas");
        if (pauseCanvas == null) Log.Warning("未找到暂停界面: PauseCanvas");
        if (mainCanvas == null) Log.Warning("未找到主界面: MainCanvas");
        // The menu is stored shown so that everything can find it by name; it goes away after the first frame.
        StartSequence(HideAtEndOfFrame());
    }

    IEnumerator<Wait> HideAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        if (pauseCanvas.IsAlive()) pauseCanvas.SetActive(false);
    }

    public void OnPauseGame()
    {
        pauseCanvas?.SetActive(true);
        mainCanvas?.SetActive(false);
        Time.Scale = 0f;
    }
}
