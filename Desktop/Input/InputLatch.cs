using Haoli.Desktop.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Haoli.Desktop.Input;

public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>One mouse button as seen by one frame.</summary>
public struct ButtonFrame
{
    /// <summary>Down at the end of the latch window (the start of this frame).</summary>
    public bool Held;
    /// <summary>Went down at least once since the previous frame, even if it is already up again.</summary>
    public bool Pressed;
    /// <summary>Went up at least once since the previous frame.</summary>
    public bool Released;
    public int PressCount;
    /// <summary>Where the first press happened, in game-view pixels (origin bottom left).</summary>
    public Vector2 PressPosition;
    /// <summary>Where the last release happened, in game-view pixels.</summary>
    public Vector2 ReleasePosition;
}

/// <summary>
/// Collects OS input between frames so that a press and release shorter than one frame is
/// still seen by the frame after it. Event sources write; <see cref="BeginFrame"/> publishes.
/// Fixed-size state only: nothing is allocated per event or per frame.
/// </summary>
public sealed class InputLatch
{
    public const int ButtonCount = 3;
    public const int KeyCount = 256;
    public const int TextCapacity = 64;

    private readonly object _gate = new();

    // Pending: written by events until the next BeginFrame. Positions in window coordinates.
    private struct PendingButton
    {
        public bool Held, Pressed, Released;
        public int PressCount;
        public Vector2 PressAt, ReleaseAt;
    }

    private readonly PendingButton[] _pendingButtons = new PendingButton[ButtonCount];
    private readonly bool[] _pendingKeyHeld = new bool[KeyCount];
    private readonly bool[] _pendingKeyPressed = new bool[KeyCount];
    private readonly bool[] _pendingKeyReleased = new bool[KeyCount];
    private readonly char[] _pendingText = new char[TextCapacity];
    private int _pendingTextLength;
    private Vector2 _pendingMouse;
    private bool _pendingMouseKnown;
    private int _pendingWheel;

    // Published for the current frame.
    private readonly ButtonFrame[] _buttons = new ButtonFrame[ButtonCount];
    private readonly bool[] _keyHeld = new bool[KeyCount];
    private readonly bool[] _keyPressed = new bool[KeyCount];
    private readonly bool[] _keyReleased = new bool[KeyCount];
    private readonly char[] _text = new char[TextCapacity];
    private int _textLength;

    // Fallback when no event hook reports buttons: edges from polling (Update and Draw both poll).
    private readonly bool[] _polledHeld = new bool[ButtonCount];

    /// <summary>True when an event hook delivers button presses; polling then only tracks position.</summary>
    public bool ButtonEventsHooked { get; set; }

    public Vector2 MousePosition { get; private set; }
    public bool MouseInView { get; private set; }
    public int WheelDelta { get; private set; }
    public bool AnyKeyPressed { get; private set; }
    public long Frame { get; private set; }

    public ref readonly ButtonFrame Button(PointerButton button) => ref _buttons[(int)button];
    public bool KeyHeld(Keys key) => (uint)key < KeyCount && _keyHeld[(int)key];
    public bool KeyPressed(Keys key) => (uint)key < KeyCount && _keyPressed[(int)key];
    public bool KeyReleased(Keys key) => (uint)key < KeyCount && _keyReleased[(int)key];
    /// <summary>Characters typed since the previous frame.</summary>
    public ReadOnlySpan<char> Text => _text.AsSpan(0, _textLength);

    // ---- event side ----

    /// <summary>A mouse button event; button 1 = left, 2 = middle, 3 = right (SDL numbering).</summary>
    public void OnMouseButton(int sdlButton, bool down, float windowX, float windowY)
    {
        int b = sdlButton switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
        if (b < 0) return;
        lock (_gate)
        {
            ref var p = ref _pendingButtons[b];
            var at = new Vector2(windowX, windowY);
            if (down)
            {
                if (!p.Pressed) p.PressAt = at;
                p.Pressed = true;
                p.PressCount++;
                p.Held = true;
            }
            else
            {
                p.Released = true;
                p.ReleaseAt = at;
                p.Held = false;
            }
            _pendingMouse = at;
            _pendingMouseKnown = true;
        }
    }

    public void OnMouseMoved(float windowX, float windowY)
    {
        lock (_gate)
        {
            _pendingMouse = new Vector2(windowX, windowY);
            _pendingMouseKnown = true;
        }
    }

    public void OnWheel(int delta)
    {
        lock (_gate) _pendingWheel += delta;
    }

    public void OnKey(Keys key, bool down)
    {
        if ((uint)key >= KeyCount) return;
        lock (_gate)
        {
            int k = (int)key;
            if (down)
            {
                // Auto-repeat reports down again while held: that is not a new press.
                if (!_pendingKeyHeld[k]) _pendingKeyPressed[k] = true;
                _pendingKeyHeld[k] = true;
            }
            else if (_pendingKeyHeld[k])
            {
                _pendingKeyReleased[k] = true;
                _pendingKeyHeld[k] = false;
            }
        }
    }

    public void OnText(char c)
    {
        if (char.IsControl(c)) return;
        lock (_gate)
        {
            if (_pendingTextLength < TextCapacity) _pendingText[_pendingTextLength++] = c;
        }
    }

    /// <summary>Focus lost: nothing stays held (the release would go to another window).</summary>
    public void ReleaseAll()
    {
        lock (_gate)
        {
            for (int b = 0; b < ButtonCount; b++)
            {
                ref var p = ref _pendingButtons[b];
                if (p.Held) { p.Held = false; p.Released = true; p.ReleaseAt = _pendingMouse; }
                _polledHeld[b] = false;
            }
            for (int k = 0; k < KeyCount; k++)
            {
                if (_pendingKeyHeld[k]) { _pendingKeyHeld[k] = false; _pendingKeyReleased[k] = true; }
            }
        }
    }

    /// <summary>
    /// Poll fallback for button edges and the pointer position; call it in Update and in Draw so
    /// that a press between two polls of one kind is still caught by the other.
    /// </summary>
    public void Poll(in MouseState state)
    {
        // With the event watch the motion events say where the pointer is; the polled state can lag
        // while a button is held (seen under X11), and would pin a drag to where it was pressed.
        if (ButtonEventsHooked) return;
        OnMouseMoved(state.X, state.Y);
        PollButton(0, state.LeftButton == ButtonState.Pressed, state.X, state.Y);
        PollButton(1, state.RightButton == ButtonState.Pressed, state.X, state.Y);
        PollButton(2, state.MiddleButton == ButtonState.Pressed, state.X, state.Y);
    }

    private void PollButton(int b, bool down, float x, float y)
    {
        if (_polledHeld[b] == down) return;
        _polledHeld[b] = down;
        OnMouseButton(b switch { 0 => 1, 1 => 3, _ => 2 }, down, x, y);
    }

    // ---- frame side ----

    /// <summary>
    /// Publishes everything latched since the previous call as this frame's input.
    /// <paramref name="windowToBackBuffer"/> scales window coordinates to back-buffer pixels (high-DPI).
    /// </summary>
    public void BeginFrame(in GameViewport view, Vector2 windowToBackBuffer)
    {
        lock (_gate)
        {
            Frame++;
            for (int b = 0; b < ButtonCount; b++)
            {
                ref var p = ref _pendingButtons[b];
                ref var f = ref _buttons[b];
                f.Held = p.Held;
                f.Pressed = p.Pressed;
                f.Released = p.Released;
                f.PressCount = p.PressCount;
                f.PressPosition = p.Pressed ? ToView(view, p.PressAt, windowToBackBuffer) : default;
                f.ReleasePosition = p.Released ? ToView(view, p.ReleaseAt, windowToBackBuffer) : default;
                p.Pressed = false;
                p.Released = false;
                p.PressCount = 0;
            }

            bool any = false;
            for (int k = 0; k < KeyCount; k++)
            {
                _keyHeld[k] = _pendingKeyHeld[k];
                _keyPressed[k] = _pendingKeyPressed[k];
                _keyReleased[k] = _pendingKeyReleased[k];
                any |= _pendingKeyPressed[k];
                _pendingKeyPressed[k] = false;
                _pendingKeyReleased[k] = false;
            }
            AnyKeyPressed = any;

            Array.Copy(_pendingText, _text, _pendingTextLength);
            _textLength = _pendingTextLength;
            _pendingTextLength = 0;

            WheelDelta = _pendingWheel;
            _pendingWheel = 0;

            if (_pendingMouseKnown)
            {
                MousePosition = ToView(view, _pendingMouse, windowToBackBuffer);
                MouseInView = view.Contains(MousePosition);
            }
        }
    }

    private static Vector2 ToView(in GameViewport view, Vector2 window, Vector2 scale) =>
        view.BackBufferToView(window.X * scale.X, window.Y * scale.Y);
}
