namespace Haoli.Engine;

// The UI the host draws and the pointer hits, read from the canvases and layouts the runtime keeps
// as they are enabled and disabled (see ShownComponents).
public sealed partial class Runtime
{
    /// <summary>
    /// Runs every enabled layout once, innermost first. The frame does this before pointer events and
    /// <see cref="CollectUiDrawables"/> does it before drawing; call it to see the effect of a change at once.
    /// </summary>
    public void ApplyUiLayouts()
    {
        var list = _shown.Layouts;
        for (int i = 0; i < list.Count; i++)
        {
            int d = 0;
            for (var o = list[i].SceneObject.Parent; o != null; o = o.Parent) d++;
            list[i]._depth = d;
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
    /// once the list has grown.
    /// </summary>
    public void CollectUiDrawables(List<Component> into)
    {
        into.Clear();
        ApplyUiLayouts();
        SortCanvases();
        for (int i = 0; i < _shown.Canvases.Count; i++)
        {
            var c = _shown.Canvases[i];
            if (c.IsActiveAndEnabled && !InsideAnotherCanvas(c)) CollectDrawables(c.SceneObject, into);
        }
    }

    static void CollectDrawables(SceneObject o, List<Component> into)
    {
        if (!o._activeInHierarchy || o._destroyed) return;
        var cs = o._components;
        for (int i = 0; i < cs.Count; i++) if (cs[i] is Image { Enabled: true, IsDestroyed: false } im) into.Add(im);
        for (int i = 0; i < cs.Count; i++) if (cs[i] is Label { Enabled: true, IsDestroyed: false } lb) into.Add(lb);
        var ch = o._children;
        for (int i = 0; i < ch.Count; i++) CollectDrawables(ch[i], into);
    }

    internal void SortCanvases()
    {
        var list = _shown.Canvases;
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && CanvasAfter(list[j], x)) { list[j + 1] = list[j]; j--; }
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
