/*
 * Sets the notice label by hand and checks that the plate image beside it follows: shown only with
 * visible text, and in a shade that contrasts with the text colour.
 */
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Objects;

/// <summary>The plate behind the shared notice "MainCanvas/Info" of the real main canvas.</summary>
[Collection("GameStatics")]
public sealed class NoticePlateTests
{
    [Fact]
    public void The_plate_shows_with_the_notice_light_behind_the_dark_red_warning_dark_behind_white()
    {
        using var room = GameHarness.WithClueFixture().LoadRoom();
        var info = room.Find("MainCanvas/Info");
        var label = info.GetComponent<Label>();
        var plate = info.GetComponent<Image>();
        Assert.False(plate.Enabled);

        label.Color = new Color(138f / 255f, 0f, 0f, 1f);
        label.Text = NPCVision2D.ExposedNotice;
        label.Enabled = true;
        // The plate picks up changes to the label on the next frame, so each change needs a step.
        room.Step();
        Assert.True(plate.Enabled);
        Assert.True(Brightness(plate.Color) > 0.8f, "a dark-red notice needs a light plate");

        label.Color = Color.White;
        room.Step();
        Assert.True(Brightness(plate.Color) < 0.2f, "a white notice needs a dark plate");

        label.Enabled = false;
        room.Step();
        Assert.False(plate.Enabled);

        // A label shown with no text has nothing to back.
        label.Text = "";
        label.Enabled = true;
        room.Step();
        Assert.False(plate.Enabled);
    }

    [Fact]
    public void A_notice_hidden_while_the_controls_were_away_has_no_plate_when_they_come_back()
    {
        using var room = GameHarness.WithClueFixture().LoadRoom();
        var main = room.Find("MainCanvas");
        var label = room.Find("MainCanvas/Info").GetComponent<Label>();
        var plate = room.Find("MainCanvas/Info").GetComponent<Image>();
        label.Text = "已经放置了窃听器";
        label.Enabled = true;
        room.Step();
        Assert.True(plate.Enabled);

        main.SetActive(false);
        label.Enabled = false;
        main.SetActive(true);
        // No frame is run first: the plate must already be right when the canvas is reactivated,
        // or it would flash up empty.
        Assert.False(plate.Enabled);
    }

    /// <summary>
    /// Weighted luminance of the colour: the dark red gives about 0.2126 * 0.54 = 0.12 and white
    /// gives 1, hence a light plate for the first and a dark one for the second.
    /// </summary>
    static float Brightness(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}
