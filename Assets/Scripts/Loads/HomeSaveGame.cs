using Haoli.Engine;

namespace Haoli.Game;

/// <summary>On the save screen's back control: returns to the pause menu.</summary>
public sealed class HomeSaveGame : Component
{
    public SceneObject saveGameCanvas;
    public SceneObject pauseCanvas;

    protected override void OnCreated()
    {
        saveGameCanvas = Runtime.Find("SaveGameCanvas");
        pauseCanvas = Runtime.Find("PauseCanvas");
    }

    public void OnHome()
    {
        Screens.Back(saveGameCanvas, pauseCanvas);
    }
}
