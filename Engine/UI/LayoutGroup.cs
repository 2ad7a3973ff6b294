using System.Numerics;

namespace Haoli.Engine;

/// <summary>
/// Places the children of its object's rectangle. Only active children with a rectangle that do not
/// <see cref="UiRect.IgnoreLayout"/> take part, in sibling order. Layouts run every frame, before
/// pointer events and when the host collects the UI to draw (see <see cref="Runtime.ApplyUiLayouts"/>);
/// nested layouts run innermost first, so a container that fits its content is measured by its parent.
/// </summary>
public abstract class LayoutGroup : Component
{
    public Padding Padding { get; set; }
    /// <summary>Where the block of children sits when the rectangle is larger than they need.</summary>
    public TextAlign ChildAlignment { get; set; } = TextAlign.UpperLeft;
    /// <summary>The container grows or shrinks along the layout's direction to fit its children.</summary>
    public bool ContentSizeFit { get; set; }

    internal int _depth;

    internal abstract void Apply(UiRect self);

    internal void Apply()
    {
        var self = SceneObject.GetComponent<UiRect>();
        if (self != null) Apply(self);
    }

    internal static Padding Scaled(Padding p, float k) => new(p.Left * k, p.Right * k, p.Top * k, p.Bottom * k);

    internal static UiRect Member(SceneObject child)
    {
        if (!child.ActiveSelf || child.IsDestroyed) return null;
        var r = child.GetComponent<UiRect>();
        return r == null || r.IgnoreLayout ? null : r;
    }

    /// <summary>Grows or shrinks the container to the given content size along one axis, around its pivot.</summary>
    internal static Rect Fit(UiRect self, float content, bool vertical)
    {
        var parent = UiRect.ParentRect(self.Runtime, self.SceneObject.Parent);
        if (vertical) self.SetHeight(parent, content); else self.SetWidth(parent, content);
        return self.CanvasRect;
    }
}
