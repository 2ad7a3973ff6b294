using System.Numerics;

namespace Haoli.Engine;

/// <summary>
/// An on-screen stick. It sits on the background image's object; the handle is the image of the child
/// "Handle". A press on the background takes hold of it; while held the handle follows that pointer,
/// kept within the background's radius (half its smaller side), and <see cref="Horizontal"/> and
/// <see cref="Vertical"/> are the handle's offset divided by the radius, each in [-1, 1], and both 0
/// while the offset is within <see cref="DeadZone"/> of the centre. Release,
/// disabling the stick or deactivating its object puts both back to 0. The images can be swapped at run time through
/// <see cref="Background"/> and <see cref="Handle"/>.
/// </summary>
public sealed class Joystick : Component, IPointerDown, IPointerUp, IDrag
{
    Image _background, _handle;
    UiRect _handleRect;
    Vector2 _handleRest;
    bool _held;
    int _pointer;

    float _deadZone = 0.15f;

    /// <summary>
    /// Fraction of the radius around the centre that reads as no deflection, so a light touch or a
    /// press on the centre gives no direction. Beyond it the axes are the true deflection.
    /// </summary>
    public float DeadZone
    {
        get => _deadZone;
        set => _deadZone = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.95f) : 0f;
    }

    public float Horizontal { get; private set; }
    public float Vertical { get; private set; }

    /// <summary>True while a pointer holds the stick.</summary>
    public bool IsHeld => _held;

    public Image Background => _background ??= SceneObject.GetComponent<Image>();

    public Image Handle
    {
        get
        {
            if (_handle == null) { _handle = SceneObject.FindChild("Handle")?.GetComponent<Image>(); _handleRect = null; }
            return _handle;
        }
    }

    UiRect HandleRect
    {
        get
        {
            if (_handleRect == null && Handle != null)
            {
                _handleRect = Handle.SceneObject.GetComponent<UiRect>();
                if (_handleRect != null) _handleRest = _handleRect.AnchoredPosition;
            }
            return _handleRect;
        }
    }

    protected override void OnCreated() => _ = HandleRect;   // remember the handle's resting place

    public void OnPointerDown(PointerEvent e)
    {
        if (_held) return;
        _held = true;
        _pointer = e.PointerId;
        Follow(e.Position);
    }

    public void OnDrag(PointerEvent e)
    {
        if (_held && e.PointerId == _pointer) Follow(e.Position);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (_held && e.PointerId == _pointer) Release();
    }

    // Small movements below the drag threshold still move the handle.
    protected override void OnFrame()
    {
        if (!_held) return;
        if (Runtime.Pointer.TryGetPosition(_pointer, out var p)) Follow(p);
        else Release();
    }

    protected override void OnDisabled() => Release();

    void Follow(Vector2 screen)
    {
        var rect = SceneObject.GetComponent<UiRect>();
        if (rect == null) return;
        var r = rect.CanvasRect;
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        if (radius <= 0) { Horizontal = Vertical = 0; return; }
        // Local space is measured from the pivot; the stick's centre is the rectangle's centre.
        var offset = rect.ScreenToLocal(screen) - (new Vector2(0.5f, 0.5f) - rect.Pivot) * r.Size;
        float len = offset.Length();
        if (len > radius) offset *= radius / len;
        if (len < _deadZone * radius) Horizontal = Vertical = 0;
        else
        {
            Horizontal = Math.Clamp(offset.X / radius, -1f, 1f);
            Vertical = Math.Clamp(offset.Y / radius, -1f, 1f);
        }
        var h = HandleRect;
        if (h != null) h.AnchoredPosition = _handleRest + offset;
    }

    void Release()
    {
        _held = false;
        Horizontal = Vertical = 0;
        var h = _handleRect;
        if (h != null) h.AnchoredPosition = _handleRest;
    }
}
