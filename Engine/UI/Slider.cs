using System.Numerics;

namespace Haoli.Engine;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked along the object's
/// rectangle, left to right. A press anywhere on it jumps there and, held, the value follows the
/// pointer (below the drag threshold too) until it is let go, wherever it is then. <see cref="Nudge"/>
/// moves it by <see cref="Step"/> (the keyboard and the gamepad do this through <see cref="MenuFocus"/>).
/// <para>
/// The picture is two children placed by their anchors: "Fill" (its right anchor at the value) and
/// "Handle" (both horizontal anchors at the value). The slider's own image is what the pointer hits,
/// so it may be a transparent strip taller than the drawn track.
/// </para>
/// <para>
/// <see cref="ValueChanged"/> runs whenever the value changes by the player's hand; <see cref="Released"/>
/// when a pointer lets go (a good moment to keep the value, which drags change many times a second).
/// </para>
/// </summary>
public sealed class Slider : Component, IPointerDown, IDrag, IPointerUp
{
    float _value;
    bool _held;
    int _pointer;

    public float MinValue = 0f;
    public float MaxValue = 1f;
    /// <summary>One <see cref="Nudge"/>, in the value's units.</summary>
    public float Step = 0.05f;
    public bool Interactable = true;
    /// <summary>The fill bar; the child "Fill" when not set.</summary>
    public UiRect Fill;
    /// <summary>The knob; the child "Handle" when not set.</summary>
    public UiRect Handle;

    public event Action<float> ValueChanged;
    public event Action Released;

    /// <summary>Setting it from code moves the picture but does not raise <see cref="ValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set { _value = Clamp(value); ShowValue(); }
    }

    /// <summary>Where the value sits in the range, 0 to 1.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    /// <summary>True while a pointer holds the slider.</summary>
    public bool IsHeld => _held;

    public bool CanUse => IsActiveAndEnabled && Interactable;

    protected override void OnCreated()
    {
        Fill ??= SceneObject.FindChild("Fill")?.GetComponent<UiRect>();
        Handle ??= SceneObject.FindChild("Handle")?.GetComponent<UiRect>();
        _value = Clamp(_value);
        ShowValue();
    }

    /// <summary>Moves the value by whole steps, as the player's hand does; false when it cannot move (at an end, or not usable).</summary>
    public bool Nudge(int steps)
    {
        if (!CanUse || steps == 0) return false;
        return Change(_value + steps * Step);
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (_held || !CanUse) return;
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
        if (!_held || e.PointerId != _pointer) return;
        Follow(e.Position);
        LetGo();
    }

    protected override void OnFrame()
    {
        if (!_held) return;
        if (Runtime.Pointer.TryGetPosition(_pointer, out var p)) Follow(p);
        else LetGo();
    }

    protected override void OnDisabled()
    {
        if (_held) LetGo();
    }

    void LetGo()
    {
        _held = false;
        Released?.Invoke();
    }

    void Follow(Vector2 screen)
    {
        if (!CanUse) return;
        var rect = SceneObject.GetComponent<UiRect>();
        if (rect == null) return;
        float width = rect.CanvasRect.Width;
        if (width <= 0) return;
        // Local space is measured from the pivot.
        float fromLeft = rect.ScreenToLocal(screen).X + rect.Pivot.X * width;
        float t = Math.Clamp(fromLeft / width, 0f, 1f);
        Change(MinValue + t * (MaxValue - MinValue));
    }

    bool Change(float value)
    {
        value = Clamp(value);
        if (value == _value) return false;
        _value = value;
        ShowValue();
        var handlers = ValueChanged;
        if (handlers != null)
        {
            try { handlers(value); }
            catch (Exception ex) { Log.Error($"{this}: value handler failed: {ex}"); }
        }
        return true;
    }

    float Clamp(float value)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        return float.IsFinite(value) ? Math.Clamp(value, lo, hi) : lo;
    }

    void ShowValue()
    {
        float t = NormalizedValue;
        if (Fill != null) Fill.AnchorMax = new Vector2(t, Fill.AnchorMax.Y);
        if (Handle != null)
        {
            Handle.AnchorMin = new Vector2(t, Handle.AnchorMin.Y);
            Handle.AnchorMax = new Vector2(t, Handle.AnchorMax.Y);
        }
    }
}
