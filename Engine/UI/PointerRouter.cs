using System.Numerics;

namespace Haoli.Engine;

/// <summary>
/// Turns this frame's pointer input into UI events (frame step 5, after physics, before the
/// every-frame hooks). The mouse's primary button is one pointer and every finger is its own.
/// <para>
/// A press goes to the topmost UI element under the point: canvases by sorting order, inside a
/// canvas later siblings over earlier ones and children over their parents, nothing inside a
/// <see cref="ScrollView"/> outside its viewport; an element is an
/// active object whose enabled image (with <see cref="Image.RaycastTarget"/>) or label (with
/// <see cref="Label.RaycastTarget"/>) contains the point. Each kind of event goes to the nearest
/// object, from the element up, that has an enabled component handling it; every such component on
/// that object receives it.
/// </para>
/// <para>
/// Order: down; then either up and click (released on the same click handler, no drag), or, once the
/// pointer is 10 px from where it went down and something handles dragging, begin drag and drag, a
/// drag each frame it moves, then up and end drag. A finger that is cancelled or vanishes from the
/// reported touches ends without a click. A press and release within one frame is a click.
/// </para>
/// <para>
/// Platforms that turn a tap into a touch and a mouse press too would click twice: a mouse press
/// within 10 px of a touch of the same frame, or of a finger that is down, is ignored until the
/// button is released.
/// </para>
/// </summary>
public sealed class PointerRouter
{
    public const float DragThreshold = 10f;
    public const int MousePointerId = -1;

    sealed class PointerState
    {
        public int Id;
        public Vector2 Position, PressPosition;
        public SceneObject Element, DownHandler, UpHandler, ClickHandler, DragHandler;
        public bool Dragging, Seen;
    }

    enum Kind { Down, Up, Click, BeginDrag, Drag, EndDrag, AnyDrag }

    readonly Runtime _runtime;
    readonly List<PointerState> _active = new();
    readonly Stack<PointerState> _pool = new();
    PointerState _mouse;   // null also while a press that echoed a touch is held: it is ignored until released

    internal PointerRouter(Runtime runtime) => _runtime = runtime;

    Input Input => _runtime.Input;

    /// <summary>Number of pointers held down now.</summary>
    public int PressedCount => _active.Count;

    /// <summary>Where a pointer that is held down is now.</summary>
    public bool TryGetPosition(int pointerId, out Vector2 position)
    {
        var s = Find(pointerId);
        position = s?.Position ?? default;
        return s != null;
    }

    /// <summary>The topmost UI element under a screen point, or null.</summary>
    public SceneObject HitTest(Vector2 screen)
    {
        var canvases = _runtime._shown.Canvases;
        _runtime.SortCanvases();
        var p = screen / Canvas.ScaleFor(_runtime);
        var full = Canvas.FullRect(_runtime);
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || Runtime.InsideAnotherCanvas(c)) continue;
            var hit = HitIn(c.SceneObject, full, p, c.InterfaceScale);
            if (hit != null) return hit;
        }
        return null;
    }

    public bool IsPointerOverUI(Vector2 screen) => HitTest(screen) != null;

    static SceneObject HitIn(SceneObject o, in Rect parent, Vector2 p, float k)
    {
        if (!o._activeInHierarchy || o._destroyed) return null;
        // Placed as UiRect places it for drawing: a canvas, nested or not, covers the whole view.
        Rect r = parent;
        var canvas = o.GetComponent<Canvas>();
        if (canvas != null) { r = Canvas.FullRect(o._runtime); k = canvas.InterfaceScale; }
        else
        {
            var ui = o.GetComponent<UiRect>();
            if (ui != null) r = ui.PlaceIn(parent, k);
        }
        // What a scroll view clips away cannot be hit either.
        if (!r.Contains(p) && o.GetComponent<ScrollView>() is { Enabled: true, IsDestroyed: false }) return null;
        var ch = o._children;
        for (int i = ch.Count - 1; i >= 0; i--)
        {
            var h = HitIn(ch[i], r, p, k);
            if (h != null) return h;
        }
        return IsTarget(o) && r.Contains(p) ? o : null;
    }

    static bool IsTarget(SceneObject o)
    {
        var cs = o._components;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is Image { RaycastTarget: true } || c is Label { RaycastTarget: true }) return true;
        }
        return false;
    }

    // ----- the frame step -----

    internal void Process()
    {
        _runtime.ApplyUiLayouts();
        ProcessTouches();
        ProcessMouse();
    }

    void ProcessTouches()
    {
        var touches = Input.Touches;
        for (int i = 0; i < _active.Count; i++) _active[i].Seen = false;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.FingerId == MousePointerId) continue;
            var s = Find(t.FingerId);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (s != null) Release(s, click: false);
                    s = Press(t.FingerId, t.Position);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (s == null) s = Press(t.FingerId, t.Position);
                    else Move(s, t.Position);
                    break;
                case TouchPhase.Ended:
                    // A finger first seen as it lifts was a tap shorter than a frame.
                    if (s == null) s = Press(t.FingerId, t.Position);
                    else Move(s, t.Position);
                    Release(s, click: true);
                    s = null;
                    break;
                case TouchPhase.Canceled:
                    if (s != null) { Move(s, t.Position); Release(s, click: false); }
                    s = null;
                    break;
            }
            if (s != null) s.Seen = true;
        }
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            if (i >= _active.Count) continue;
            var s = _active[i];
            if (s != _mouse && !s.Seen) Release(s, click: false);
        }
    }

    void ProcessMouse()
    {
        var input = Input;
        var pos = input.MousePosition;
        if (input.MouseWentUp)
        {
            if (_mouse != null) { Move(_mouse, pos); var m = _mouse; _mouse = null; Release(m, click: true); }
        }
        else if (_mouse != null) Move(_mouse, pos);

        if (input.MouseWentDown)
        {
            if (_mouse != null) { var m = _mouse; _mouse = null; Release(m, click: false); }
            if (!EchoesTouch(pos)) _mouse = Press(MousePointerId, pos);
            if (!input.MouseHeld && _mouse != null)   // pressed and released within the frame
            {
                var m = _mouse; _mouse = null; Release(m, click: true);
            }
        }
        else if (_mouse != null && !input.MouseHeld)
        {
            // The release was lost (focus change): end the press without a click.
            var m = _mouse; _mouse = null; Release(m, click: false);
        }
    }

    bool EchoesTouch(Vector2 pos)
    {
        const float r2 = DragThreshold * DragThreshold;
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (Vector2.DistanceSquared(touches[i].Position, pos) <= r2) return true;
        for (int i = 0; i < _active.Count; i++)
        {
            var s = _active[i];
            if (s.Id == MousePointerId) continue;
            if (Vector2.DistanceSquared(s.Position, pos) <= r2 || Vector2.DistanceSquared(s.PressPosition, pos) <= r2) return true;
        }
        return false;
    }

    PointerState Find(int id)
    {
        for (int i = 0; i < _active.Count; i++) if (_active[i].Id == id) return _active[i];
        return null;
    }

    PointerState Press(int id, Vector2 pos)
    {
        var s = _pool.Count > 0 ? _pool.Pop() : new PointerState();
        s.Id = id; s.Position = s.PressPosition = pos; s.Dragging = false; s.Seen = true;
        var hit = HitTest(pos);
        s.Element = hit;
        s.DownHandler = FindHandler(hit, Kind.Down);
        s.UpHandler = FindHandler(hit, Kind.Up);
        s.ClickHandler = FindHandler(hit, Kind.Click);
        s.DragHandler = FindHandler(hit, Kind.AnyDrag);
        _active.Add(s);
        Send(s.DownHandler, Kind.Down, Event(s, Vector2.Zero));
        return s;
    }

    void Move(PointerState s, Vector2 pos)
    {
        var delta = pos - s.Position;
        if (delta == Vector2.Zero) return;
        s.Position = pos;
        if (s.Dragging) { Send(s.DragHandler, Kind.Drag, Event(s, delta)); return; }
        if (s.DragHandler == null || Vector2.DistanceSquared(pos, s.PressPosition) < DragThreshold * DragThreshold) return;
        s.Dragging = true;
        var e = Event(s, delta);
        Send(s.DragHandler, Kind.BeginDrag, e);
        Send(s.DragHandler, Kind.Drag, e);
    }

    void Release(PointerState s, bool click)
    {
        _active.Remove(s);
        var e = Event(s, Vector2.Zero);
        Send(s.UpHandler, Kind.Up, e);
        if (s.Dragging) Send(s.DragHandler, Kind.EndDrag, e);
        else if (click && s.ClickHandler != null && FindHandler(HitTest(s.Position), Kind.Click) == s.ClickHandler)
            Send(s.ClickHandler, Kind.Click, e);
        s.Element = s.DownHandler = s.UpHandler = s.ClickHandler = s.DragHandler = null;
        _pool.Push(s);
    }

    static PointerEvent Event(PointerState s, Vector2 delta) => new(s.Id, s.Position, s.PressPosition, delta, s.Element);

    // ----- handlers -----

    static SceneObject FindHandler(SceneObject element, Kind kind)
    {
        for (var o = element; o != null; o = o.Parent)
        {
            var cs = o._components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i].IsActiveAndEnabled && Handles(cs[i], kind)) return o;
        }
        return null;
    }

    static bool Handles(Component c, Kind kind) => kind switch
    {
        Kind.Down => c is IPointerDown,
        Kind.Up => c is IPointerUp,
        Kind.Click => c is IPointerClick,
        Kind.BeginDrag => c is IBeginDrag,
        Kind.Drag => c is IDrag,
        Kind.EndDrag => c is IEndDrag,
        _ => c is IBeginDrag or IDrag or IEndDrag,
    };

    void Send(SceneObject o, Kind kind, in PointerEvent e)
    {
        if (o == null || o._destroyed || !o._activeInHierarchy) return;
        var cs = o._components;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Down: if (c is IPointerDown d) d.OnPointerDown(e); break;
                    case Kind.Up: if (c is IPointerUp u) u.OnPointerUp(e); break;
                    case Kind.Click: if (c is IPointerClick k) k.OnPointerClick(e); break;
                    case Kind.BeginDrag: if (c is IBeginDrag b) b.OnBeginDrag(e); break;
                    case Kind.Drag: if (c is IDrag g) g.OnDrag(e); break;
                    case Kind.EndDrag: if (c is IEndDrag x) x.OnEndDrag(e); break;
                }
            }
            catch (Exception ex) { _runtime.Log.Error($"{c}: {ex}"); }
            if (o._destroyed || !o._activeInHierarchy) return;
        }
    }
}
