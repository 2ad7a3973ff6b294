using Haoli.Engine;
using Microsoft.Xna.Framework.Input;
using NVector2 = System.Numerics.Vector2;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Haoli.Desktop.Input;

/// <summary>
/// Passes one frame of latched window input to the runtime. The latch knows what happened since
/// the last frame (a press and its release may both be in it); the runtime is told the same edges
/// in order, so a click shorter than a frame is still a click, and a key tap still a tap.
/// </summary>
public sealed class InputBridge
{
    private static readonly (Key Key, Keys Xna)[] KeyMap = BuildKeyMap();

    private readonly bool[] _keyReported = new bool[KeyMap.Length];
    private bool _mouseReported;

    /// <summary>Every runtime key with the window key it is read from.</summary>
    public static ReadOnlySpan<(Key Key, Keys Xna)> Keys => KeyMap;

    public void Report(InputLatch latch, Haoli.Engine.Input input)
    {
        // Position first: a button event carries its own position and wins for this frame.
        input.ReportMouseMove(N(latch.MousePosition));
        ref readonly var left = ref latch.Button(PointerButton.Left);
        // Down, up, and down again when a release and a new press both fell inside one frame.
        if (left.Pressed && !_mouseReported) { input.ReportMouseButton(true, N(left.PressPosition)); _mouseReported = true; }
        if (left.Released && _mouseReported) { input.ReportMouseButton(false, N(left.ReleasePosition)); _mouseReported = false; }
        if (left.Held != _mouseReported)
        {
            input.ReportMouseButton(left.Held, N(latch.MousePosition));
            _mouseReported = left.Held;
        }

        for (int i = 0; i < KeyMap.Length; i++)
        {
            var xna = KeyMap[i].Xna;
            bool held = latch.KeyHeld(xna), pressed = latch.KeyPressed(xna), released = latch.KeyReleased(xna);
            ref bool reported = ref _keyReported[i];
            if (held == reported && !pressed && !released) continue;
            var key = KeyMap[i].Key;
            if (pressed && !reported) { input.ReportKey(key, true); reported = true; }
            if (released && reported) { input.ReportKey(key, false); reported = false; }
            if (held != reported) { input.ReportKey(key, held); reported = held; }
        }
    }

    private static NVector2 N(XnaVector2 v) => new(v.X, v.Y);

    private static (Key, Keys)[] BuildKeyMap()
    {
        var list = new List<(Key, Keys)>();
        foreach (Key k in Enum.GetValues<Key>())
        {
            if (k == Key.None) continue;
            var xna = k == Key.Backspace ? Microsoft.Xna.Framework.Input.Keys.Back
                : Enum.TryParse(k.ToString(), out Keys x) ? x : Microsoft.Xna.Framework.Input.Keys.None;
            if (xna != Microsoft.Xna.Framework.Input.Keys.None) list.Add((k, xna));
        }
        return list.ToArray();
    }
}
