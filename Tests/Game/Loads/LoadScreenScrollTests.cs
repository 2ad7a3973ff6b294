/*
 * Plays the title's load screen with written save files and checks the order, scrolling, selection
 * and look of its slots. Each test writes its saves first, because the list is filled from the
 * folder when the screen opens, then opens the title and clicks the sign that shows the list.
 * Input goes through the pointer, wheel or keys, and results are read from the list, its scroll
 * view and the LoadManager's selectLoad.
 */
using System.Globalization;
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game;

/// <summary>The shipped title's load screen with many saves, played through the pointer, the wheel and keys.</summary>
[Collection(GameStaticsCollection.Name)]
public class LoadScreenScrollTests : IDisposable
{
    const string ListPath = "LoadGameCanvas/Panel/Saves/Content";
    // 40 saves a minute apart across a new year: by name (no year in it) the old year's would come first.
    static readonly DateTime First = new(2025, 12, 31, 23, 45, 0, DateTimeKind.Local);

    readonly GameHarness _game = new(shippedScenes: true);

    public void Dispose() => _game.Dispose();

    Runtime Rt => _game.Runtime;
    /// <summary>
    /// Looked up at each use, so a test always sees the list of the scene that is loaded now.
    /// </summary>
    ShowSaves List => Rt.Find(ListPath).GetComponent<ShowSaves>();
    ScrollView View => Rt.Find("LoadGameCanvas/Panel/Saves").GetComponent<ScrollView>();

    /// <summary>
    /// Uses the game's own name format, so the files carry names like those it writes itself.
    /// </summary>
    static string NameAt(DateTime t) => t.ToString(LoadManager.SaveNameFormat, CultureInfo.InvariantCulture);

    void WriteSaves(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var t = First.AddMinutes(i);
            // The "O" text includes the year, which the file name lacks, so it is what lets the
            // list sort across the new year.
            var data = new DataGame(new Vector3(-14f, -6.5f, 0), Quaternion.Identity, "Office", 0, t.ToString("O", CultureInfo.InvariantCulture));
            _game.WriteLoadsFile(NameAt(t) + ".json", DataGameJson.Write(data));
        }
    }

    void OpenTitle()
    {
        _game.LoadScene("Start");
        _game.Step(60);   // past the title's click cooldown
    }

    void ClickContinue()
    {
        // The sign is an object in the world and not on a canvas, so it is tapped at its world
        // position.
        var sign = Rt.Find("fbutton2").Position;
        _game.TapWorld(new Vector2(sign.X, sign.Y), mouse: true);
    }

    /// <summary>
    /// True when inner lies within outer shrunk by margin on each side, with 0.01 allowed for
    /// rounding. For an outer span of 0 to 100 and a margin of 20, inner may run from 19.99 to
    /// 80.01.
    /// </summary>
    static bool Inside(Rect outer, Rect inner, float margin = 0) =>
        inner.X >= outer.X + margin - 0.01f && inner.Y >= outer.Y + margin - 0.01f &&
        inner.Max.X <= outer.Max.X - margin + 0.01f && inner.Max.Y <= outer.Max.Y - margin + 0.01f;

    [Fact]
    public void Forty_saves_are_listed_newest_first_and_the_last_is_reached_by_the_wheel_and_loads()
    {
        WriteSaves(40);
        OpenTitle();
        ClickContinue();
        _game.Step(2);

        var names = List.ActiveItems.Select(o => o.GetComponent<SetLoad>().loadName).ToList();
        // Save 39 is from 00:24 on the first of January and comes first; save 0, from 23:45 the
        // evening before, comes last.
        var expected = Enumerable.Range(0, 40).Reverse().Select(i => NameAt(First.AddMinutes(i))).ToList();
        Assert.Equal(expected, names);
        // Laid out in that order, two to a row, from the top.
        var rects = List.ActiveItems.Select(o => o.GetComponent<UiRect>().CanvasRect).ToList();
        // Slots 0 and 1 share a row with 0 on the left, and slot 2 starts the row below. Y grows
        // upwards, so the upper row has the larger value.
        Assert.True(rects[0].Max.Y > rects[2].Max.Y && rects[0].X < rects[1].X && rects[0].Y == rects[1].Y);
        Assert.Equal(0f, View.Offset);
        Assert.True(View.CanScroll);

        // The last slot is out of sight and cannot be clicked there.
        var oldest = List.ActiveItems[^1];
        Assert.False(Inside(View.Viewport, oldest.GetComponent<UiRect>().CanvasRect));
        // Aims at the slot's centre, which lies outside the viewport, so the click must not reach
        // the slot.
        _game.Click(oldest);
        Assert.Null(LoadManager.instance.selectLoad);

        // Wheel down over the list until the end shows.
        for (int i = 0; i < 40 && View.Offset < View.MaxOffset; i++) _game.Platform.Scroll(_game.ScreenPointOf("LoadGameCanvas/Panel/Saves"), -1);
        // The loop above ends at the bottom or after 40 notches, so this check is what tells
        // whether the bottom was reached.
        Assert.Equal(View.MaxOffset, View.Offset, 2);
        Assert.True(Inside(View.Viewport, oldest.GetComponent<UiRect>().CanvasRect));

        _game.Click(oldest);
        Assert.Equal(NameAt(First), LoadManager.instance.selectLoad);
        Assert.True(oldest.FindChild("SelectEffect").ActiveSelf);
        _game.Click("LoadGameCanvas/ButtonLoad");
        Assert.True(_game.RunUntil(() => Rt.Scenes.ActiveName == "Office", 120), "the last save did not load");
        _game.Step(3);
        // The x written into every save, which shows that the player was placed from the file.
        Assert.Equal(-14f, Rt.Find("Player").Position.X, 2);
    }

    [Fact]
    public void The_keys_and_a_drag_scroll_the_list_and_showing_it_again_starts_at_the_top()
    {
        WriteSaves(40);
        OpenTitle();
        ClickContinue();
        _game.Step(2);

        _game.PressKey(Key.End);
        Assert.Equal(View.MaxOffset, View.Offset, 2);
        _game.PressKey(Key.PageUp);
        // Measured in canvas units: one page must move the list by more than 300.
        Assert.True(View.Offset < View.MaxOffset - 300);

        // A drag that starts on a slot scrolls and selects nothing.
        float before = View.Offset;
        var from = _game.Platform.ScreenPointOf(List.ActiveItems[30]);
        _game.Drag(from, from - new Vector2(0, 200), frames: 5);
        // The drag is in screen pixels and the offset in canvas units, hence the division. At
        // 1280x720, where 30 units are 20 pixels, 200 pixels make 300 units. Pulling down moves
        // back towards the top, so the offset shrinks.
        Assert.Equal(before - 200 / Canvas.ScaleFor(Rt), View.Offset, 1);
        Assert.Null(LoadManager.instance.selectLoad);

        _game.Click("LoadGameCanvas/ButtonBack");
        _game.Step(60);   // the title's click cooldown
        ClickContinue();
        _game.Step(2);
        // The list was left scrolled before going back, so zero here comes from showing it again.
        Assert.Equal(0f, View.Offset);
    }

    [Fact]
    public void The_arrows_take_the_highlight_through_every_slot_and_the_list_follows_it()
    {
        WriteSaves(40);
        OpenTitle();
        ClickContinue();
        _game.Step(3);
        var focus = FindFocus();
        var oldest = List.ActiveItems[^1];
        // A set, so a slot the highlight passes twice counts once.
        var visited = new HashSet<SceneObject>();
        // Twice as many presses as there are slots; the limit ends the loop if the highlight never
        // reaches the last one.
        for (int i = 0; i < 80 && focus.Focused != oldest; i++)
        {
            _game.PressKey(Key.Down);
            // The highlight may be on nothing or on something other than a slot, and such stops
            // are not counted.
            if (focus.Focused?.GetComponent<SetLoad>() == null) continue;
            visited.Add(focus.Focused);
            Assert.True(View.Shows(focus.Focused), $"highlighted slot {visited.Count} is out of sight");
            Assert.True(focus.HighlightShown);
        }
        Assert.Equal(40, visited.Count);
        // Enter acts on the highlighted slot, which is the oldest when the loop ended as it
        // should.
        _game.PressKey(Key.Enter);
        Assert.Equal(NameAt(First), LoadManager.instance.selectLoad);
    }

    MenuFocus FindFocus()
    {
        var all = new List<MenuFocus>();
        Rt.FindAll(all);
        // There may be a focus for other menus too, so the one for the load canvas is picked by
        // name; a focus without a menu is passed over.
        return all.Single(f => f.Menu?.Name == "LoadGameCanvas");
    }

    [Fact]
    public void A_fresh_slot_is_never_drawn_with_its_selection_mark()
    {
        WriteSaves(3);
        OpenTitle();
        ClickContinue();
        var drawn = new List<Component>();
        // Every frame as the host would draw it, while the list fills.
        for (int f = 0; f < 4; f++)
        {
            Rt.BeginFrame(_game.Platform.FrameSeconds);
            // Collected between the start and end of the frame, as drawing would, so a mark that
            // shows for a single frame is still caught.
            Rt.CollectUiDrawables(drawn);
            Rt.EndFrame();
            Assert.DoesNotContain(drawn, c => c.SceneObject.Name == "SelectEffect");
        }
        // Makes sure the slots did appear; with an empty list the checks above would pass without
        // testing anything.
        Assert.Equal(3, List.ActiveItems.Count);
    }

    [Fact]
    public void A_slot_reads_at_body_size_and_keeps_its_text_clear_of_the_selection_frame()
    {
        WriteSaves(1);
        OpenTitle();
        ClickContinue();
        _game.Step(2);
        var slot = Assert.Single(List.ActiveItems);
        var slotRect = slot.GetComponent<UiRect>().CanvasRect;
        var labels = new List<Label>();
        // Inactive children are included because the autosave tag may be hidden on a player's save
        // but must still fit.
        slot.GetComponentsInChildren(labels, includeInactive: true);
        Assert.Equal(3, labels.Count);   // scene, date, autosave tag
        foreach (var label in labels)
        {
            // 30 reference units are 20 px at 1280x720.
            Assert.True(label.FontSize >= 30, $"{label.SceneObject.Name} is {label.FontSize}");
            // The frame's glow runs within 20 units of the edge.
            Assert.True(Inside(slotRect, label.SceneObject.GetComponent<UiRect>().CanvasRect, margin: 20), label.SceneObject.Name);
        }
        // An empty label would pass the size and margin checks, so the date's text is checked on
        // its own.
        Assert.False(string.IsNullOrEmpty(slot.FindChild("DateText").GetComponent<Label>().Text));
    }
}
