using Haoli.Engine;

namespace Haoli.Game;

/// <summary>Closes the pause menu; time runs at exactly 1 again, whatever it was before pausing.</summary>
public sealed class ExitPause : Component
{
    public SceneObject pauseCanvas;
    public SceneObject mainCanvas;

    protected override void OnCreated()
    {
        pauseCanvas = Runtime.Find("PauseCanvas");
        mainCanvas = Runtime.Find("MainCanvas");
    }

    public void OnExitPause()
    {
        mainCanvas?.SetActive(true);
        Time.Scale = 1f;
        pauseCanvas?.SetActive(false);
    }
}
