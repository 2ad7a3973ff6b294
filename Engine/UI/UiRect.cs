using System.Numerics;

namespace Haoli.Engine;

/// <summary>
/// The rectangle of a UI object, placed in its parent's rectangle (the nearest ancestor with a
/// rectangle, or the canvas). Anchors are fractions of the parent; the anchored position is the
/// pivot's offset from the anchor point; the size delta is added to the anchors' span. All values
/// are in reference units (see <see cref="Canvas"/>), times the canvas's interface scale for the
/// size delta and the anchored position. This is what places UI: the object's transform
/// is not used for it. A read always reflects the latest writes: what is worked out from the parent
/// chain is kept only until any rectangle, the tree, an interface scale or the view's width changes.
/// Nothing is allocated.
/// </summary>
public sealed class UiRect : Component
{
    static readonly Vector2 Half = new(0.5f, 0.5f);

    Vector2 _anchorMin = Half, _anchorMax = Half, _pivot = Half, _anchoredPosition, _sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        var shown = SceneObject?._runtime?._shown;
        if (shown != null) shown.RectVersion++;
    }

    /// <summary>
    /// How opaque this object and everything under it is drawn, 0 to 1, on top of each image's and
    /// label's own colour: a control can fade without its owners' colours being touched. Hit tests
    /// ignore it: a faded control is still pressed where it stands.
    /// </summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>The opacity it is drawn with: its own times that of every ancestor with a rectangle.</summary>
    public float DrawnOpacity
    {
        get
        {
            float o = 1f;
            for (var s = SceneObject; s != null; s = s.Parent)
            {
                var r = s == SceneObject ? this : s.GetComponent<UiRect>();
                if (r != null) o *= r.Opacity;
            }
            return Math.Clamp(o, 0f, 1f);
        }
    }

    /// <summary>The parent's layout leaves this rectangle where it is.</summary>
    public bool IgnoreLayout { get; set; }

    // The last worked-out rectangle and what it was worked out from.
    Rect _rect;
    int _rectTree = -1, _rectVersion = -1;
    float _rectViewWidth = -1;

    /// <summary>The rectangle in reference units, origin at the bottom left of the view.</summary>
    public Rect CanvasRect
    {
        get
        {
            var runtime = Runtime;
            var full = Canvas.FullRect(runtime);
            var shown = runtime._shown;
            if (_rectTree == shown.TreeVersion && _rectVersion == shown.RectVersion && _rectViewWidth == full.Width) return _rect;
            _rect = SceneObject.GetComponent<Canvas>() != null ? full : PlaceIn(ParentRect(runtime, SceneObject.Parent));
            _rectTree = shown.TreeVersion;
            _rectVersion = shown.RectVersion;
            _rectViewWidth = full.Width;
            return _rect;
        }
    }

    /// <summary>The rectangle in screen pixels, origin at the bottom left.</summary>
    public Rect ScreenRect => CanvasRect.Scaled(Canvas.ScaleFor(Runtime));

    /// <summary>Width and height in reference units.</summary>
    public Vector2 Size => CanvasRect.Size;

    /// <summary>The pivot as a screen point.</summary>
    public Vector2 ScreenPivot
    {
        get { var r = CanvasRect; return (r.Min + r.Size * Pivot) * Canvas.ScaleFor(Runtime); }
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen);

    /// <summary>A screen point in this rectangle's local space: reference units from the pivot.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var r = CanvasRect;
        return screen / Canvas.ScaleFor(Runtime) - (r.Min + r.Size * Pivot);
    }

    /// <summary>
    /// Moves the object under <paramref name="parent"/>. By default the rectangle keeps its place and
    /// size on screen (anchored position and size delta are recomputed; anchors and pivot stay).
    /// A <paramref name="siblingIndex"/> of -1 makes it the last child.
    /// </summary>
    public void SetParent(SceneObject parent, bool keepScreenPosition = true, int siblingIndex = -1)
    {
        var before = CanvasRect;
        SceneObject.SetParent(parent, keepWorld: false);
        if (siblingIndex >= 0) SceneObject.SiblingIndex = siblingIndex;
        if (keepScreenPosition) PlaceAt(ParentRect(Runtime, parent), before);
    }

    // ----- placement, shared with layouts and the pointer router -----

    internal Rect PlaceIn(in Rect parent) => PlaceIn(parent, Canvas.InterfaceScaleOf(SceneObject));

    /// <summary>Placed in <paramref name="parent"/> with the canvas's interface scale <paramref name="k"/> already known.</summary>
    internal Rect PlaceIn(in Rect parent, float k)
    {
        var aMin = parent.Min + parent.Size * AnchorMin;
        var aMax = parent.Min + parent.Size * AnchorMax;
        var size = aMax - aMin + SizeDelta * k;
        var pivot = aMin + (aMax - aMin) * Pivot + AnchoredPosition * k;
        var min = pivot - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Sets size delta and anchored position so that the rectangle becomes <paramref name="target"/> inside <paramref name="parent"/>.</summary>
    internal void PlaceAt(in Rect parent, in Rect target)
    {
        float k = Canvas.InterfaceScaleOf(SceneObject);
        var span = parent.Size * (AnchorMax - AnchorMin);
        SizeDelta = (target.Size - span) / k;
        var anchorPoint = parent.Min + parent.Size * (AnchorMin + (AnchorMax - AnchorMin) * Pivot);
        AnchoredPosition = (target.Min + target.Size * Pivot - anchorPoint) / k;
    }

    /// <summary>Changes the height only, keeping the pivot where it is.</summary>
    internal void SetHeight(in Rect parent, float height) =>
        SizeDelta = new Vector2(SizeDelta.X, (height - parent.Height * (AnchorMax.Y - AnchorMin.Y)) / Canvas.InterfaceScaleOf(SceneObject));

    internal void SetWidth(in Rect parent, float width) =>
        SizeDelta = new Vector2((width - parent.Width * (AnchorMax.X - AnchorMin.X)) / Canvas.InterfaceScaleOf(SceneObject), SizeDelta.Y);

    /// <summary>The rectangle that children of <paramref name="o"/> are placed in; the whole view outside any canvas.</summary>
    internal static Rect ParentRect(Runtime runtime, SceneObject o)
    {
        for (; o != null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() != null) return Canvas.FullRect(runtime);
            var r = o.GetComponent<UiRect>();
            if (r != null) return r.CanvasRect;
        }
        return Canvas.FullRect(runtime);
    }
}
