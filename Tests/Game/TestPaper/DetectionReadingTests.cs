using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.TestPaper;

/// <summary>What the player reads and sees while detecting: the tally, what is still needed, and a tick on what is done.</summary>
[Collection("GameStatics")]
public sealed class DetectionReadingTests
{
    [Theory]
    [InlineData(0, "已检测 0 件，还需 12 件")]
    [InlineData(5, "已检测 5 件，还需 7 件")]
    [InlineData(11, "已检测 11 件，还需 1 件")]
    [InlineData(12, "已检测 12 件，足够得出结论")]
    [InlineData(14, "已检测 14 件，足够得出结论")]
    public void TheHintSaysHowManyAreStillNeededAndOnceThereAreEnoughThatLeavingGivesTheResult(int probed, string expected)
    {
        using var room = new DetectionRoom().Load();
        room.ReadTestPaper();
        room.Click("MainCanvas/UseTestPaper");
        room.TapProbes(probed);
        // A second tap on everything tested so far adds nothing.
        room.TapProbes(probed);
        room.Platform.Step();

        var text = room.HintText.Text;
        Assert.Contains(expected, text);
        Assert.DoesNotContain("/", text);
        Assert.Equal(probed >= 12, text.Contains("退出检测"));
        Assert.Equal(probed >= 12, !text.Contains("还需"));
    }

    [Theory]
    [InlineData("T", "按「退出检测」（T）查看检测结果")]
    [InlineData("RB", "按「退出检测」（RB）查看检测结果")]
    [InlineData("", "按「退出检测」查看检测结果")]   // after a touch or a click: the control alone
    public void OnceThereAreEnoughTheHintNamesTheKeyThatLeaves(string key, string expected) =>
        Assert.EndsWith(expected, DetectionHint.Compose(12, 12, key));

    [Fact]
    public void AProbedObjectKeepsItsTickWhileDetectingATapAgainPopsItAndLeavingClearsThemAll()
    {
        using var room = new DetectionRoom().Load();
        room.ReadTestPaper();
        room.Click("MainCanvas/UseTestPaper");
        var marks = room.Manager.probeMarks;
        Assert.NotNull(marks);

        room.Tap(DetectionRoom.ProbeAt(2));
        room.Tap(DetectionRoom.ProbeAt(5));
        room.Tap(DetectionRoom.BareTriggerAt);   // nothing to draw: no tally, no tick
        Assert.True(marks.IsMarked(room.Probe(2)));
        Assert.True(marks.IsMarked(room.Probe(5)));
        Assert.False(marks.IsMarked(room.Probe(3)));
        Assert.False(marks.IsMarked(room.Find("BareTrigger")));
        Assert.Contains("已检测 2 件，还需 10 件", room.HintText.Text);

        // The tick sits on the object's top right, drawn over it, and stays there.
        var tick = marks.MarkOf(room.Probe(2));
        var body = room.Probe(2).GetComponent<SpriteDisplay>().Bounds;
        Assert.True(tick.SortingOrder > room.Probe(2).GetComponent<SpriteDisplay>().SortingOrder);
        Assert.InRange(tick.SceneObject.Position.X, body.Center.X, body.Max.X);
        Assert.InRange(tick.SceneObject.Position.Y, body.Center.Y, body.Max.Y);
        room.Platform.RunFor(2f);
        Assert.True(DetectionRoom.Shown(tick));
        Assert.Equal(Vector3.One, tick.SceneObject.LocalScale);

        // Tapped again: counted once, its tick pops and settles back.
        room.Platform.Touch(HeadlessPlatform.FingerId, room.ScreenOf(DetectionRoom.ProbeAt(2)), TouchPhase.Began);
        room.Platform.Step();
        Assert.True(tick.SceneObject.LocalScale.X > 1.2f);
        room.Platform.Touch(HeadlessPlatform.FingerId, room.ScreenOf(DetectionRoom.ProbeAt(2)), TouchPhase.Ended);
        room.Platform.RunFor(0.5f);
        Assert.Equal(1f, tick.SceneObject.LocalScale.X, 3);
        Assert.Equal(2, room.Highlight.GetHighlightedObjectCount());
        Assert.Contains("已检测 2 件，还需 10 件", room.HintText.Text);

        // Leaving takes every tick away; the next stay starts bare and reuses them.
        room.Click("MainCanvas/UseTestPaper");
        room.Platform.Step();
        Assert.False(marks.IsMarked(room.Probe(2)));
        Assert.False(DetectionRoom.Shown(tick));
        room.Platform.RunFor(0.6f);
        room.Click("MainCanvas/UseTestPaper");
        room.Tap(DetectionRoom.ProbeAt(7));
        Assert.True(marks.IsMarked(room.Probe(7)));
        Assert.False(marks.IsMarked(room.Probe(5)));
        Assert.Same(tick, marks.MarkOf(room.Probe(7)));
    }

    [Fact]
    public void APressOnAControlIsMeantForTheControlAndProbesNothingUnderIt()
    {
        using var room = new DetectionRoom().Load();
        room.ReadTestPaper();
        // A probe-able thing right under the test-paper button.
        var underButton = room.Probe(0);
        var buttonAt = room.Harness.ScreenPointOf("MainCanvas/UseTestPaper");
        underButton.Position = WorldAt(room, buttonAt);
        room.Click("MainCanvas/UseTestPaper");
        Assert.True(room.Manager.IsDetectionMode());
        room.Platform.Step();
        Assert.False(room.Highlight.IsObjectHighlighted(underButton));
        underButton.Position = WorldAt(room, buttonAt);   // the detection view sees the room at another zoom

        room.Platform.Click(buttonAt - new Vector2(0, 1));   // a second press on the button, inside its cooldown
        room.Platform.Step();
        Assert.True(room.Manager.IsDetectionMode());
        Assert.Equal(0, room.Highlight.GetHighlightedObjectCount());
        Assert.Equal(0, room.Probes);

        // Things tapped where no control covers them count as always.
        room.Tap(DetectionRoom.ProbeAt(5));
        Assert.Equal(1, room.Highlight.GetHighlightedObjectCount());
    }

    static Vector3 WorldAt(DetectionRoom room, Vector2 screen)
    {
        var w = room.Camera.ScreenToWorld(new Vector3(screen, 0));
        return new Vector3(w.X, w.Y, 0);
    }

    [Fact]
    public void ATapThatAlsoArrivesAsAMousePressProbesOnceWithOneSound()
    {
        using var room = new DetectionRoom().Load();
        room.Manager.EnterDetectionMode();
        room.Platform.Step();
        var at = room.ScreenOf(DetectionRoom.ProbeAt(4));
        room.Platform.Touch(HeadlessPlatform.FingerId, at, TouchPhase.Began);
        room.Platform.Click(at + new Vector2(3, -2));
        room.Platform.Step();
        room.Platform.Touch(HeadlessPlatform.FingerId, at, TouchPhase.Ended);
        room.Platform.Step();
        Assert.Equal(1, room.Probes);
        Assert.Equal([room.Probe(4)], room.Highlight.GetList());

        // A real click elsewhere in the same frame as a finger still counts.
        room.Platform.Touch(HeadlessPlatform.FingerId, room.ScreenOf(DetectionRoom.ProbeAt(6)), TouchPhase.Began);
        room.Platform.Click(room.ScreenOf(DetectionRoom.ProbeAt(8)));
        room.Platform.Step();
        Assert.Equal(3, room.Probes);
        Assert.Equal(["Probe4", "Probe6", "Probe8"], room.Highlight.GetList().Select(o => o.Name).Order());
    }
}
