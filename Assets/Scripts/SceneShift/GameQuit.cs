using Haoli.Engine;

namespace Haoli.Game;

/// <summary>The title screen's quit action. The host closes the window after the frame.</summary>
public sealed class GameQuit : Component
{
    public void Quit()
    {
        Log.Info("退出游戏");
        Runtime.Quit();
    }
}
