namespace Haoli.Engine;

// What the host draws, read from the cameras and displays the runtime keeps as they are enabled and
// disabled (see ShownComponents).
public sealed partial class Runtime
{
    /// <summary>Enabled cameras on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _shown.Cameras;

    /// <summary>Sprite displays that are shown (enabled, on active objects); unsorted.</summary>
    public IReadOnlyList<SpriteDisplay> SpriteDisplays => _shown.Sprites;

    /// <summary>Line displays that are shown; unsorted.</summary>
    public IReadOnlyList<LineDisplay> LineDisplays => _shown.Lines;

    /// <summary>
    /// Fills <paramref name="into"/> with every shown sprite and line display in drawing order: by
    /// sorting order, then farther (greater z) first, then the order in which the displays were made
    /// (switching one off and on again does not move it among its equals).
    /// Allocates nothing once the list has grown.
    /// </summary>
    public void CollectWorldDrawables(List<WorldDisplay> into)
    {
        into.Clear();
        var world = _shown.World;
        // Kept in order from the last frame: a steady scene is one pass of comparisons, and only
        // what came, went or moved in depth or order is shifted. The order is total (the creation
        // number breaks every tie), so this is the order a full sort gives.
        for (int i = 1; i < world.Count; i++)
        {
            var x = world[i];
            int j = i - 1;
            while (j >= 0 && WorldDisplay.DrawOrder(world[j], x) > 0) { world[j + 1] = world[j]; j--; }
            world[j + 1] = x;
        }
        for (int i = 0; i < world.Count; i++)
        {
            var d = world[i];
            if (d is SpriteDisplay s ? s.Sprite != null : ((LineDisplay)d).PositionCount > 1) into.Add(d);
        }
    }
}
