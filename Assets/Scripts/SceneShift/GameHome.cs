using Haoli.Engine;

namespace Haoli.Game;

/// <summary>Back-to-title action for any scene's control. Time runs again before the title loads.</summary>
public sealed class GameHome : Component
{
    public void OnHome()
    {
        Time.Scale = 1f;
        Runtime.Scenes.Load("Start");
    }
}
