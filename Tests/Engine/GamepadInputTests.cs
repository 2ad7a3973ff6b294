/*
 * Feeds pad reports into a headless runtime and checks what its input answers. Each test reports
 * buttons or stick positions, lets the platform run one or more frames, and only then reads edges,
 * held states and axes, so each assertion depends on the step before it. xUnit creates a new
 * instance of the class for each test case, so no pad, key or scene object carries over from one
 * to the next. The last test follows a press further, through a KeyShortcut to the Clicked event
 * of a UI button.
 */
using System.Numerics;
using Haoli.Engine;
using Xunit;

namespace Haoli.Tests.Engine;

/// <summary>A gamepad through the runtime's input: latched like keys, walking through the same axes, and pressing shortcuts.</summary>
public class GamepadInputTests
{
    readonly HeadlessPlatform _p = new(new RuntimeOptions { ScreenWidth = 1920, ScreenHeight = 1080 });
    Input In => _p.Input;

    [Fact]
    public void Pad_buttons_are_latched_like_keys_and_count_as_any_key()
    {
        _p.Step();
        In.ReportPadButton(PadButton.A, true);    // no pad yet: ignored
        _p.Step();
        Assert.False(In.PadButtonWentDown(PadButton.A));

        _p.ConnectPad();
        In.ReportPadButton(PadButton.A, true);
        In.ReportPadButton(PadButton.A, false);   // shorter than a frame
        // Both reports fall before this step, so one frame shows the down and the up edge
        // together, while held gives the final state, false.
        _p.Step();
        Assert.True(In.PadConnected);
        Assert.True(In.PadButtonWentDown(PadButton.A));
        Assert.True(In.PadButtonWentUp(PadButton.A));
        Assert.False(In.PadButtonHeld(PadButton.A));
        Assert.True(In.AnyPadButtonWentDown);
        Assert.True(In.AnyKeyWentDown);

        In.ReportPadButton(PadButton.Start, true);
        _p.Step();
        In.ReportPadButton(PadButton.Start, true);   // reported again while held: no new press
        _p.Step();
        Assert.True(In.PadButtonHeld(PadButton.Start));
        Assert.False(In.PadButtonWentDown(PadButton.Start));
        Assert.False(In.AnyKeyWentDown);
    }

    [Fact]
    public void Pulling_the_pad_out_lets_go_of_everything_it_held()
    {
        _p.ConnectPad();
        In.ReportPadButton(PadButton.DPadRight, true);
        In.ReportPadStick(new Vector2(0, 1));
        // The d-pad and the stick are held at once, so unplugging has both a button and a stick
        // position to let go of.
        _p.Step(30);
        Assert.True(In.PadButtonHeld(PadButton.DPadRight));
        Assert.Equal(1f, In.GetAxis("Vertical"));

        _p.ConnectPad(false);
        // No release is reported for the button; the up edge has to come from the disconnect
        // itself, in the first frame after it.
        _p.Step();
        Assert.False(In.PadConnected);
        Assert.True(In.PadButtonWentUp(PadButton.DPadRight));
        Assert.False(In.PadButtonHeld(PadButton.DPadRight));
        Assert.Equal(Vector2.Zero, In.PadStick);
        _p.Step(10);
        Assert.Equal(0f, In.GetAxis("Horizontal"));
        Assert.Equal(0f, In.GetAxis("Vertical"));

        _p.ConnectPad();   // plugged in again: works at once
        In.ReportPadButton(PadButton.B, true);
        _p.Step();
        Assert.True(In.PadButtonWentDown(PadButton.B));
    }

    /// <summary>
    /// Each row gives stick x and y, then the expected axes. The numbers fit a dead zone of 0.2:
    /// (0.6 - 0.2) / 0.8 = 0.5. The slanted row has length 1 and stays as it is, so the rescaling
    /// works on the length; done per axis, 0.8 would shrink to 0.75.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0f, 0f, 0f)]          // inside the dead zone
    [InlineData(0.6f, 0f, 0.5f, 0f)]         // rescaled from the dead zone's edge
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(-0.8f, 0.6f, -0.8f, 0.6f)]   // full deflection on a slant keeps its direction
    public void The_stick_walks_through_the_axes_past_a_dead_zone(float x, float y, float h, float v)
    {
        _p.PadStick(new Vector2(x, y));
        _p.Step();
        Assert.Equal(h, In.GetAxis("Horizontal"), 3);
        Assert.Equal(v, In.GetAxis("Vertical"), 3);
        // The raw axis carries only the sign: a stick at 0.6 gives 0.5 above but 1 here, and
        // inside the dead zone both are 0.
        Assert.Equal(MathF.Sign(h), In.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void The_d_pad_walks_like_the_arrows_and_the_stronger_of_keys_and_stick_wins()
    {
        _p.ConnectPad();
        In.ReportPadButton(PadButton.DPadLeft, true);
        _p.Step(30);
        Assert.Equal(-1f, In.GetAxis("Horizontal"));
        Assert.Equal(-1f, In.GetAxisRaw("Horizontal"));
        In.ReportPadButton(PadButton.DPadLeft, false);
        _p.Step(30);
        Assert.Equal(0f, In.GetAxis("Horizontal"));

        In.ReportKey(Key.W, true);
        In.ReportPadStick(new Vector2(0, -0.5f));   // a light push the other way
        _p.Step(30);
        // The key's full 1 replaces the opposing stick value instead of being added to it; a sum
        // would end below 1.
        Assert.Equal(1f, In.GetAxis("Vertical"));
    }

    [Fact]
    public void A_pad_button_on_a_shortcut_presses_its_button_and_a_path_that_is_not_there_is_passed_over()
    {
        var canvas = _p.Runtime.CreateObject("MainCanvas");
        canvas.AddComponent<Canvas>();
        var o = _p.Runtime.CreateObject("Paper", canvas);
        var rect = o.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(200, 200);
        o.AddComponent<Image>();
        int presses = 0;
        var button = o.AddComponent<Button>();
        button.Clicked += () => presses++;
        var keys = _p.Runtime.CreateObject("Keys").AddComponent<KeyShortcut>();
        keys.Pad = PadButton.RightShoulder;
        // The missing path comes first, so a count of 1 shows that the lookup goes on to the next
        // path.
        keys.ButtonPaths.Add("MainCanvas/Nowhere");
        keys.ButtonPaths.Add("MainCanvas/Paper");
        _p.Step();

        _p.PressPad(PadButton.RightShoulder);
        Assert.Equal(1, presses);
        _p.PressPad(PadButton.LeftShoulder);
        Assert.Equal(1, presses);
        // A button that is not shown must ignore the shortcut, so the count stays at 1.
        button.SetShown(false);
        _p.PressPad(PadButton.RightShoulder);
        Assert.Equal(1, presses);
    }
}
