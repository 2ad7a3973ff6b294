using System.Numerics;
using Haoli.Engine;
using Xunit;

namespace Haoli.Tests.Engine;

/// <summary>
/// A list of 100-unit rows in a 600x400 viewport with a scroll bar, on a 1280x720 screen (two thirds
/// of the reference size), driven through the headless platform's input only.
/// </summary>
public class ScrollViewTests
{
    const float S = 720f / 1080f;
    const float RowHeight = 100f;
    // The viewport in reference units: x 660..1260, y 340..740.
    static readonly Rect View = new(660, 340, 600, 400);

    readonly HeadlessPlatform _p = new(new RuntimeOptions { ScreenWidth = 1280, ScreenHeight = 720 });
    readonly List<string> _clicks = new();
    Runtime R => _p.Runtime;
    ScrollView _view;
    SceneObject _content;

    SceneObject NewCanvas(string name, int order)
    {
        var o = R.CreateObject(name);
        o.AddComponent<Canvas>().SortingOrder = order;
        return o;
    }

    static UiRect Place(SceneObject o, Rect r)
    {
        var ui = o.AddComponent<UiRect>();
        ui.AnchorMin = ui.AnchorMax = ui.Pivot = Vector2.Zero;
        ui.AnchoredPosition = r.Min;
        ui.SizeDelta = r.Size;
        return ui;
    }

    /// <summary>The list, with <paramref name="rows"/> clickable rows named "Row0"...</summary>
    void Build(int rows, bool bar = true)
    {
        var canvas = NewCanvas("Canvas", 0);
        // Something clickable under the whole list, to see where clipped hits go.
        var under = R.CreateObject("Under", canvas);
        Place(under, new Rect(0, 0, 1920, 1080));
        under.AddComponent<Image>();
        under.AddComponent<Button>().Clicked += () => _clicks.Add("Under");

        var viewport = R.CreateObject("List", canvas);
        Place(viewport, View);
        viewport.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        var content = R.CreateObject("Content", viewport);
        var ui = content.AddComponent<UiRect>();
        ui.AnchorMin = new Vector2(0, 1); ui.AnchorMax = Vector2.One; ui.Pivot = new Vector2(0.5f, 1);
        ui.SizeDelta = new Vector2(-40, 0);
        ui.AnchoredPosition = new Vector2(-20, 0);
        var layout = content.AddComponent<VerticalLayout>();
        layout.ContentSizeFit = true;
        layout.ExpandChildWidth = true;
        for (int i = 0; i < rows; i++)
        {
            var row = R.CreateObject("Row" + i, content);
            row.AddComponent<UiRect>().SizeDelta = new Vector2(100, RowHeight);
            row.AddComponent<Image>();
            var name = row.Name;
            row.AddComponent<Button>().Clicked += () => _clicks.Add(name);
        }
        if (bar)
        {
            var track = R.CreateObject("ScrollBar", viewport);
            var t = track.AddComponent<UiRect>();
            t.AnchorMin = new Vector2(1, 0); t.AnchorMax = Vector2.One; t.Pivot = new Vector2(1, 0.5f);
            t.SizeDelta = new Vector2(30, 0);
            track.AddComponent<Image>();
            var handle = R.CreateObject("Handle", track);
            handle.AddComponent<UiRect>();
            handle.AddComponent<Image>();
        }
        _view = viewport.AddComponent<ScrollView>();
        _content = content;
        _p.Step();
    }

    static Vector2 Screen(float refX, float refY) => new(refX * S, refY * S);
    static Vector2 Screen(Vector2 reference) => reference * S;
    Vector2 RowCentre(int i) => Screen(R.Find("Canvas/List/Content/Row" + i).GetComponent<UiRect>().CanvasRect.Center);
    Vector2 ViewCentre => Screen(View.Center);
    UiRect Handle => R.Find("Canvas/List/ScrollBar/Handle").GetComponent<UiRect>();

    void Click(Vector2 screen) { _p.Click(screen); _p.Step(); }

    [Fact]
    public void Content_no_taller_than_the_viewport_stays_put_and_shows_no_bar()
    {
        Build(rows: 4);
        var top = R.Find("Canvas/List/Content/Row0").GetComponent<UiRect>().CanvasRect;

        _p.Scroll(ViewCentre, -3);
        _p.Drag(ViewCentre, ViewCentre + new Vector2(0, 150));
        _p.PressKey(Key.End);

        Assert.False(_view.CanScroll);
        Assert.Equal(0f, _view.Offset);
        Assert.Equal(top, R.Find("Canvas/List/Content/Row0").GetComponent<UiRect>().CanvasRect);
        Assert.Equal(View.Max.Y, top.Max.Y, 3);   // the first row sits at the viewport's top
        Assert.False(R.Find("Canvas/List/ScrollBar").GetComponent<Image>().Enabled);
        Assert.False(Handle.GetComponent<Image>().Enabled);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer_within_its_ends()
    {
        Build(rows: 20);   // 2000 tall: 1600 to scroll
        Assert.Equal(1600f, _view.MaxOffset, 3);
        Assert.True(R.Find("Canvas/List/ScrollBar").GetComponent<Image>().Enabled);

        _p.Scroll(ViewCentre, -2);   // towards the player: further down the list
        Assert.Equal(2 * _view.WheelStep, _view.Offset, 3);
        Assert.Equal(View.Max.Y + 240f, _content.GetComponent<UiRect>().CanvasRect.Max.Y, 3);

        _p.Scroll(ViewCentre, -100);
        Assert.Equal(1600f, _view.Offset, 3);
        _p.Scroll(ViewCentre, 100);
        Assert.Equal(0f, _view.Offset, 3);

        _p.Scroll(Screen(200, 200), -2);   // not over the list
        Assert.Equal(0f, _view.Offset, 3);

        // Another screen over the list takes the wheel.
        var cover = NewCanvas("Cover", 5);
        Place(R.CreateObject("Dim", cover), new Rect(0, 0, 1920, 1080)).SceneObject.AddComponent<Image>();
        _p.Scroll(ViewCentre, -2);
        Assert.Equal(0f, _view.Offset, 3);
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer_and_a_short_press_still_clicks()
    {
        Build(rows: 20);
        var start = RowCentre(1);

        // Up by 300 reference units: the rows follow the pointer, and the release is no click.
        _p.Drag(start, start + Screen(0, 300), frames: 6);
        Assert.Equal(300f, _view.Offset, 2);
        Assert.Empty(_clicks);

        // A wobble under the drag threshold is a click on the row under it.
        var row = RowCentre(5);
        _p.MouseDown(row); _p.Step();
        _p.MoveMouse(row + new Vector2(0, PointerRouter.DragThreshold - 3)); _p.Step();
        _p.MouseUp(row + new Vector2(0, PointerRouter.DragThreshold - 3)); _p.Step();
        Assert.Equal(["Row5"], _clicks);
        Assert.Equal(300f, _view.Offset, 2);

        // By touch too, and past the end it stops.
        _p.Drag(ViewCentre, ViewCentre + Screen(0, 5000), frames: 4, touch: true);
        Assert.Equal(1600f, _view.Offset, 2);
    }

    [Fact]
    public void Rows_scrolled_out_of_the_viewport_are_neither_hit_nor_drawn()
    {
        Build(rows: 20);
        _p.Scroll(ViewCentre, -3);   // 360 down: row 3 is half out at the top
        Assert.True(R.Find("Canvas/List/Content/Row0").GetComponent<UiRect>().CanvasRect.Y > View.Max.Y);

        Click(RowCentre(0));   // above the viewport, where row 0 now lies
        Click(RowCentre(3) + Screen(0, 30));   // the part of row 3 above the viewport's top
        Click(RowCentre(4));
        Assert.Equal(["Under", "Under", "Row4"], _clicks);

        var drawn = new List<Component>();
        var clips = new List<UiClip>();
        R.CollectUiDrawables(drawn, clips);
        var rows = drawn.Where(c => c.SceneObject.Name.StartsWith("Row")).Select(c => c.SceneObject.Name).ToList();
        Assert.Equal(["Row3", "Row4", "Row5", "Row6", "Row7"], rows);
        var run = Assert.Single(clips);
        Assert.Equal(View, run.Rect);
        // The run holds exactly what is inside the viewport: the rows and the bar, not the list's own image or the backdrop.
        var inRun = drawn.Skip(run.Start).Take(run.End - run.Start).Select(c => c.SceneObject.Name).ToList();
        Assert.Equal([.. rows, "ScrollBar", "Handle"], inRun);
        Assert.DoesNotContain(drawn.Take(run.Start), c => c.SceneObject.Name.StartsWith("Row"));

        // A picture without menus leaves out canvases from the given order up.
        NewCanvas("Menu", 10).AddComponent<Image>();
        R.CollectUiDrawables(drawn, clips, belowSortingOrder: 10);
        Assert.DoesNotContain(drawn, c => c.SceneObject.Name == "Menu");
        Assert.Contains(drawn, c => c.SceneObject.Name == "Row4");
    }

    [Fact]
    public void The_bar_handle_follows_its_pointer_and_a_press_on_the_track_moves_a_page()
    {
        Build(rows: 20);
        var handle = Handle.CanvasRect;
        // The handle is the viewport's share of the content, at the top.
        Assert.Equal(400f * 400f / 2000f, handle.Height, 2);
        Assert.Equal(View.Max.Y, handle.Max.Y, 2);

        // Held on the handle and moved 40 units down (under the drag threshold on screen): it follows at once.
        var grab = Screen(handle.Center);
        _p.MouseDown(grab); _p.Step();
        _p.MoveMouse(grab - Screen(0, 40)); _p.Step(2);
        Assert.Equal(40f / (400f - 80f) * 1600f, _view.Offset, 1);
        Assert.Equal(handle.Max.Y - 40f, Handle.CanvasRect.Max.Y, 1);
        _p.MouseUp(grab - Screen(0, 40)); _p.Step();
        Assert.Empty(_clicks);

        // A press on the track below the handle: one page down (the viewport less a line).
        float before = _view.Offset;
        Click(Screen(View.Max.X - 15, View.Y + 10));
        Assert.Equal(before + 400f - _view.LineStep, _view.Offset, 1);
        Assert.Empty(_clicks);
    }

    [Theory]
    [InlineData(Key.Down, 80f)]
    [InlineData(Key.PageDown, 320f)]
    [InlineData(Key.End, 1600f)]
    public void Keys_scroll_the_view_on_top(Key key, float offset)
    {
        Build(rows: 20);
        _p.PressKey(key);
        Assert.Equal(offset, _view.Offset, 2);
        _p.PressKey(Key.Home);
        Assert.Equal(0f, _view.Offset, 2);

        // Holding an arrow keeps scrolling, by real time.
        _p.HoldKey(Key.Down, 30);
        Assert.InRange(_view.Offset, 80f + _view.KeySpeed * 0.4f, 80f + _view.KeySpeed * 0.55f);

        // Under another screen it takes no keys.
        var cover = NewCanvas("Cover", 5);
        Place(R.CreateObject("Dim", cover), new Rect(0, 0, 1920, 1080)).SceneObject.AddComponent<Image>();
        float held = _view.Offset;
        _p.PressKey(Key.End);
        Assert.Equal(held, _view.Offset, 2);
    }

    [Fact]
    public void Scrolling_to_the_end_or_to_a_row_waits_for_the_content_to_be_measured()
    {
        Build(rows: 5);
        // Rows added in the same frame: the end is where they end once laid out.
        for (int i = 5; i < 12; i++)
        {
            var row = R.CreateObject("Row" + i, _content);
            row.AddComponent<UiRect>().SizeDelta = new Vector2(100, RowHeight);
            row.AddComponent<Image>();
        }
        _view.ScrollToEnd();
        _p.Step();
        Assert.Equal(800f, _view.Offset, 2);
        Assert.Equal(View.Y, R.Find("Canvas/List/Content/Row11").GetComponent<UiRect>().CanvasRect.Y, 2);

        _view.ScrollIntoView(R.Find("Canvas/List/Content/Row2"));
        Assert.Equal(200f, _view.Offset, 2);
        _view.ScrollIntoView(R.Find("Canvas/List/Content/Row8"));   // bottom edge at 900: shown at the viewport's bottom
        Assert.Equal(500f, _view.Offset, 2);
    }

    [Fact]
    public void Wheel_turns_before_a_frame_add_up_and_last_one_frame()
    {
        var input = R.Input;
        input.ReportWheel(1);
        input.ReportWheel(0.5f);
        input.ReportWheel(float.NaN);
        _p.Step();
        Assert.Equal(1.5f, input.WheelDelta);
        _p.Step();
        Assert.Equal(0f, input.WheelDelta);
    }
}
