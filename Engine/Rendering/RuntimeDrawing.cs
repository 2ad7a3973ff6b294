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
        var sprites = _shown.Sprites;
        var lines = _shown.Lines;
        for (int i = 0; i < sprites.Count; i++) if (sprites[i].Sprite != null) into.Add(sprites[i]);
        for (int i = 0; i < lines.Count; i++) if (lines[i].PositionCount > 1) into.Add(lines[i]);
        into.Sort(WorldDisplay.DrawOrder);
    }
}
