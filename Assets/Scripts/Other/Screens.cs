using Haoli.Engine;

namespace Haoli.Game;

/// <summary>The screens' back controls: each hides its own screen and shows the one it was opened from.</summary>
internal static class Screens
{
    /// <summary>Hides <paramref name="screen"/>, then shows <paramref name="under"/>; either may be missing.</summary>
    public static void Back(SceneObject screen, SceneObject under)
    {
        screen?.SetActive(false);
        under?.SetActive(true);
    }
}
