/*
 * Drives the UI through a HeadlessPlatform, from anchored rectangles, text scaling and layouts to
 * pointer events, drawing order, the joystick and a canvas loaded from a scene document. A typical
 * test builds a tree with NewCanvas, Box and NewButton, feeds mouse or touch input in screen
 * pixels, and calls Step so that the runtime routes it. Expected places are in 1920x1080 reference
 * units with the origin at the bottom left; Screen turns them into pixels of the 1280x720 view.
 * PointerRecorder, ClickTarget and DragOnly are put into the tree to record what reaches them.
 */
using System.Numerics;
using Haoli.Engine;
using Xunit;

namespace Haoli.Tests.Engine;

/// <summary>Writes every pointer event it receives, as "Name:Kind".</summary>
public class PointerRecorder : Component, IPointerDown, IPointerUp, IPointerClick, IBeginDrag, IDrag, IEndDrag
{
    public new List<string> Log = new();   // what it received; the runtime log is not needed here
    /// <summary>
    /// Kept beside Log, index for index, so a test can check the target, delta and press position
    /// of the event behind a log entry.
    /// </summary>
    public List<PointerEvent> Events = new();
    /// <summary>
    /// The name logged is that of the object holding the recorder, not of the element hit: a press
    /// on a child "Icon" that bubbles up to "Item" is logged as "Item:down". The element hit is in
    /// the event's Target.
    /// </summary>
    void Add(string kind, PointerEvent e) { Log.Add($"{SceneObject.Name}:{kind}"); Events.Add(e); }
    public void OnPointerDown(PointerEvent e) => Add("down", e);
    public void OnPointerUp(PointerEvent e) => Add("up", e);
    public void OnPointerClick(PointerEvent e) => Add("click", e);
    public void OnBeginDrag(PointerEvent e) => Add("begin", e);
    public void OnDrag(PointerEvent e) => Add("drag", e);
    public void OnEndDrag(PointerEvent e) => Add("end", e);
}

/// <summary>
/// Receives button clicks through bindings that name the component and its method as strings, one
/// method without an argument and one with. The scene document below spells out "ClickTarget" and
/// "OnSecond" in its JSON, where a rename in code would not reach.
/// </summary>
public class ClickTarget : Component
{
    public List<string> Calls = new();
    public void OnFirst() => Calls.Add("first");
    public void OnSecond(string arg) => Calls.Add("second:" + arg);
}

public class UiTests : IDisposable
{
    // 1280x720 is two thirds of the reference size: every test also checks the scaling.
    const float S = 720f / 1080f;
    /// <summary>
    /// ClickBinding names its component by string, so the assembly that holds ClickTarget is handed
    /// to the runtime along with the screen size. S is right just for this 1280x720 size.
    /// </summary>
    readonly HeadlessPlatform _p = new(new RuntimeOptions { ScreenWidth = 1280, ScreenHeight = 720, ComponentAssemblies = { typeof(ClickTarget).Assembly } });
    /// <summary>
    /// The GUID gives each test instance a directory of its own, so parallel runs cannot delete
    /// each other's files.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "haoli-ui-tests", Guid.NewGuid().ToString("N"));
    Runtime R => _p.Runtime;

    /// <summary>
    /// Only the scene document test creates the directory. For the others Delete throws
    /// DirectoryNotFoundException, which is an IOException and is swallowed here.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Makes a root canvas; the Canvas component adds the UiRect itself. Canvases with an equal
    /// order are ranked by when they were made, so the order of calls matters where two of them
    /// overlap.
    /// </summary>
    SceneObject NewCanvas(string name = "Canvas", int order = 0)
    {
        var o = R.CreateObject(name);
        o.AddComponent<Canvas>().SortingOrder = order;
        return o;
    }

    /// <summary>A rectangle centred on a point of the reference canvas (origin bottom left).</summary>
    SceneObject Box(SceneObject parent, string name, float cx, float cy, float w, float h, bool image = true)
    {
        var o = R.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        // Both anchors sit on the parent's bottom left corner and the pivot keeps its default, the
        // centre. The position is thus measured from the parent, whatever its depth: a child at
        // (100, 100) in a 200x200 box centred on (500, 500) has its own centre at (500, 500).
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.AnchoredPosition = new Vector2(cx, cy);
        r.SizeDelta = new Vector2(w, h);
        // The image is what makes a box drawable and a target for hits; without it the box just
        // gives its children a place.
        if (image) o.AddComponent<Image>();
        return o;
    }

    /// <summary>
    /// Turns reference units into the pixels that input calls expect, e.g. (1500, 900) into (1000,
    /// 600). It uses the constant S, so it no longer fits once a test has called SetScreenSize.
    /// </summary>
    static Vector2 Screen(float refX, float refY) => new(refX * S, refY * S);

    // The player's text size scales every label as far as its box holds the text, never below the
    // label's own size; a row sized from its text reads the full size.
    [Theory]
    [InlineData(1.0f, 1, 40f)]    // standard size: its own size
    [InlineData(1.2f, 1, 48f)]    // short text: the full enlargement
    [InlineData(1.2f, 4, 47f)]    // fitted: three lines of 14 at 47, four of 13 at 48
    [InlineData(1.2f, 10, 40f)]   // too long even so: never below its own size
    public void Text_scale_enlarges_labels_as_far_as_their_boxes_hold_them(float scale, int tens, float expected)
    {
        string text = string.Concat(Enumerable.Repeat("一二三四五六七八九十", tens));
        var page = Box(NewCanvas(), "Page", 500, 500, 660, 250, image: false).AddComponent<Label>();
        page.FontSize = 40f;
        page.Text = text;
        R.TextScale = scale;
        Assert.Equal(expected, page.DrawnSize, 3);
        // ScaledSize is the full enlargement whether or not the text fits, 48 for a scale of 1.2;
        // DrawnSize may stay below it.
        Assert.Equal(40f * scale, page.ScaledSize, 3);
        Assert.Equal(40f, page.FontSize);
        // Skipped where the label falls back to its own size, because there the text may be taller
        // than the box: 100 characters at 40 need seven lines of 16.
        if (expected > 40f) Assert.True(TextMeasure.Height(text, page.DrawnSize, 660) <= 250);

        // The box grows (a row re-laid for the text): the text takes the room at once.
        page.SceneObject.GetComponent<UiRect>().SizeDelta = new Vector2(660, TextMeasure.Height(text, page.ScaledSize, 660));
        // The box was just given the height the text needs at ScaledSize, so nothing holds it back
        // any more, even in the ten-fold case. No Step comes between, so DrawnSize must notice the
        // new size by itself.
        Assert.Equal(40f * scale, page.DrawnSize, 3);
        R.TextScale = float.NaN;   // ignored
        Assert.Equal(scale, R.TextScale);
    }

    [Fact]
    public void Lines_broken_by_hand_stay_whole_at_a_larger_text_size()
    {
        var card = Box(NewCanvas(), "Card", 500, 500, 540, 400, image: false).AddComponent<Label>();
        card.FontSize = 32f;
        card.Text = "窃听器：靠近员工时放置，\n等它传回消息后收听，\n听完记得取回。每个场景只有一枚。";
        R.TextScale = 1.4f;
        // The full size would be 32 * 1.4 = 44.8, where about 12 characters fit in 540. The last
        // line has 16 and would wrap, so the label must settle clearly lower, though the box has
        // height to spare.
        Assert.InRange(card.DrawnSize, 32f, 44.8f - 1f);
        Assert.Equal(3, TextMeasure.Lines(card.Text, card.DrawnSize, 540));
        card.Text = "窃听器：靠近员工时放置，等它传回消息后收听，听完记得取回。每个场景只有一枚。";   // one long line wraps as it likes
        // With no hand-made breaks there is no line to keep whole. The text may wrap, and the
        // height of 400 has room for it at the full 44.8.
        Assert.Equal(44.8f, card.DrawnSize, 3);
    }

    /// <summary>
    /// Click puts a press and a release into the same frame; Step then routes them, so the handlers
    /// have run when Tap returns.
    /// </summary>
    void Tap(Vector2 screen) { _p.Click(screen); _p.Step(); }

    // ----- rectangles -----

    [Fact]
    public void Rectangles_follow_anchors_pivot_and_parents_and_convert_points()
    {
        var canvas = NewCanvas();
        // Stretched panel with a 100-unit margin, and a child pinned to its top-right corner.
        var panel = R.CreateObject("Panel", canvas).AddComponent<UiRect>();
        panel.AnchorMin = Vector2.Zero; panel.AnchorMax = Vector2.One; panel.SizeDelta = new Vector2(-200, -200);
        var corner = R.CreateObject("Corner", panel.SceneObject).AddComponent<UiRect>();
        corner.AnchorMin = corner.AnchorMax = Vector2.One; corner.Pivot = Vector2.One;
        corner.SizeDelta = new Vector2(300, 100); corner.AnchoredPosition = new Vector2(-10, -20);

        // The anchors span the canvas and a SizeDelta of -200 takes 100 off every side: 1920 - 200
        // = 1720 and 1080 - 200 = 880.
        Assert.Equal(new Rect(100, 100, 1720, 880), panel.CanvasRect);
        // The panel's top right corner is (1820, 980). The offset (-10, -20) puts the corner's
        // pivot at (1810, 960), and as the pivot is its own top right, the rectangle begins at
        // (1810 - 300, 960 - 100).
        Assert.Equal(new Rect(1510, 860, 300, 100), corner.CanvasRect);
        Assert.Equal(new Rect(1510 * S, 860 * S, 300 * S, 100 * S), corner.ScreenRect);
        Assert.Equal(new Vector2(1810, 960) * S, corner.ScreenPivot);
        Assert.Equal(new Rect(0, 0, 1920, 1080), canvas.GetComponent<UiRect>().CanvasRect);   // added by the canvas

        Assert.True(corner.ContainsScreenPoint(Screen(1510, 860)));   // edges are inside
        Assert.False(corner.ContainsScreenPoint(Screen(1509, 900)));
        var local = corner.ScreenToLocal(Screen(1800, 950));
        // Local points are measured from the pivot, not from a corner of the rectangle: (1800,
        // 950) - (1810, 960) = (-10, -10).
        Assert.Equal(-10, local.X, 3); Assert.Equal(-10, local.Y, 3);

        // Re-parenting keeps the place on screen; anchors and pivot stay as authored.
        corner.SetParent(canvas, siblingIndex: 0);
        Assert.Equal(0, corner.SceneObject.SiblingIndex);
        // The parent has changed from panel to canvas while the anchors are the same, so the place
        // can be kept only by a new anchored position.
        Assert.Equal(Vector2.One, corner.AnchorMin);
        var r = corner.CanvasRect;
        Assert.Equal(1510, r.X, 3); Assert.Equal(860, r.Y, 3); Assert.Equal(300, r.Width, 3);

        // A different screen size scales, it does not move things in reference units.
        R.Input.SetScreenSize(1920, 1080);
        // At 1920x1080 one reference unit is one pixel, so the screen rectangle now equals the
        // canvas rectangle read before the change.
        Assert.Equal(r.X, corner.ScreenRect.X, 3);
    }

    // ----- buttons and hits -----

    Button NewButton(SceneObject canvas, string name, float cx, float cy, ClickTarget target)
    {
        var b = Box(canvas, name, cx, cy, 200, 80).AddComponent<Button>();
        // A null target gives a button without bindings. Otherwise one click adds two entries to
        // Calls, "first" and then "second:x", which is why the tests below count 2, 4 and 6 for
        // one, two and three clicks.
        if (target != null)
        {
            b.OnClick.Add(new ClickBinding(target.SceneObject, nameof(ClickTarget), nameof(ClickTarget.OnFirst)));
            b.OnClick.Add(new ClickBinding(target.SceneObject, nameof(ClickTarget), nameof(ClickTarget.OnSecond), "x"));
        }
        return b;
    }

    // A faded control is drawn fainter, with everything under it, and is still pressed where it stands.
    [Fact]
    public void Opacity_multiplies_down_the_tree_and_a_faded_button_still_takes_clicks()
    {
        var canvas = NewCanvas();
        var target = R.CreateObject("Target").AddComponent<ClickTarget>();
        var b = NewButton(canvas, "Button", 500, 500, target);
        var cap = Box(b.SceneObject, "Cap", 0, 0, 20, 20, image: false).GetComponent<UiRect>();
        var grand = Box(cap.SceneObject, "Text", 0, 0, 10, 10, image: false).GetComponent<UiRect>();
        var rect = b.GetComponent<UiRect>();
        rect.Opacity = 0.5f;
        cap.Opacity = 0.5f;
        Assert.Equal(0.5f, rect.DrawnOpacity, 4);
        Assert.Equal(0.25f, cap.DrawnOpacity, 4);
        // The grandchild has not set an opacity, so it shows the product of those above it: 0.5 *
        // 0.5 = 0.25.
        Assert.Equal(0.25f, grand.DrawnOpacity, 4);
        rect.Opacity = 3f;   // out of range: drawn as at most opaque
        Assert.Equal(1f, rect.DrawnOpacity, 4);

        // Even at zero opacity the button must stay a target for hits; opacity affects drawing and
        // not input.
        rect.Opacity = 0f;
        _p.Step();
        Tap(Screen(500, 500));
        Assert.Equal(["first", "second:x"], target.Calls);
    }

    [Fact]
    public void A_click_runs_the_bindings_in_order_then_the_event()
    {
        var canvas = NewCanvas();
        var target = R.CreateObject("Target").AddComponent<ClickTarget>();
        var b = NewButton(canvas, "Button", 500, 500, target);
        b.Clicked += () => target.Calls.Add("event");
        _p.Step();

        Tap(Screen(500, 500));
        // The bindings run in the order they were added, and handlers of the Clicked event come
        // after them.
        Assert.Equal(["first", "second:x", "event"], target.Calls);
        Tap(Screen(700, 500));   // beside it
        Assert.Equal(3, target.Calls.Count);
    }

    [Fact]
    public void A_button_cannot_be_pressed_while_hidden_by_its_image_or_made_inert()
    {
        var canvas = NewCanvas();
        var target = R.CreateObject("Target").AddComponent<ClickTarget>();
        var b = NewButton(canvas, "Button", 500, 500, target);
        // Its caption takes hits too, so only the button's own check can stop the click.
        var caption = Box(b.SceneObject, "Text (TMP)", 100, 40, 200, 80, image: false).AddComponent<Label>();
        // The caption covers the button exactly, so with the image disabled a tap still hits the
        // caption and bubbles up to the button. Without this line the tap would find nothing, and
        // the test would pass without reaching the button's own check.
        caption.RaycastTarget = true;
        _p.Step();

        b.GetComponent<Image>().Enabled = false;
        Tap(Screen(500, 500));
        // Press asks for a click from code, without a pointer. It must obey the same rule and
        // report by its result that nothing ran.
        Assert.False(b.Press());
        Assert.Empty(target.Calls);

        b.GetComponent<Image>().Enabled = true;
        b.Interactable = false;
        Tap(Screen(500, 500));
        Assert.Empty(target.Calls);

        b.Interactable = true;
        b.SceneObject.SetActive(false);
        Tap(Screen(500, 500));
        Assert.Empty(target.Calls);

        b.SceneObject.SetActive(true);
        Tap(Screen(500, 500));
        // Two entries are one click: the taps made while the button was blocked were dropped, not
        // held back for later.
        Assert.Equal(2, target.Calls.Count);
    }

    // A rectangle read once is kept; a write anywhere up its chain, a new parent or a new view width must show at the next read.
    [Fact]
    public void A_rectangle_read_again_reflects_every_change_up_its_chain()
    {
        var canvas = NewCanvas();
        var panel = Box(canvas, "Panel", 400, 300, 200, 100);
        var item = Box(panel, "Item", 0, 0, 0, 0).GetComponent<UiRect>();
        item.AnchorMin = Vector2.Zero; item.AnchorMax = Vector2.One;   // fills its panel
        // This first read fills whatever is kept for the item. The changes below are made to its
        // parent, its place in the tree and the screen, not to the item's own values, so a stale
        // result would show.
        Assert.Equal(new Rect(300, 250, 200, 100), item.CanvasRect);

        panel.GetComponent<UiRect>().SizeDelta = new Vector2(400, 100);
        Assert.Equal(new Rect(200, 250, 400, 100), item.CanvasRect);

        var other = Box(canvas, "Other", 1000, 500, 50, 50);
        // With keepWorld false the item's own values stay as they are and are applied to the new
        // parent, so it fills "Other": 1000 - 25 = 975 and 500 - 25 = 475.
        item.SceneObject.SetParent(other, keepWorld: false);
        Assert.Equal(new Rect(975, 475, 50, 50), item.CanvasRect);

        var wide = Box(canvas, "Wide", 0, 0, 0, 0).GetComponent<UiRect>();
        wide.AnchorMin = Vector2.Zero; wide.AnchorMax = Vector2.One;
        Assert.Equal(1920, wide.CanvasRect.Width, 3);
        R.Input.SetScreenSize(2160, 1080);   // 2:1
        // The view keeps its height of 1080 units and its width follows the screen's shape, so a
        // 2:1 screen is 2160 units wide instead of 1920.
        Assert.Equal(2160, wide.CanvasRect.Width, 3);
    }

    // The drawing order is kept between frames; each change to the tree or to what is shown must reach it at once.
    [Theory]
    [InlineData("none", "A a1 a2 B b1")]
    [InlineData("disable image", "A a2 B b1")]
    [InlineData("deactivate", "A B b1")]
    [InlineData("destroy", "A a2 B b1")]
    [InlineData("to front", "A a2 a1 B b1")]
    [InlineData("move to other canvas", "A a2 B b1 a1")]
    [InlineData("raise canvas", "B b1 A a1 a2")]
    [InlineData("add image", "A a1 a2 a3 B b1")]
    public void The_kept_ui_order_follows_every_change(string change, string expected)
    {
        var a = NewCanvas("A", 0);
        var b = NewCanvas("B", 5);
        // The canvases get images too, so their own names show up in the order, each ahead of its
        // children.
        a.AddComponent<Image>(); b.AddComponent<Image>();
        var a1 = Box(a, "a1", 100, 100, 50, 50);
        var a2 = Box(a, "a2", 200, 100, 50, 50);
        Box(b, "b1", 300, 100, 50, 50);
        var drawn = new List<Component>();
        // Collects once before the change so that an order is already kept; otherwise the second
        // call would build it afresh and prove nothing. There is no Step between the two, and the
        // same list is passed again, so the call must replace its contents.
        R.CollectUiDrawables(drawn);
        switch (change)
        {
            case "disable image": a1.GetComponent<Image>().Enabled = false; break;
            case "deactivate": a1.SetActive(false); a2.SetActive(false); break;
            case "destroy": a1.Destroy(); break;
            case "to front": a1.SetAsLastSibling(); break;
            case "move to other canvas": a1.SetParent(b); break;
            // 9 is above B's 5, so the whole of A moves behind B in the list, which means it is
            // drawn over B.
            case "raise canvas": a.GetComponent<Canvas>().SortingOrder = 9; break;
            case "add image": Box(a, "a3", 300, 100, 50, 50); break;
        }
        R.CollectUiDrawables(drawn);
        Assert.Equal(expected, string.Join(" ", drawn.Select(d => d.SceneObject.Name)));
    }

    [Fact]
    public void Hiding_a_button_hides_its_image_caption_and_control_as_one()
    {
        var canvas = NewCanvas();
        var target = R.CreateObject("Target").AddComponent<ClickTarget>();
        var b = NewButton(canvas, "Button", 500, 500, target);
        var caption = Box(b.SceneObject, "Text (TMP)", 100, 40, 200, 80, image: false).AddComponent<Label>();
        caption.RaycastTarget = true;
        var drawn = new List<Component>();
        _p.Step();

        // SetShown acts on the button, its image and its caption together, while the object stays
        // active. The canvas has no image here, so nothing at all is left to draw.
        b.SetShown(false);
        Assert.False(b.Shown);
        R.CollectUiDrawables(drawn);
        Assert.Empty(drawn);
        Tap(Screen(500, 500));
        Assert.False(b.Press());
        Assert.Empty(target.Calls);
        Assert.True(b.SceneObject.ActiveSelf);   // hidden, not deactivated

        b.SetShown(true);
        Assert.True(b.Shown);
        R.CollectUiDrawables(drawn);
        // Parents come before their children, so the caption is drawn over the button's image.
        Assert.Equal([b.GetComponent<Image>(), caption], drawn);
        Tap(Screen(500, 500));
        Assert.Equal(2, target.Calls.Count);

        // Hidden the old way, by its image alone, it reads as hidden too.
        b.GetComponent<Image>().Enabled = false;
        Assert.False(b.Shown);
    }

    [Fact]
    public void The_topmost_element_takes_the_hit()
    {
        var low = NewCanvas("Low", order: 0);
        var high = NewCanvas("High", order: 5);
        var late = NewCanvas("Late", order: 0);   // made later, same order as Low: drawn over Low
        var parent = Box(low, "Parent", 500, 500, 400, 400);
        // Positions count from the parent's bottom left corner at (300, 300), so the child covers
        // 450..550 on both axes. That makes (500, 500) a point in both boxes and (350, 350) a
        // point in the parent alone.
        var child = Box(parent, "Child", 200, 200, 100, 100);
        var later = Box(low, "Later", 800, 500, 200, 200);
        var earlier = Box(low, "Earlier", 800, 500, 200, 200);
        // Earlier was made after Later; index 0 moves it behind all its siblings, so sibling order
        // and not creation order must decide.
        earlier.SiblingIndex = 0;
        var top = Box(high, "Top", 1500, 500, 200, 200);
        Box(late, "Under", 1500, 500, 200, 200);
        var lateBox = Box(late, "Over", 1200, 500, 100, 100);
        Box(low, "UnderLate", 1200, 500, 100, 100);
        var text = Box(low, "Text", 300, 900, 100, 100, image: false).AddComponent<Label>();
        _p.Step();
        var ui = R.Pointer;

        Assert.Same(child, ui.HitTest(Screen(500, 500)));      // child over parent
        Assert.Same(parent, ui.HitTest(Screen(350, 350)));
        Assert.Same(later, ui.HitTest(Screen(800, 500)));       // later sibling over earlier
        Assert.Same(top, ui.HitTest(Screen(1500, 500)));        // higher canvas order
        Assert.Same(lateBox, ui.HitTest(Screen(1200, 500)));    // equal order: the later canvas
        Assert.Null(ui.HitTest(Screen(300, 900)));              // labels are not targets by default
        text.RaycastTarget = true;
        Assert.Same(text.SceneObject, ui.HitTest(Screen(300, 900)));

        child.GetComponent<Image>().RaycastTarget = false;
        // An element that is no raycast target lets the hit through to what lies under it, here
        // its own parent.
        Assert.Same(parent, ui.HitTest(Screen(500, 500)));
        parent.SetActive(false);
        Assert.Null(ui.HitTest(Screen(500, 500)));
        Assert.False(ui.IsPointerOverUI(Screen(500, 500)));
        high.SetActive(false);
        // With the higher canvas gone, the box on Late that it covered becomes reachable.
        Assert.Equal("Under", ui.HitTest(Screen(1500, 500)).Name);
    }

    [Fact]
    public void A_canvas_inside_a_box_is_hit_where_it_is_drawn()
    {
        var outer = NewCanvas("Outer");
        var box = Box(outer, "Box", 300, 300, 200, 200, image: false);
        var inner = R.CreateObject("Inner", box);
        inner.AddComponent<Canvas>();
        var item = Box(inner, "Item", 1500, 800, 100, 100);
        _p.Step();
        var drawnAt = item.GetComponent<UiRect>().ScreenRect.Center;
        // The inner canvas lays out its content against the whole view and not against the
        // 200-unit box around it, so the item is at (1500, 800), far outside that box. The hit
        // test must not look for it relative to the box either.
        Assert.True(Vector2.Distance(Screen(1500, 800), drawnAt) < 1e-3f, $"drawn at {drawnAt}");
        Assert.Same(item, R.Pointer.HitTest(drawnAt));
    }

    // ----- pointer event order -----

    [Fact]
    public void A_drag_sends_begin_drag_moves_and_end_but_no_click()
    {
        var canvas = NewCanvas();
        var item = Box(canvas, "Item", 500, 500, 200, 200);
        var rec = item.AddComponent<PointerRecorder>();
        var icon = Box(item, "Icon", 100, 100, 50, 50);   // the hit lands on the child, events bubble up
        _p.Step();

        _p.MouseDown(Screen(500, 500)); _p.Step();
        _p.MoveMouse(Screen(500, 500) + new Vector2(6, 0)); _p.Step();    // under the threshold
        Assert.Equal(["Item:down"], rec.Log);
        _p.MoveMouse(Screen(500, 500) + new Vector2(6, 9)); _p.Step();    // 10.8 px away
        _p.Step();                                                        // no movement, no drag event
        _p.MoveMouse(Screen(900, 300)); _p.Step();
        _p.MouseUp(Screen(900, 300)); _p.Step();

        // Passing the threshold sends begin and the first drag in the same frame. The second drag
        // comes from the move to (900, 300), and the release sends up before end. The still frame
        // in between adds nothing.
        Assert.Equal(["Item:down", "Item:begin", "Item:drag", "Item:drag", "Item:up", "Item:end"], rec.Log);
        Assert.All(rec.Events, e => Assert.Same(icon, e.Target));
        Assert.All(rec.Events, e => Assert.Equal(Screen(500, 500), e.PressPosition));
        // Delta counts from the previous frame and not from the press. The pointer went from (6,
        // 0) to (6, 9), so begin carries (0, 9), and the 6 pixels moved below the threshold are
        // not made up for.
        Assert.Equal(new Vector2(0, 9), rec.Events[1].Delta);
        Assert.Equal(Screen(900, 300) - Screen(500, 500) - new Vector2(6, 9), rec.Events[3].Delta);
        Assert.Equal(PointerRouter.MousePointerId, rec.Events[0].PointerId);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_element()
    {
        var canvas = NewCanvas();
        var rec = Box(canvas, "A", 500, 500, 200, 200).AddComponent<PointerRecorder>();
        var target = R.CreateObject("Target").AddComponent<ClickTarget>();
        NewButton(canvas, "B1", 500, 800, target);
        NewButton(canvas, "B2", 900, 800, target);
        Box(canvas, "Plain", 1500, 500, 200, 200);   // no handler anywhere above it
        _p.Step();

        Tap(Screen(500, 500));
        Assert.Equal(["A:down", "A:up", "A:click"], rec.Log);

        // Buttons do not drag, so moving away is no drag; released on the other button it is no click either.
        _p.MouseDown(Screen(500, 800)); _p.Step();
        _p.MouseUp(Screen(900, 800)); _p.Step();
        // The press was on B1 and the release on B2, so neither button is clicked.
        Assert.Empty(target.Calls);
        _p.MouseDown(Screen(500, 800)); _p.Step();
        // 60 units are 40 pixels, well past the drag threshold. As a Button takes no drag events
        // the press stays a possible click, and the release at (510, 790) is still within B1.
        _p.MoveMouse(Screen(560, 800)); _p.Step();
        _p.MouseUp(Screen(510, 790)); _p.Step();
        Assert.Equal(2, target.Calls.Count);

        Tap(Screen(1500, 500));
        // A press that finds no handler leaves no pointer marked as pressed and writes nothing to
        // the log.
        Assert.Equal(0, R.Pointer.PressedCount);
        Assert.Empty(_p.LogSink.Entries);
    }

    [Fact]
    public void A_tap_reported_as_touch_and_mouse_clicks_once()
    {
        var canvas = NewCanvas();
        var target = R.CreateObject("Target").AddComponent<ClickTarget>();
        NewButton(canvas, "Button", 500, 500, target);
        _p.Step();
        var at = Screen(500, 500);

        // Over two frames: finger down + mouse down, then finger up + mouse up.
        _p.Touch(0, at, TouchPhase.Began); _p.MouseDown(at + new Vector2(1, 1)); _p.Step();
        _p.Touch(0, at, TouchPhase.Ended); _p.MouseUp(at + new Vector2(1, 1)); _p.Step();
        // Two entries are one click, although a finger and the mouse both went down and up on the
        // button, a pixel apart.
        Assert.Equal(2, target.Calls.Count);

        // Within one frame: a finger seen only as it lifts, and a mouse click.
        _p.Touch(3, at, TouchPhase.Ended); _p.Click(at); _p.Step();
        Assert.Equal(4, target.Calls.Count);

        // The mouse alone still clicks afterwards.
        Tap(at);
        Assert.Equal(6, target.Calls.Count);
        Assert.Equal(0, R.Pointer.PressedCount);
    }

    [Fact]
    public void Fingers_are_separate_pointers_and_a_vanished_finger_does_not_click()
    {
        var canvas = NewCanvas();
        var a = Box(canvas, "A", 500, 500, 200, 200).AddComponent<PointerRecorder>();
        var b = Box(canvas, "B", 1000, 500, 200, 200).AddComponent<PointerRecorder>();
        _p.Step();

        R.Input.ReportTouches([new Touch(1, Screen(500, 500), TouchPhase.Began), new Touch(2, Screen(1000, 500), TouchPhase.Began)]);
        _p.Step();
        // The list holds the fingers of one frame, so a finger that still rests must be reported
        // again. Here finger 1 stays and finger 2 lifts, and only B gets a click.
        R.Input.ReportTouches([new Touch(1, Screen(500, 500), TouchPhase.Stationary), new Touch(2, Screen(1000, 500), TouchPhase.Ended)]);
        _p.Step();
        Assert.Equal(["B:down", "B:up", "B:click"], b.Log);
        Assert.Equal(["A:down"], a.Log);
        Assert.Equal(1, a.Events[0].PointerId);

        _p.Step();   // finger 1 is no longer reported
        // A finger that drops out of the list without an Ended phase still gets its up event, so
        // nothing stays pressed, but no click follows.
        Assert.Equal(["A:down", "A:up"], a.Log);
        Assert.Equal(0, R.Pointer.PressedCount);
    }

    // ----- interface scale -----

    [Fact]
    public void An_interface_scale_grows_rectangles_around_their_anchors_and_hits_where_they_are_drawn()
    {
        var canvas = NewCanvas();
        canvas.GetComponent<Canvas>().InterfaceScale = 1.5f;
        // A control in the top right corner and a panel in the middle with a caption inside it.
        var corner = R.CreateObject("Corner", canvas);
        var c = corner.AddComponent<UiRect>();
        c.AnchorMin = c.AnchorMax = c.Pivot = Vector2.One;
        c.AnchoredPosition = new Vector2(-20, -20);
        c.SizeDelta = new Vector2(100, 60);
        corner.AddComponent<Image>();
        var panel = R.CreateObject("Panel", canvas);
        var p = panel.AddComponent<UiRect>();
        p.AnchoredPosition = new Vector2(0, 100);
        p.SizeDelta = new Vector2(400, 200);
        panel.AddComponent<Image>();
        var caption = R.CreateObject("Caption", panel);
        var cr = caption.AddComponent<UiRect>();
        cr.AnchorMin = Vector2.Zero;
        cr.AnchorMax = Vector2.One;
        cr.SizeDelta = new Vector2(-20, -20);
        var label = caption.AddComponent<Label>();
        label.FontSize = 40;
        label.Text = "A";

        // The anchor stays at (1920, 1080) while offset and size grow by 1.5: -20 becomes -30, and
        // 100x60 becomes 150x90.
        Assert.Equal(new Rect(1920 - 30 - 150, 1080 - 30 - 90, 150, 90), c.CanvasRect);
        Assert.Equal(new Rect(960 - 300, 540 + 150 - 150, 600, 300), p.CanvasRect);
        // The margin grows as well: -20 becomes -30, so the caption is inset by 15 on each side of
        // the 600x300 panel.
        Assert.Equal(new Rect(660 + 15, 540 + 15, 570, 270), cr.CanvasRect);
        Assert.Equal(60f, label.DrawnSize, 3);
        Assert.Equal(60f, label.ScaledSize, 3);
        Assert.Same(corner, R.Pointer.HitTest(Screen(1920 - 40, 1080 - 40)));   // outside its own size, inside the scaled one
        // x = 680 lies in the scaled span 660..1260; at its own size the panel would begin at 760
        // and be missed.
        Assert.Same(panel, R.Pointer.HitTest(Screen(960 - 280, 560)));

        // Setting a rectangle to a place in view units keeps it there whatever the scale.
        c.PlaceAt(UiRect.ParentRect(R, corner.Parent), new Rect(100, 100, 300, 30));
        // The scale of 1.5 has to be undone when the place is stored; otherwise a width of 300
        // would read back as 450.
        Assert.Equal(new Rect(100, 100, 300, 30), c.CanvasRect);

        // A screen inside has its own scale; outside every canvas nothing is scaled.
        var inner = R.CreateObject("Inner", canvas);
        inner.AddComponent<Canvas>().InterfaceScale = 0.8f;
        var box = Box(inner, "Box", 100, 100, 100, 100).GetComponent<UiRect>();
        // The inner scale of 0.8 replaces the outer 1.5 and is not multiplied by it; 0.8 * 1.5 =
        // 1.2 would put the centre at 120.
        Assert.Equal(new Rect(40, 40, 80, 80), box.CanvasRect);   // centred at (80, 80)
        Assert.Equal(1f, Canvas.InterfaceScaleOf(R.CreateObject("Loose")));

        canvas.GetComponent<Canvas>().InterfaceScale = float.NaN;   // not a scale: ignored
        Assert.Equal(1.5f, canvas.GetComponent<Canvas>().InterfaceScale);
    }

    [Fact]
    public void A_scaled_layout_scales_its_gaps_and_padding_with_its_entries()
    {
        var canvas = NewCanvas();
        canvas.GetComponent<Canvas>().InterfaceScale = 2f;
        var list = Box(canvas, "List", 500, 500, 200, 300, image: false);
        var layout = list.AddComponent<VerticalLayout>();
        layout.Spacing = 10;
        layout.Padding = new Padding(0, 0, 5, 0);
        var a = Box(list, "A", 0, 0, 50, 20).GetComponent<UiRect>();
        var b = Box(list, "B", 0, 0, 50, 20).GetComponent<UiRect>();
        _p.Step();

        // The list spans y 200..800 at twice its size about (1000, 1000); entries 10 below its top, 20 apart.
        var top = list.GetComponent<UiRect>().CanvasRect.Max.Y;
        // Everything doubles: the top padding of 5 becomes 10, the entry's height of 20 becomes
        // 40, and in the next line the spacing of 10 becomes 20. The top is read from the list
        // itself, so the check is relative to it.
        Assert.Equal(top - 10 - 40, a.CanvasRect.Y, 3);
        Assert.Equal(a.CanvasRect.Y - 20 - 40, b.CanvasRect.Y, 3);
        Assert.Equal(new Vector2(100, 40), b.CanvasRect.Size);
    }

    // ----- layouts -----

    [Fact]
    public void A_vertical_layout_stacks_active_children_and_skips_ignored_ones()
    {
        var canvas = NewCanvas();
        var list = Box(canvas, "List", 500, 500, 400, 600, image: false);
        var layout = list.AddComponent<VerticalLayout>();
        layout.Spacing = 10;
        // The arguments are left, right, top and bottom: 20 at each side and 30 above the first
        // entry.
        layout.Padding = new Padding(20, 20, 30, 0);
        layout.ChildAlignment = TextAlign.UpperCenter;
        var a = Box(list, "A", 0, 0, 100, 50).GetComponent<UiRect>();
        var dragged = Box(list, "Dragged", 7, 7, 100, 50).GetComponent<UiRect>();
        dragged.IgnoreLayout = true;
        var hidden = Box(list, "Hidden", 0, 0, 100, 50);
        hidden.SetActive(false);
        var b = Box(list, "B", 0, 0, 200, 80).GetComponent<UiRect>();
        _p.Step();

        // The list spans x 300..700, y 200..800; entries start 30 below its top, centred.
        Assert.Equal(new Rect(450, 720, 100, 50), a.CanvasRect);
        // A ends at y 720, so B begins at 720 - 10 - 80 = 630. The ignored and the inactive child
        // between them take neither height nor spacing.
        Assert.Equal(new Rect(400, 630, 200, 80), b.CanvasRect);
        Assert.Equal(new Vector2(7, 7), dragged.AnchoredPosition);

        layout.ExpandChildWidth = true;
        dragged.IgnoreLayout = false;   // back in the list, in its sibling place
        // Applies the layouts directly, without running a frame.
        R.ApplyUiLayouts();
        // Children are now as wide as the list less its padding, 400 - 40 = 360. Dragged takes its
        // sibling place after A, at 720 - 10 - 50 = 660, and so moves B down to 570.
        Assert.Equal(new Rect(320, 660, 360, 50), dragged.CanvasRect);
        Assert.Equal(new Rect(320, 570, 360, 80), b.CanvasRect);
    }

    [Fact]
    public void A_list_that_fits_its_content_lays_out_every_entry()
    {
        var canvas = NewCanvas();
        var list = Box(canvas, "List", 960, 1000, 400, 100, image: false);
        var rect = list.GetComponent<UiRect>();
        rect.Pivot = new Vector2(0.5f, 1);   // grows downwards from its top edge
        var layout = list.AddComponent<VerticalLayout>();
        layout.ContentSizeFit = true;
        layout.Spacing = 5;
        for (int i = 0; i < 25; i++) Box(list, "Clue" + i, 0, 0, 400, 40);
        _p.Step();

        // 25 entries of 40 and 24 gaps of 5 make 1120, which replaces the authored height of 100.
        // The top edge stays at 1000, so the list reaches down to -120, past the bottom of the
        // view, and must still place every entry.
        Assert.Equal(new Rect(760, 1000 - 25 * 40 - 24 * 5, 400, 25 * 40 + 24 * 5), rect.CanvasRect);
        var last = list.GetChild(24).GetComponent<UiRect>().CanvasRect;
        Assert.Equal(rect.CanvasRect.Y, last.Y, 3);
    }

    [Fact]
    public void Horizontal_and_grid_layouts_place_cells_in_sibling_order()
    {
        var canvas = NewCanvas();
        var row = Box(canvas, "Row", 500, 500, 600, 100, image: false);
        var h = row.AddComponent<HorizontalLayout>();
        h.Spacing = 10; h.ChildAlignment = TextAlign.MiddleRight;
        var r1 = Box(row, "R1", 0, 0, 100, 40).GetComponent<UiRect>();
        var r2 = Box(row, "R2", 0, 0, 50, 60).GetComponent<UiRect>();

        var box = Box(canvas, "ClueBox", 1400, 500, 330, 400, image: false);
        var g = box.AddComponent<GridLayout>();
        g.CellSize = new Vector2(100, 50); g.Spacing = new Vector2(10, 20); g.Padding = new Padding(5, 0, 5, 0);
        var cells = new UiRect[4];
        for (int i = 0; i < 4; i++) cells[i] = Box(box, "C" + i, 0, 0, 1, 1).GetComponent<UiRect>();
        _p.Step();

        // Row spans x 200..800: the two children (160 with spacing) sit at the right, centred vertically.
        Assert.Equal(new Rect(640, 480, 100, 40), r1.CanvasRect);
        // Placed from the right edge: R2 starts at 800 - 50 = 750, and R1 at 750 - 10 - 100 = 640.
        Assert.Equal(new Rect(750, 470, 50, 60), r2.CanvasRect);
        // Box spans x 1235..1565, top 700; three columns fit in 325.
        Assert.Equal(new Rect(1240, 645, 100, 50), cells[0].CanvasRect);
        // Three cells and two gaps take 320 of the 325 units that remain after the padding, so the
        // third cell starts at 1240 + 2 * 110 = 1460 and the fourth opens a new row, 50 + 20
        // lower. The cells' own 1x1 size is overridden by CellSize.
        Assert.Equal(new Rect(1460, 645, 100, 50), cells[2].CanvasRect);
        Assert.Equal(new Rect(1240, 575, 100, 50), cells[3].CanvasRect);
        // A set column count takes over from the count that fits by width, so the fourth cell is
        // now in the fourth row, three steps of 70 down.
        g.Columns = 1;
        R.ApplyUiLayouts();
        Assert.Equal(new Rect(1240, 645 - 3 * 70, 100, 50), cells[3].CanvasRect);
    }

    // ----- joystick -----

    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(50, 0, 0.5, 0)]
    [InlineData(0, -75, 0, -0.75)]
    [InlineData(300, 0, 1, 0)]              // beyond the radius: clamped
    [InlineData(200, 200, 0.7071, 0.7071)]  // clamped along the diagonal
    public void Joystick_axes_are_the_handle_offset_over_the_radius(float dx, float dy, float h, float v)
    {
        var canvas = NewCanvas();
        var back = Box(canvas, "JoystickBack", 300, 300, 200, 200);
        var handle = Box(back, "Handle", 100, 100, 80, 80);
        var stick = back.AddComponent<Joystick>();
        _p.Step();

        _p.MouseDown(Screen(300, 300)); _p.Step();
        _p.MoveMouse(Screen(300 + dx, 300 + dy)); _p.Step();
        // The radius is half of the 200-unit background, 100, so an offset of 50 reads 0.5. An
        // offset of (200, 200) is cut back to length 1, which gives 0.7071 on each axis and keeps
        // its direction.
        Assert.Equal(h, stick.Horizontal, 3);
        Assert.Equal(v, stick.Vertical, 3);
        var offset = handle.GetComponent<UiRect>().AnchoredPosition - new Vector2(100, 100);
        Assert.Equal(h * 100, offset.X, 2);
        Assert.Equal(v * 100, offset.Y, 2);

        _p.MouseUp(Screen(300 + dx, 300 + dy)); _p.Step();
        // The release centres both the axes and the drawn handle, even when it happens outside the
        // background.
        Assert.Equal(0, stick.Horizontal);
        Assert.Equal(0, stick.Vertical);
        Assert.Equal(new Vector2(100, 100), handle.GetComponent<UiRect>().AnchoredPosition);
    }

    [Theory]
    [InlineData(4, -3, 0, 0)]          // a press on the centre that drifts a few pixels: no direction
    [InlineData(14, 0, 0, 0)]          // a light touch inside the dead zone
    [InlineData(10, 10, 0, 0)]         // the zone is round: 14 px along the diagonal
    [InlineData(16, 0, 0.16, 0)]       // beyond it the axes are the true deflection
    [InlineData(12, 12, 0.12, 0.12)]
    public void Joystick_reads_nothing_inside_its_small_dead_zone(float dx, float dy, float h, float v)
    {
        var canvas = NewCanvas();
        var back = Box(canvas, "JoystickBack", 300, 300, 200, 200);
        Box(back, "Handle", 100, 100, 80, 80);
        var stick = back.AddComponent<Joystick>();
        Assert.Equal(0.15f, stick.DeadZone);
        _p.Step();

        // The press alone already sets the axes, and they count from the centre of the background,
        // not from the point pressed. The zone ends at 0.15 * 100 = 15 units: (10, 10) is 14.1
        // long and reads zero, (12, 12) is 17 long and reads its plain 0.12.
        _p.MouseDown(Screen(300 + dx, 300 + dy)); _p.Step();
        Assert.Equal(h, stick.Horizontal, 3);
        Assert.Equal(v, stick.Vertical, 3);
    }

    [Fact]
    public void Joystick_follows_its_own_finger_and_keeps_swapped_images()
    {
        var canvas = NewCanvas("MainCanvas");
        var back = Box(canvas, "JoystickBack", 300, 300, 200, 200);
        Box(back, "Handle", 100, 100, 80, 80);
        var stick = back.AddComponent<Joystick>();
        _p.Step();
        var art = new Sprite(new Texture(4, 4));
        // Background and Handle are the Image components of the scene objects themselves, so a
        // sprite set here must show up on those objects.
        stick.Background.Sprite = art; stick.Handle.Sprite = art;
        Assert.Same(art, back.GetComponent<Image>().Sprite);
        Assert.Same(art, back.FindChild("Handle").GetComponent<Image>().Sprite);

        R.Input.ReportTouches([new Touch(4, Screen(300, 300), TouchPhase.Began)]); _p.Step();
        // A second finger elsewhere moving does not steal the stick.
        R.Input.ReportTouches([new Touch(4, Screen(300, 340), TouchPhase.Moved), new Touch(5, Screen(1500, 500), TouchPhase.Began)]); _p.Step();
        Assert.Equal(0.4f, stick.Vertical, 3);
        back.SetActive(false);
        // Hiding the stick lets go of it at once, without a Step and with finger 4 still down;
        // otherwise the last direction would go on being read.
        Assert.Equal(0, stick.Vertical);
    }

    // ----- labels and documents -----

    [Theory]
    [InlineData("线索<color=#ff0000>毫厘</color>", "线索毫厘")]
    [InlineData("<b>粗</b> <color=#00ff0080>a</color>", "粗 a")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<color=nope>x</color>", "<color=nope>x")]
    public void Label_plain_text_drops_the_markup(string text, string plain)
    {
        var label = R.CreateObject("L").AddComponent<Label>();
        label.Text = text;
        // An opening tag whose colour cannot be read stays as text, while the closing tag is
        // dropped: "<color=nope>x</color>" gives "<color=nope>x".
        Assert.Equal(plain, label.PlainText);
        label.RichText = false;
        // With RichText off nothing counts as markup, so the text comes back unchanged.
        Assert.Equal(text, label.PlainText);
    }

    [Fact]
    public void A_scene_document_builds_a_working_canvas()
    {
        Directory.CreateDirectory(_dir);
        // Save has no position of its own because the layout above it places it. Its click binding
        // names Target, which stands at the root and outside the canvas, so the link must be found
        // by name across the whole scene.
        File.WriteAllText(Path.Combine(_dir, "Menu.json"), """
        { "objects": [
          { "name": "Target", "components": [ { "type": "ClickTarget" } ] },
          { "name": "MenuCanvas", "components": [ { "type": "Canvas", "sortingOrder": 2 }, { "type": "UiRect" } ],
            "children": [
              { "name": "List", "components": [
                  { "type": "UiRect", "anchorMin": [0, 0], "anchorMax": [0, 0], "anchoredPosition": [500, 500], "sizeDelta": [300, 300] },
                  { "type": "VerticalLayout", "spacing": 4, "padding": { "left": 0, "top": 10 }, "childAlignment": "UpperLeft" } ],
                "children": [
                  { "name": "Save", "components": [
                      { "type": "UiRect", "sizeDelta": [300, 60] },
                      { "type": "Image", "color": "#202020" },
                      { "type": "Button", "onClick": [ { "target": "Target", "component": "ClickTarget", "method": "OnSecond", "argument": "存档" } ] } ] } ] } ] } ] }
        """);
        // The shared platform has no scene folder set, so this test builds its own and points it
        // at the directory just written.
        var p = new HeadlessPlatform(new RuntimeOptions
        {
            ScreenWidth = 1280, ScreenHeight = 720, SceneRoot = _dir, ResourceRoot = _dir, DataPath = _dir,
            ComponentAssemblies = { typeof(ClickTarget).Assembly },
        });
        p.Runtime.Scenes.LoadNow("Menu");
        p.Step();
        var save = p.Runtime.Find("MenuCanvas/List/Save").GetComponent<UiRect>();
        // The list covers 350..650 on both axes. Save hangs from its top: 650 - 10 of padding - 60
        // of height = 580.
        Assert.Equal(new Rect(350, 580, 300, 60), save.CanvasRect);
        p.Click(save.ScreenRect.Center); p.Step();
        Assert.Equal(["second:存档"], p.Runtime.Find("Target").GetComponent<ClickTarget>().Calls);
    }

    [Fact]
    public void Pointer_routing_over_a_busy_canvas_allocates_nothing()
    {
        var canvas = NewCanvas();
        var grid = Box(canvas, "Grid", 600, 540, 1200, 1080, image: false).AddComponent<GridLayout>();
        grid.CellSize = new Vector2(140, 60); grid.Columns = 8;
        for (int i = 0; i < 100; i++) Box(grid.SceneObject, "B" + i, 0, 0, 1, 1).AddComponent<Button>();
        var list = Box(canvas, "List", 1500, 540, 400, 1000, image: false).AddComponent<VerticalLayout>();
        for (int i = 0; i < 40; i++) Box(list.SceneObject, "E" + i, 0, 0, 400, 24).AddComponent<DragOnly>();
        var back = Box(canvas, "Stick", 1800, 120, 200, 200);
        Box(back, "Handle", 100, 100, 80, 80);
        back.AddComponent<Joystick>();
        var drawables = new List<Component>();

        // Plays one frame of a ten-frame cycle. The mouse clicks a button of the top row, a
        // different column in each cycle, then presses the first list entry, drags it over two
        // frames and lets go. Meanwhile a finger holds the stick and lifts in the last frame, so
        // both kinds of pointer are busy together.
        void Frame(int f)
        {
            int k = f % 10;
            if (k == 0) _p.Click(Screen(70 + 140 * (f / 10 % 8), 1050));
            if (k == 1) _p.MouseDown(Screen(1500, 1020));
            if (k is 2 or 3) _p.MoveMouse(Screen(1500 - 40 * k, 1020));
            if (k == 4) _p.MouseUp(Screen(1400, 1020));
            R.Input.ReportTouches([new Touch(1, Screen(1800 + 5 * k, 120), k == 9 ? TouchPhase.Ended : TouchPhase.Moved)]);
            _p.Step();
            R.CollectUiDrawables(drawables);
        }
        // 200 frames of warm-up let code be compiled and lists reach their full size; the 600
        // frames after them repeat the same cycle and must add no allocation.
        for (int f = 0; f < 200; f++) Frame(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 200; f < 800; f++) Frame(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Proves that the drags really reached the entry; a run in which no event was delivered
        // would also allocate nothing.
        Assert.True(list.SceneObject.GetChild(0).GetComponent<DragOnly>().events > 0);
    }
}

/// <summary>
/// Counts drag events without allocating, unlike PointerRecorder, which builds a string for every
/// event. It handles no pointer down, so the drag has to start from the drag interfaces alone.
/// </summary>
public class DragOnly : Component, IBeginDrag, IDrag, IEndDrag
{
    public int events;
    public void OnBeginDrag(PointerEvent e) => events++;
    public void OnDrag(PointerEvent e) => events++;
    public void OnEndDrag(PointerEvent e) => events++;
}
