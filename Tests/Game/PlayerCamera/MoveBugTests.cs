/*
 * Covers the reversed controls that MoveBug brings to the DataRoom after five seconds, and what
 * the player sees of them: the stick's art, the movement hint and a notice. Open builds a small
 * room with a fixed step of 0.02 s, and the tests push the stick or hold a key, run time to just
 * before and just after the moment, and compare. Two clocks matter: the wait counts game time and
 * stops when Time.Scale is 0, while the notice runs out in real time.
 */
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.PlayerCamera;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps tests that share static
/// game state from overlapping.
/// </summary>
[Collection("GameStatics")]
public sealed class MoveBugTests
{
    // The stick carries its fade and the movement hint beside it, as the real main canvas has them:
    // the fade once took the abnormal art back to its faint idle look.
    static GameHarness Open(string scene) =>
        new GameHarness(step: 0.02f).BuildRoom(scene, r =>
        {
            // The hint is made under the stick's own parent, which is why the tests find it as
            // MainCanvas/MoveHint.
            var hint = r.Runtime.CreateObject("MoveHint", r.Stick.Parent);
            hint.AddComponent<UiRect>();
            r.AddLabel("Text", hint);
            r.Stick.AddComponent<JoystickFade>();
            r.Player.AddComponent<MoveBug>();
        });

    /// <summary>
    /// Opacity can be lowered through the image's colour or through its rectangle, so both are
    /// multiplied: a white image at opacity 0.5 gives 0.5.
    /// </summary>
    static float Drawn(Image image) => image.Color.A * image.GetComponent<UiRect>().DrawnOpacity;

    [Fact]
    public void InTheDataRoomPushingRightWalksLeftAfterFiveSecondsOfPlay()
    {
        var room = Open("DataRoom");
        var back = room.Stick.GetComponent<Image>();
        var handle = room.Stick.FindChild("Handle").GetComponent<Image>();
        // A grey, half transparent start makes the later white a change that the reversal must
        // have made.
        back.Color = handle.Color = new Color(0.2f, 0.2f, 0.2f, 0.5f);

        room.Push(1, 0);
        // 4.8 s stops short of the five, and the next 0.3 s brings the total to 5.1 s.
        room.Platform.RunFor(4.8f);
        Assert.Equal(new Vector2(8, 0), room.Velocity);
        Assert.False(room.Move.reverseMovement);

        room.Platform.RunFor(0.3f);
        Assert.True(room.Move.reverseMovement);
        Assert.Equal(new Vector2(-8, 0), room.Velocity);
        Assert.True(room.Logged(LogLevel.Info, "反向移动模式: 开启"));
        Assert.Same(room.Runtime.Resources.Load<Sprite>("Sprite/HandleAbnormalBase"), back.Sprite);
        Assert.Same(room.Runtime.Resources.Load<Sprite>("Sprite/HandleAbnormalBtn"), handle.Sprite);
        // Without this, two failed lookups would both be null and the comparison above would still
        // pass.
        Assert.NotNull(back.Sprite);
        Assert.Equal(Color.White, back.Color);
        Assert.Equal(Color.White, handle.Color);

        // Let go: the reversed stick stays at full strength for as long as the reversal lasts.
        room.ReleaseStick();
        var fade = room.Stick.GetComponent<JoystickFade>();
        // The wait outlasts a complete fade by two seconds, so a stick that still faded would
        // already be faint.
        room.Platform.RunFor(fade.fadeDelay + fade.fadeDuration + 2f);
        Assert.Equal(1f, Drawn(back), 3);
        Assert.Equal(1f, Drawn(handle), 3);
    }

    [Fact]
    public void AtTheKeysTheMovementHintSaysTheControlsAreReversed()
    {
        var room = Open("DataRoom");
        var hint = room.Find("MainCanvas/MoveHint");
        var text = hint.FindChild("Text").GetComponent<Label>();
        room.HoldKey(Key.D, 10);
        Assert.True(hint.ActiveSelf);
        Assert.Equal(JoystickFade.KeysHint, text.Text);
        Assert.Equal(0f, Drawn(room.Stick.GetComponent<Image>()), 3);

        // The ten frames of walking took about 0.2 s, so this ends near 5.4 s, past the reversal.
        room.Platform.RunFor(5.2f);
        Assert.True(room.Move.reverseMovement);
        Assert.Equal(JoystickFade.KeysHint + JoystickFade.ReversedSuffix, text.Text);

        // A finger on the stick brings the red stick back, plainly.
        room.Push(1, 0);
        room.Platform.RunFor(0.5f);
        room.ReleaseStick();
        room.Platform.RunFor(6f);
        Assert.False(hint.ActiveSelf);
        Assert.Equal(1f, Drawn(room.Stick.GetComponent<Image>()), 3);
    }

    [Fact]
    public void TheReversalIsAnnouncedForThreeSecondsOfRealTimeAndLeavesALaterNoticeAlone()
    {
        using (var room = Open("DataRoom"))
        {
            // The label is switched off first, so finding it on later means the notice did it.
            room.Info.Enabled = false;
            room.Platform.RunFor(4.9f);
            Assert.False(room.Info.Enabled);
            room.Platform.RunFor(0.2f);
            Assert.True(room.Info.Enabled);
            Assert.Equal(MoveBug.Notice, room.Info.Text);

            room.Runtime.Time.Scale = 0f;   // paused: the notice still goes
            // The notice came up at about 5.0 s and the clock stood at 5.1 s, so it is now some
            // 2.9 s old; the next 0.3 s takes it past three.
            room.Platform.RunFor(2.8f);
            Assert.True(room.Info.Enabled);
            room.Platform.RunFor(0.3f);
            Assert.False(room.Info.Enabled);
        }
        using (var room = Open("DataRoom"))
        {
            room.Platform.RunFor(5.1f);
            // The text is replaced while the notice is running. When its three seconds end, the
            // label must stay on, because it no longer shows MoveBug's own words.
            room.Info.Text = NPCVision2D.ExposedNotice;   // caught meanwhile
            room.Platform.RunFor(3.5f);
            Assert.True(room.Info.Enabled);
        }
    }

    [Theory]
    [InlineData("Office")]
    [InlineData("Lab")]
    public void ElsewhereTheControlsNeverReverse(string scene)
    {
        var room = Open(scene);
        room.Push(1, 0);
        room.Platform.RunFor(8f);
        Assert.False(room.Move.reverseMovement);
        Assert.Equal(new Vector2(8, 0), room.Velocity);
    }

    [Fact]
    public void APauseLengthensTheWait()
    {
        var room = Open("DataRoom");
        room.Platform.RunFor(3f);
        room.Runtime.Time.Scale = 0f;
        // The paused minute adds nothing to the wait: 3 s and 1.9 s of play make 4.9 s, still too
        // early, and the last 0.2 s reaches 5.1 s.
        room.Platform.RunFor(60f);
        Assert.False(room.Move.reverseMovement);

        room.Runtime.Time.Scale = 1f;
        room.Platform.RunFor(1.9f);
        Assert.False(room.Move.reverseMovement);
        room.Platform.RunFor(0.2f);
        Assert.True(room.Move.reverseMovement);
    }
}
