using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.PlayerCamera;

/// <summary>The detective is drawn walking whenever he moves, however light the input that moves him.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class WalkingPoseTests
{
    static GameHarness Room(float step = 0.02f) =>
        new GameHarness(step: step).BuildRoom("Office", areaSize: new Vector2(100, 100));

    static string Pose(GameHarness room) => room.Player.GetComponent<SpriteAnimator>().State;

    [Theory]
    [InlineData(0.15f, 0.16f)]   // just past the stick's dead zone
    [InlineData(0.05f, 0.08f)]   // a scene may make the zone smaller still
    public void ALightTouchOnTheStickWalksInTheWalkingPose(float deadZone, float push)
    {
        using var room = Room();
        room.Joystick.DeadZone = deadZone;
        Assert.Equal("idle", Pose(room));
        room.Push(push, 0);
        room.Step();
        Assert.Equal(8f, room.Velocity.Length(), 3);
        Assert.Equal(push, room.AnimSpeed, 2);   // the raw input length, as always
        Assert.Equal("walk", Pose(room));

        room.ReleaseStick();
        room.Step();
        Assert.Equal(Vector2.Zero, room.Velocity);
        Assert.Equal("idle", Pose(room));
    }

    [Fact]
    public void TheFirstFramesOfAKeyPressWalkInTheWalkingPose()
    {
        using var room = Room(step: 0.01f);
        room.Platform.HoldKey(Key.D);
        room.Step();
        Assert.InRange(room.Runtime.Input.GetAxis("Horizontal"), 0.01f, 0.1f);   // the smoothed axis has barely risen
        Assert.Equal(8f, room.Velocity.Length(), 3);
        Assert.Equal("walk", Pose(room));
    }

    [Fact]
    public void PressingTheStickOnItsCentreDoesNotWalk()
    {
        using var room = Room();
        var start = room.Player.Position;
        room.Push(0.03f, -0.02f);
        room.Step(10);
        Assert.Equal(start, room.Player.Position);
        Assert.Equal("idle", Pose(room));
    }
}
