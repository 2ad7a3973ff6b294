/*
 * Tests how named actions reach the input: a KeyShortcut presses buttons by the runtime's current
 * bindings, and Input turns the movable walking keys into an axis. Shortcut() builds a button and
 * a shortcut aimed at it and hands back a live count of its clicks; the tests then rebind, press
 * keys or pad buttons on the headless platform, and compare the count. The walking tests set the
 * keys, hold one and step a frame before reading the axis.
 */
using System.Numerics;
using Haoli.Engine;
using Xunit;

namespace Haoli.Tests.Engine;

/// <summary>Shortcuts that name an action follow the runtime's bindings at once; the walking keys can move.</summary>
public class BindingsTests
{
    readonly HeadlessPlatform _p = new(new RuntimeOptions { ScreenWidth = 1920, ScreenHeight = 1080 });
    Input In => _p.Input;

    (KeyShortcut Keys, Func<int> Presses) Shortcut(string action, Key fixedKey = Key.None)
    {
        // The canvas and control names make up the path given to ButtonPaths below, so they must
        // change together.
        var canvas = _p.Runtime.CreateObject("MainCanvas");
        canvas.AddComponent<Canvas>();
        var o = _p.Runtime.CreateObject("Control", canvas);
        o.AddComponent<UiRect>().SizeDelta = new Vector2(200, 200);
        o.AddComponent<Image>();
        int presses = 0;
        o.AddComponent<Button>().Clicked += () => presses++;
        var keys = _p.Runtime.CreateObject("Keys").AddComponent<KeyShortcut>();
        keys.Action = action;
        keys.Key = fixedKey;
        keys.ButtonPaths.Add("MainCanvas/Control");
        // The count goes back as a function because clicks come later; a plain number would stay
        // at zero.
        return (keys, () => presses);
    }

    [Fact]
    public void An_action_shortcut_presses_with_the_binding_of_the_moment_and_its_fixed_key_besides()
    {
        _p.Runtime.Bindings.Set("pause", Key.P, PadButton.Start);
        var (keys, presses) = Shortcut("pause", Key.Escape);
        _p.Step();
        Assert.Equal((Key.P, PadButton.Start), (keys.BoundKey, keys.BoundPad));

        _p.PressKey(Key.P);
        _p.PressKey(Key.Escape);
        _p.ConnectPad();
        _p.PressPad(PadButton.Start);
        // One press each from the bound key, the fixed key and the pad button.
        Assert.Equal(3, presses());

        int version = _p.Runtime.Bindings.Version;
        _p.Runtime.Bindings.Set("pause", Key.O, PadButton.None);
        // The version changes with a rebinding, so a reader can tell that what it holds is out of
        // date.
        Assert.NotEqual(version, _p.Runtime.Bindings.Version);
        _p.PressKey(Key.P);
        _p.PressPad(PadButton.Start);
        // P and Start were let go by the new binding, so the count stays at 3.
        Assert.Equal(3, presses());
        _p.PressKey(Key.O);
        Assert.Equal(4, presses());
        // With no key of its own the action shows its fixed one.
        _p.Runtime.Bindings.Set("pause", Key.None, PadButton.None);
        // Read with no frame in between, so the shown key must follow the binding itself.
        Assert.Equal(Key.Escape, keys.BoundKey);
    }

    [Fact]
    public void A_bound_Ctrl_answers_on_either_side_and_a_key_with_Alt_held_is_the_windows()
    {
        _p.Runtime.Bindings.Set("read", Key.LeftControl, PadButton.None);
        var (_, presses) = Shortcut("read");
        _p.Step();
        _p.PressKey(Key.RightControl);
        _p.PressKey(Key.LeftControl);
        Assert.Equal(2, presses());
        // Held without a frame count, Alt stays down while Ctrl is pressed, and that press must
        // not reach the button.
        _p.HoldKey(Key.LeftAlt);
        _p.PressKey(Key.LeftControl);
        Assert.Equal(2, presses());
    }

    [Fact]
    public void A_shortcut_naming_an_action_the_game_never_bound_warns_once_and_presses_nothing()
    {
        var sink = new MemoryLogSink();
        var p = new HeadlessPlatform(new RuntimeOptions { Log = new Log(sink) });
        var keys = p.Runtime.CreateObject("Keys").AddComponent<KeyShortcut>();
        keys.Action = "fly";
        p.Step(3);
        // Three frames ran, yet there is one warning: the missing action is not reported again
        // each frame.
        Assert.Single(sink.Messages(LogLevel.Warning), m => m.Contains("fly"));
        Assert.Equal(Key.None, keys.BoundKey);
    }

    [Theory]
    [InlineData(Key.W, Key.W, 1f)]      // as it starts
    [InlineData(Key.I, Key.I, 1f)]      // the new key walks
    [InlineData(Key.I, Key.W, 0f)]      // the old one stands
    [InlineData(Key.None, Key.W, 0f)]   // no key of its own: only the arrows and the stick walk up
    [InlineData(Key.None, Key.Up, 1f)]
    [InlineData(Key.I, Key.Up, 1f)]
    public void The_walking_keys_can_be_moved_and_the_arrows_always_walk(Key up, Key held, float expected)
    {
        // The keys go in as up, down, left, right, then the pad buttons in the same order.
        In.SetMoveKeys(up, Key.S, Key.A, Key.D, PadButton.DPadUp, PadButton.DPadDown, PadButton.DPadLeft, PadButton.DPadRight);
        _p.HoldKey(held);
        _p.Step();
        Assert.Equal(expected, In.GetAxisRaw("Vertical"));
        // A key that does not walk must not count as a walking press either.
        Assert.Equal(expected != 0, In.MoveKeyWentDown);
    }

    [Fact]
    public void A_moved_pad_direction_walks_and_a_fresh_press_of_it_counts_as_a_walking_press()
    {
        _p.ConnectPad();
        In.SetMoveKeys(Key.W, Key.S, Key.A, Key.D, PadButton.Y, PadButton.DPadDown, PadButton.DPadLeft, PadButton.DPadRight);
        In.ReportPadButton(PadButton.Y, true);
        _p.Step();
        Assert.True(In.MoveKeyWentDown);
        Assert.Equal(1f, In.GetAxisRaw("Vertical"));
        In.ReportPadButton(PadButton.Y, false);
        // The D-pad's up was replaced by Y, so pressing it now neither moves the axis nor counts
        // as a walking press.
        In.ReportPadButton(PadButton.DPadUp, true);
        _p.Step();
        Assert.False(In.MoveKeyWentDown);
        Assert.Equal(0f, In.GetAxisRaw("Vertical"));
    }
}
