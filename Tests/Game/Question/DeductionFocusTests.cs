/*
 * Plays the deduction scene through its focus ring, by keys or pad, and checks that options, notes
 * and the confirm control can be reached and worked without a pointer. Each test opens a
 * QuestionScene with a set of obtained clue numbers, walks the ring with FocusWalk.To, presses,
 * and lets the scene settle before reading the result. Results are read in three places that must
 * agree: the focused control, the notes lying in the box or the list, and the choice and clues
 * held for submission. Further tests cover the full box, reading a note, held directions, presses
 * during the confirmation, and the ring's own drawing and memory use.
 */
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;
using Haoli.Tests.Game;

namespace Haoli.Tests.Game.Question;

/// <summary>The deduction by the keys or the pad alone: the ring, the notes in and out of the box, reading, confirming.</summary>
[Collection("GameStatics")]
public class DeductionFocusTests
{
    static readonly int[] Obtained = [1, 8, 12, 13, 18, 19];

    static DeductionFocus Focus(QuestionScene s) => s.Rt.FindFirst<DeductionFocus>();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_whole_question_is_answered_with_the_ring_alone(bool pad)
    {
        using var s = new QuestionScene(Obtained);
        var focus = Focus(s);
        if (!pad) Assert.False(focus.RingShown);   // mouse play shows no ring until a key is used
        else
        {
            // A pad plugged in shows the ring on the first answer, with no press.
            s.P.ConnectPad();
            // A few frames with no button pressed: connecting the pad must be enough to bring the
            // ring up, on the first option.
            s.P.Step(4);
            Assert.True(focus.RingShown);
            Assert.Same(s.Find(QuestionScene.Area + "/Option1"), focus.Focused);
        }

        Assert.True(FocusWalk.To(s.P, s.Find(QuestionScene.Area + "/Option3"), pad), "the ring never reached Option3");
        FocusWalk.Take(s.P, pad);
        Assert.Equal("Option3", s.Submit.choice);
        foreach (var clue in new[] { "12", "18" })
        {
            Assert.True(FocusWalk.To(s.P, s.Entry(clue), pad), $"the ring never reached note {clue}");
            FocusWalk.Take(s.P, pad);
            // The box and the slot are checked once the note has come to rest, so a settle follows
            // every take.
            s.Settle();
            Assert.Contains(clue, s.BoxedClues());
            // The ring waits in the list, on the note's greyed place.
            Assert.Same(s.Entry(clue).GetComponent<ClueOperate>().Slot, focus.Focused);
        }
        // Both the numbers and their order matter here: the evidence lists the notes as they were
        // put in.
        Assert.Equal(["12", "18"], s.Submit.clues);
        Assert.True(FocusWalk.To(s.P, s.Find(QuestionScene.Area + "/ButtonConfirm"), pad), "the ring never reached the confirm control");
        FocusWalk.Take(s.P, pad);
        s.AwaitNextQuestion();
        // Shows that the answer was really scored, not just that the sheet moved on.
        Assert.Equal(40f, s.Score);
        Assert.Equal(1, s.Sheet.curIndex);
        // No pointer input may have been reported on the way; otherwise the test could pass
        // through a simulated click and prove nothing about the ring.
        Assert.Equal(0, s.P.PointerReports);
        Assert.NotEqual(InputDevice.Pointer, s.P.Input.LastDevice);
    }

    [Theory]
    [InlineData("the note in the box")]
    [InlineData("its place in the list")]
    public void The_same_press_takes_a_note_out_of_the_box_and_its_number_out_of_the_evidence(string from)
    {
        using var s = new QuestionScene(Obtained);
        var focus = Focus(s);
        var note = s.Entry("13");
        Assert.True(FocusWalk.To(s.P, note, pad: false));
        s.Press(Key.Space);
        s.Settle();
        Assert.Equal(["13"], s.BoxedClues());
        // A boxed note leaves a slot behind in the list, and both stand for the same note.
        // Pressing either one must take it out.
        var target = from == "the note in the box" ? note : note.GetComponent<ClueOperate>().Slot;
        Assert.True(FocusWalk.To(s.P, target, pad: false), "the ring never reached " + from);
        s.Press(Key.Enter);   // Enter works the ring's control once the ring is in use, not the confirm control
        s.Settle();
        Assert.Empty(s.BoxedClues());
        Assert.Empty(s.Submit.clues);
        Assert.Contains("13", s.ListedClues());
        // The slot exists just while the note is in the box. Once the note is back in the list the
        // ring must stand on the note itself, even when the press was made on the slot that is now
        // gone.
        Assert.Null(note.GetComponent<ClueOperate>().Slot);
        Assert.Same(note, focus.Focused);
        // Enter also serves as a confirm key, so an unchanged index shows that this press did not
        // submit the answer as well.
        Assert.Equal(0, s.Sheet.curIndex);
    }

    [Fact]
    public void A_full_box_takes_no_more_and_says_so()
    {
        // Eight notes are obtained and seven are put in, which the test expects to fill the box
        // exactly, so that note 19 is left over to be refused.
        using var s = new QuestionScene(1, 3, 5, 8, 12, 13, 18, 19);
        var notes = new[] { "1", "3", "5", "8", "12", "13", "18" };
        foreach (var clue in notes)
        {
            Assert.True(FocusWalk.To(s.P, s.Entry(clue), pad: true), $"the ring never reached note {clue}");
            s.P.PressPad(PadButton.A);
            s.Settle();
        }
        Assert.Equal(ClueOperate.BoxCapacity, s.BoxedClues().Count);
        Assert.True(FocusWalk.To(s.P, s.Entry("19"), pad: true));
        s.P.PressPad(PadButton.A);
        s.Settle();
        // A refused note must stay out of the evidence and in the list, and the notice must say
        // why; a silent refusal would look like a lost press.
        Assert.DoesNotContain("19", s.Submit.clues);
        Assert.Contains("19", s.ListedClues());
        Assert.Equal(AnswerFeedback.BoxFullText, s.Find(QuestionScene.Area + "/Feedback/Notice").GetComponent<Label>().Text);
    }

    /// <summary>
    /// The control that opens the note also closes it, and so does the usual way back, Escape or B.
    /// The unused closing input is given as None, which picks the branch that presses the other
    /// one.
    /// </summary>
    [Theory]
    [InlineData(false, Key.E, PadButton.None)]
    [InlineData(false, Key.Escape, PadButton.None)]
    [InlineData(true, Key.None, PadButton.X)]
    [InlineData(true, Key.None, PadButton.B)]
    public void The_read_control_shows_the_focused_note_and_a_close_control_puts_it_away(bool pad, Key closeKey, PadButton closePad)
    {
        using var s = new QuestionScene(Obtained);
        var note = s.Entry("8");
        Assert.True(FocusWalk.To(s.P, note, pad));
        if (pad) s.P.PressPad(PadButton.X); else s.Press(Key.E);
        Assert.NotNull(s.Detail);
        Assert.Equal(note.GetComponent<SetClue>().detail, s.Find("QuestionCanvas/Notebook/NotebookArea/Text (TMP)").GetComponent<Label>().Text);
        // Reading a note must not put it in the evidence.
        Assert.Empty(s.Submit.clues);
        if (closePad != PadButton.None) s.P.PressPad(closePad); else s.Press(closeKey);
        Assert.Null(s.Detail);
        // Escape has a second meaning as pause, so the press that closes the note has to be used
        // up there: time still runs at full scale and no pause panel has appeared.
        Assert.Equal(1f, s.Rt.Time.Scale);   // closing the note did not pause the game
        Assert.Null(s.Find("PauseCanvas/Panel"));
    }

    [Fact]
    public void An_arrow_keeps_to_its_row_before_a_nearer_note_across_a_diagonal()
    {
        using var s = new QuestionScene(Obtained);
        var focus = Focus(s);
        // A note in the box stands up and to the right of 清空证据, nearer than 确认答案 beside it.
        Assert.True(FocusWalk.To(s.P, s.Entry("18"), pad: false));
        s.Press(Key.Space);
        s.Settle();
        Assert.True(FocusWalk.To(s.P, s.Find(QuestionScene.Area + "/ButtonClear"), pad: false));
        // Right must choose the neighbour in the same row, and Up from there must still reach the
        // note, so the preference for the row does not cut the note off.
        s.Press(Key.Right);
        Assert.Same(s.Find(QuestionScene.Area + "/ButtonConfirm"), focus.Focused);
        s.Press(Key.Up);
        Assert.Same(s.Entry("18"), focus.Focused);
    }

    [Fact]
    public void A_second_press_while_the_confirmation_covers_the_sheet_presses_nothing_unseen()
    {
        using var s = new QuestionScene(Obtained);
        var focus = Focus(s);
        s.Press(Key.D3);
        Assert.True(FocusWalk.To(s.P, s.Find(QuestionScene.Area + "/ButtonConfirm"), pad: true));
        s.P.PressPad(PadButton.A);
        Assert.True(s.Submit.Confirming);
        // The acknowledgement covers the sheet: presses wait, and none lands on the way back to the lab.
        s.P.PressPad(PadButton.A);
        s.P.PressPad(PadButton.A);
        // Had a press gone through to a control beneath the cover, the active scene could have
        // changed.
        Assert.Equal("Question", s.Rt.Scenes.ActiveName);
        s.AwaitNextQuestion();
        s.P.Step(5);
        Assert.Equal("Question", s.Rt.Scenes.ActiveName);
        // Exactly one question further: the two extra presses were neither kept back for the next
        // sheet nor counted as a second confirmation.
        Assert.Equal(1, s.Sheet.curIndex);
        Assert.True(focus.RingShown);
        // The ring comes back where it was, so the player need not find his place again after each
        // answer.
        Assert.Same(s.Find(QuestionScene.Area + "/ButtonConfirm"), focus.Focused);
    }

    [Fact]
    public void A_held_direction_repeats_after_a_pause_and_the_stick_steps_once_per_push()
    {
        // A long list, so that a held direction has room to step several times without running
        // into the end.
        using var s = new QuestionScene(1, 3, 5, 8, 9, 11, 12, 13, 15, 16, 18, 19);
        var focus = Focus(s);
        Assert.True(FocusWalk.To(s.P, s.Entry("1"), pad: true));
        var p = s.P;
        // Frames run for a while, counting the steps the ring takes.
        int Steps(float seconds)
        {
            // Counts the frames after which the focus differs from the frame before. The starting
            // control is read on each call, so steps made between two calls are not counted.
            int steps = 0;
            var at = focus.Focused;
            for (float t = 0; t < seconds; t += p.FrameSeconds)
            {
                p.Step();
                if (focus.Focused != at) { steps++; at = focus.Focused; }
            }
            return steps;
        }
        // Reported straight to the input, so the button stays down over many frames until it is
        // reported up again.
        p.Input.ReportPadButton(PadButton.DPadDown, true);
        Assert.Equal(1, Steps(0.3f));   // one step, then a pause
        Assert.True(Steps(0.4f) >= 2, "held on, the ring did not repeat");
        p.Input.ReportPadButton(PadButton.DPadDown, false);
        // One frame to take in the release before counting starts; from then on nothing may move.
        p.Step();
        Assert.Equal(0, Steps(0.5f));

        p.PadStick(new Vector2(0, 1f));     // pushed up and held: one step
        Assert.Equal(1, Steps(0.3f));
        // At 0.55 the stick still counts as pushed, so returning to 1 is no new push. Without this
        // rule a wavering thumb would step the ring several times.
        p.PadStick(new Vector2(0, 0.55f));  // eased, not back: still the same push
        Assert.Equal(0, Steps(0.05f));
        p.PadStick(new Vector2(0, 1f));
        Assert.Equal(0, Steps(0.05f));
        p.PadStick(Vector2.Zero);           // back, then pushed again: one more step
        Assert.Equal(0, Steps(0.05f));
        // Only now, after the stick has been back at the centre, may the same direction step
        // again.
        p.PadStick(new Vector2(0, 1f));
        Assert.Equal(1, Steps(0.05f));
    }

    [Fact]
    public void Waiting_with_the_ring_shown_allocates_nothing()
    {
        using var s = new QuestionScene(Obtained);
        Assert.True(FocusWalk.To(s.P, s.Entry("12"), pad: true));
        s.P.PressPad(PadButton.A);
        // First-time work, such as filling caches after the note was taken, is done in these
        // frames so that it does not count against the idle ones.
        s.P.Step(60);   // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.P.Step(240);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Confirms that the ring was up for the measurement; a hidden ring would make the zero
        // above meaningless.
        Assert.True(Focus(s).RingShown);
    }

    [Fact]
    public void A_click_puts_the_ring_away_and_Enter_confirms_as_before()
    {
        using var s = new QuestionScene(Obtained);
        var focus = Focus(s);
        Assert.True(FocusWalk.To(s.P, s.Entry("12"), pad: false));
        Assert.True(focus.RingShown);
        // The ring was shown by the keys just before, so this click has to hide it; the frame
        // after it lets the change take effect.
        s.Click(QuestionScene.Area + "/Option3");
        s.P.Step();
        Assert.False(focus.RingShown);
        // With the ring away, confirming must submit the sheet again and not work the control that
        // last had the focus.
        s.Confirm();
        Assert.Equal(1, s.Sheet.curIndex);
        Assert.Empty(s.BoxedClues());
    }

    [Fact]
    public void The_ring_frames_its_control_on_top_of_its_canvas_and_never_takes_a_click()
    {
        using var s = new QuestionScene(Obtained);
        var focus = Focus(s);
        // A note, an option and the back control, which sits on another canvas, so the ring must
        // also move between canvases.
        foreach (var target in new[] { s.Entry("19"), s.Find(QuestionScene.Area + "/Option5"), s.Find("MainCanvas/ButtonBack") })
        {
            Assert.True(FocusWalk.To(s.P, target, pad: true), "the ring never reached " + target.Path);
            // The rectangles are compared on screen, so the layouts have to be brought up to date
            // before they are read.
            s.Rt.ApplyUiLayouts();
            var ring = focus.Ring;
            // Passes only if the ring's parent carries a Canvas: without one the expected value is
            // null and the comparison fails.
            Assert.Same(ring.Parent.GetComponent<Canvas>() != null ? ring.Parent : null, ring.Parent);
            // The last child is drawn over its siblings, so nothing on the same canvas can cover
            // the ring.
            Assert.Equal(ring.Parent.ChildCount - 1, ring.SiblingIndex);
            var framed = ring.GetComponent<UiRect>().ScreenRect;
            var rect = target.GetComponent<UiRect>().ScreenRect;
            // The frame must be strictly larger on all four sides; one that merely matched the
            // control's edges would fail.
            Assert.True(framed.Min.X < rect.Min.X && framed.Min.Y < rect.Min.Y && framed.Max.X > rect.Max.X && framed.Max.Y > rect.Max.Y, "the ring does not surround " + target.Path);
            // A click in the middle still lands on the control, not on the ring.
            Assert.True(KeyShortcut.Reachable(target), target.Path + " is covered");
        }
    }
}
