using System.Numerics;

namespace Haoli.Engine;

/// <summary>
/// This frame's input, and the one place input is latched. The host (or a test script) reports
/// events as they happen, in order; they are latched at the start of the next frame, so a press
/// released before the frame began still counts as a press (and a tap shorter than a frame is never
/// lost). Screen coordinates are pixels of the game view with the origin at the bottom left.
/// <para>
/// One gamepad at a time: the host reports its buttons like keys and its left stick as a position.
/// The stick and the d-pad feed the same "Horizontal"/"Vertical" axes as the arrows and WASD.
/// The game may move those letters and pad buttons elsewhere (<see cref="SetMoveKeys"/>); the arrows
/// and the stick always move.
/// </para>
/// <para>
/// A key or pad press may be claimed by the control it pressed (<see cref="ClaimKeyPress"/>), so
/// that a second control listening to the same key, which the first one's action has just brought
/// forward, does not act on the same press in the same frame.
/// </para>
/// </summary>
public sealed class Input
{
    const int KeyCount = (int)Key.RightAlt + 1;
    const int ButtonCount = (int)MouseButton.Extra2 + 1;
    const int PadCount = (int)PadButton.RightTrigger + 1;
    /// <summary>Stick deflections below this (of its full range) read as 0: worn sticks never rest exactly centred.</summary>
    public const float StickDeadZone = 0.2f;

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
    readonly bool[] _padPendingDown = new bool[PadCount];
    readonly bool[] _padPendingUp = new bool[PadCount];
    readonly bool[] _padPhysical = new bool[PadCount];
    Vector2 _pendingStick;
    bool _padConnected;
    readonly List<Touch> _pendingTouches = new();
    bool _touchesReported;

    // this frame
    readonly bool[] _held = new bool[KeyCount];
    readonly bool[] _wentDown = new bool[KeyCount];
    readonly bool[] _wentUp = new bool[KeyCount];
    readonly bool[] _buttonHeld = new bool[ButtonCount];
    readonly bool[] _buttonWentDown = new bool[ButtonCount];
    readonly bool[] _buttonWentUp = new bool[ButtonCount];
    readonly bool[] _padHeld = new bool[PadCount];
    readonly bool[] _padWentDown = new bool[PadCount];
    readonly bool[] _padWentUp = new bool[PadCount];
    readonly bool[] _keyClaimed = new bool[KeyCount];
    readonly bool[] _padClaimed = new bool[PadCount];
    readonly List<Touch> _touches = new();
    float _horizontal, _vertical;
    Vector2 _stick;
    Key _up = Key.W, _down = Key.S, _left = Key.A, _right = Key.D;
    PadButton _padUp = PadButton.DPadUp, _padDown = PadButton.DPadDown, _padLeft = PadButton.DPadLeft, _padRight = PadButton.DPadRight;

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

    /// <summary>Some key went down during this frame: a named one, any other the window reported, or a gamepad button.</summary>
    public bool AnyKeyWentDown { get; private set; }

    /// <summary>
    /// The device of the latest press: a key, a pad button or a deflected stick, a mouse button or a
    /// new touch. Moving the mouse changes nothing (a nudged mouse is not a change of mind). It
    /// outlives scene changes, since it belongs to the player, not to a room.
    /// </summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Keyboard;

    /// <summary>A gamepad is connected (the host looks for one every so often, so a pad plugged in while playing is picked up).</summary>
    public bool PadConnected { get; private set; }
    public bool PadButtonHeld(PadButton button) => _padHeld[(int)button];
    public bool PadButtonWentDown(PadButton button) => _padWentDown[(int)button];
    public bool PadButtonWentUp(PadButton button) => _padWentUp[(int)button];
    /// <summary>Some gamepad button went down during this frame.</summary>
    public bool AnyPadButtonWentDown { get; private set; }
    /// <summary>The left stick, each axis in [-1, 1] (up is +y), 0 inside the dead zone.</summary>
    public Vector2 PadStick => _stick;

    /// <summary>The key went down this frame and no control has claimed the press yet.</summary>
    public bool KeyPressUnclaimed(Key key) => _wentDown[(int)key] && !_keyClaimed[(int)key];
    /// <summary>Marks this frame's press of the key as used: <see cref="KeyPressUnclaimed"/> is false for it until the next frame.</summary>
    public void ClaimKeyPress(Key key) => _keyClaimed[(int)key] = true;
    /// <summary>The pad button went down this frame and no control has claimed the press yet.</summary>
    public bool PadPressUnclaimed(PadButton button) => _padWentDown[(int)button] && !_padClaimed[(int)button];
    public void ClaimPadPress(PadButton button) => _padClaimed[(int)button] = true;

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    public bool KeyHeld(Key key) => _held[(int)key];
    public bool KeyWentDown(Key key) => _wentDown[(int)key];
    public bool KeyWentUp(Key key) => _wentUp[(int)key];

    /// <summary>
    /// An axis in [-1, 1]: "Horizontal" (A/D, arrows, d-pad, stick) or "Vertical" (S/W, arrows, d-pad,
    /// stick). Keys and d-pad are smoothed; the stick is read as it stands, and wins when it is
    /// deflected further than the keys.
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => Stronger(_horizontal, _stick.X),
        "Vertical" => Stronger(_vertical, _stick.Y),
        _ => 0f,
    };

    /// <summary>The unsmoothed axis: -1, 0 or 1 from keys and d-pad, or the stick's sign when they rest.</summary>
    public float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => Raw(RawHorizontal(), _stick.X),
        "Vertical" => Raw(RawVertical(), _stick.Y),
        _ => 0f,
    };

    static float Stronger(float keys, float stick) => MathF.Abs(stick) > MathF.Abs(keys) ? stick : keys;
    static float Raw(float keys, float stick) => keys != 0 ? keys : MathF.Sign(stick);

    /// <summary>
    /// The keys and pad buttons that walk up, down, left and right besides the arrows and the stick
    /// (W, S, A, D and the d-pad until set). <see cref="Key.None"/> or <see cref="PadButton.None"/> leaves
    /// a direction to the arrows and the stick alone.
    /// </summary>
    public void SetMoveKeys(Key up, Key down, Key left, Key right, PadButton padUp, PadButton padDown, PadButton padLeft, PadButton padRight)
    {
        (_up, _down, _left, _right) = (up, down, left, right);
        (_padUp, _padDown, _padLeft, _padRight) = (padUp, padDown, padLeft, padRight);
    }

    /// <summary>A key or pad button that walks (the arrows among them) went down during this frame.</summary>
    public bool MoveKeyWentDown =>
        _wentDown[(int)Key.Up] || _wentDown[(int)Key.Down] || _wentDown[(int)Key.Left] || _wentDown[(int)Key.Right] ||
        _wentDown[(int)_up] && _up != Key.None || _wentDown[(int)_down] && _down != Key.None ||
        _wentDown[(int)_left] && _left != Key.None || _wentDown[(int)_right] && _right != Key.None ||
        PadDown(_padUp) || PadDown(_padDown) || PadDown(_padLeft) || PadDown(_padRight);

    bool PadDown(PadButton b) => b != PadButton.None && _padWentDown[(int)b];
    bool KeyDown(Key k) => k != Key.None && _held[(int)k];
    bool PadHeldNow(PadButton b) => b != PadButton.None && _padHeld[(int)b];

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

    /// <summary>A gamepad button went down or up. Ignored while no pad is connected.</summary>
    public void ReportPadButton(PadButton button, bool down)
    {
        int b = (int)button;
        if (button == PadButton.None || (uint)b >= PadCount || !_padConnected) return;
        if (down) { if (!_padPhysical[b]) _padPendingDown[b] = true; }
        else if (_padPhysical[b]) _padPendingUp[b] = true;
        _padPhysical[b] = down;
    }

    /// <summary>The left stick as the pad reports it, each axis in [-1, 1] with up as +y.</summary>
    public void ReportPadStick(Vector2 stick)
    {
        if (!_padConnected) return;
        _pendingStick = DeadZoned(stick);
    }

    /// <summary>
    /// A pad was connected, or the last one went away: on removal every pad button that was down is
    /// let go and the stick goes back to the middle, so nothing stays pressed.
    /// </summary>
    public void ReportPadConnected(bool connected)
    {
        if (!connected && _padConnected)
        {
            for (int b = 0; b < PadCount; b++) if (_padPhysical[b]) ReportPadButton((PadButton)b, false);
            _pendingStick = Vector2.Zero;
        }
        _padConnected = connected;
    }

    // Radial dead zone, rescaled so that the walk starts from 0 just outside it.
    static Vector2 DeadZoned(Vector2 stick)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) return Vector2.Zero;
        float len = stick.Length();
        if (len <= StickDeadZone) return Vector2.Zero;
        float scaled = MathF.Min((len - StickDeadZone) / (1f - StickDeadZone), 1f);
        var v = stick / len * scaled;
        return new Vector2(Math.Clamp(v.X, -1f, 1f), Math.Clamp(v.Y, -1f, 1f));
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
        Array.Clear(_keyClaimed);

        AnyPadButtonWentDown = false;
        for (int b = 0; b < PadCount; b++)
        {
            _padWentDown[b] = _padPendingDown[b];
            _padWentUp[b] = _padPendingUp[b];
            _padHeld[b] = _padPhysical[b] || _padPendingDown[b] && !_padPendingUp[b];
            AnyPadButtonWentDown |= _padWentDown[b];
            _padPendingDown[b] = _padPendingUp[b] = false;
        }
        if (AnyPadButtonWentDown) AnyKeyWentDown = true;
        Array.Clear(_padClaimed);
        PadConnected = _padConnected;
        _stick = _pendingStick;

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

        bool touchBegan = false;
        for (int i = 0; i < _touches.Count; i++) touchBegan |= _touches[i].Phase == TouchPhase.Began;
        bool padUsed = AnyPadButtonWentDown || _stick != Vector2.Zero;
        bool keyUsed = AnyKeyWentDown && !AnyPadButtonWentDown;
        if (AnyMouseButtonWentDown || touchBegan) LastDevice = InputDevice.Pointer;
        else if (padUsed) LastDevice = InputDevice.Pad;
        else if (keyUsed) LastDevice = InputDevice.Keyboard;

        _horizontal = Smooth(_horizontal, RawHorizontal(), realDelta);
        _vertical = Smooth(_vertical, RawVertical(), realDelta);
    }

    float Smooth(float current, float target, float dt)
    {
        if (target != 0 && MathF.Sign(target) != MathF.Sign(current) && current != 0) current = 0;   // snap on reversal
        float rate = target == 0 ? AxisGravity : AxisSensitivity;
        return Maths.MoveTowards(current, target, rate * dt);
    }

    float RawHorizontal() => (KeyDown(_right) || _held[(int)Key.Right] || PadHeldNow(_padRight) ? 1 : 0)
                           - (KeyDown(_left) || _held[(int)Key.Left] || PadHeldNow(_padLeft) ? 1 : 0);
    float RawVertical() => (KeyDown(_up) || _held[(int)Key.Up] || PadHeldNow(_padUp) ? 1 : 0)
                         - (KeyDown(_down) || _held[(int)Key.Down] || PadHeldNow(_padDown) ? 1 : 0);
}
