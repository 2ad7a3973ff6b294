using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// A desktop key for on-screen controls: a press of <see cref="key"/> presses the first listed
/// button that could be clicked now, exactly as a click would, and nothing when all are hidden.
/// One key may serve a pair that replace each other (pause / resume): only one of them is pressed
/// per key press, so the menu does not open and close again in the same frame.
/// </summary>
public sealed class KeyShortcut : Component
{
    public Key key = Key.None;
    public List<Button> buttons = new();

    protected override void OnFrame()
    {
        if (key == Key.None || !Input.KeyWentDown(key)) return;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b != null && !b.IsDestroyed && b.Press()) return;
        }
    }
}
