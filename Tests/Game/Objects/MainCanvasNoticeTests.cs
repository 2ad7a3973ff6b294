using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Objects;

/// <summary>The shared notice line and the device's report while the game controls come and go.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class MainCanvasNoticeTests
{
    const string AlreadyPlaced = "窃听器已布置，需要先回收。";
    static readonly Color DarkRed = new(138f / 255f, 0f, 0f, 1f);

    static GameHarness Room() => GameHarness.WithClueFixture().Npc("NpcA", 0).Npc("NpcB", 10).LoadRoom();

    /// <summary>Plants on NpcA, then tries NpcB: the white refusal is up.</summary>
    static void Refuse(GameHarness room)
    {
        room.WalkToNpc(0);
        room.Click("MainCanvas/ButtonPlace");
        room.WalkAway();
        room.WalkToNpc(10);
        room.Click("MainCanvas/ButtonPlace");
        Assert.Equal((AlreadyPlaced, Color.White), (room.Info.Text, room.Info.Color));
    }

    // A staff member's sight writes its own red notice, for three seconds of its own.
    static void Seen(GameHarness room) => room.Find("NpcB").GetComponent<NPCVision2D>().Exposed();

    static bool RedShown(GameHarness room) =>
        room.Info.Enabled && room.Info.Text == NPCVision2D.ExposedNotice && room.Info.Color == DarkRed;

    [Theory]
    [InlineData(false)]   // the refusal's own three seconds run out
    [InlineData(true)]    // the controls are hidden and shown again (pause menu, notebook)
    public void TheRefusalClearsOnlyItselfNotANoticeWrittenSince(bool hideControls)
    {
        using var room = Room();
        Refuse(room);
        room.RunFor(1.5f);
        Seen(room);
        Assert.True(RedShown(room));
        if (hideControls)
        {
            var main = room.Find("MainCanvas");
            main.SetActive(false);
            room.RunFor(0.5f);
            main.SetActive(true);
            Assert.True(RedShown(room));
        }
        room.RunFor(hideControls ? 2.2f : 1.7f);   // past the refusal's three seconds, within the red notice's
        Assert.True(RedShown(room));
        room.RunFor(1.4f);                         // the red notice's own three seconds are up
        Assert.False(room.Info.Enabled);
    }

    [Fact]
    public void TheRefusalAloneStillGoesWithItsColourBackWhenTheControlsReturn()
    {
        using var room = Room();
        var before = room.Info.Color;
        Refuse(room);
        var main = room.Find("MainCanvas");
        main.SetActive(false);
        main.SetActive(true);
        Assert.False(room.Info.Enabled);
        Assert.Equal(before, room.Info.Color);
    }

    [Theory]
    [InlineData("MainCanvas/ButtonPause")]      // the pause menu hides the controls
    [InlineData("MainCanvas/ButtonNotebook")]   // so does the notebook
    public void TheReportSoundIsHeardWhenTheReportComesEvenWithTheControlsHidden(string control)
    {
        using var room = Room();
        room.WalkToNpc(0);
        room.Click("MainCanvas/ButtonPlace");
        room.Click(control);
        Assert.Null(room.Find("MainCanvas"));
        Assert.True(room.RunUntil(() => room.Audio.PlayCount("Sound/device_report") == 1, 9 * 60), "the report was not heard");
        Assert.DoesNotContain(room.LogSink.Messages(LogLevel.Warning), m => m.Contains("cannot play"));
        Assert.True(room.Bug.image.Enabled);   // and it is there to listen to once the controls are back
    }
}
