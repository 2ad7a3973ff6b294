using Haoli.Engine;

namespace Haoli.Game;

/// <summary>Leaves the deduction for the lab; time runs again, paused or not.</summary>
public sealed class BackToScene : Component
{
    public void OnBack()
    {
        Time.Scale = 1f;
        Runtime.Scenes.Load("Lab");
    }
}
