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

/// <summary>Something drawn in the world by the cameras: a sprite or a line.</summary>
public abstract class WorldDisplay : Component
{
    int _sortingOrder;

    /// <summary>Higher numbers are drawn over lower ones.</summary>
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>Null means the platform's default material for the kind of display.</summary>
    public Material Material { get; set; }

    /// <summary>World-space axis-aligned box around what is drawn; zero-size at the object's position when nothing is.</summary>
    public abstract Bounds Bounds { get; }

    // A cached delegate: sorting through an IComparer would wrap it in a new delegate every call.
    internal static readonly Comparison<WorldDisplay> DrawOrder = static (a, b) =>
    {
        int c = a._sortingOrder.CompareTo(b._sortingOrder);
        if (c != 0) return c;
        c = b.SceneObject.Position.Z.CompareTo(a.SceneObject.Position.Z);
        return c != 0 ? c : a._creationSeq.CompareTo(b._creationSeq);
    };
}
