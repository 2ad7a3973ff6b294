using Haoli.Engine;
using Microsoft.Xna.Framework.Input;
using NVector2 = System.Numerics.Vector2;

namespace Haoli.Desktop.Input;

/// <summary>
/// Reads one gamepad a frame and reports its buttons and left stick to the runtime's input, as the
/// window's keys are reported. While none is connected it looks for one twice a second, so a pad
/// plugged in while playing is picked up; a pad pulled out lets go of everything it held (the input
/// does that when told). While the window is not in front the pad reads as untouched.
/// </summary>
public sealed class GamepadReader
{
    private const double LookEvery = 0.5;

    private static readonly (Buttons Xna, PadButton Pad)[] Map =
    [
        (Buttons.A, PadButton.A), (Buttons.B, PadButton.B), (Buttons.X, PadButton.X), (Buttons.Y, PadButton.Y),
        (Buttons.LeftShoulder, PadButton.LeftShoulder), (Buttons.RightShoulder, PadButton.RightShoulder),
        (Buttons.Back, PadButton.Back), (Buttons.Start, PadButton.Start),
        (Buttons.DPadUp, PadButton.DPadUp), (Buttons.DPadDown, PadButton.DPadDown),
        (Buttons.DPadLeft, PadButton.DPadLeft), (Buttons.DPadRight, PadButton.DPadRight),
        (Buttons.LeftStick, PadButton.LeftStick), (Buttons.RightStick, PadButton.RightStick),
        (Buttons.LeftTrigger, PadButton.LeftTrigger), (Buttons.RightTrigger, PadButton.RightTrigger),
    ];

    private int _index = -1;
    private double _nextLook;

    /// <summary>The pad being read, or -1.</summary>
    public int PadIndex => _index;

    /// <param name="now">Real seconds, for spacing the look-ups while no pad is there.</param>
    public void Poll(Engine.Input input, bool focused, double now)
    {
        if (_index < 0)
        {
            if (now < _nextLook) return;
            _nextLook = now + LookEvery;
            _index = FindPad();
            if (_index < 0) return;
            input.ReportPadConnected(true);
            HostLog.Info($"gamepad connected: {Describe(_index)}");
        }
        GamePadState state;
        try { state = GamePad.GetState(_index, GamePadDeadZone.None, GamePadDeadZone.None); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException) { state = default; }
        if (!state.IsConnected)
        {
            input.ReportPadConnected(false);
            HostLog.Info("gamepad removed");
            _index = -1;
            _nextLook = now;   // another one may be there already
            return;
        }
        Report(focused ? state : default, input);
    }

    /// <summary>One pad state as runtime input: every mapped button as down or up, and the left stick.</summary>
    public static void Report(in GamePadState state, Engine.Input input)
    {
        foreach (var (xna, pad) in Map) input.ReportPadButton(pad, state.IsButtonDown(xna));
        var stick = state.ThumbSticks.Left;
        input.ReportPadStick(new NVector2(stick.X, stick.Y));
    }

    /// <summary>Every pad button with the framework's button it is read from.</summary>
    public static ReadOnlySpan<(Buttons Xna, PadButton Pad)> ButtonMap => Map;

    private static int FindPad()
    {
        try
        {
            for (int i = 0; i < GamePad.MaximumGamePadCount; i++)
                if (GamePad.GetState(i).IsConnected) return i;
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException) { }
        return -1;
    }

    private static string Describe(int index)
    {
        try
        {
            var caps = GamePad.GetCapabilities(index);
            return string.IsNullOrWhiteSpace(caps.DisplayName) ? $"pad {index}" : $"{caps.DisplayName} (pad {index})";
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException) { return $"pad {index}"; }
    }
}
