namespace Haoli.Engine;

// What the host draws: the shown cameras and displays, kept as they are enabled and disabled so that
// drawing never walks the object tree.
public sealed partial class Runtime
{
    internal readonly List<Camera> _cameras = new();
    internal readonly List<SpriteDisplay> _sprites = new();
    internal readonly List<LineDisplay> _lines = new();
    long _drawSeq;

    internal long NextDrawSeq() => ++_drawSeq;

    /// <summary>Enabled cameras on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Sprite displays that are shown (enabled, on active objects); unsorted.</summary>
    public IReadOnlyList<SpriteDisplay> SpriteDisplays => _sprites;

    /// <summary>Line displays that are shown; unsorted.</summary>
    public IReadOnlyList<LineDisplay> LineDisplays => _lines;

    /// <summary>
    /// Fills <paramref name="into"/> with every shown sprite and line display in drawing order: by
    /// sorting order, then farther (greater z) first, then the order in which they were shown.
    /// Allocates nothing once the list has grown.
    /// </summary>
    public void CollectWorldDrawables(List<WorldDisplay> into)
    {
        into.Clear();
        for (int i = 0; i < _sprites.Count; i++) if (_sprites[i].Sprite != null) into.Add(_sprites[i]);
        for (int i = 0; i < _lines.Count; i++) if (_lines[i].PositionCount > 1) into.Add(_lines[i]);
        into.Sort(WorldDisplay.DrawOrder);
    }
}

/// <summary>Something drawn in the world by the cameras: a sprite or a line.</summary>
public abstract class WorldDisplay : Component
{
    internal long _drawSeq;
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
        return c != 0 ? c : a._drawSeq.CompareTo(b._drawSeq);
    };
}
