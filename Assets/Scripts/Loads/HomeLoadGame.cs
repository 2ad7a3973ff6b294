using Haoli.Engine;

namespace Haoli.Game;

/// <summary>On the load screen's back control: hides the screen and lets the title screen take clicks again.</summary>
public sealed class HomeLoadGame : Component
{
    public SceneObject loadCanvas;
    public SceneObjectButtonDetector detector;

    protected override void OnCreated()
    {
        loadCanvas = Runtime.Find("LoadGameCanvas");
        detector = Runtime.Find("ButtonDetector")?.GetComponent<SceneObjectButtonDetector>();
    }

    public void OnHome()
    {
        loadCanvas?.SetActive(false);
        if (detector.IsAlive()) detector.isActivate = true;
        else Log.Warning("没找到主页按钮点击检测脚本");
    }
}
