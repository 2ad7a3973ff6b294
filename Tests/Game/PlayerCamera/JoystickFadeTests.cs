/*
 * Drives a real room's joystick with the keys and then the mouse or a touch, reading the
 * background's alpha to follow the fade from idle to full and back. Expected values and waits come
 * from the JoystickFade component, so tuning them does not break the test.
 */
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.PlayerCamera;

/// <summary>The real main canvas's joystick stays faint until used and fades again after a while.</summary>
[Collection("GameStatics")]
public sealed class JoystickFadeTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_stick_is_faint_until_touched_and_fades_again_after_a_while_without_use(bool touch)
    {
        using var room = GameHarness.WithClueFixture().LoadRoom();
        var stick = room.Runtime.FindFirst<Joystick>();
        var fade = stick.GetComponent<JoystickFade>();
        float Alpha() => stick.Background.Color.A;
        Assert.Equal(fade.idleAlpha, Alpha(), 3);
        Assert.Equal(fade.idleAlpha, stick.Handle.Color.A, 3);

        // Walking with the keys leaves it faint.
        room.HoldKey(Key.D, 30);
        Assert.Equal(fade.idleAlpha, Alpha(), 3);

        // The path lookup gives the stick's centre on screen, where the drag must start to take
        // hold.
        var centre = room.ScreenPointOf(stick.SceneObject.Path);
        room.Drag(centre, centre + new Vector2(60, 0), frames: 30, touch: touch);
        Assert.Equal(1f, Alpha(), 3);
        Assert.Equal(1f, stick.Handle.Color.A, 3);

        room.RunFor(fade.fadeDelay - 0.2f);
        Assert.Equal(1f, Alpha(), 3);
        // Ends 0.1 s after delay plus fade have both run out.
        room.RunFor(0.2f + fade.fadeDuration + 0.1f);
        Assert.Equal(fade.idleAlpha, Alpha(), 3);
    }
}
