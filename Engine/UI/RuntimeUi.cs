namespace Haoli.Engine;

// The UI the host draws and the pointer hits, read from the canvases and layouts the runtime keeps
// as they are enabled and disabled (see ShownComponents).
public sealed partial class Runtime
{
    float _textScale = 1f;

    /// <summary>
    /// How much larger than their own sizes every label is drawn (the player's text size); 1 by
    /// default. Kept across scene changes. Values that are not a sane size are ignored.
    /// </summary>
    public float TextScale
    {
        get => _textScale;
        set { if (float.IsFinite(value) && value >= 0.5f && value <= 3f) _textScale = value; }
    }

    /// <summary>
    /// Runs every enabled layout once, innermost first, then places every scroll view's content (by then
    /// sized by its layout). The frame does this before pointer events and <see cref="CollectUiDrawables(List{Component})"/>
    /// does it before drawing; call it to see the effect of a change at once.
    /// </summary>
    public void ApplyUiLayouts()
    {
        var list = _shown.Layouts;
        // Depths change only with the tree.
        if (_layoutDepthVersion != _shown.TreeVersion)
        {
            for (int i = 0; i < list.Count; i++)
            {
                int d = 0;
                for (var o = list[i].SceneObject.Parent; o != null; o = o.Parent) d++;
                list[i]._depth = d;
            }
            _layoutDepthVersion = _shown.TreeVersion;
        }
        // Insertion sort, deepest first: stable, allocation-free, and the list is nearly sorted from the last frame.
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j]._depth < x._depth) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var l = list[i];
            if (!l.IsActiveAndEnabled) continue;
            try { l.Apply(); }
            catch (Exception e) { Log.Error($"{l}: {e}"); }
        }
        var views = _shown.ScrollViews;
        for (int i = 0; i < views.Count; i++)
        {
            var v = views[i];
            if (!v.IsActiveAndEnabled) continue;
            try { v.Place(); }
            catch (Exception e) { Log.Error($"{v}: {e}"); }
        }
    }

    /// <summary>
    /// Top-level canvases (not inside another canvas) that are shown, from the bottom one to the top one:
    /// by sorting order, then in the order they were made.
    /// </summary>
    public void CollectCanvases(List<Canvas> into)
    {
        into.Clear();
        SortCanvases();
        for (int i = 0; i < _shown.Canvases.Count; i++)
        {
            var c = _shown.Canvases[i];
            if (c.IsActiveAndEnabled && !InsideAnotherCanvas(c)) into.Add(c);
        }
    }

    /// <summary>
    /// Runs the layouts, then fills <paramref name="into"/> with every shown <see cref="Image"/> and
    /// <see cref="Label"/> back to front: canvases bottom to top; inside one, parents before children and
    /// earlier siblings before later ones; an image before a label on the same object. Allocates nothing
    /// once the list has grown. Clipping is ignored here: see the overload with clips.
    /// </summary>
    public void CollectUiDrawables(List<Component> into) => CollectUiDrawables(into, null);

    /// <summary>
    /// As <see cref="CollectUiDrawables(List{Component})"/>, and fills <paramref name="clips"/> (when given)
    /// with the runs of drawables that a scroll view clips, in order, each with the rectangle to clip
    /// them to; drawables outside every run are not clipped. What lies wholly outside its clip is left
    /// out. Only canvases whose sorting order is below <paramref name="belowSortingOrder"/> are collected
    /// (a picture of the game without its menus).
    /// </summary>
    public void CollectUiDrawables(List<Component> into, List<UiClip> clips, int belowSortingOrder = int.MaxValue)
    {
        into.Clear();
        clips?.Clear();
        ApplyUiLayouts();
        SortCanvases();
        if (_uiOrderVersion != _shown.TreeVersion) BuildUiOrder();
        var canvases = _shown.Canvases;
        int end = _uiOrder.Count;
        for (int i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].SortingOrder < belowSortingOrder) continue;
            end = _uiCanvasStart[i];
            break;
        }
        if (clips == null)
        {
            for (int i = 0; i < end; i++) into.Add(_uiOrder[i].Drawable);
            return;
        }
        // The clips move with their scroll views, so they are worked out every frame, outer ones first.
        _clipRects.Clear();
        for (int i = 0; i < _clipViews.Count; i++)
        {
            var (view, outer) = _clipViews[i];
            var r = view.Viewport;
            _clipRects.Add(outer >= 0 ? Intersect(_clipRects[outer], r) : r);
        }
        for (int i = 0; i < end; i++)
        {
            var (c, clip) = _uiOrder[i];
            Add(c, into, clips, clip >= 0 ? _clipRects[clip] : null);
        }
    }

    // What the UI draws, in drawing order, with the scroll view (an index into _clipViews) that
    // clips each, as of the last change to the tree or to what is enabled: a steady frame walks no tree.
    readonly List<(Component Drawable, int Clip)> _uiOrder = new();
    readonly List<(ScrollView View, int Outer)> _clipViews = new();
    readonly List<Rect> _clipRects = new();
    readonly List<int> _uiCanvasStart = new();   // per shown canvas, in their order: where its drawables would begin
    int _uiOrderVersion = -1, _layoutDepthVersion = -1;

    void BuildUiOrder()
    {
        _uiOrder.Clear();
        _clipViews.Clear();
        _uiCanvasStart.Clear();
        for (int i = 0; i < _shown.Canvases.Count; i++)
        {
            var c = _shown.Canvases[i];
            _uiCanvasStart.Add(_uiOrder.Count);
            if (c.IsActiveAndEnabled && !InsideAnotherCanvas(c)) CollectDrawables(c.SceneObject, -1);
        }
        _uiOrderVersion = _shown.TreeVersion;
    }

    void CollectDrawables(SceneObject o, int clip)
    {
        if (!o._activeInHierarchy || o._destroyed) return;
        var cs = o._components;
        for (int i = 0; i < cs.Count; i++) if (cs[i] is Image { Enabled: true, IsDestroyed: false } im) _uiOrder.Add((im, clip));
        for (int i = 0; i < cs.Count; i++) if (cs[i] is Label { Enabled: true, IsDestroyed: false } lb) _uiOrder.Add((lb, clip));
        // A scroll view clips what is inside it; its own image fills its rectangle anyway.
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not ScrollView { Enabled: true, IsDestroyed: false } view) continue;
            _clipViews.Add((view, clip));
            clip = _clipViews.Count - 1;
            break;
        }
        var ch = o._children;
        for (int i = 0; i < ch.Count; i++) CollectDrawables(ch[i], clip);
    }

    static void Add(Component c, List<Component> into, List<UiClip> clips, Rect? clip)
    {
        if (clip is Rect r)
        {
            if (r.Width <= 0 || r.Height <= 0 || !Overlaps(c.SceneObject, r)) return;
            int last = clips.Count - 1;
            if (last >= 0 && clips[last].End == into.Count && clips[last].Rect == r) clips[last] = clips[last] with { End = into.Count + 1 };
            else clips.Add(new UiClip(into.Count, into.Count + 1, r));
        }
        into.Add(c);
    }

    static bool Overlaps(SceneObject o, in Rect clip)
    {
        var rect = o.GetComponent<UiRect>();
        if (rect == null) return true;
        var r = rect.CanvasRect;
        return r.X < clip.X + clip.Width && clip.X < r.X + r.Width && r.Y < clip.Y + clip.Height && clip.Y < r.Y + r.Height;
    }

    static Rect Intersect(in Rect a, in Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>Puts the shown canvases bottom to top (a change of order is a change of what the UI draws first).</summary>
    internal void SortCanvases()
    {
        var list = _shown.Canvases;
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && CanvasAfter(list[j], x)) { list[j + 1] = list[j]; j--; }
            if (j + 1 != i) _shown.TreeVersion++;
            list[j + 1] = x;
        }
    }

    static bool CanvasAfter(Canvas a, Canvas b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder > b.SortingOrder : a._creationSeq > b._creationSeq;

    internal static bool InsideAnotherCanvas(Canvas c)
    {
        for (var o = c.SceneObject.Parent; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() != null) return true;
        return false;
    }
}
