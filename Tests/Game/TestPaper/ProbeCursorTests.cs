/*
 * Plays detection mode in the Lab scene through simulated keys, pad buttons and taps, and checks
 * the ring of ProbeCursor against the marks that TestPaperManager keeps. Each test starts from
 * LabWithTestPaper, enters the mode with T or the right shoulder button, and runs some frames
 * before it reads the ring. Clue data and the test paper event are reached through static members,
 * so the class shares the GameStatics collection, whose tests xUnit does not run side by side.
 */
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.TestPaper;

/// <summary>Detection mode in the shipped lab by the keys or the pad alone: the ring over the probeable things, and probing.</summary>
[Collection("GameStatics")]
public class ProbeCursorTests
{
    /// <summary>The lab with the test paper in hand, past the control's cooldown.</summary>
    static GameHarness LabWithTestPaper()
    {
        // The scene is loaded and run for two frames before the clue is marked and the event
        // raised, so that its objects are there to respond. The caller owns the returned harness
        // and disposes of it.
        var game = new GameHarness(shippedScenes: true);
        game.LoadScene("Lab");
        game.Step(2);
        GameDataManager.Instance.MarkClueAsObtained(2);
        UseTestPaper.GetTestPaper.Raise(true);
        game.Step(60);
        return game;
    }

    /// <summary>
    /// Each pass walks the ring to a thing not yet lit, takes it, and checks that this very thing
    /// was lit and marked. The number of passes comes from the manager's objNum, so the test
    /// follows that threshold if it changes.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Twelve_things_probed_with_the_ring_give_the_result(bool pad)
    {
        using var game = LabWithTestPaper();
        var p = game.Platform;
        if (pad) p.PressPad(PadButton.RightShoulder); else p.PressKey(Key.T);
        var manager = game.Runtime.FindFirst<TestPaperManager>();
        Assert.True(manager.IsDetectionMode());
        game.Step(2);
        var cursor = game.Runtime.FindFirst<ProbeCursor>();
        Assert.True(cursor.RingShown, "entering by a key or a button shows the ring at once");
        var lit = manager.highlightSystem;
        for (int i = 0; i < manager.objNum; i++)
        {
            // The filter asks for the list anew each time, so things lit on earlier passes are
            // refused and every pass must find a new one.
            Assert.True(FocusWalk.ToThing(p, t => !lit.GetList().Contains(t), pad), $"no unprobed thing left in reach after {i}");
            // Read before the take, so the checks below concern the thing that was ringed at the
            // press, wherever the focus is afterwards.
            var thing = cursor.Focused;
            FocusWalk.Take(p, pad);
            Assert.Contains(thing, lit.GetList());
            Assert.True(manager.probeMarks.IsMarked(thing));
        }
        // Equal counts of lit things and pings show that no press probed twice or went unheard.
        Assert.Equal(manager.objNum, lit.GetHighlightedObjectCount());
        Assert.Equal(manager.objNum, game.Audio.PlayCount("Sound/probe_ping"));
        game.Step();
        var hint = game.Find("MainCanvas/DetectionHint/Text").GetComponent<Label>().Text;
        Assert.Contains("足够得出结论", hint);

        game.RunFor(0.6f);   // the control's cooldown
        if (pad) p.PressPad(PadButton.RightShoulder); else p.PressKey(Key.T);
        game.Step();
        Assert.False(manager.IsDetectionMode());
        Assert.False(cursor.RingShown);
        Assert.True(GameDataManager.Instance.IsClueObtained(12));
        // Zero pointer reports prove that the whole stay was played without a mouse or a finger.
        Assert.Equal(0, p.PointerReports);
    }

    /// <summary>
    /// Two things compete for A at the bench, the interact control and the ring. One lit object and
    /// a time scale still at 1 show that the ring won.
    /// </summary>
    [Fact]
    public void Beside_a_clue_the_pad_s_A_probes_rather_than_reads()
    {
        using var game = LabWithTestPaper();
        var p = game.Platform;
        game.Find("Player").Position = new System.Numerics.Vector3(-11.3f, 2.0f, 0);   // at the test paper's bench
        game.Step(3);
        // Without this check the test could pass merely because no interact control was there to
        // compete for the button.
        Assert.True(game.Find("MainCanvas/ButtonInteract").GetComponent<Button>().CanPress, "the interact control did not show");
        p.PressPad(PadButton.RightShoulder);
        game.Step(2);   // the ring shows
        p.PressPad(PadButton.A);
        var manager = game.Runtime.FindFirst<TestPaperManager>();
        Assert.Equal(1, manager.highlightSystem.GetHighlightedObjectCount());
        Assert.Equal(1f, game.Runtime.Time.Scale);   // no dialogue opened
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Paused_while_detecting_the_menu_takes_the_keys_and_the_ring_waits(bool pad)
    {
        using var game = LabWithTestPaper();
        var p = game.Platform;
        var manager = game.Runtime.FindFirst<TestPaperManager>();
        var cursor = game.Runtime.FindFirst<ProbeCursor>();
        if (pad) p.PressPad(PadButton.RightShoulder); else p.PressKey(Key.T);
        game.Step(2);
        var ringed = cursor.Focused;
        if (pad) p.PressPad(PadButton.Start); else p.PressKey(Key.Escape);
        // No Step comes between the press and this check, so the pause must already hold when the
        // press call returns.
        Assert.Equal(0f, game.Runtime.Time.Scale);
        game.Step(3);
        Assert.False(cursor.RingShown);
        // The arrows and Enter (A) work the menu: its first control resumes. (With a pad the
        // highlight shows as the menu opens; at the keys the first arrow shows it.)
        if (pad) { p.PressPad(PadButton.DPadDown); p.PressPad(PadButton.DPadUp); p.PressPad(PadButton.A); }
        else { p.PressKey(Key.Down); p.PressKey(Key.Enter); }
        game.Step(2);
        Assert.Equal(1f, game.Runtime.Time.Scale);
        // The Enter or A that resumed the game is also a probing button, so an empty tally shows
        // that the press did not reach the ring as well.
        Assert.Equal(0, manager.highlightSystem.GetHighlightedObjectCount());
        Assert.True(cursor.RingShown);
        Assert.Same(ringed, cursor.Focused);
    }

    [Fact]
    public void Detecting_with_the_ring_shown_allocates_nothing()
    {
        using var game = LabWithTestPaper();
        game.Platform.PressKey(Key.T);
        game.Platform.PressKey(Key.Right);
        game.Platform.PressKey(Key.Space);
        game.Step(120);   // warm up: the hint's text, the pulse
        // This counter covers the current thread alone, so it is read on the same thread before
        // and after the 300 frames.
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Checked after the measurement, since a hidden ring could give zero allocations without
        // proving anything.
        Assert.True(game.Runtime.FindFirst<ProbeCursor>().RingShown);
    }

    [Fact]
    public void The_ring_frames_a_thing_a_tap_there_would_probe_and_a_tap_puts_it_away()
    {
        using var game = LabWithTestPaper();
        var p = game.Platform;
        p.PressKey(Key.T);
        game.Step(2);
        var cursor = game.Runtime.FindFirst<ProbeCursor>();
        Assert.True(cursor.RingShown);
        var things = new List<SceneObject>();
        var points = new List<System.Numerics.Vector2>();
        // Fills two parallel lists: points[i] is the probe point of things[i], which the IndexOf
        // lookup below relies on.
        cursor.GatherThings(things, points);
        Assert.True(things.Count >= 12, $"only {things.Count} things in reach of the ring");
        Assert.DoesNotContain(things, t => t.Name == "Player");
        // Every thing's probe point lies inside its frame on screen.
        game.Runtime.ApplyUiLayouts();
        var frame = cursor.Ring.GetComponent<UiRect>().ScreenRect;
        Assert.True(frame.Contains(points[things.IndexOf(cursor.Focused)]));
        var first = cursor.Focused;
        p.PressKey(Key.Right);
        Assert.NotSame(first, cursor.Focused);

        var sprite = game.Find("Fridge").GetComponent<SpriteDisplay>().Bounds.Center;
        game.TapWorld(new System.Numerics.Vector2(sprite.X, sprite.Y));
        Assert.False(cursor.RingShown);
        Assert.Contains(game.Find("Fridge"), game.Runtime.FindFirst<TestPaperManager>().highlightSystem.GetList());
        // Space with the ring put away only brings it back; nothing more is probed.
        p.PressKey(Key.Space);
        Assert.True(cursor.RingShown);
        Assert.Single(game.Runtime.FindFirst<TestPaperManager>().highlightSystem.GetList());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]   // the room's controls' canvas grows with the interface scale; the ring must not
    [InlineData(0.8f)]
    public void The_ring_stays_round_its_thing_at_every_interface_scale(float scale)
    {
        using var game = LabWithTestPaper();
        GameSettings.For(game.Runtime).InterfaceScale = scale;
        game.Step(2);
        game.Platform.PressKey(Key.T);
        game.Step(2);
        var cursor = game.Runtime.FindFirst<ProbeCursor>();
        Assert.True(cursor.RingShown);
        game.Runtime.ApplyUiLayouts();
        var frame = cursor.Ring.GetComponent<UiRect>().ScreenRect;
        var camera = Camera.Main(game.Runtime);
        var b = cursor.Focused.GetComponent<SpriteDisplay>().Bounds;
        var a = camera.WorldToScreen(b.Min);
        var c = camera.WorldToScreen(b.Max);
        // The projected corners are sorted on each axis, because the lower world corner need not
        // have the lower screen coordinates. Corners (300, 500) and (400, 200) give a rectangle
        // from (300, 200) to (400, 500).
        var thing = Rect.FromMinMax(System.Numerics.Vector2.Min(new(a.X, a.Y), new(c.X, c.Y)), System.Numerics.Vector2.Max(new(a.X, a.Y), new(c.X, c.Y)));
        Assert.True(frame.Contains(thing.Min) && frame.Contains(thing.Max), $"{frame} does not hold {thing}");
        // Containment alone would accept a large lopsided frame, so the centres must also agree
        // within one screen unit on both axes.
        Assert.InRange(frame.Center.X - thing.Center.X, -1f, 1f);
        Assert.InRange(frame.Center.Y - thing.Center.Y, -1f, 1f);
    }
}
