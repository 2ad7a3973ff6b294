/*
 * Checks the camera that follows the player's CameraTarget: its easing, its limits, its detection
 * view and its view size. Open builds a room with a bare player, a camera and an optional area,
 * and the first frame has already run when it returns, so one follow step is included in what the
 * tests first read. Each step moves the camera by a fraction of the remaining distance towards a
 * goal that is first held inside the limits. The limits come from an area sprite or, without one,
 * from two marker objects, and z stays at -10.
 */
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.PlayerCamera;

[Collection("GameStatics")]
public sealed class CameraFollowTests
{
    /// <summary>
    /// Open fills the fields while the room is built. CameraAt reads the object anew on each use,
    /// so it follows later steps.
    /// </summary>
    sealed class Rig
    {
        public GameHarness Room;
        public SceneObject CameraObject, Target;
        public CameraFollow Follow;
        public Camera Cam;
        public Vector3 CameraAt => CameraObject.Position;
    }

    /// <summary>
    /// A camera following a bare "Player" (no walking) whose "CameraTarget" sits at <paramref name="target"/>;
    /// optionally a camera area of the given size around the origin.
    /// </summary>
    static Rig Open(Vector3 target, Vector2? area = null, float speed = 0.1f, Action<Runtime> extra = null)
    {
        var rig = new Rig { Room = new GameHarness(step: 0.02f) };
        rig.Room.BuildRoom("Office", r =>
        {
            var rt = r.Runtime;
            var player = rt.CreateObject("Player");
            rig.Target = rt.CreateObject("CameraTarget", player);
            rig.Target.Position = target;
            if (area is Vector2 size)
            {
                var a = rt.CreateObject("CameraArea");
                a.AddComponent<SpriteDisplay>().Sprite = GameHarness.Box(size.X, size.Y);
            }
            rig.CameraObject = rt.CreateObject("MainCamera");
            rig.CameraObject.Tag = Camera.MainCameraTag;
            rig.Cam = rig.CameraObject.AddComponent<Camera>();
            rig.Follow = rig.CameraObject.AddComponent<CameraFollow>();
            rig.Follow.cameraSpeed = speed;
            // Runs last in the build but still before the first frame, so whatever it creates
            // exists when the camera starts up and looks for its limits.
            extra?.Invoke(rt);
        }, player: false);
        return rig;
    }

    [Fact]
    public void EachStepCoversTheFractionOfTheRemainingDistance()
    {
        // The area reaches 50 units each way, so it does not limit a target at x 10 and only the
        // easing shows. From 0, a tenth of 10 gives 1.
        var rig = Open(new Vector3(10, 0, 0), area: new Vector2(100, 100));
        // The first frame starts the camera at the area's centre and runs one step.
        Assert.Equal(1f, rig.CameraAt.X, 4);
        rig.Room.Platform.Step();
        // Nine units remain after the first step, and a tenth of them is added: 1 + 0.9 = 1.9.
        Assert.Equal(1.9f, rig.CameraAt.X, 4);
        Assert.Equal(-10f, rig.CameraAt.Z, 4);
        Assert.Equal(8.17f, rig.Cam.OrthographicSize, 4);
        Assert.True(rig.Room.Logged(LogLevel.Info, "相机移动区域边界已设置: (-50.00, -50.00, 0.00) 到 (50.00, 50.00, 0.00)"));
    }

    [Fact]
    public void TheCentreStopsAtTheAreaEdgeWhileTheTargetWalksOn()
    {
        // Speed 1 removes the easing, so the camera stands on its limited goal at once. The 10 by
        // 6 area reaches 5 and 3 from the origin, which turns (20, -9) into (5, -3).
        var rig = Open(new Vector3(20, -9, 0), area: new Vector2(10, 6), speed: 1f);
        Assert.Equal(new Vector3(5, -3, -10), rig.CameraAt);
        rig.Target.Position = new Vector3(40, -30, 0);
        rig.Room.Platform.Step(3);
        Assert.Equal(new Vector3(5, -3, -10), rig.CameraAt);
        // TargetPosition is the goal after limiting, not the place of the CameraTarget object.
        Assert.Equal(new Vector3(5, -3, -10), rig.Follow.TargetPosition);
    }

    [Theory]
    [InlineData(1.5f, 10f)]   // behaves as 1: onto the target at once
    [InlineData(-1f, 0f)]     // behaves as 0: stays at the area's centre
    public void SpeedIsUsedClampedToTheUnitRange(float speed, float expectedX)
    {
        var rig = Open(new Vector3(10, 0, 0), area: new Vector2(100, 100), speed: speed);
        // With the opening frame this makes three steps. Unclamped, a speed of 1.5 would swing the
        // camera through 15, 7.5 and 11.25 instead of resting at 10.
        rig.Room.Platform.Step(2);
        Assert.Equal(expectedX, rig.CameraAt.X, 4);
    }

    [Fact]
    public void WithoutAnAreaTheMarkerLimitsHoldTheCentreAndTheMinimumWins()
    {
        var rig = Open(new Vector3(10, 10, 0), speed: 1f, extra: rt =>
        {
            rt.CreateObject("CameraMin").Position = new Vector3(-1, 3, -10);
            rt.CreateObject("CameraMax").Position = new Vector3(4, 2, -10);   // y limits cross
        });
        Assert.True(rig.Room.Logged(LogLevel.Warning, "未找到CameraArea对象，相机将使用原有的定位点方式"));
        // The target is at (10, 10). X is cut to the maximum 4; on y the minimum 3 lies above the
        // maximum 2, and the result is 3.
        Assert.Equal(new Vector3(4, 3, -10), rig.CameraAt);

        rig.Follow.CameraShift();   // one target name: stays on it
        Assert.Equal(0, rig.Follow.followPlayer);
    }

    [Fact]
    public void ThePhoneAreaReplacesTheStoredArea()
    {
        var rig = Open(new Vector3(100, 0, 0), area: new Vector2(100, 100), speed: 1f, extra: rt =>
        {
            var phone = rt.CreateObject("CameraAreaPhone");
            phone.AddComponent<SpriteDisplay>().Sprite = GameHarness.Box(8, 8);
        });
        // Half of the 8-unit phone area is 4; the stored area would have let the camera go to 50.
        Assert.Equal(4f, rig.CameraAt.X, 4);
    }

    [Fact]
    public void DetectionViewParksTheCameraAndTheFirstExitWarnsOnce()
    {
        var rig = Open(new Vector3(10, 0, 0), area: new Vector2(100, 100));
        rig.Follow.detectionCameraPosition = new Vector3(3, 4, 99);
        rig.Follow.EnterDetectionMode();
        Assert.True(rig.Follow.IsDetectionMode());
        Assert.Equal(23.2f, rig.Cam.OrthographicSize, 4);
        // The z of 99 given above is not used; the camera keeps its own depth of -10.
        Assert.Equal(new Vector3(3, 4, -10), rig.CameraAt);
        Assert.True(rig.Room.Logged(LogLevel.Info, "进入检测模式：相机视野=23.2, 位置=(3.00, 4.00, -10.00)"));

        rig.Target.Position = new Vector3(-30, 20, 0);
        rig.Room.Platform.Step(10);
        Assert.Equal(new Vector3(3, 4, -10), rig.CameraAt);

        // The follow step happens inside this call, with no frame run: x goes from 3 to 3 - 3.3 =
        // -0.3 and y from 4 to 4 + 1.6 = 5.6.
        rig.Follow.ExitDetectionMode();
        Assert.False(rig.Follow.IsDetectionMode());
        Assert.Equal(8.17f, rig.Cam.OrthographicSize, 4);
        // One follow step runs at once: a tenth of the way from the parked place.
        Assert.Equal(new Vector3(3 + (-30 - 3) * 0.1f, 4 + (20 - 4) * 0.1f, -10), rig.CameraAt);
        Assert.True(rig.Room.Logged(LogLevel.Info, "恢复相机视野大小: 8.17"));
        Assert.True(rig.Room.Logged(LogLevel.Info, "退出检测模式：恢复相机视野=8.17，相机开始跟随玩家"));

        // A second round trip must not add another warning, so the count of 1 covers both exits,
        // and the view size must come back as before.
        rig.Follow.EnterDetectionMode();
        rig.Follow.ExitDetectionMode();
        Assert.Equal(1, rig.Room.LogCount(LogLevel.Warning, "原始相机视野大小未正确保存，使用默认值"));
        Assert.Equal(8.17f, rig.Cam.OrthographicSize, 4);
    }

    [Fact]
    public void TheStartSizeComponentIsReplacedByTheFollowSize()
    {
        var rig = Open(Vector3.Zero, area: new Vector2(10, 10), extra: rt =>
        {
            var lone = rt.CreateObject("OtherCamera");
            lone.AddComponent<Camera>();
            lone.AddComponent<CameraSizeStart>();
        });
        // On a camera without CameraFollow the start size of 100 stays, which proves that the
        // component does act before the second half shows it being overridden.
        Assert.Equal(100f, rig.Room.Runtime.Find("OtherCamera").GetComponent<Camera>().OrthographicSize);

        var rt2 = new GameHarness(step: 0.02f);
        Camera both = null;
        rt2.BuildRoom("Office", r =>
        {
            var o = r.Runtime.CreateObject("MainCamera");
            both = o.AddComponent<Camera>();
            o.AddComponent<CameraSizeStart>();
            o.AddComponent<CameraFollow>();
        });
        // With both components on one object the follow size is the one left after the first
        // frame.
        Assert.Equal(8.17f, both.OrthographicSize, 4);
    }
}
