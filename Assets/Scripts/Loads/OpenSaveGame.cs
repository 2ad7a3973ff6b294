using Haoli.Engine;

namespace Haoli.Game;

/// <summary>On the pause menu's save control: swaps the pause menu for the save screen.</summary>
public sealed class OpenSaveGame : Component
{
    public SceneObject pauseCanvas;
    public SceneObject saveGameCanvas;

    protected override void OnCreated()
    {
        pauseCanvas = Runtime.Find("PauseCanvas");
        saveGameCanvas = Runtime.Find("SaveGameCanvas");
    }

    // The save screen is stored shown so that its labels can be found; it starts hidden.
    protected override void Start() => saveGameCanvas?.SetActive(false);

    public void OnSaveGame()
    {
        saveGameCanvas?.SetActive(true);
        pauseCanvas?.SetActive(false);
    }
}
