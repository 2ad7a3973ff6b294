using System.Numerics;

namespace Haoli.Engine;

/// <summary>
/// A viewport onto content taller than itself. It sits on the viewport's object and clips to its
/// rectangle: nothing inside is drawn outside it (the host clips each run of clipped drawables), and a
/// pointer outside it never reaches what is inside. The content is the child "Content" (or
/// <see cref="Content"/>), a rectangle as tall as its own layout makes it; the view keeps its top
/// <see cref="Offset"/> reference units above the viewport's top. It scrolls only while the content is
/// taller than the viewport, by:
/// <list type="bullet">
/// <item>the mouse wheel, over it (the innermost scroll view under the pointer takes it);</item>
/// <item>dragging the content, once the pointer is past the router's drag threshold, so a click on an
/// item inside still clicks;</item>
/// <item>the scroll bar, the child "ScrollBar" (or <see cref="Bar"/>) with its child "Handle": the handle
/// follows a press on it, a press elsewhere on the bar moves a page towards the press;</item>
/// <item>the arrows or a pad's d-pad (a line, then steadily while held; see <see cref="ArrowKeys"/>),
/// Page Up / Page Down (a page), Home / End, while the view is on top (a click at its centre would land
/// in it) and the pointer is not over another scroll view.</item>
/// </list>
/// Give the viewport an image (a clear one will do) so that empty space takes drags and the wheel.
/// The view places its content with the layouts, after every layout has run, so what is drawn and hit
/// in a frame is placed by the latest offset and the content's latest size. Keys and the bar's handle
/// go by real time: scroll views serve screens that pause the game.
/// </summary>
public sealed class ScrollView : Component, IPointerDown, IPointerUp, IBeginDrag, IDrag, IEndDrag
{
    public UiRect Content { get; set; }
    public UiRect Bar { get; set; }
    /// <summary>Reference units per notch of the wheel.</summary>
    public float WheelStep { get; set; } = 120f;
    /// <summary>Reference units per arrow press.</summary>
    public float LineStep { get; set; } = 80f;
    /// <summary>Reference units per second while an arrow is held.</summary>
    public float KeySpeed { get; set; } = 1200f;
    /// <summary>The shortest the bar's handle gets, in reference units.</summary>
    public float MinHandle { get; set; } = 56f;
    /// <summary>
    /// Whether the arrows (and a pad's d-pad) scroll this view. Off where a <see cref="MenuFocus"/> moves
    /// through the list with them: the list then follows the highlight. Page Up, Page Down, Home and
    /// End scroll it either way.
    /// </summary>
    public bool ArrowKeys { get; set; } = true;

    float _offset;
    float _max;
    UiRect _handle;
    bool _barDrawn = true;

    // a content drag
    int _dragPointer = int.MinValue;
    float _dragStartOffset;
    float _dragStartY;
    // a press on the bar's handle, followed until released
    int _barPointer = int.MinValue;
    float _grabFromTop;

    /// <summary>How far the content is scrolled, in reference units from the top (0 = the top shows).</summary>
    public float Offset
    {
        get => MathF.Min(_offset, _max);
        set
        {
            _offset = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, _max);
            if (IsActiveAndEnabled) Place();   // what is read or hit next sees it at once
        }
    }

    /// <summary>The largest offset: how much taller the content is than the viewport (as last placed).</summary>
    public float MaxOffset => _max;

    /// <summary>The content is taller than the viewport.</summary>
    public bool CanScroll => _max > 0.5f;

    /// <summary>The viewport in reference units.</summary>
    public Rect Viewport => SceneObject.GetComponent<UiRect>()?.CanvasRect ?? default;

    UiRect Handle
    {
        get
        {
            if (_handle == null && Bar != null) _handle = Bar.SceneObject.FindChild("Handle")?.GetComponent<UiRect>();
            return _handle;
        }
    }

    protected override void OnCreated()
    {
        Content ??= SceneObject.FindChild("Content")?.GetComponent<UiRect>();
        Bar ??= SceneObject.FindChild("ScrollBar")?.GetComponent<UiRect>();
        if (Content == null) Log.Warning($"{SceneObject.Path}: the scroll view has no \"Content\" rectangle; it shows nothing scrolled.");
    }

    protected override void OnDisabled() => _dragPointer = _barPointer = int.MinValue;

    public void ScrollBy(float delta) => Offset = Offset + delta;

    public void ScrollToStart() => Offset = 0f;

    /// <summary>Shows the end of the content; content added this frame counts (the offset is clamped when the view is next placed).</summary>
    public void ScrollToEnd() => _offset = float.MaxValue;

    /// <summary>Scrolls the least that shows the whole of a descendant of the content (its top, when it is taller than the view).</summary>
    public void ScrollIntoView(SceneObject item)
    {
        var rect = item?.GetComponent<UiRect>();
        if (rect == null || Content == null) return;
        Runtime.ApplyUiLayouts();
        var view = Viewport;
        float contentTop = Content.CanvasRect.Max.Y;
        var r = rect.CanvasRect;
        float top = contentTop - r.Max.Y, bottom = contentTop - r.Y;
        if (bottom > _offset + view.Height) Offset = bottom - view.Height;
        if (top < _offset) Offset = top;
    }

    /// <summary>The shown scroll view whose content holds this object, or null.</summary>
    public static ScrollView Of(SceneObject o)
    {
        for (var p = o?.Parent; p != null; p = p.Parent)
        {
            var v = p.GetComponent<ScrollView>();
            if (v != null && v.IsActiveAndEnabled) return v;
        }
        return null;
    }

    /// <summary>Whether an object inside the view lies wholly within its viewport now.</summary>
    public bool Shows(SceneObject item)
    {
        var rect = item?.GetComponent<UiRect>();
        if (rect == null) return false;
        var r = rect.CanvasRect;
        var view = Viewport;
        const float slack = 0.5f;
        return r.X >= view.X - slack && r.Y >= view.Y - slack && r.Max.X <= view.Max.X + slack && r.Max.Y <= view.Max.Y + slack;
    }

    /// <summary>The innermost shown scroll view that a pointer at this screen point is over, or null.</summary>
    public static ScrollView Under(Runtime runtime, Vector2 screen)
    {
        for (var o = runtime.Pointer.HitTest(screen); o != null; o = o.Parent)
        {
            var v = o.GetComponent<ScrollView>();
            if (v != null && v.IsActiveAndEnabled) return v;
        }
        return null;
    }

    // ----- placing, with the layouts -----

    internal void Place()
    {
        if (!Content.IsAlive()) return;
        var view = Viewport;
        var content = Content.CanvasRect;
        _max = MathF.Max(0f, content.Height - view.Height);
        _offset = Math.Clamp(_offset, 0f, _max);
        float wantTop = view.Max.Y + _offset;
        float dy = wantTop - content.Max.Y;
        if (MathF.Abs(dy) > 1e-4f) Content.AnchoredPosition += new Vector2(0, dy / Canvas.InterfaceScaleOf(SceneObject));
        PlaceBar(view, content.Height);
    }

    void PlaceBar(in Rect view, float contentHeight)
    {
        if (!Bar.IsAlive()) return;
        bool drawn = CanScroll;
        if (drawn != _barDrawn)
        {
            _barDrawn = drawn;
            SetDrawn(Bar.SceneObject, drawn);
            if (Handle != null) SetDrawn(Handle.SceneObject, drawn);
        }
        var handle = Handle;
        if (!drawn || handle == null) return;
        var track = Bar.CanvasRect;
        float h = MathF.Min(track.Height, MathF.Max(MinHandle, track.Height * view.Height / contentHeight));
        float top = track.Max.Y - (track.Height - h) * (_offset / _max);
        handle.PlaceAt(track, new Rect(track.X, top - h, track.Width, h));
    }

    static void SetDrawn(SceneObject o, bool drawn)
    {
        var image = o.GetComponent<Image>();
        if (image != null) image.Enabled = drawn;
    }

    // ----- pointer -----

    public void OnPointerDown(PointerEvent e)
    {
        if (!CanScroll || !OnBar(e.Target)) return;
        var handle = Handle;
        var scale = Canvas.ScaleFor(Runtime);
        float y = e.Position.Y / scale;
        var h = handle?.CanvasRect ?? default;
        if (handle != null && y >= h.Y && y <= h.Max.Y)
        {
            _barPointer = e.PointerId;
            _grabFromTop = h.Max.Y - y;
        }
        else
        {
            bool below = handle != null ? y < h.Y : y < Bar.CanvasRect.Center.Y;
            ScrollBy(below ? PageStep() : -PageStep());
        }
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (e.PointerId == _barPointer) _barPointer = int.MinValue;
        if (e.PointerId == _dragPointer) _dragPointer = int.MinValue;
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (_dragPointer != int.MinValue || OnBar(e.Target)) return;
        _dragPointer = e.PointerId;
        _dragStartOffset = _offset;
        _dragStartY = e.PressPosition.Y;
    }

    // The content stays under the pointer, from where it went down.
    public void OnDrag(PointerEvent e)
    {
        if (e.PointerId != _dragPointer) return;
        Offset = _dragStartOffset + (e.Position.Y - _dragStartY) / Canvas.ScaleFor(Runtime);
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (e.PointerId == _dragPointer) _dragPointer = int.MinValue;
    }

    bool OnBar(SceneObject target)
    {
        if (Bar == null) return false;
        for (var o = target; o != null && o != SceneObject; o = o.Parent)
            if (o == Bar.SceneObject) return true;
        return false;
    }

    float PageStep() => MathF.Max(LineStep, Viewport.Height - LineStep);

    // ----- wheel, keys and the held handle -----

    protected override void OnFrame()
    {
        if (_barPointer != int.MinValue) FollowHandle();
        var input = Input;
        if (!CanScroll) return;
        float wheel = input.WheelDelta;
        if (wheel != 0 && Under(Runtime, input.MousePosition) == this) ScrollBy(-wheel * WheelStep);
        if (AnyScrollKey(input) && OnTop()) ScrollByKeys(input);
    }

    void FollowHandle()
    {
        var handle = Handle;
        if (handle == null || !Runtime.Pointer.TryGetPosition(_barPointer, out var p)) { _barPointer = int.MinValue; return; }
        var track = Bar.CanvasRect;
        float h = handle.CanvasRect.Height;
        float travel = track.Height - h;
        if (travel <= 0) return;
        float top = p.Y / Canvas.ScaleFor(Runtime) + _grabFromTop;
        Offset = (track.Max.Y - top) / travel * _max;
    }

    bool AnyScrollKey(Input input) =>
        input.KeyWentDown(Key.PageUp) || input.KeyWentDown(Key.PageDown) || input.KeyWentDown(Key.Home) || input.KeyWentDown(Key.End) ||
        ArrowKeys && (input.KeyHeld(Key.Up) || input.KeyHeld(Key.Down) || input.KeyWentDown(Key.Up) || input.KeyWentDown(Key.Down) ||
                      input.PadButtonHeld(PadButton.DPadUp) || input.PadButtonHeld(PadButton.DPadDown) ||
                      input.PadButtonWentDown(PadButton.DPadUp) || input.PadButtonWentDown(PadButton.DPadDown));

    void ScrollByKeys(Input input)
    {
        if (input.KeyWentDown(Key.Home)) { ScrollToStart(); return; }
        if (input.KeyWentDown(Key.End)) { Offset = _max; return; }
        if (input.KeyWentDown(Key.PageUp)) ScrollBy(-PageStep());
        if (input.KeyWentDown(Key.PageDown)) ScrollBy(PageStep());
        if (!ArrowKeys) return;
        ArrowStep(input.KeyWentDown(Key.Up) || input.PadButtonWentDown(PadButton.DPadUp), input.KeyHeld(Key.Up) || input.PadButtonHeld(PadButton.DPadUp), -1f);
        ArrowStep(input.KeyWentDown(Key.Down) || input.PadButtonWentDown(PadButton.DPadDown), input.KeyHeld(Key.Down) || input.PadButtonHeld(PadButton.DPadDown), 1f);
    }

    void ArrowStep(bool pressed, bool held, float sign)
    {
        if (pressed) ScrollBy(sign * LineStep);
        else if (held) ScrollBy(sign * KeySpeed * Time.RealDelta);
    }

    // On the top screen, and the pointer is not over another scroll view that would take the keys.
    bool OnTop()
    {
        var runtime = Runtime;
        var under = Under(runtime, Input.MousePosition);
        if (under != null && under != this && under.CanScroll) return false;
        var view = Viewport;
        var centre = view.Center * Canvas.ScaleFor(runtime);
        for (var o = runtime.Pointer.HitTest(centre); o != null; o = o.Parent)
            if (o == SceneObject) return true;
        return false;
    }
}
