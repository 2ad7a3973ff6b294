/*
 * Checks the button that switches detection mode on and off, pressed by key, by click or by a
 * direct call. Reading the test paper, or forcing it, shows the button; an accepted press then
 * flips the mode and the label, and further presses are refused until half a second of game time
 * has passed. The tests compare the button's own state with the manager's, since the two must
 * agree. The notification that shows the button is static and outlives a scene, so one test loads
 * the room twice.
 */
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.TestPaper;

[Collection("GameStatics")]
public sealed class UseTestPaperTests
{
    [Fact]
    public void HiddenUntilTheTestPaperIsReadThenItsKeyPressesItAsAClickDoes()
    {
        using var room = new DetectionRoom().Load();
        var button = room.Button;
        // Runs past the first half second, in which presses are refused anyway, so that the
        // refusals below come from the button being hidden.
        room.Platform.RunFor(0.6f);
        room.Platform.TapKey(Key.T); room.Platform.Step();
        room.Click("MainCanvas/UseTestPaper");
        Assert.False(DetectionRoom.Shown(button.buttonImage));
        Assert.False(DetectionRoom.Shown(room.ButtonLabel));
        Assert.False(room.Manager.IsDetectionMode());

        button.button.Interactable = false;   // as a scene may store it: being shown makes it pressable
        room.ReadTestPaper();
        Assert.True(button.HasTestPaper());
        Assert.True(DetectionRoom.Shown(button.buttonImage));
        Assert.Equal("使用试纸检测", room.ButtonLabel.Text);

        room.Platform.TapKey(Key.T); room.Platform.Step();
        Assert.True(room.Manager.IsDetectionMode());
        Assert.Equal("退出检测", room.ButtonLabel.Text);
        room.Platform.TapKey(Key.T); room.Platform.Step();   // within the cooldown
        Assert.True(room.Manager.IsDetectionMode());
        room.Platform.RunFor(0.5f);
        room.Platform.TapKey(Key.T); room.Platform.Step();
        Assert.False(room.Manager.IsDetectionMode());
        Assert.Equal("使用试纸检测", room.ButtonLabel.Text);
    }

    [Fact]
    public void TheCooldownCountsGameTimeWhichStandsStillWhilePaused()
    {
        using var room = new DetectionRoom(step: 0.125f).Load();   // whole frames add up to exact times
        var button = room.Button;
        var time = room.Rt.Time;
        button.ForceShowButton();

        // Lets the time pass first and then presses. An accepted press must flip the mode, a
        // refused one must leave it as it was, and button and manager must agree either way.
        void ClickAfter(float gameSeconds, bool accepted)
        {
            bool before = button.IsDetectionMode();
            room.Platform.RunFor(gameSeconds);
            button.OnTestPaperButtonClick();
            Assert.Equal(accepted ? !before : before, button.IsDetectionMode());
            Assert.Equal(button.IsDetectionMode(), room.Manager.IsDetectionMode());
        }

        // The next refusal depends on this: loading must not have used up the first half second.
        Assert.True(time.GameTime < 0.5);
        ClickAfter(0f, accepted: false);      // within the first half second of the game
        ClickAfter(0.5f, accepted: true);
        ClickAfter(0.375f, accepted: false);
        // The refused press at 0.375 s must not restart the cooldown, or only 0.125 s would have
        // passed here and this one would be refused too.
        ClickAfter(0.125f, accepted: true);   // exactly 0.5 s after the last accepted one

        time.Scale = 0f;
        ClickAfter(2f, accepted: false);      // real time passes, game time does not
        time.Scale = 1f;
        ClickAfter(0.5f, accepted: true);
    }

    [Fact]
    public void ReadingTheTestPaperAgainWhileDetectingKeepsTheLabelTrue()
    {
        using var room = new DetectionRoom().Load();
        var player = room.Find("Player");
        room.ReadTestPaper();
        room.Click("MainCanvas/UseTestPaper");
        Assert.True(room.Manager.IsDetectionMode());

        // Out of the test paper's area and back (moved by hand: walking is off while detecting), read it again.
        player.Position += new Vector3(8, 0, 0);
        // Frames are run after each move so that leaving the area and entering it again are both
        // noticed before the next read.
        room.Platform.Step(2);
        player.Position -= new Vector3(8, 0, 0);
        room.Platform.Step(2);
        room.ReadTestPaper();
        Assert.True(room.Manager.IsDetectionMode());
        Assert.True(room.Button.IsDetectionMode());
        // Reading shows the button a second time, which must not put the label back to its
        // starting text while the mode is still on.
        Assert.Equal("退出检测", room.ButtonLabel.Text);

        room.Click("MainCanvas/UseTestPaper");
        Assert.False(room.Manager.IsDetectionMode());
        Assert.Equal("使用试纸检测", room.ButtonLabel.Text);

        // Hidden by force while detecting: the mode stays on.
        room.Platform.RunFor(0.5f);
        room.Click("MainCanvas/UseTestPaper");
        room.Button.ForceHideButton();
        Assert.False(DetectionRoom.Shown(room.Button.buttonImage));
        Assert.False(room.Button.HasTestPaper());
        Assert.True(room.Manager.IsDetectionMode());
    }

    [Fact]
    public void AButtonOfAnEarlierSceneNoLongerListens()
    {
        using var room = new DetectionRoom().Load();
        // Loads the scene a second time in the same room; the static notification would still hold
        // the first button's listener unless that button had removed it.
        room.Load();
        Assert.Equal(1, UseTestPaper.GetTestPaper.ListenerCount);
        int before = room.Count("显示试纸检测按钮完成");
        UseTestPaper.GetTestPaper.Raise(true);
        // Exactly one more completion line: a listener left from the first load would have added a
        // second.
        Assert.Equal(before + 1, room.Count("显示试纸检测按钮完成"));
        Assert.Empty(room.Log.Messages(LogLevel.Error));
    }
}
