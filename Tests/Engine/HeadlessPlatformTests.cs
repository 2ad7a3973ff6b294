/*
 * Tests the headless platform's own hands: dragging, clicking, key presses, world taps and the
 * manual clock that other tests rely on. Small scenes are built in code, the platform plays the
 * input through its frames, and recorder components on the objects write down what arrived.
 * Expected positions are worked out from screen points or camera geometry and compared through
 * Vec2Near, which forgives rounding.
 */
using System.Numerics;
using Haoli.Engine;
using Xunit;

namespace Haoli.Tests.Engine;

/// <summary>Writes what input each frame saw: keys, the mouse button and the fingers.</summary>
public class InputRecorder : Component
{
    public Key Watched = Key.E;
    public List<string> Frames = new();
    public List<Touch> Touches = new();
    public List<Vector2> MousePresses = new();

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        // One entry a frame, trimmed, so a frame without the key adds an empty string and the list
        // also counts frames.
        Frames.Add(((input.KeyWentDown(Watched) ? "down " : "") + (input.KeyHeld(Watched) ? "held " : "") + (input.KeyWentUp(Watched) ? "up" : "")).Trim());
        Touches.AddRange(input.Touches);
        // The position is kept just for the frame of the press, so one click gives one entry.
        if (input.MouseWentDown) MousePresses.Add(input.MousePosition);
    }
}

public class HeadlessPlatformTests
{
    readonly HeadlessPlatform _p = new(new RuntimeOptions { ScreenWidth = 1280, ScreenHeight = 720, ComponentAssemblies = { typeof(PointerRecorder).Assembly } });
    Runtime R => _p.Runtime;

    /// <summary>A canvas with two boxes placed by a vertical layout, which has not run yet.</summary>
    (PointerRecorder from, PointerRecorder to) TwoBoxes()
    {
        var canvas = R.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var list = R.CreateObject("List", canvas);
        var r = list.AddComponent<UiRect>();
        r.SizeDelta = new Vector2(400, 900);
        list.AddComponent<VerticalLayout>().Spacing = 300;
        PointerRecorder Box(string name)
        {
            var o = R.CreateObject(name, list);
            o.AddComponent<UiRect>().SizeDelta = new Vector2(200, 100);
            o.AddComponent<Image>();
            return o.AddComponent<PointerRecorder>();
        }
        return (Box("From"), Box("To"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drag_over_the_pointer_router_begins_drags_in_even_steps_and_ends_without_a_click(bool touch)
    {
        var (from, to) = TwoBoxes();
        var start = _p.ScreenPointOf(from.SceneObject);
        var end = _p.ScreenPointOf("Canvas/List/To");
        // Guards the rest of the test: with equal points the drag would have no length and its
        // steps would prove nothing.
        Assert.NotEqual(start, end);

        _p.Drag("Canvas/List/From", "Canvas/List/To", frames: 8, touch: touch);

        Assert.Equal(["From:down", "From:begin", .. Enumerable.Repeat("From:drag", 8), "From:up", "From:end"], from.Log);
        Assert.Empty(to.Log);
        // The first two events are the press and the begin; the next eight are the drag steps,
        // each an eighth of the way.
        var drags = from.Events.Skip(2).Take(8).ToList();
        foreach (var d in drags) Assert.Equal((end - start) / 8, d.Delta, new Vec2Near(0.01f));
        Assert.Equal(end, from.Events[^1].Position, new Vec2Near(0.01f));
        Assert.Equal(touch ? HeadlessPlatform.FingerId : PointerRouter.MousePointerId, from.Events[0].PointerId);
        // A pointer left pressed would disturb whatever input follows.
        Assert.Equal(0, R.Pointer.PressedCount);
    }

    [Fact]
    public void A_drag_drops_at_any_screen_point_and_a_short_one_stays_a_click()
    {
        var (from, _) = TwoBoxes();
        var start = _p.ScreenPointOf(from.SceneObject);
        _p.Drag(from.SceneObject, new Vector2(50, 60), frames: 3);
        Assert.Equal("From:end", from.Log[^1]);
        // The drop point has no box under it, yet the drag still ends on the box where it began.
        Assert.Equal(new Vector2(50, 60), from.Events[^1].Position);

        // Under the 10 px threshold nothing is dragged, and the release on the same element clicks.
        from.Log.Clear();
        _p.Drag(start, start + new Vector2(6, 0), frames: 3, touch: true);
        Assert.Equal(["From:down", "From:up", "From:click"], from.Log);
    }

    [Fact]
    public void ClickOn_clicks_the_centre_after_layout_and_names_what_it_cannot_click()
    {
        var (from, to) = TwoBoxes();
        _p.ClickOn("Canvas/List/To");
        Assert.Equal(["To:down", "To:up", "To:click"], to.Log);
        Assert.Empty(from.Log);

        // Three things cannot be clicked: a path with no object, an inactive object, and one
        // without any UI. Each throws, and the message names the target.
        var missing = Assert.Throws<InvalidOperationException>(() => _p.ClickOn("Canvas/List/Nothing"));
        Assert.Contains("Canvas/List/Nothing", missing.Message);
        to.SceneObject.SetActive(false);
        Assert.Contains("Canvas/List/To", Assert.Throws<InvalidOperationException>(() => _p.ClickOn(to.SceneObject)).Message);
        var plain = R.CreateObject("Plain");
        Assert.Contains("Plain", Assert.Throws<InvalidOperationException>(() => _p.ClickOn(plain)).Message);
    }

    [Fact]
    public void A_pressed_key_is_seen_for_one_frame_and_a_held_one_for_its_frames()
    {
        var rec = R.CreateObject("Recorder").AddComponent<InputRecorder>();
        _p.Step();
        // The frame above lets the recorder start; its entry is dropped so that the lists below
        // hold just the key's frames.
        rec.Frames.Clear();

        _p.PressKey(Key.E);
        Assert.Equal(["down up"], rec.Frames);   // shorter than a frame: down and up in the same one

        rec.Frames.Clear();
        _p.HoldKey(Key.E, 3);
        // Three frames held and a fourth for the release: the key no longer counts as held in the
        // frame it goes up.
        Assert.Equal(["down held", "held", "held", "up"], rec.Frames);
    }

    [Fact]
    public void The_date_runs_with_the_manual_clock_paused_or_not()
    {
        var start = new DateTime(2026, 3, 4, 23, 59, 59, 500, DateTimeKind.Local);
        // Frames of 0.25 s make one second exactly four frames with no rounding, so the dates can
        // be compared for equality.
        var p = new HeadlessPlatform(new RuntimeOptions { Date = start }) { FrameSeconds = 0.25f };
        var time = p.Runtime.Time;
        Assert.Equal(start, time.Now);
        time.Scale = 0f;   // a paused game still saves with the real hour
        p.RunFor(1f);
        Assert.Equal(start.AddSeconds(1), time.Now);
        // Half a second before midnight plus one second crosses into the next day. DateTime
        // equality ignores the kind, so the literal needs none.
        Assert.Equal(new DateTime(2026, 3, 5, 0, 0, 0, 500), time.Now);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TapWorld_taps_the_screen_point_of_the_world_point(bool mouse)
    {
        var cam = R.CreateObject("MainCamera");
        cam.Tag = Camera.MainCameraTag;
        cam.Position = new Vector3(4, -2, -10);
        // The size is half the view's height: 5 units up from the centre to the edge, and 5 * 16 /
        // 9, about 8.89, to the side.
        cam.AddComponent<Camera>().OrthographicSize = 5;
        var rec = R.CreateObject("Recorder").AddComponent<InputRecorder>();
        _p.Step();

        _p.TapWorld(new Vector2(6, 1), mouse);

        // 2 units right of a camera 5 high on a 16:9 view, 3 units above it.
        var expected = new Vector2(640 + 2 / (5 * 16f / 9) * 640, 360 + 3 / 5f * 360);
        // The point is (784, 576): 144 px right of the centre and 216 px above it, with y growing
        // upwards.
        Assert.Equal(expected, _p.ScreenPointOfWorld(new Vector3(6, 1, 0)), new Vec2Near(0.01f));
        if (mouse)
        {
            Assert.Equal(expected, Assert.Single(rec.MousePresses), new Vec2Near(0.01f));
            Assert.Empty(rec.Touches);
        }
        else
        {
            // A tap is one finger going down and up, with no move between; the mouse case gives a
            // press and no touches.
            Assert.Equal([TouchPhase.Began, TouchPhase.Ended], rec.Touches.Select(t => t.Phase));
            Assert.All(rec.Touches, t => Assert.Equal(expected, t.Position, new Vec2Near(0.01f)));
            Assert.Empty(rec.MousePresses);
        }
    }
}

sealed class Vec2Near(float tolerance) : IEqualityComparer<Vector2>
{
    /// <summary>
    /// Near means a straight-line distance within the tolerance, not a limit on x and y separately.
    /// </summary>
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and nearness leaves no finer code that
    /// would guarantee it.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
