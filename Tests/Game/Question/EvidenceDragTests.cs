/*
 * Drives the shipped deduction scene with simulated mouse and touch input, and checks both where a
 * clue entry ends up and which numbers SubmitAnswer holds. A dragged entry moves from the list to
 * the canvas, then glides into the box or back home, while a greyed copy keeps its slot. Boxed
 * entries and recorded numbers are separate state that can differ, so many tests compare both. A
 * glide takes several frames, so tests call Settle before checking where it ended. The scene works
 * on static game data, so the class joins the GameStatics collection, whose tests xunit does not
 * run in parallel with each other.
 */
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Question;

/// <summary>Dragging notebook entries into the evidence box of the shipped scene, by mouse and by touch.</summary>
[Collection("GameStatics")]
public class EvidenceDragTests
{
    /// <summary>
    /// Clues marked as found before the scene opens, in the order the list is expected to show
    /// them. Six entries stay below the box's limit of seven, so a drop here is not refused for
    /// lack of room.
    /// </summary>
    static readonly int[] Obtained = [1, 8, 12, 13, 18, 19];

    /// <summary>
    /// Follows one drag through its three stages: held, released and arrived. The number is
    /// recorded on release, while the entry itself changes parent only when the glide ends, so the
    /// two are asserted at different moments.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drop_in_the_box_adds_the_number_at_once_and_the_entry_glides_in(bool touch)
    {
        using var s = new QuestionScene(Obtained);
        var entry = s.Entry("12");
        var grabOffset = new Vector2(60, 10);   // off the middle: that spot stays under the pointer
        var grab = s.Center(entry) + grabOffset;
        var drop = s.Center(s.Box) + new Vector2(-200, 40);

        // DragAndHold stops short of the release, which lets the test inspect the entry in
        // mid-drag. The release comes further down as a separate step.
        s.DragAndHold(grab, drop, touch);
        // Dragged: on the canvas itself, drawn after everything else on it, following the pointer.
        Assert.Same(s.Canvas, entry.Parent);
        Assert.Equal(s.Canvas.ChildCount - 1, entry.SiblingIndex);
        // With the pointer at drop, the entry's centre must sit at drop minus (60, 10). If the
        // drag snapped the centre to the pointer, the distance would be about 61 pixels and fail
        // the half-pixel limit.
        Assert.True(Vector2.Distance(drop - s.Center(entry), grabOffset) < 0.5f, "the grab point slipped");
        Assert.DoesNotContain("12", s.ListedClues());
        if (touch)
        {
            // A second finger tapping the entry while it is dragged opens nothing.
            var other = s.Center(entry);
            // Both fingers go into one report because the dragging finger has to be seen as still
            // down while the second one taps.
            s.P.Input.ReportTouches([new Touch(HeadlessPlatform.FingerId, drop, TouchPhase.Stationary), new Touch(HeadlessPlatform.FingerId + 1, other, TouchPhase.Began)]);
            s.P.Step();
            s.P.Input.ReportTouches([new Touch(HeadlessPlatform.FingerId, drop, TouchPhase.Stationary), new Touch(HeadlessPlatform.FingerId + 1, other, TouchPhase.Ended)]);
            s.P.Step();
            Assert.Null(s.Detail);
        }

        if (touch) s.P.Touch(HeadlessPlatform.FingerId, drop, TouchPhase.Ended); else s.P.MouseUp(drop);
        s.P.Step();
        Assert.Equal(["12"], s.Submit.clues);
        Assert.Same(s.Canvas, entry.Parent);   // still on its way
        s.P.Step(6);
        var halfway = s.Center(entry);
        // On release the entry's centre was at drop - grabOffset, so that point, not the pointer,
        // is the start of the glide to measure progress from.
        Assert.True(Vector2.Distance(halfway, s.Center(s.Box)) < Vector2.Distance(drop - grabOffset, s.Center(s.Box)), "no glide towards the box");
        s.Settle();
        Assert.Equal(["12"], s.BoxedClues());
        Assert.True(s.ScreenRect(s.Box).Contains(s.Center(entry)));
        Assert.Equal(["12"], s.Submit.clues);
        Assert.Null(s.Detail);   // the release that ended the drag opened nothing
    }

    /// <summary>
    /// A drop outside the box records nothing and sends the entry back. The slot stays marked "~13"
    /// until the entry arrives, so the other notes do not move.
    /// </summary>
    [Fact]
    public void A_drop_elsewhere_glides_back_to_its_place_in_the_list()
    {
        using var s = new QuestionScene(Obtained);
        var entry = s.Entry("13");
        // Measured before the drag, since this is the rectangle the entry must return to exactly.
        var before = s.ScreenRect(entry);
        var order = s.ListedClues();

        s.Drag(before.Center, s.Center($"{QuestionScene.Area}/Option2"));
        Assert.Empty(s.Submit.clues);
        Assert.Equal(["1", "8", "12", "~13", "18", "19"], s.Places());
        // The glide ends on its slot: the list takes it back without a jump.
        var last = s.Center(entry);
        // Keeps the centre from the last frame before the list takes the entry back. Reading it
        // after the change of parent would show the slot itself and hide a jump. The limit of 30
        // frames ends the loop if the entry never returns, and the parent check below then fails.
        for (int i = 0; i < 30 && entry.Parent != s.List; i++) { last = s.Center(entry); s.P.Step(); }
        Assert.True(Vector2.Distance(last, before.Center) < 1f, $"the glide ended at {last}, its slot is at {before.Center}");
        s.Settle();
        Assert.Same(s.List, entry.Parent);
        Assert.Equal(order, s.Places());   // the copy gone as the note took its slot back
        Assert.Equal(before, s.ScreenRect(entry));
        Assert.Null(s.Detail);
        Assert.Null(s.Submit.choice);   // dropping on an option chooses nothing
    }

    /// <summary>
    /// Follows the copies through drag, drop, a second drag, a tap and the return home, comparing
    /// with rectangles measured at the start. Notes that were not moved must keep their exact
    /// rectangles throughout.
    /// </summary>
    [Fact]
    public void A_dragged_note_leaves_a_greyed_copy_in_its_slot_and_the_list_never_closes_up()
    {
        using var s = new QuestionScene(Obtained);
        // Taken before anything moves, so every later comparison is with the layout the player
        // first saw.
        var seen = Obtained.ToDictionary(c => c.ToString(), c => s.ScreenRect(s.Entry(c.ToString())));
        var entry = s.Entry("12");
        var label = entry.GetComponent<SetClue>().clueText;

        s.DragAndHold(seen["12"].Center, s.Center(s.Box), touch: false);
        Assert.Equal(["1", "8", "~12", "13", "18", "19"], s.Places());
        // Slot is the copy standing in for the entry. Places uses the same link to tell a copy
        // from a note and print it as "~12".
        var copy = entry.GetComponent<ClueOperate>().Slot;
        Assert.Equal(seen["12"], s.ScreenRect(copy));
        var copyLabel = copy.GetComponentInChildren<Label>();
        Assert.Equal(label.Text, copyLabel.Text);
        Assert.Equal(label.FontSize, copyLabel.FontSize);
        Assert.True(copy.GetComponent<Image>().Color.A < 1f, "the copy is not greyed");
        foreach (var (clue, rect) in seen)
            if (clue != "12") Assert.Equal(rect, s.ScreenRect(s.Entry(clue)));

        s.P.MouseUp(s.Center(s.Box));
        s.Settle();
        Assert.Equal(["12"], s.BoxedClues());
        Assert.Equal(["1", "8", "~12", "13", "18", "19"], s.Places());

        // The next drag, aimed where the player saw a note, takes that note.
        s.Drag(seen["13"].Center, s.Center(s.Box));
        s.Settle();
        Assert.Equal(["12", "13"], s.BoxedClues());
        Assert.Equal(["12", "13"], s.Submit.clues);
        Assert.Equal(["1", "8", "~12", "~13", "18", "19"], s.Places());
        foreach (var clue in new[] { "1", "8", "18", "19" }) Assert.Equal(seen[clue], s.ScreenRect(s.Entry(clue)));

        // A tap on a copy reads the clue as a tap on the note would.
        s.Click(copy);
        Assert.NotNull(s.Detail);
        Assert.StartsWith(entry.GetComponent<SetClue>().detail, s.Find("QuestionCanvas/Notebook/NotebookArea/Text (TMP)").GetComponent<Label>().Text);
        s.Click("QuestionCanvas/Notebook/ButtonBack");

        // Sent home, each note takes its slot back and its copy goes.
        s.Click($"{QuestionScene.Area}/ButtonClear");
        s.Settle();
        Assert.Equal(["1", "8", "12", "13", "18", "19"], s.Places());
        foreach (var (clue, rect) in seen) Assert.Equal(rect, s.ScreenRect(s.Entry(clue)));
    }

    /// <summary>
    /// Covers the idle frames with one note boxed and another held by the pointer, the state in
    /// which copies and a drag are both live.
    /// </summary>
    [Fact]
    public void Waiting_on_the_sheet_with_notes_away_from_the_list_allocates_nothing()
    {
        using var s = new QuestionScene(Obtained);
        s.DropInBox("12");
        s.DragAndHold(s.Center(s.Entry("18")), s.Center(s.Box) + new Vector2(0, 300), touch: false);
        s.P.Step(60);   // warm up
        // The counter covers only the current thread and must not grow by a single byte over 240
        // frames. Places builds lists and strings, so it is called after the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.P.Step(240);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(["1", "8", "~12", "13", "~18", "19"], s.Places());
    }

    /// <summary>
    /// The box holds seven. The eighth drop must leave both the box and the recorded numbers
    /// unchanged, and 13 is the one entry left in the list.
    /// </summary>
    [Fact]
    public void A_full_box_sends_the_eighth_entry_back_unrecorded()
    {
        using var s = new QuestionScene(0, 1, 3, 4, 7, 8, 12, 13);
        string[] first = ["0", "1", "3", "4", "7", "8", "12"];
        foreach (var clue in first) s.DropInBox(clue);
        Assert.Equal(first, s.BoxedClues());

        s.DropInBox("13");
        Assert.Equal(first, s.Submit.clues);
        Assert.Equal(["13"], s.ListedClues());
        Assert.Equal(7, s.Box.ChildCount);
    }

    /// <summary>
    /// Taking an entry out of the box does not take its number out of the record. With 8, 12 and 1
    /// dropped and 8 and 12 taken out, the box holds only 1 but the record still reads 8, 12, 1.
    /// Dropping 12 again appends a second 12.
    /// </summary>
    [Fact]
    public void Out_of_the_box_again_it_goes_home_and_its_number_stays_and_counts_again()
    {
        using var s = new QuestionScene(Obtained);
        s.DropInBox("8");
        s.DropInBox("12");
        s.DropInBox("1");
        Assert.Equal(["13", "18", "19"], s.ListedClues());

        s.Drag(s.Center(s.Entry("12")), s.Center("QuestionCanvas/NotePanel/Title"), touch: true);
        s.Settle();
        s.Drag(s.Center(s.Entry("8")), new Vector2(960, 1040));
        s.Settle();
        // Home in the notebook's order, whatever order they came back in.
        Assert.Equal(["8", "12", "13", "18", "19"], s.ListedClues());
        Assert.Equal(["1"], s.BoxedClues());
        Assert.Equal(["8", "12", "1"], s.Submit.clues);

        s.DropInBox("12");
        Assert.Equal(["8", "12", "1", "12"], s.Submit.clues);
    }

    /// <summary>
    /// Detail is null while the clue text is closed, which is how the test sees it open and close.
    /// The entry must still be in the list afterwards, so a tap does not count as a drag.
    /// </summary>
    [Fact]
    public void A_tap_shows_the_clue_and_the_back_control_hides_it()
    {
        using var s = new QuestionScene(Obtained);
        Assert.Null(s.Detail);
        s.Click(s.Entry("18"));
        Assert.NotNull(s.Detail);
        var text = s.Find("QuestionCanvas/Notebook/NotebookArea/Text (TMP)").GetComponent<Label>().Text;
        Assert.StartsWith("尸检摘要的复印件", text);
        Assert.Contains("ClueOperate检测到点击", s.P.LogSink.Messages(LogLevel.Info));
        Assert.Same(s.List, s.Entry("18").Parent);

        var area = s.Find(QuestionScene.Area);
        // The area is held in a variable because it is hidden here and checked again after the
        // back control has to show it.
        area.SetActive(false);   // as a scene's control may hide it while the text shows
        s.Click("QuestionCanvas/Notebook/ButtonBack");
        Assert.Null(s.Detail);
        Assert.True(area.ActiveSelf);
    }

    /// <summary>
    /// Both ButtonClear and a confirmation empty the record at once, while the entries need a glide
    /// to get home, hence a Settle before the box is checked.
    /// </summary>
    [Fact]
    public void Clearing_and_confirming_send_the_evidence_home_and_each_question_is_judged_on_its_own()
    {
        using var s = new QuestionScene(Obtained);
        s.DropInBox("19");
        s.DropInBox("1");
        s.Click($"{QuestionScene.Area}/ButtonClear");
        Assert.Empty(s.Submit.clues);
        s.Settle();
        Assert.Empty(s.BoxedClues());
        Assert.Equal(["1", "8", "12", "13", "18", "19"], s.ListedClues());

        s.Click($"{QuestionScene.Area}/Option3");
        s.DropInBox("18");
        s.DropInBox("12");
        s.Press(Key.Enter);
        // The right option gives 20 and the two required clues 10 each. They were dropped as 18
        // then 12, so the order of the evidence does not matter.
        Assert.Equal(40, s.Score);
        Assert.Empty(s.Submit.clues);
        s.Settle();
        Assert.Empty(s.BoxedClues());
        Assert.Equal(6, s.ListedClues().Count);

        // The second question, right but with nothing given: -2 for the missing, nothing from the first's evidence.
        s.AwaitNextQuestion();
        s.Press(Key.D2);
        s.Press(Key.Enter);
        Assert.Equal(40 + 18, s.Score);
    }

    /// <summary>
    /// The game is paused straight after the release, with the entry still on the canvas. Thirty
    /// frames are more than Settle needs to finish a glide, so an unchanged centre shows that the
    /// glide follows the game's time scale.
    /// </summary>
    [Fact]
    public void A_glide_stands_still_while_the_game_is_paused()
    {
        using var s = new QuestionScene(Obtained);
        var entry = s.Entry("12");
        s.Drag(s.Center(entry), s.Center(s.Box));
        s.Press(Key.Escape);
        Assert.Equal(0f, s.Rt.Time.Scale);
        var held = s.Center(entry);
        s.P.Step(30);
        Assert.Same(s.Canvas, entry.Parent);
        Assert.Equal(held, s.Center(entry));

        s.Press(Key.Escape);
        s.Settle();
        Assert.Same(s.Box, entry.Parent);
    }

    /// <summary>
    /// Switching the list off and on makes it build its entries again. An entry lying in the box
    /// must survive that as the same object, and must still find its slot when the box is cleared.
    /// </summary>
    [Fact]
    public void Rebuilding_the_list_leaves_the_evidence_in_the_box()
    {
        using var s = new QuestionScene(Obtained);
        s.DropInBox("13");
        var boxed = s.Entry("13");

        var list = s.List;
        list.SetActive(false);
        list.SetActive(true);
        s.P.Step();
        Assert.Same(s.Box, boxed.Parent);
        // Entry uses Single, so a second entry for clue 13 would throw here even before the
        // comparison.
        Assert.Same(boxed, s.Entry("13"));   // one entry per clue: not listed a second time
        // Its copy keeps its place in the notebook's order, though the rebuilt entries came after it.
        Assert.Equal(["1", "8", "12", "~13", "18", "19"], s.Places());

        s.Click($"{QuestionScene.Area}/ButtonClear");
        s.Settle();
        Assert.Equal(["1", "8", "12", "13", "18", "19"], s.ListedClues());
    }

    /// <summary>
    /// Uses the notebook in an Office scene instead of the deduction, where ClueOperate is disabled
    /// and a press and move must leave the entry in its list.
    /// </summary>
    [Fact]
    public void Outside_the_deduction_entries_are_not_dragged()
    {
        using var game = new GameHarness();
        game.LoadSceneDocument("Office", """{ "objects": [ { "template": "Prefabs/GameData" }, { "template": "Prefabs/NotebookCanvas" } ] }""");
        GameDataManager.Instance.MarkClueAsObtained(3);
        var list = game.Find("NotebookCanvas/Notebook/Clues/ClueList");
        // The clue is marked after the scene has loaded, so the list is switched off and on to
        // build an entry for it.
        list.SetActive(false);
        list.SetActive(true);
        var entry = list.GetComponent<ShowNotebook>().CreatedClues.Single();
        Assert.False(entry.GetComponent<ClueOperate>().Enabled);

        // ScreenRect is read directly here, without QuestionScene's helper, so the layout has to
        // be applied first.
        game.Runtime.ApplyUiLayouts();
        var from = entry.GetComponent<UiRect>().ScreenRect.Center;
        game.Platform.MouseDown(from);
        game.Platform.Step();
        game.Platform.MoveMouse(from + new Vector2(300, 0));
        game.Platform.Step();
        Assert.Same(list, entry.Parent);
        game.Platform.MouseUp(from + new Vector2(300, 0));
        game.Platform.Step();
        Assert.Same(list, entry.Parent);
    }
}
