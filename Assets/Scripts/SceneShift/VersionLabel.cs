using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Writes the game's version into its object's label, so that a player's report or screenshot
/// says which build it came from.
/// </summary>
public sealed class VersionLabel : Component
{
    protected override void OnCreated()
    {
        var label = SceneObject.GetComponent<Label>();
        if (label == null)
        {
            Runtime.Log.Warning($"{SceneObject.Name}: no label to show the version in");
            return;
        }
        label.Text = "v" + GameAssembly.Version;
    }
}
