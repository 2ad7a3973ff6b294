namespace Haoli.Engine;

/// <summary>
/// A desktop key for on-screen controls: a press of <see cref="Key"/> presses the first listed
/// button that a click could reach now, exactly as a click would, and nothing when all are hidden
/// or covered (an open dialogue panel covers the main canvas, so Escape does not pause under it).
/// One key may serve a pair that replace each other (pause / resume): only one of them is pressed
/// per key press, so the menu does not open and close again in the same frame.
/// </summary>
public sealed class KeyShortcut : Component
{
    public Key Key = Key.None;
    public List<Button> Buttons = new();

    protected override void OnFrame()
    {
        if (Key == Key.None || !Input.KeyWentDown(Key)) return;
        // Alt with a key is the window's (Alt+Enter: fullscreen), so it presses no control.
        if (Input.KeyHeld(Key.LeftAlt) || Input.KeyHeld(Key.RightAlt)) return;
        for (int i = 0; i < Buttons.Count; i++)
        {
            var b = Buttons[i];
            if (b == null || b.IsDestroyed || !b.CanPress || !Reachable(b)) continue;
            if (b.Press()) return;
        }
    }

    // Would a click in the middle of the button land on it rather than on something drawn over it?
    bool Reachable(Button b)
    {
        var rect = b.SceneObject.GetComponent<UiRect>();
        if (rect == null) return true;
        var hit = Runtime.Pointer.HitTest(rect.ScreenRect.Center);
        for (var o = hit; o != null; o = o.Parent)
            if (o == b.SceneObject) return true;
        return false;
    }
}
