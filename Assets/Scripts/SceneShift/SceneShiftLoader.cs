using Haoli.Engine;

namespace Haoli.Game;

/// <summary>Loads the scene one position forward or back in the build's scene list.</summary>
internal static class SceneShiftLoader
{
    public static void LoadNeighbour(Runtime runtime, int step)
    {
        var scenes = runtime.Scenes;
        int current = scenes.ActiveIndex;
        int target = current + step;
        // A scene outside the list, or an exit at either end of it, has no neighbour to go to.
        if (current < 0 || target < 0 || target >= scenes.BuildList.Count)
        {
            runtime.Log.Error(string.Format("场景列表中没有相邻场景: {0} {1}", scenes.ActiveName, step > 0 ? "+1" : "-1"));
            return;
        }
        scenes.Load(target);
    }
}
