using Haoli.Engine;

namespace Haoli.Game;

/// <summary>On the notebook's back control: returns to the game and lets time run again.</summary>
public sealed class HomeNotebook : Component
{
    public SceneObject notebookCanvas;
    public SceneObject mainCanvas;

    protected override void OnCreated()
    {
        notebookCanvas = Runtime.Find("NotebookCanvas");
        mainCanvas = Runtime.Find("MainCanvas");
    }

    public void OnHome()
    {
        Screens.Back(notebookCanvas, mainCanvas);
        Time.Scale = 1f;
    }
}
