/*
 * Checks how Input turns raw reports of keys, pad, mouse and touch into the state a frame sees.
 * Each test reports events through a HeadlessPlatform, by its helpers or by Input's own Report
 * methods, then calls Step to run a frame and reads the edges and held states that frame shows.
 * Reports made before one Step fall into the same frame, so where Step stands between them decides
 * what is expected. xUnit makes a new instance for each test, so no key or button stays held from
 * one test to the next.
 */
using System.Numerics;
using Haoli.Engine;
using Xunit;

namespace Haoli.Tests.Engine;

public class InputTests
{
    readonly HeadlessPlatform _p = new(new RuntimeOptions { ScreenWidth = 1920, ScreenHeight = 1080 });
    Input In => _p.Input;

    /// <summary>
    /// The device last used follows each press: keys, pad buttons and the stick, mouse buttons and new
    /// touches; a mouse that only moves, a touch that goes on and a stick at rest change nothing.
    /// </summary>
    [Fact]
    public void The_device_last_used_follows_presses_and_ignores_mere_movement()
    {
        Assert.Equal(InputDevice.Keyboard, In.LastDevice);
        // The steps run in order on one platform and each starts from the device the one before
        // left. That is why a key press stands before the mouse move and before the touch that
        // goes on: with Keyboard as the last device, a wrong switch to Pointer would show. Touch 0
        // is not ended in between, so its Moved report continues the same touch.
        var steps = new (string What, Action Report, InputDevice Then)[]
        {
            ("mouse click", () => _p.Click(new Vector2(10, 10)), InputDevice.Pointer),
            ("key", () => _p.TapKey(Key.E), InputDevice.Keyboard),
            ("mouse move", () => _p.MoveMouse(new Vector2(300, 300)), InputDevice.Keyboard),
            ("pad button", () => { _p.ConnectPad(); In.ReportPadButton(PadButton.A, true); In.ReportPadButton(PadButton.A, false); }, InputDevice.Pad),
            ("key again", () => _p.TapKey(Key.Tab), InputDevice.Keyboard),
            ("stick", () => In.ReportPadStick(new Vector2(0.9f, 0)), InputDevice.Pad),
            ("stick back to rest, then a key", () => { In.ReportPadStick(Vector2.Zero); _p.TapKey(Key.Q); }, InputDevice.Keyboard),
            ("touch began", () => _p.Touch(0, new Vector2(50, 50), TouchPhase.Began), InputDevice.Pointer),
            ("key", () => _p.TapKey(Key.F), InputDevice.Keyboard),
            ("touch that goes on", () => _p.Touch(0, new Vector2(60, 50), TouchPhase.Moved), InputDevice.Keyboard),
        };
        foreach (var (what, report, then) in steps)
        {
            report();
            _p.Step();
            Assert.True(then == In.LastDevice, $"after {what}: {In.LastDevice}, expected {then}");
        }
    }

    [Theory]
    [InlineData(MouseButton.Primary)]
    [InlineData(MouseButton.Secondary)]
    [InlineData(MouseButton.Middle)]
    [InlineData(MouseButton.Extra1)]
    [InlineData(MouseButton.Extra2)]
    public void Every_mouse_button_is_latched_and_only_the_primary_presses_controls(MouseButton button)
    {
        var canvas = _p.Runtime.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var b = _p.Runtime.CreateObject("Button", canvas);
        var rect = b.AddComponent<UiRect>();
        // With both anchors at zero the rect has a fixed 200 x 200 size around its anchored
        // position, so a press at (500, 500) meets the button while the later one at (10, 10) lies
        // far outside it.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(500, 500);
        rect.SizeDelta = new Vector2(200, 200);
        b.AddComponent<Image>();
        int clicks = 0;
        b.AddComponent<Button>().Clicked += () => clicks++;
        _p.Step();
        bool primary = button == MouseButton.Primary;

        // Pressed and released between two frames: seen as both, not held.
        In.ReportMouseButton(button, true, new Vector2(500, 500));
        In.ReportMouseButton(button, false, new Vector2(500, 500));
        _p.Step();
        Assert.True(In.MouseButtonWentDown(button));
        Assert.True(In.MouseButtonWentUp(button));
        Assert.True(In.AnyMouseButtonWentDown);
        Assert.False(In.AnyMouseButtonHeld);
        // MouseWentDown stands for the primary button alone, unlike AnyMouseButtonWentDown; the
        // click count follows it, 1 for Primary and 0 for the other four.
        Assert.Equal(primary, In.MouseWentDown);
        Assert.Equal(primary ? 1 : 0, clicks);

        // Held over frames: one down edge, then held until released.
        In.ReportMouseButton(button, true, new Vector2(10, 10));
        _p.Step();
        In.ReportMouseButton(button, true, new Vector2(10, 10));   // a repeated report is no new press
        _p.Step();
        Assert.False(In.AnyMouseButtonWentDown);
        Assert.True(In.AnyMouseButtonHeld);
        Assert.True(In.MouseButtonHeld(button));
        Assert.Equal(primary, In.MouseHeld);
        In.ReportMouseButton(button, false, new Vector2(10, 10));
        _p.Step();
        Assert.True(In.MouseButtonWentUp(button));
        Assert.False(In.AnyMouseButtonHeld);
    }

    [Fact]
    public void Keys_without_a_name_count_as_any_key_once_per_press()
    {
        // One entry per frame, telling whether any key went down in it; the whole list is compared
        // at the end, so a failure shows every frame at once.
        var frames = new List<bool>();
        void Frame() { _p.Step(); frames.Add(In.AnyKeyWentDown); }

        In.ReportOtherKey(160, true);
        In.ReportOtherKey(160, false);
        Frame();                                  // a tap inside one frame
        In.ReportOtherKey(161, true);
        Frame();
        In.ReportOtherKey(161, true);             // the window's auto-repeat
        Frame();
        In.ReportOtherKey(162, true);             // a second one while the first is held
        Frame();
        In.ReportOtherKey(161, false);
        In.ReportOtherKey(162, false);
        Frame();
        In.ReportKey(Key.Space, true);            // named keys count as before
        Frame();
        Assert.Equal([true, true, false, true, false, true], frames);
        // Keys reported by number count only towards the any-key edge and must not surface as a
        // press of Key.None.
        Assert.False(In.KeyWentDown(Key.None));
    }

    [Fact]
    public void Losing_the_focus_lets_go_of_every_key_and_button()
    {
        In.ReportKey(Key.D, true);
        In.ReportOtherKey(170, true);
        In.ReportMouseButton(MouseButton.Secondary, true, new Vector2(5, 5));
        _p.Step(10);
        Assert.True(In.GetAxis("Horizontal") > 0);

        // No key-up or button-up report follows here: ReleaseAll alone must produce the up edges,
        // and they are read after the next Step like those of any other release.
        In.ReleaseAll();
        _p.Step();
        Assert.True(In.KeyWentUp(Key.D));
        Assert.True(In.MouseButtonWentUp(MouseButton.Secondary));
        Assert.False(In.KeyHeld(Key.D));
        Assert.False(In.AnyMouseButtonHeld);
        Assert.Equal(0, In.GetAxisRaw("Horizontal"));

        // Key 170 was held when ReleaseAll ran. Were it still remembered as down, this report
        // would pass for auto-repeat and no press would be seen.
        In.ReportOtherKey(170, true);             // pressed again after the focus came back: a new press
        _p.Step();
        Assert.True(In.AnyKeyWentDown);
    }
}
