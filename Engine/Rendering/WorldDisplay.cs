namespace Haoli.Engine;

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
