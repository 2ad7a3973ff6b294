using System.Numerics;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The ring that shows where the keys or the pad are: an amber frame with a dark edge round a
/// rectangle of a canvas, drawn over everything else on that canvas and never in the way of a click.
/// The frame is thick enough to read at 1280 x 720 on light notes and dark plates alike.
/// </summary>
public sealed class FocusRing
{
    public static readonly Color RingColor = new(1f, 0.722f, 0.302f, 1f);
    public static readonly Color EdgeColor = new(0.08f, 0.06f, 0.04f, 0.9f);
    /// <summary>Line width of the amber frame and of the dark edge outside it, in reference units.</summary>
    public const float Width = 6f, Edge = 3f;
    /// <summary>How far the frame stands off the rectangle, in reference units.</summary>
    public const float Margin = 6f;

    readonly Runtime _runtime;
    readonly string _name;
    UiRect _ring;

    public FocusRing(Runtime runtime, string name)
    {
        _runtime = runtime;
        _name = name;
    }

    /// <summary>The ring's object, or null before it was first shown.</summary>
    public SceneObject Object => _ring.IsAlive() ? _ring.SceneObject : null;

    /// <summary>Whether the ring is drawn now.</summary>
    public bool Shown => Object != null && Object.ActiveInHierarchy;

    /// <summary>Rings a control, on its own canvas.</summary>
    public void Around(UiRect target)
    {
        var canvas = CanvasOf(target?.SceneObject);
        if (canvas == null) { Hide(); return; }
        Around(canvas, target.CanvasRect);
    }

    /// <summary>Rings a rectangle given in canvas units (origin bottom left) on <paramref name="canvas"/>.</summary>
    public void Around(SceneObject canvas, Rect rect)
    {
        if (!_ring.IsAlive()) _ring = Build(canvas);
        var o = _ring.SceneObject;
        if (o.Parent != canvas) o.SetParent(canvas, keepWorld: false);
        if (o.SiblingIndex != canvas.ChildCount - 1) o.SiblingIndex = canvas.ChildCount - 1;
        if (!o.ActiveSelf) o.SetActive(true);
        // The canvas draws its own units times its interface scale; the rectangle is already drawn size.
        float k = Canvas.InterfaceScaleOf(canvas);
        float out_ = Margin + Width + Edge;
        _ring.AnchoredPosition = rect.Min / k - new Vector2(out_);
        _ring.SizeDelta = rect.Size / k + new Vector2(2 * out_);
    }

    public void Hide()
    {
        var o = Object;
        if (o != null && o.ActiveSelf) o.SetActive(false);
    }

    static SceneObject CanvasOf(SceneObject o)
    {
        for (; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() != null) return o;
        return null;
    }

    UiRect Build(SceneObject canvas)
    {
        var o = _runtime.CreateObject(_name, canvas);
        var rect = o.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.IgnoreLayout = true;
        // The dark edge outermost, the amber frame just inside it.
        Frame(o, "Edge", 0f, Width + Edge, EdgeColor);
        Frame(o, "Ring", Edge, Width, RingColor);
        return rect;
    }

    void Frame(SceneObject parent, string name, float inset, float width, Color color)
    {
        var frame = _runtime.CreateObject(name, parent);
        var rect = frame.AddComponent<UiRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = new Vector2(-2 * inset);
        rect.IgnoreLayout = true;
        Bar(frame, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, width), color);
        Bar(frame, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, width), color);
        Bar(frame, new Vector2(0, 0), new Vector2(0, 1), new Vector2(width, 0), color);
        Bar(frame, new Vector2(1, 0), new Vector2(1, 1), new Vector2(width, 0), color);
    }

    void Bar(SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Color color)
    {
        var o = _runtime.CreateObject("Bar", parent);
        var rect = o.AddComponent<UiRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = new Vector2(anchorMin.X == anchorMax.X ? anchorMin.X : 0.5f, anchorMin.Y == anchorMax.Y ? anchorMin.Y : 0.5f);
        rect.SizeDelta = size;
        rect.IgnoreLayout = true;
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
    }
}
