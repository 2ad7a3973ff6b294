/*
 * Drives PlayerMove through a built room and checks what each physics step leaves behind: body
 * velocity, position, sprite facing and the animator's speed value. A test opens the room, gives
 * stick or keyboard input, advances the platform by fixed frames and only then reads the results.
 * Input alone changes nothing until a frame runs, so nearly all checks follow a Step or RunFor.
 * The later tests cover the catch, which goes from a freeze to the spawn point to a wait for fresh
 * input, and the disabling that detection mode does.
 */
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.PlayerCamera;

/// <summary>
/// xUnit runs classes of one collection one after another, which keeps this class from overlapping
/// the others in "GameStatics".
/// </summary>
[Collection("GameStatics")]
public sealed class PlayerMoveTests
{
    /// <summary>
    /// Seconds per frame. Step counts and distances below are worked out from it: Step(30) is 0.6
    /// s, and a different value would shift those waits.
    /// </summary>
    const float Step = 0.02f;

    /// <summary>
    /// Leaving area null builds a room without a MoveArea, so walking is unlimited unless a test
    /// asks for bounds.
    /// </summary>
    static GameHarness Open(Vector2? area = null, Vector3? spawn = null, float step = Step) =>
        new GameHarness(step: step).BuildRoom("Office", areaSize: area, spawn: spawn);

    /// <summary>
    /// Raw lengths are 0.3, 1 and about 0.707. The diagonal shows the direction being normalised:
    /// its X velocity is 0.707 * 8, about 5.66, not 0.5 * 8.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void AnyDeflectionWalksAtEightAndFeedsTheRawLength(float x, float y)
    {
        var room = Open();
        room.Push(x, y);
        // Taken after the push, so the distance below covers exactly one step: 8 * 0.02 = 0.16
        // units.
        var before = room.Player.Position;
        room.Platform.Step();

        var raw = new Vector2(x, y).Length();
        Assert.Equal(8f, room.Velocity.Length(), 4);
        Assert.Equal(Vector2.Normalize(new Vector2(x, y)).X * 8f, room.Velocity.X, 4);
        Assert.Equal(8f * Step, Vector3.Distance(before, room.Player.Position), 3);
        Assert.Equal(raw, room.AnimSpeed, 4);
        Assert.True(room.PlayerSprite.FlipX);   // walking right mirrors the left-facing art
    }

    [Fact]
    public void TheStickWinsOverTheKeyboardAndTheKeyboardDrivesAnIdleStick()
    {
        var room = Open();
        // The key goes down first and stays down, so both inputs compete while the stick is pushed
        // and the key takes over as soon as it is released.
        room.Platform.HoldKey(Key.Left);
        room.Push(0.4f, 0f);
        room.Platform.Step();
        Assert.Equal(new Vector2(8, 0), room.Velocity);

        room.ReleaseStick();
        room.Platform.Step();
        Assert.Equal(new Vector2(-8, 0), room.Velocity);
        Assert.False(room.PlayerSprite.FlipX);
        // Left gives a negative axis, hence the -1. Reading the live axis keeps the check
        // independent of how far it has risen after these few frames.
        Assert.Equal(room.Runtime.Input.GetAxis("Horizontal") * -1f, room.AnimSpeed, 4);

        room.Platform.ReleaseKey(Key.Left);
        // Gives the keyboard axis 0.6 s to fall back to zero before standing still is checked.
        room.Platform.Step(30);
        Assert.Equal(Vector2.Zero, room.Velocity);
        Assert.Equal(0f, room.AnimSpeed);
        Assert.False(room.PlayerSprite.FlipX);   // standing keeps the last facing
    }

    [Fact]
    public void FacingFollowsTheStepAndAStraightVerticalStepShowsTheArtUnmirrored()
    {
        var room = Open();
        room.Push(1f, 0f);
        room.Platform.Step();
        Assert.True(room.PlayerSprite.FlipX);

        // The facing was mirrored just before, so an unmirrored sprite here proves that a vertical
        // step resets it and does not merely keep it.
        room.Push(0f, 1f);
        room.Platform.Step();
        Assert.False(room.PlayerSprite.FlipX);
        Assert.Equal(new Vector2(0, 8), room.Velocity);

        room.Joystick.DeadZone = 0f;   // the stick's own dead zone would hide so small a deflection
        room.Push(0.005f, 0.005f);   // too small to turn: the facing stays, the step still goes at full speed
        room.Platform.Step();
        Assert.False(room.PlayerSprite.FlipX);
        Assert.Equal(8f, room.Velocity.Length(), 4);
    }

    [Fact]
    public void ReversedControlsWalkTheOtherWayButReportTheRawInput()
    {
        var room = Open();
        room.Move.SetReverseMovement(true);
        Assert.True(room.Logged(LogLevel.Info, "反向移动模式: 开启"));
        Assert.True(room.Move.IsReverseMovementEnabled());

        // A push to the right becomes a step to the left, so the facing follows the step while the
        // animator still gets a positive 0.3.
        room.Push(0.3f, 0f);
        room.Platform.Step();
        Assert.Equal(new Vector2(-8, 0), room.Velocity);
        Assert.False(room.PlayerSprite.FlipX);
        Assert.Equal(0.3f, room.AnimSpeed, 4);

        room.Move.ToggleReverseMovement();
        Assert.True(room.Logged(LogLevel.Info, "反向移动模式: 关闭"));
        // The stick is still held at 0.3; the toggle shows in the velocity once the next step
        // runs.
        room.Platform.Step();
        Assert.Equal(new Vector2(8, 0), room.Velocity);
    }

    // Move area 4 x 4 around the origin; at 0.02 s a step is 0.16 units, at 1/32 s exactly 0.25.
    [Theory]
    [InlineData(1.9f, 0f, 1f, 0f, Step, 0f, 0f)]           // 0.1 from the edge: refused
    [InlineData(1.9f, 0f, 0.7f, 0.7f, Step, 0f, 0f)]       // diagonally into the wall: refused, no sliding
    [InlineData(1.9f, 0f, 0f, 1f, Step, 0f, 8f)]           // along the wall: moves
    [InlineData(1.75f, 0f, 1f, 0f, 0.03125f, 8f, 0f)]      // candidate exactly on the edge: accepted
    [InlineData(2.5f, 0f, -1f, 0f, Step, 0f, 0f)]          // outside, candidate still outside: refused
    [InlineData(2.1f, 0f, -1f, 0f, Step, -8f, 0f)]         // outside, candidate inside: accepted
    public void StepsThatWouldLeaveTheAreaAreRefusedWhole(float x, float y, float dx, float dy, float step, float vx, float vy)
    {
        // The edge is at x = 2. From 1.9 a full step right ends at 2.06 and is refused; the
        // diagonal one ends at about 2.013 and loses its upward part too. From 1.75 the step is 8
        // * 0.03125 = 0.25 and lands exactly on 2. Coming back, 2.5 only reaches 2.34, while 2.1
        // reaches 1.94.
        var room = Open(area: new Vector2(4, 4), spawn: new Vector3(x, y, 0), step: step);
        Assert.True(room.Logged(LogLevel.Info, "移动区域边界已设置: (-2.00, -2.00, 0.00) 到 (2.00, 2.00, 0.00)"));
        room.Push(dx, dy);
        room.Player.Position = new Vector3(x, y, 0);   // the frame of the push may have walked
        room.Platform.Step();
        Assert.Equal(new Vector2(vx, vy), room.Velocity);
    }

    [Fact]
    public void WithoutAMoveAreaEveryStepIsAcceptedAndAnAreaWithoutSpriteLocksThePlayer()
    {
        var free = Open(spawn: new Vector3(500, 500, 0));
        Assert.True(free.Logged(LogLevel.Warning, "未找到MoveArea对象，玩家移动将不受限制"));
        free.Push(1, 0);
        free.Platform.Step();
        Assert.Equal(new Vector2(8, 0), free.Velocity);

        // The object is found but has no sprite to measure, so the bounds keep their default value
        // and the step is refused.
        var locked = new GameHarness(step: 0.02f).BuildRoom("Office", r => r.Runtime.CreateObject("MoveArea"));
        locked.Push(1, 0);
        locked.Platform.Step();
        Assert.Equal(Vector2.Zero, locked.Velocity);
        Assert.Equal(default, locked.Move.moveAreaBounds);
    }

    [Fact]
    public void SceneEntryPutsThePlayerOnTheSpawnPointAtSpeedEight()
    {
        // The speed of 3 is set while the room is being built, and scene entry overwrites it with
        // 8. SetMoveSpeed, called after entry, lasts.
        var room = new GameHarness(step: 0.02f).BuildRoom("Office", r => r.Move.moveSpeed = 3f, spawn: new Vector3(4, -2, 0));
        Assert.Equal(new Vector3(4, -2, 0), room.Player.Position);
        Assert.Equal(8f, room.Move.moveSpeed);
        Assert.True(room.Logged(LogLevel.Info, "场景跳转，玩家位置已重置到出生点"));

        room.Move.SetMoveSpeed(5f);
        room.Push(1, 0);
        room.Platform.Step();
        Assert.Equal(new Vector2(5, 0), room.Velocity);
    }

    [Fact]
    public void BeingFoundPlaysTheCaughtSoundOnlyWhenThereIsOne()
    {
        var room = Open(spawn: new Vector3(1, 1, 0));
        room.Player.Position = new Vector3(7, 7, 0);
        room.Move.BeFound();
        // The return to the spawn point comes only when the freeze ends; the extra 0.05 s steps
        // past that moment.
        room.Platform.RunFor(PlayerMove.CaughtFreezeSeconds + 0.05f);
        Assert.Equal(new Vector3(1, 1, 0), room.Player.Position);
        Assert.Equal(1, room.CaughtSounds);

        // Without a sound source the catch must still run its full course, so the position is
        // checked again while the count stays at 1.
        room.Move.beFound = null;
        room.Player.Position = new Vector3(7, 7, 0);
        room.Move.BeFound();
        room.Platform.RunFor(PlayerMove.CaughtFreezeSeconds + 0.05f);
        Assert.Equal(new Vector3(1, 1, 0), room.Player.Position);
        Assert.Equal(1, room.CaughtSounds);
    }

    [Theory]
    [InlineData(false)]   // keyboard
    [InlineData(true)]    // the on-screen stick
    public void ACatchFreezesHimWhereHeIsThenHeldInputDoesNotWalkHimOnFromTheSpawnPoint(bool stick)
    {
        var room = Open(spawn: new Vector3(-5, 0, 0));
        if (stick) room.Push(1, 0); else room.Platform.HoldKey(Key.Right);
        // Walks him clear of the spawn point, so that being frozen in place and being sent back
        // give different positions.
        room.Platform.Step(10);
        var caughtAt = room.Player.Position;
        Assert.True(caughtAt.X > -5f);

        room.Move.BeFound();
        room.Move.BeFound();   // a second cone during the freeze adds nothing
        Assert.Equal(1, room.CaughtSounds);
        Assert.True(room.Move.IsCaught);
        Assert.False(room.Move.CanBeCaught);
        room.Platform.RunFor(PlayerMove.CaughtFreezeSeconds - 0.1f);
        Assert.Equal(caughtAt.X, room.Player.Position.X, 2);   // frozen where he was seen
        Assert.Equal(0f, room.AnimSpeed);

        // Ends 0.1 s past the freeze, since the previous run stopped 0.1 s short of it.
        room.Platform.RunFor(0.2f);
        Assert.False(room.Move.IsCaught);
        Assert.True(room.Move.WaitingForFreshPress);
        room.Platform.RunFor(1f);   // still held: he stays at the door
        Assert.Equal(new Vector3(-5, 0, 0), room.Player.Position);
        Assert.Equal(Vector2.Zero, room.Velocity);
        Assert.Equal(0f, room.AnimSpeed);

        // Only letting go and pressing again ends the wait. The keyboard gets 30 frames in between
        // for its axis to settle.
        if (stick) { room.ReleaseStick(); room.Push(1, 0); }
        else { room.Platform.ReleaseKey(Key.Right); room.Platform.Step(30); room.Platform.HoldKey(Key.Right); }
        room.Platform.Step(5);
        Assert.Equal(new Vector2(8, 0), room.Velocity);
        Assert.True(room.Player.Position.X > -5f);
    }

    [Fact]
    public void AMovementKeyPressedAnewWalksAtOnceEvenWithTheOldOneStillHeld()
    {
        var room = Open(spawn: new Vector3(-5, 0, 0));
        room.Platform.HoldKey(Key.Right);
        room.Platform.Step(5);
        room.Move.BeFound();
        room.Platform.RunFor(PlayerMove.CaughtFreezeSeconds + 0.3f);
        Assert.True(room.Move.WaitingForFreshPress);
        room.Platform.HoldKey(Key.Up);
        room.Platform.Step(3);
        Assert.False(room.Move.WaitingForFreshPress);
        // Right and Up are both held, so only the length is checked, not the direction.
        Assert.Equal(8f, room.Velocity.Length(), 3);
    }

    [Fact]
    public void WalkingIntoDetectionModeLeavesHimStandingNotWalkingOnTheSpot()
    {
        var room = Open();
        room.Platform.HoldKey(Key.Right);
        room.Platform.Step(10);
        Assert.True(room.AnimSpeed > 0.5f);

        // As detection mode does it: disable first, then stop.
        room.Move.Enabled = false;
        room.Move.StopMoving();
        // Right stays held throughout, so a zero speed here comes from the disabling and the stop,
        // not from missing input.
        room.Platform.Step(20);
        Assert.Equal(0f, room.AnimSpeed);
        Assert.Equal(Vector2.Zero, room.Velocity);
        Assert.False(room.Move.CanBeCaught);

        // The key was never released: unlike after a catch, no fresh press is needed.
        room.Move.Enabled = true;
        room.Platform.Step(2);
        Assert.True(room.AnimSpeed > 0.5f);   // and walks on when the mode ends
    }

    [Fact]
    public void StopMovingHoldsOnlyUntilTheNextStepWhileEnabled()
    {
        var room = Open();
        room.Push(1, 0);
        room.Platform.Step();
        room.Move.StopMoving();
        // Read before another frame runs, because the next step sets the velocity from the held
        // stick again.
        Assert.Equal(Vector2.Zero, room.Player.GetComponent<Body2D>().Velocity);
        room.Platform.Step();
        Assert.Equal(new Vector2(8, 0), room.Velocity);

        // Disabled (detection mode): no step runs and the player stays put.
        room.Move.Enabled = false;
        room.Move.StopMoving();
        var at = room.Player.Position;
        // Five walking steps would have carried him 0.8 units.
        room.Platform.Step(5);
        Assert.Equal(at, room.Player.Position);
    }
}
