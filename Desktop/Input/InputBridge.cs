using Haoli.Desktop.Rendering;
using Haoli.Engine;
using Microsoft.Xna.Framework.Input;
using NVector2 = System.Numerics.Vector2;

namespace Haoli.Desktop.Input;

/// <summary>
/// Hands one frame's window events to the runtime's input, in the order they happened, with window
/// positions turned into game-view pixels. The runtime's input does the latching, so a click or a
/// key tap shorter than a frame reaches it as a press and a release.
/// </summary>
public sealed class InputBridge
{
    private static readonly (Key Key, Keys Xna)[] KeyMap = BuildKeyMap();
    private static readonly Key[] ByWindowKey = BuildLookup();

    /// <summary>Every runtime key with the window key it is read from.</summary>
    public static ReadOnlySpan<(Key Key, Keys Xna)> Keys => KeyMap;

    /// <param name="windowToBackBuffer">Back-buffer pixels per window pixel (high-DPI screens).</param>
    public static void Report(List<WindowEvent> events, Haoli.Engine.Input input, in GameViewport view, Microsoft.Xna.Framework.Vector2 windowToBackBuffer)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case WindowEventKind.Key:
                    var key = (uint)e.Key < (uint)ByWindowKey.Length ? ByWindowKey[(int)e.Key] : Key.None;
                    if (key != Key.None) input.ReportKey(key, e.Down);
                    else if (e.Key != Microsoft.Xna.Framework.Input.Keys.None) input.ReportOtherKey((int)e.Key, e.Down);
                    break;
                case WindowEventKind.MouseButton:
                    if (ButtonOf(e.Button) is { } button) input.ReportMouseButton(button, e.Down, ToView(view, e.Position, windowToBackBuffer));
                    break;
                case WindowEventKind.MouseMove:
                    input.ReportMouseMove(ToView(view, e.Position, windowToBackBuffer));
                    break;
                case WindowEventKind.Wheel:
                    input.ReportWheel(e.Notches);
                    break;
                case WindowEventKind.FocusLost:
                    input.ReleaseAll();
                    break;
            }
        }
    }

    /// <summary>The runtime's name for a mouse button in the window library's numbering; null for buttons it does not know.</summary>
    public static MouseButton? ButtonOf(int windowButton) => windowButton switch
    {
        1 => MouseButton.Primary,
        2 => MouseButton.Middle,
        3 => MouseButton.Secondary,
        4 => MouseButton.Extra1,
        5 => MouseButton.Extra2,
        _ => null,
    };

    private static NVector2 ToView(in GameViewport view, Microsoft.Xna.Framework.Vector2 window, Microsoft.Xna.Framework.Vector2 scale)
    {
        var p = view.BackBufferToView(window.X * scale.X, window.Y * scale.Y);
        return new NVector2(p.X, p.Y);
    }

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

    private static Key[] BuildLookup()
    {
        var lookup = new Key[256];
        foreach (var (key, xna) in KeyMap) if ((int)xna < lookup.Length) lookup[(int)xna] = key;
        return lookup;
    }
}
