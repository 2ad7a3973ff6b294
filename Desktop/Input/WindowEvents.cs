using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Haoli.Desktop.Input;

public enum WindowEventKind : byte
{
    Key,
    MouseButton,
    MouseMove,
    /// <summary>The wheel turned by <see cref="WindowEvent.Notches"/> (positive away from the player).</summary>
    Wheel,
    FocusLost,
}

/// <summary>One thing the window reported. Positions are window pixels, y down.</summary>
public readonly record struct WindowEvent(WindowEventKind Kind, Keys Key, int Button, bool Down, Vector2 Position, float Notches = 0);

/// <summary>
/// The window's input events, in the order they arrived, until the frame takes them. No latching
/// here: the runtime's input turns the events into each frame's state. The window's callbacks and
/// the event watch write (the watch may run on another thread); <see cref="TakeAll"/> reads once per
/// frame. The buffer is kept, so steady play allocates nothing per event.
/// </summary>
public sealed class WindowEvents
{
    private readonly object _gate = new();
    private readonly List<WindowEvent> _queue = new(256);
    private readonly bool[] _polledHeld = new bool[PolledButtons.Length];
    private int? _wheel;

    /// <summary>What the window library counts for one notch of the wheel.</summary>
    public const int WheelUnitsPerNotch = 120;

    // Left, middle, right, first and second extra, as the window library numbers them.
    private static readonly int[] PolledButtons = [1, 2, 3, 4, 5];

    /// <summary>True when an event watch delivers button presses and motion; polling then adds nothing.</summary>
    public bool ButtonEventsHooked { get; set; }

    public void OnKey(Keys key, bool down) => Add(new WindowEvent(WindowEventKind.Key, key, 0, down, default));

    /// <summary>A mouse button event; button 1 = left, 2 = middle, 3 = right, 4 and 5 the extra buttons (the window library's numbering).</summary>
    public void OnMouseButton(int button, bool down, float windowX, float windowY) =>
        Add(new WindowEvent(WindowEventKind.MouseButton, Keys.None, button, down, new Vector2(windowX, windowY)));

    public void OnMouseMoved(float windowX, float windowY)
    {
        var at = new Vector2(windowX, windowY);
        lock (_gate)
        {
            // Only the latest of a run of moves matters.
            int last = _queue.Count - 1;
            if (last >= 0 && _queue[last].Kind == WindowEventKind.MouseMove) _queue[last] = _queue[last] with { Position = at };
            else _queue.Add(new WindowEvent(WindowEventKind.MouseMove, Keys.None, 0, false, at));
        }
    }

    /// <summary>Focus lost: nothing may stay held (the release would go to another window).</summary>
    public void OnFocusLost()
    {
        lock (_gate) Array.Clear(_polledHeld);
        Add(new WindowEvent(WindowEventKind.FocusLost, Keys.None, 0, false, default));
    }

    /// <summary>
    /// The pointer position, and button edges when no event watch reports them; call it in Update and
    /// in Draw so that a press between two polls of one kind is still caught by the other.
    /// </summary>
    public void Poll(in MouseState state)
    {
        PollWheel(state.ScrollWheelValue);
        // With the event watch its motion events say where the pointer is: the polled state can lag
        // while a button is held (seen under X11) and would pin a drag to where it was pressed.
        if (ButtonEventsHooked) return;
        OnMouseMoved(state.X, state.Y);
        PollButton(0, state.LeftButton, state.X, state.Y);
        PollButton(1, state.MiddleButton, state.X, state.Y);
        PollButton(2, state.RightButton, state.X, state.Y);
        PollButton(3, state.XButton1, state.X, state.Y);
        PollButton(4, state.XButton2, state.X, state.Y);
    }

    // The library keeps a running total of the wheel: the change since the last poll is what turned.
    private void PollWheel(int total)
    {
        int turned;
        lock (_gate)
        {
            turned = _wheel is int last ? total - last : 0;
            _wheel = total;
        }
        if (turned != 0) Add(new WindowEvent(WindowEventKind.Wheel, Keys.None, 0, false, default, turned / (float)WheelUnitsPerNotch));
    }

    private void PollButton(int i, ButtonState state, float x, float y)
    {
        bool down = state == ButtonState.Pressed;
        lock (_gate)
        {
            if (_polledHeld[i] == down) return;
            _polledHeld[i] = down;
        }
        OnMouseButton(PolledButtons[i], down, x, y);
    }

    /// <summary>Moves every event queued so far into <paramref name="into"/> (cleared first), oldest first.</summary>
    public void TakeAll(List<WindowEvent> into)
    {
        into.Clear();
        lock (_gate)
        {
            into.AddRange(_queue);
            _queue.Clear();
        }
    }

    private void Add(in WindowEvent e)
    {
        lock (_gate) _queue.Add(e);
    }
}
