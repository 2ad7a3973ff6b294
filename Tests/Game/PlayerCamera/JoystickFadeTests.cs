using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.PlayerCamera;

/// <summary>
/// The real main canvas's joystick: hidden with a movement hint in its place for keyboard and pad
/// players, and for touch and mouse faint until used, fading again after a while.
/// </summary>
[Collection("GameStatics")]
public sealed class JoystickFadeTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_stick_shows_for_touch_and_mouse_faint_until_used_and_the_keys_get_a_hint_instead(bool touch)
    {
        using var room = GameHarness.WithClueFixture().LoadRoom();
        var stick = room.Runtime.FindFirst<Joystick>();
        var fade = stick.GetComponent<JoystickFade>();
        var hint = room.Find("MainCanvas/MoveHint");
        float Alpha() => stick.Background.Color.A * stick.GetComponent<UiRect>().DrawnOpacity;

        // Walking with the keys: no stick, the hint names the keys.
        room.HoldKey(Key.D, 30);
        Assert.Equal(0f, Alpha(), 3);
        Assert.True(hint.ActiveInHierarchy);
        Assert.Equal(JoystickFade.KeysHint, hint.GetComponentInChildren<Label>().Text);

        // A press on the pad names the pad's stick instead.
        room.Platform.PressPad(PadButton.X);
        room.Step();
        Assert.Equal(JoystickFade.PadHint, hint.GetComponentInChildren<Label>().Text);

        // The hidden stick still takes a finger (or the mouse) where it stands.
        var centre = room.ScreenPointOf(stick.SceneObject.Path);
        room.Drag(centre, centre + new Vector2(60, 0), frames: 30, touch: touch);
        Assert.Equal(1f, Alpha(), 3);
        Assert.False(hint.ActiveInHierarchy);

        room.RunFor(fade.fadeDelay - 0.2f);
        Assert.Equal(1f, Alpha(), 3);
        room.RunFor(0.2f + fade.fadeDuration + 0.1f);
        Assert.Equal(fade.idleAlpha, Alpha(), 3);
    }
}
