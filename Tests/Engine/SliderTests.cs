using System.Numerics;
using Haoli.Engine;
using Xunit;

namespace Haoli.Tests.Engine;

/// <summary>The slider under the pointer, and menus worked with keys and a pad (<see cref="MenuFocus"/>).</summary>
public class SliderTests
{
    // 1280x720: two thirds of the reference size, so the scaling is checked too.
    const float S = 720f / 1080f;
    readonly HeadlessPlatform _p = new(new RuntimeOptions { ScreenWidth = 1280, ScreenHeight = 720 });
    Runtime R => _p.Runtime;

    SceneObject Canvas(string name, int order = 0)
    {
        var o = R.CreateObject(name);
        o.AddComponent<Canvas>().SortingOrder = order;
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
        return o;
    }

    /// <summary>A rectangle centred on a point of the reference canvas (origin bottom left).</summary>
    SceneObject Box(SceneObject parent, string name, float cx, float cy, float w, float h)
    {
        var o = R.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.AnchoredPosition = new Vector2(cx, cy);
        r.SizeDelta = new Vector2(w, h);
        o.AddComponent<Image>();
        return o;
    }

    // A 600-unit slider from x 660 to 1260 at y 540, with its fill and knob.
    Slider NewSlider(SceneObject parent, string name = "Volume", float y = 540, float value = 0.5f)
    {
        var o = Box(parent, name, 960, y, 600, 60);
        var fill = R.CreateObject("Fill", o).AddComponent<UiRect>();
        fill.AnchorMin = new Vector2(0, 0.5f);
        fill.AnchorMax = new Vector2(0.5f, 0.5f);
        var knob = R.CreateObject("Handle", o).AddComponent<UiRect>();
        knob.SizeDelta = new Vector2(50, 50);
        var s = o.AddComponent<Slider>();
        s.Value = value;
        return s;
    }

    Button NewButton(SceneObject parent, string name, float cx, float cy, List<string> pressed)
    {
        var b = Box(parent, name, cx, cy, 300, 80).AddComponent<Button>();
        b.Clicked += () => pressed.Add(name);
        return b;
    }

    static Vector2 At(float refX, float refY) => new(refX * S, refY * S);

    [Fact]
    public void A_press_jumps_to_the_point_a_held_pointer_follows_even_by_a_few_pixels_and_the_end_is_reported_once()
    {
        var slider = NewSlider(Canvas("Menu"));
        var changes = new List<float>();
        int released = 0;
        slider.ValueChanged += changes.Add;
        slider.Released += () => released++;
        _p.Step();
        Assert.Equal(0.5f, slider.Fill.AnchorMax.X);
        Assert.Equal(0.5f, slider.Handle.AnchorMin.X);

        _p.MouseDown(At(660 + 150, 540));   // a quarter along
        _p.Step();
        Assert.Equal(0.25f, slider.Value, 3);
        Assert.True(slider.IsHeld);
        Assert.Equal(0.25f, slider.Fill.AnchorMax.X, 3);
        Assert.Equal(0.25f, slider.Handle.AnchorMax.X, 3);

        _p.MoveMouse(At(660 + 156, 540));   // below the drag threshold
        _p.Step();
        Assert.Equal(0.26f, slider.Value, 3);
        _p.MoveMouse(At(2000, 900));        // past the end and off the slider: held, clamped
        _p.Step();
        Assert.Equal(1f, slider.Value);
        _p.MouseUp(At(2000, 900));
        _p.Step();
        Assert.False(slider.IsHeld);
        Assert.Equal(1, released);
        Assert.Equal([0.25f, 0.26f, 1f], changes.Select(v => MathF.Round(v, 3)));

        // A quick click is a press and a release in one frame; setting the value from code is silent.
        _p.Click(At(660 + 450, 540));
        _p.Step();
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(2, released);
        slider.Value = 0.1f;
        Assert.Equal(4, changes.Count);
    }

    [Fact]
    public void Steps_stay_in_range_and_a_slider_that_cannot_be_used_does_not_move()
    {
        var slider = NewSlider(Canvas("Menu"), value: 0.9f);
        slider.Step = 0.25f;
        int changes = 0;
        slider.ValueChanged += _ => changes++;
        _p.Step();
        Assert.True(slider.Nudge(1));
        Assert.Equal(1f, slider.Value);
        Assert.False(slider.Nudge(1));   // at the end
        Assert.True(slider.Nudge(-3));
        Assert.Equal(0.25f, slider.Value, 4);
        slider.Value = float.NaN;
        Assert.Equal(0f, slider.Value);

        slider.Interactable = false;
        Assert.False(slider.Nudge(1));
        _p.Click(At(1200, 540));
        _p.Step();
        Assert.Equal(0f, slider.Value);
        slider.Interactable = true;
        slider.Enabled = false;
        _p.Click(At(1200, 540));
        _p.Step();
        Assert.Equal(0f, slider.Value);
        Assert.Equal(2, changes);
    }

    [Fact]
    public void Keys_move_a_highlight_through_a_menu_in_reading_order_and_press_what_a_click_would()
    {
        var menu = Canvas("Menu");
        var pressed = new List<string>();
        NewButton(menu, "Back", 960, 200, pressed);
        NewButton(menu, "Left", 700, 800, pressed);
        NewButton(menu, "Right", 1220, 800, pressed);
        var hidden = NewButton(menu, "Hidden", 960, 500, pressed);
        hidden.SetShown(false);
        var focus = menu.AddComponent<MenuFocus>();
        _p.Step(3);
        Assert.False(focus.HighlightShown);   // mouse play until a key is used

        _p.PressKey(Key.Down);                // the first press only shows where it is
        Assert.True(focus.HighlightShown);
        Assert.Equal("Left", focus.Focused.Name);
        var highlight = R.Find("Menu/MenuHighlight").GetComponent<UiRect>();
        Assert.Equal(new Rect(550 - 8, 760 - 8, 316, 96), highlight.CanvasRect);

        _p.PressKey(Key.Down);
        Assert.Equal("Right", focus.Focused.Name);
        _p.PressKey(Key.Down);
        Assert.Equal("Back", focus.Focused.Name);   // the hidden one is passed over
        _p.PressKey(Key.Down);
        Assert.Equal("Left", focus.Focused.Name);   // round again
        _p.PressKey(Key.Up);
        Assert.Equal("Back", focus.Focused.Name);
        _p.PressKey(Key.Enter);
        Assert.Equal(["Back"], pressed);

        // A click moves the highlight to what was clicked and hides it; the next key shows it there.
        _p.Click(At(1220, 800));
        _p.Step();
        Assert.Equal(["Back", "Right"], pressed);
        Assert.False(focus.HighlightShown);
        Assert.Equal("Right", focus.Focused.Name);
        _p.PressKey(Key.Left);
        Assert.Equal("Left", focus.Focused.Name);
    }

    [Fact]
    public void The_pad_works_a_slider_step_by_step_and_held_it_repeats()
    {
        var menu = Canvas("Menu");
        var slider = NewSlider(menu, value: 0.5f);
        var pressed = new List<string>();
        NewButton(menu, "Back", 960, 300, pressed);
        var focus = menu.AddComponent<MenuFocus>();
        _p.ConnectPad();
        _p.Step(3);
        Assert.True(focus.HighlightShown);   // a pad is there: shown as the menu opens
        Assert.Same(slider.SceneObject, focus.Focused);

        _p.PressPad(PadButton.DPadRight);
        Assert.Equal(0.55f, slider.Value, 3);
        _p.PressPad(PadButton.DPadLeft);
        _p.PressPad(PadButton.DPadLeft);
        Assert.Equal(0.45f, slider.Value, 3);

        // Held for a second: one step, then after 0.4 s one every 0.1 s.
        _p.HoldPad(PadButton.DPadLeft, 60);
        Assert.InRange(slider.Value, 0f, 0.45f - 0.05f * 6);

        _p.PadStick(new Vector2(0, -0.9f));   // a push down the stick is a press
        _p.Step();
        _p.PadStick(Vector2.Zero);
        _p.Step();
        Assert.Equal("Back", focus.Focused.Name);
        _p.PressPad(PadButton.A);
        Assert.Equal(["Back"], pressed);
    }

    [Fact]
    public void A_covered_menu_does_nothing_and_a_claimed_press_does_not_reach_the_menu_it_opens()
    {
        var under = Canvas("Under", order: 0);
        var pressed = new List<string>();
        NewButton(under, "Below", 960, 540, pressed);
        var underFocus = under.AddComponent<MenuFocus>();
        var over = Canvas("Over", order: 5);
        var cover = Box(over, "Cover", 960, 540, 1920, 1080);
        _p.Step(3);
        _p.PressKey(Key.Down);
        _p.PressKey(Key.Enter);
        Assert.Empty(pressed);
        Assert.False(underFocus.HighlightShown);

        // Enter on "Open" shows a second screen whose button a shortcut of the same key would press.
        cover.SetActive(false);
        under.SetActive(false);
        var second = Canvas("Second", order: 9);
        second.SetActive(false);
        var inner = NewButton(second, "Inner", 960, 300, pressed);
        var open = NewButton(over, "Open", 960, 800, pressed);
        open.Clicked += () => { over.SetActive(false); second.SetActive(true); };
        var overFocus = over.AddComponent<MenuFocus>();
        _p.Step(3);
        var shortcut = R.CreateObject("Keys").AddComponent<KeyShortcut>();   // runs after the menu in a frame
        shortcut.Key = Key.Enter;
        shortcut.Buttons.Add(inner);
        _p.PressKey(Key.Down);
        Assert.Equal("Open", overFocus.Focused.Name);
        _p.PressKey(Key.Enter);
        Assert.Equal(["Open"], pressed);
        _p.PressKey(Key.Enter);
        Assert.Equal(["Open", "Inner"], pressed);
    }
}
