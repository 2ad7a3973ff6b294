/*
 * Checks which taps and clicks the touch detection turns into probes while detection mode is on,
 * and which it drops: those off the screen, on other layers, on an on-screen control, or from a
 * finger already down. Each test loads a DetectionRoom, and nearly all enter the mode and run two
 * frames before sending input in screen coordinates. Results are read from the log, the count of
 * probes and the list of highlighted objects.
 */
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.TestPaper;

[Collection("GameStatics")]
public sealed class TouchDetectionTests
{
    // The detection view is 35.56 x 20 units around the origin on a 1920 x 1080 screen; a frame of
    // probe-layer boxes lies along its four edges.
    const string EdgeFrame = """
        { "name": "EdgeFrame", "layer": 8, "components": [
            { "type": "BoxCollider", "Size": [2, 24], "Offset": [17.7778, 0] },
            { "type": "BoxCollider", "Size": [2, 24], "Offset": [-17.7778, 0] },
            { "type": "BoxCollider", "Size": [38, 2], "Offset": [0, 10] },
            { "type": "BoxCollider", "Size": [38, 2], "Offset": [0, -10] } ] }
        """;

    /// <summary>
    /// The screen's borders count as inside: x = 1920 and y = 1080 are probed, 1921 and -1 are not.
    /// Half the view's width is 17.78 units, and the side boxes reach one unit to either side of
    /// that, so a tap exactly on the border still meets a collider. In a corner two boxes overlap,
    /// yet the object is reported once.
    /// </summary>
    [Theory]
    [InlineData(1920, 540, false, true)]    // right edge, x = width
    [InlineData(960, 1080, true, true)]     // top edge, y = height
    [InlineData(0, 0, false, true)]         // bottom left corner
    [InlineData(1920, 1080, true, true)]    // top right corner
    [InlineData(1921, 540, false, false)]   // just outside
    [InlineData(960, -1, true, false)]
    public void TapsOnTheScreensEdgesAreProbedAndOutsideOnesAreNot(float x, float y, bool mouse, bool probed)
    {
        using var room = new DetectionRoom().Add(EdgeFrame).Load();
        room.Manager.EnterDetectionMode();
        room.Platform.Step(2);
        var screen = new Vector2(x, y);
        if (mouse) { room.Platform.Click(screen); room.Platform.Step(); }
        else room.TapScreen(screen);
        Assert.Equal(probed ? 1 : 0, room.Log.Count(LogLevel.Info, "触摸到物体：EdgeFrame"));
        // A tap off the screen must be dropped before any lookup, so not even the line for a miss
        // may appear.
        if (!probed) Assert.DoesNotContain(room.Log.Messages(LogLevel.Info), m => m.StartsWith("触摸检测："));
    }

    [Fact]
    public void BeforeDetectionModeTapsAndClicksAreNotEvenProbed()
    {
        // The room, like the lab, brings its own touch detection rather than letting the manager add one.
        using var room = new DetectionRoom().Load();
        Assert.False(room.Touch.Enabled);
        room.Tap(DetectionRoom.ProbeAt(0));
        // The same check with the mouse, as clicks and touches are separate kinds of input.
        room.Harness.TapWorld(DetectionRoom.ProbeAt(1), mouse: true);
        Assert.DoesNotContain(room.Log.Messages(LogLevel.Info), m => m.StartsWith("触摸检测："));
        Assert.Equal(0, room.Probes);
    }

    [Fact]
    public void AHeldFingerIsProbedOnceAndASecondFingerIsIgnored()
    {
        using var room = new DetectionRoom().Load();
        room.Manager.EnterDetectionMode();
        room.Platform.Step(2);
        var input = room.Platform.Input;
        // Worked out after the two frames, because entering the mode changes the camera's view and
        // with it the screen position of every object.
        var first = room.ScreenOf(DetectionRoom.ProbeAt(0));
        input.ReportTouches([new Touch(0, first, TouchPhase.Began)]);
        room.Platform.Step();
        // Dragged over three more objects, then held still while a second finger lands on another.
        for (int i = 1; i <= 3; i++)
        {
            // The finger passes over probes 1 to 3 in the Moved phase, which must not probe; only
            // the frame in which it began counts.
            input.ReportTouches([new Touch(0, room.ScreenOf(DetectionRoom.ProbeAt(i)), TouchPhase.Moved)]);
            room.Platform.Step();
        }
        var held = room.ScreenOf(DetectionRoom.ProbeAt(3));
        // The second finger does begin on an object, but the first is still down, so this touch
        // must not probe either.
        input.ReportTouches([new Touch(0, held, TouchPhase.Stationary), new Touch(1, room.ScreenOf(DetectionRoom.ProbeAt(6)), TouchPhase.Began)]);
        room.Platform.Step();
        input.ReportTouches([new Touch(0, held, TouchPhase.Ended), new Touch(1, room.ScreenOf(DetectionRoom.ProbeAt(6)), TouchPhase.Ended)]);
        room.Platform.Step();

        Assert.Equal([room.Probe(0)], room.Highlight.GetList());
        Assert.Equal(1, room.Probes);
    }

    [Fact]
    public void OnlyColliderOnTheProbeLayersAreReported()
    {
        using var room = new DetectionRoom().Load();
        room.Manager.EnterDetectionMode();
        room.Platform.Step(2);
        // The lit-looking object off the mask, the clue object's area with its hidden arrow, bare ground.
        room.Tap(DetectionRoom.OffMaskAt);
        room.Tap(new Vector2(DetectionRoom.PlayerAt.X, DetectionRoom.PlayerAt.Y));
        room.Tap(DetectionRoom.EmptyGround);
        // All three taps were looked up and found nothing, which differs from a tap that is
        // dropped before the lookup.
        Assert.Equal(3, room.Log.Messages(LogLevel.Info).Count(m => m.StartsWith("触摸检测：未检测到物体在位置 (")));
        Assert.Equal(0, room.Probes);

        // The same tap with every layer detectable reaches the object.
        room.Touch.SetDetectableLayers(Layers.All);
        // The mask is logged as a signed number, and -1 has all its bits set, so it stands for
        // every layer.
        Assert.True(room.Log.Has(LogLevel.Info, "设置可检测层级：-1"));
        room.Tap(DetectionRoom.OffMaskAt);
        Assert.Equal([room.Find("OffMask")], room.Highlight.GetList());
    }

    [Fact]
    public void ATapOnAnOnScreenControlIsMeantForItAndProbesNothingBeneath()
    {
        using var room = new DetectionRoom().Load();
        room.Manager.EnterDetectionMode();
        room.Platform.Step(2);
        // The joystick's rectangle on screen is read just below, so the layout has to be applied
        // first.
        room.Rt.ApplyUiLayouts();
        var joystick = room.Find("MainCanvas/Joystick").GetComponent<UiRect>().ScreenRect.Center;
        var beneath = room.Camera.ScreenToWorld(new Vector3(joystick, 0));
        var probe = room.Rt.CreateObject("UnderJoystick");
        // Given the probe layer, a sprite and a collider, the object would be lit by a tap on open
        // ground, so only the joystick above it can explain the empty list.
        probe.Layer = DetectionRoom.ProbeLayer;
        probe.Position = new Vector3(beneath.X, beneath.Y, 0);
        probe.AddComponent<SpriteDisplay>().Sprite = room.Probe(0).GetComponent<SpriteDisplay>().Sprite;
        probe.AddComponent<BoxCollider>().Size = new Vector2(1, 1);

        room.TapScreen(joystick);
        Assert.Empty(room.Highlight.GetList());
        Assert.Equal(0, room.Probes);
    }

    [Fact]
    public void AConversionOntoTheWorldOriginIsRejected()
    {
        using var room = new DetectionRoom().Load();
        room.Manager.EnterDetectionMode();
        room.Platform.Step(2);
        // With the camera at the origin, the centre of the 1920 x 1080 screen, (960, 540),
        // converts to the world origin. That result is treated as a failed conversion, so a
        // warning is logged and nothing is probed.
        room.Camera.SceneObject.Position = Vector3.Zero;
        room.TapScreen(new Vector2(960, 540));
        Assert.True(room.Log.Has(LogLevel.Warning, "世界坐标转换失败，屏幕位置: (960.00, 540.00)"));
        Assert.Equal(0, room.Probes);
    }

    [Fact]
    public void ViewSizeAndInViewFollowTheCamera()
    {
        using var room = new DetectionRoom().Load();
        var touch = room.Touch;
        room.Platform.Input.SetScreenSize(1500, 1000);
        room.Camera.OrthographicSize = 5;
        // The height is twice the size, 2 x 5 = 10, and the width is that times the screen's
        // ratio, 10 x 1500 / 1000 = 15.
        Assert.Equal(new Vector2(15, 10), touch.GetCameraViewSize());
        var cameraAt = room.Camera.SceneObject.Position;
        Assert.True(touch.IsObjectInView(cameraAt + new Vector3(1, 1, 10)));
        Assert.False(touch.IsObjectInView(cameraAt + new Vector3(1, 1, -5)));   // behind, projected inside
        // Half the width is 7.5 units, so an offset of 9 lies outside although the point is in
        // front of the camera.
        Assert.False(touch.IsObjectInView(cameraAt + new Vector3(9, 0, 10)));
    }
}
