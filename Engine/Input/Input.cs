using System.Numerics;

namespace Haoli.Engine;

/// <summary>
/// This frame's input. The host (or a test script) reports events at any time; they are latched at
/// the start of the next frame, so a press released before the frame began still counts as a press.
/// Screen coordinates are pixels of the game view with the origin at the bottom left.
/// </summary>
public sealed class Input
{
    const int KeyCount = (int)Key.RightAlt + 1;

    // reported since the last latch
    readonly bool[] _pendingDown = new bool[KeyCount];
    readonly bool[] _pendingUp = new bool[KeyCount];
    readonly bool[] _physical = new bool[KeyCount];
    bool _mousePendingDown, _mousePendingUp, _mousePhysical;
    Vector2 _pendingMouse;
    readonly List<Touch> _pendingTouches = new();
    bool _touchesReported;

    // this frame
    readonly bool[] _held = new bool[KeyCount];
    readonly bool[] _wentDown = new bool[KeyCount];
    readonly bool[] _wentUp = new bool[KeyCount];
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
    public bool MouseHeld { get; private set; }
    /// <summary>The primary mouse button went down during this frame.</summary>
    public bool MouseWentDown { get; private set; }
    public bool MouseWentUp { get; private set; }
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

    public void ReportMouseMove(Vector2 screenPosition) => _pendingMouse = screenPosition;

    public void ReportMouseButton(bool down, Vector2 screenPosition)
    {
        _pendingMouse = screenPosition;
        if (down) { if (!_mousePhysical) _mousePendingDown = true; }
        else if (_mousePhysical) _mousePendingUp = true;
        _mousePhysical = down;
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
        MouseWentDown = _mousePendingDown;
        MouseWentUp = _mousePendingUp;
        MouseHeld = _mousePhysical;
        _mousePendingDown = _mousePendingUp = false;
        MousePosition = _pendingMouse;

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
