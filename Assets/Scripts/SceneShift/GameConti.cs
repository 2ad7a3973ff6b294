using Haoli.Engine;

namespace Haoli.Game;

/// <summary>The title screen's continue action: opens the load screen.</summary>
public sealed class GameConti : Component
{
    public SceneObject loadCanvas;

    // The load screen is stored shown so that its own parts can find each other; we hide it here.
    protected override void OnCreated() => loadCanvas = Runtime.Find("LoadGameCanvas");

    protected override void Start()
    {
        if (loadCanvas != null) loadCanvas.SetActive(false);
        else Log.Warning("未找到读档界面: LoadGameCanvas");
    }

    public void OnLoad()
    {
        if (loadCanvas.IsAlive()) loadCanvas.SetActive(true);
        else Log.Warning("未找到读档界面: LoadGameCanvas");
    }
}
