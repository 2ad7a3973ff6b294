/*
 * Drives clue objects in a headless room as a player would: walk into an object's area, press the
 * interact button, tap the panel shut. Each test adds its objects to the clue fixture before
 * LoadRoom, then compares the panel, the interact control, the arrow marker, the recorded clues
 * and the log. Positions matter as much as clicks, because entering and leaving areas decides
 * which clue the control offers, and a reading takes the control down until the player leaves and
 * returns.
 */
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Objects;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which these need because they share static
/// state such as UseTestPaper.GetTestPaper.
/// </summary>
[Collection("GameStatics")]
public sealed class ClueItemTests
{
    [Theory]
    // Object name differs from the row only in letter case; "isBug" must be exactly "TRUE".
    [InlineData("mixedcase", null, "3", "小写标记", "普通内容")]
    [InlineData("UPPER", null, "4", "大写标记", "A:甲;B:乙")]
    // An empty objectName falls back to the scene object's name; a set one wins over it.
    [InlineData("Lamp", "desk", "0", "书桌", "桌上有一张便利贴。")]
    public void FindsItsRowIgnoringCaseWhileIsBugIsExact(string name, string objectName, string index, string title, string text)
    {
        using var room = GameHarness.WithClueFixture().Clue(name, 0, objectName: objectName).LoadRoom();
        var clue = room.ClueOf(name);
        Assert.Equal((index, title, text), (clue.clueIndex, clue.clueTitle, clue.clueDetail));
        // The text stays one line even for the UPPER row, whose A:甲;B:乙 is not split at the
        // semicolon or the colons.
        Assert.Equal(new[] { text }, clue.clueLines);

        room.WalkTo(0);
        room.Click("MainCanvas/ButtonInteract");
        Assert.Equal((title, text), (room.Panel.clueNameText.Text, room.Panel.clueContentText.Text));
        Assert.True(room.Marked(int.Parse(index)));
        // The control goes down as soon as the panel opens, although the player still stands in
        // the area.
        Assert.False(GameHarness.Shown(room.Interact.image));
    }

    [Theory]
    [InlineData("Ghost")]      // no row
    [InlineData("BadIndex")]   // its "Index" is rewritten to a number that is not decimal
    public void AnUnreadableObjectWarnsOnceAndItsReadingDoesNothing(string name)
    {
        using var room = GameHarness.WithClueFixture();
        if (name == "BadIndex")
        {
            // Rewrite the fixture so that the row's number is not decimal.
            var path = Path.Combine(room.Runtime.DataPath, "loads", "clues.csv");
            // Done before LoadRoom so that the room starts with the altered row. The object's name
            // still matches it, but 七 does not parse as a number.
            File.WriteAllText(path, File.ReadAllText(path).Replace("7,BadIndex", "七,BadIndex"));
        }
        room.Clue(name, 0).LoadRoom();
        var warnings = room.LogSink.Messages(LogLevel.Warning).Where(m => m.Contains(name)).ToList();
        Assert.Single(warnings);

        // The second round walks in afresh, showing that a failed reading neither removes the
        // offer nor adds another warning.
        for (int i = 0; i < 2; i++)
        {
            room.WalkTo(0);
            Assert.True(GameHarness.Shown(room.Interact.image));
            room.Click("MainCanvas/ButtonInteract");
            Assert.False(room.Panel.SceneObject.ActiveSelf);
            Assert.False(room.Panel.IsDisplaying());
            // A reading that fails must not leave the game paused, as no panel is open whose
            // closing would resume it.
            Assert.Equal(1f, room.Runtime.Time.Scale);
            room.WalkAway();
        }
        Assert.Equal(0, room.Data.GetObtainedCluesCount());
        Assert.Single(room.LogSink.Messages(LogLevel.Warning), m => m.Contains(name));
    }

    [Fact]
    public void OverlappingAreasReadTheLastEnteredAndLeavingEitherHides()
    {
        // Desk covers x in [-1.5, 1.5], TestPaper covers [0.5, 3.5]; they overlap in [0.5, 1.5].
        using var room = GameHarness.WithClueFixture().Clue("Desk", 0).Clue("TestPaper", 2).LoadRoom();
        room.WalkTo(-1);
        Assert.Same(room.ClueOf("Desk"), room.Interact.GetCurrentClueItem());
        // At x = 1 the player is inside both areas, and the test paper wins because its area was
        // entered second.
        room.WalkTo(1);
        Assert.Same(room.ClueOf("TestPaper"), room.Interact.GetCurrentClueItem());
        Assert.True(GameHarness.Shown(room.Interact.image));

        room.WalkTo(2.5f);   // left the desk's area, still inside the test paper's
        // Leaving the desk clears the control even though the current clue was the test paper, so
        // the player's remaining inside the other area does not keep it shown.
        Assert.Null(room.Interact.GetCurrentClueItem());
        Assert.False(GameHarness.Shown(room.Interact.image));
        Assert.False(GameHarness.Shown(room.Interact.text));

        room.Click("MainCanvas/ButtonInteract");   // a hidden button cannot be pressed
        Assert.False(room.Panel.IsDisplaying());
        Assert.Equal(0, room.Data.GetObtainedCluesCount());
    }

    [Fact]
    public void TheTestPaperIsHandedOverAtEveryReading()
    {
        using var room = GameHarness.WithClueFixture().Clue("TestPaper", 0).Clue("Desk", 10).LoadRoom();
        var raised = new List<bool>();
        // Subscribed before the first reading, so the list holds one value for each time the event
        // is raised.
        UseTestPaper.GetTestPaper.Subscribe(raised.Add);

        for (int reading = 0; reading < 2; reading++)
        {
            room.WalkTo(0);
            room.Click("MainCanvas/ButtonInteract");
            Assert.True(room.Panel.IsDisplaying());
            room.TapPanel();
            room.WalkAway();
        }
        // The desk is the counter-case: reading it must raise nothing, which keeps the list at the
        // two values from the test paper.
        room.WalkTo(10);
        room.Click("MainCanvas/ButtonInteract");
        room.TapPanel();

        Assert.Equal(new[] { true, true }, raised);
        // Marking is logged at both readings, so a clue already in the record is marked again
        // rather than skipped.
        Assert.Equal(2, room.LogSink.Count(LogLevel.Info, "已标记线索 2 为已获取"));
        Assert.True(room.Marked(0));
    }

    [Fact]
    public void OnlyThePlayerShowsTheButtonAndTheArrow()
    {
        using var room = GameHarness.WithClueFixture().Clue("Desk", 0)
            .Add("""{ "name": "Cart", "tag": "Untagged", "position": [-10, 0], "components": [ { "type": "Body2D", "Kind": "Dynamic" }, { "type": "BoxCollider", "Size": [0.6, 0.4] } ] }""")
            .LoadRoom();
        var arrow = room.Find("Desk/Arrow").GetComponent<SpriteDisplay>();
        Assert.False(arrow.Enabled);

        // The cart is placed straight into the desk's area, and the step lets physics notice the
        // overlap. It has a moving body like the player but not the player's tag.
        room.Find("Cart").Position = new System.Numerics.Vector3(0, 0, 0);
        room.Platform.Step();
        Assert.False(GameHarness.Shown(room.Interact.image));
        Assert.False(arrow.Enabled);

        room.WalkTo(0);
        Assert.True(GameHarness.Shown(room.Interact.image));
        Assert.True(arrow.Enabled);

        // Now the cart leaves while the player stays, and its exit must not hide what the player's
        // entry showed.
        room.Find("Cart").Position = new System.Numerics.Vector3(-10, 0, 0);
        room.Platform.Step();
        Assert.True(GameHarness.Shown(room.Interact.image));

        room.WalkTo(-10);
        Assert.False(GameHarness.Shown(room.Interact.image));
        Assert.False(arrow.Enabled);
        Assert.True(room.LogSink.Has(LogLevel.Info, "隐藏交互按钮"));
    }

    [Fact]
    public void ItsMarkerShowsOnlyWhileTheControlOffersItAndEWithNothingOfferedSaysWhy()
    {
        using var room = GameHarness.WithClueFixture().Clue("Lamp", 0, objectName: "desk")
            .Add("""{ "name": "Keys", "components": [ { "type": "KeyShortcut", "key": "E", "buttons": ["/MainCanvas/ButtonInteract"] } ] }""")
            .LoadRoom();
        var arrow = room.Find("Lamp/Arrow").GetComponent<SpriteDisplay>();
        Assert.False(arrow.Enabled);

        room.WalkTo(0);
        Assert.True(GameHarness.Shown(room.Interact.image));
        Assert.True(arrow.Enabled);

        room.PressKey(Key.E);
        Assert.True(room.Panel.IsDisplaying());
        Assert.Equal("", room.Info.Text);   // a press that read says nothing more
        // The condition does the tapping itself: each evaluation taps once, then tests whether the
        // panel has closed.
        Assert.True(room.RunUntil(() => { room.TapPanel(); return !room.Panel.IsDisplaying(); }, 20));

        // Just read: the control is down, and so is its marker; E says what to do.
        room.Step();
        Assert.False(GameHarness.Shown(room.Interact.image));
        Assert.False(arrow.Enabled);
        room.PressKey(Key.E);
        Assert.False(room.Panel.IsDisplaying());
        Assert.True(room.Info.Enabled);
        Assert.Equal("刚看过这里——走开几步再回来，可以再看一遍", room.Info.Text);
        room.RunFor(3.1f);
        Assert.False(room.Info.Enabled);

        // Away from every object E says nothing; back at it, the control and its marker return.
        room.WalkAway();
        // Emptied by hand, since the label may be disabled and still hold the earlier hint; an
        // empty text after the press then proves that E wrote nothing.
        room.Info.Text = "";
        room.PressKey(Key.E);
        Assert.Equal("", room.Info.Text);
        room.WalkTo(0);
        Assert.True(arrow.Enabled);
    }
}
