using System.Numerics;

namespace Haoli.Engine;

/// <summary>
/// This frame's input, and the one place input is latched. The host (or a test script) reports
/// events as they happen, in order; they are latched at the start of the next frame, so a press
/// released before the frame began still counts as a press (and a tap shorter than a frame is never
/// lost). Screen coordinates are pixels of the game view with the origin at the bottom left.
/// </summary>
public sealed class Input
{
    const int KeyCount = (int)Key.RightAlt + 1;
    const int ButtonCount = (int)MouseButton.Extra2 + 1;

    // reported since the last latch
    readonly bool[] _pendingDown = new bool[KeyCount];
    readonly bool[] _pendingUp = new bool[KeyCount];
    readonly bool[] _physical = new bool[KeyCount];
    readonly HashSet<int> _otherPhysical = new();
    bool _otherPendingDown;
    readonly bool[] _buttonPendingDown = new bool[ButtonCount];
    readonly bool[] _buttonPendingUp = new bool[ButtonCount];
    readonly bool[] _buttonPhysical = new bool[ButtonCount];
    Vector2 _pendingMouse;
    float _pendingWheel;
    readonly List<Touch> _pendingTouches = new();
    bool _touchesReported;

    // this frame
    readonly bool[] _held = new bool[KeyCount];
    readonly bool[] _wentDown = new bool[KeyCount];
    readonly bool[] _wentUp = new bool[KeyCount];
    readonly bool[] _buttonHeld = new bool[ButtonCount];
    readonly bool[] _buttonWentDown = new bool[ButtonCount];
    readonly bool[] _buttonWentUp = new bool[ButtonCount];
    readonly List<Touch> _touches = new();
    float _horizontal, _vertical;

    /// <summary>How fast the keyboard axes move towards the pressed value, per second.</summary>
    public float AxisSensitivity = 6f;
    /// <summary>How fast they fall back to 0 when released, per second. The detective walks at full speed
    /// for any deflection, so a slow fall-back would make him slide on after the key is let go.</summary>
    public float AxisGravity = 20f;

    public Input(int screenWidth, int screenHeight) { ScreenWidth = screenWidth; ScreenHeight = screenHeight; }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public Vector2 ScreenSize => new(ScreenWidth, ScreenHeight);

    public Vector2 MousePosition { get; private set; }
    /// <summary>How far the mouse wheel turned during this frame, in notches: positive away from the player (up), negative towards.</summary>
    public float WheelDelta { get; private set; }
    /// <summary>The primary mouse button is down.</summary>
    public bool MouseHeld => _buttonHeld[0];
    /// <summary>The primary mouse button went down during this frame.</summary>
    public bool MouseWentDown => _buttonWentDown[0];
    public bool MouseWentUp => _buttonWentUp[0];

    public bool MouseButtonHeld(MouseButton button) => _buttonHeld[(int)button];
    public bool MouseButtonWentDown(MouseButton button) => _buttonWentDown[(int)button];
    public bool MouseButtonWentUp(MouseButton button) => _buttonWentUp[(int)button];
    /// <summary>Some mouse button, primary or not, went down during this frame.</summary>
    public bool AnyMouseButtonWentDown { get; private set; }
    /// <summary>Some mouse button, primary or not, is down.</summary>
    public bool AnyMouseButtonHeld { get; private set; }

    /// <summary>Some key went down during this frame: a named one or any other the window reported.</summary>
    public bool AnyKeyWentDown { get; private set; }

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    public bool KeyHeld(Key key) => _held[(int)key];
    public bool KeyWentDown(Key key) => _wentDown[(int)key];
    public bool KeyWentUp(Key key) => _wentUp[(int)key];

    /// <summary>Smoothed keyboard axis in [-1, 1]: "Horizontal" (A/D, arrows) or "Vertical" (S/W, arrows).</summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => _horizontal,
        "Vertical" => _vertical,
        _ => 0f,
    };

    /// <summary>The unsmoothed axis: -1, 0 or 1.</summary>
    public float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => RawHorizontal(),
        "Vertical" => RawVertical(),
        _ => 0f,
    };

    // ----- reporting (host window events, or test scripts) -----

    public void SetScreenSize(int width, int height) { ScreenWidth = Math.Max(1, width); ScreenHeight = Math.Max(1, height); }

    public void ReportKey(Key key, bool down)
    {
        if (key == Key.None) return;
        int k = (int)key;
        if (down) { if (!_physical[k]) _pendingDown[k] = true; }
        else if (_physical[k]) _pendingUp[k] = true;
        _physical[k] = down;
    }

    /// <summary>
    /// A key the runtime has no name for, by the window's own code for it: it counts for
    /// <see cref="AnyKeyWentDown"/> only. Repeated downs while it is held are not new presses.
    /// </summary>
    public void ReportOtherKey(int code, bool down)
    {
        if (down) { if (_otherPhysical.Add(code)) _otherPendingDown = true; }
        else _otherPhysical.Remove(code);
    }

    public void ReportMouseMove(Vector2 screenPosition) => _pendingMouse = screenPosition;

    /// <summary>The wheel turned by this many notches (positive up); turns before the next frame add up.</summary>
    public void ReportWheel(float notches)
    {
        if (float.IsFinite(notches)) _pendingWheel += notches;
    }

    /// <summary>The primary button.</summary>
    public void ReportMouseButton(bool down, Vector2 screenPosition) => ReportMouseButton(MouseButton.Primary, down, screenPosition);

    public void ReportMouseButton(MouseButton button, bool down, Vector2 screenPosition)
    {
        int b = (int)button;
        if ((uint)b >= ButtonCount) return;
        _pendingMouse = screenPosition;
        if (down) { if (!_buttonPhysical[b]) _buttonPendingDown[b] = true; }
        else if (_buttonPhysical[b]) _buttonPendingUp[b] = true;
        _buttonPhysical[b] = down;
    }

    /// <summary>The window lost the focus: every key and button that is down is let go (its release goes elsewhere).</summary>
    public void ReleaseAll()
    {
        for (int k = 0; k < KeyCount; k++) if (_physical[k]) ReportKey((Key)k, false);
        for (int b = 0; b < ButtonCount; b++) if (_buttonPhysical[b]) ReportMouseButton((MouseButton)b, false, _pendingMouse);
        _otherPhysical.Clear();
    }

    /// <summary>Replaces the touches of the next frame (the host reports all fingers each frame it has any).</summary>
    public void ReportTouches(ReadOnlySpan<Touch> touches)
    {
        _pendingTouches.Clear();
        foreach (var t in touches) _pendingTouches.Add(t);
        _touchesReported = true;
    }

    /// <summary>Start of a frame: the reported events become this frame's state.</summary>
    internal void Latch(float realDelta)
    {
        AnyKeyWentDown = false;
        for (int k = 0; k < KeyCount; k++)
        {
            _wentDown[k] = _pendingDown[k];
            _wentUp[k] = _pendingUp[k];
            _held[k] = _physical[k] || _pendingDown[k] && !_pendingUp[k];
            if (_wentDown[k]) AnyKeyWentDown = true;
            _pendingDown[k] = _pendingUp[k] = false;
        }
        if (_otherPendingDown) AnyKeyWentDown = true;
        _otherPendingDown = false;

        AnyMouseButtonWentDown = AnyMouseButtonHeld = false;
        for (int b = 0; b < ButtonCount; b++)
        {
            _buttonWentDown[b] = _buttonPendingDown[b];
            _buttonWentUp[b] = _buttonPendingUp[b];
            _buttonHeld[b] = _buttonPhysical[b];
            AnyMouseButtonWentDown |= _buttonWentDown[b];
            AnyMouseButtonHeld |= _buttonHeld[b];
            _buttonPendingDown[b] = _buttonPendingUp[b] = false;
        }
        MousePosition = _pendingMouse;
        WheelDelta = _pendingWheel;
        _pendingWheel = 0;

        _touches.Clear();
        if (_touchesReported)
        {
            _touches.AddRange(_pendingTouches);
            _touchesReported = false;
            _pendingTouches.Clear();
        }

        _horizontal = Smooth(_horizontal, RawHorizontal(), realDelta);
        _vertical = Smooth(_vertical, RawVertical(), realDelta);
    }

    float Smooth(float current, float target, float dt)
    {
        if (target != 0 && MathF.Sign(target) != MathF.Sign(current) && current != 0) current = 0;   // snap on reversal
        float rate = target == 0 ? AxisGravity : AxisSensitivity;
        return Maths.MoveTowards(current, target, rate * dt);
    }

    float RawHorizontal() => (_held[(int)Key.D] || _held[(int)Key.Right] ? 1 : 0) - (_held[(int)Key.A] || _held[(int)Key.Left] ? 1 : 0);
    float RawVertical() => (_held[(int)Key.W] || _held[(int)Key.Up] ? 1 : 0) - (_held[(int)Key.S] || _held[(int)Key.Down] ? 1 : 0);
}
