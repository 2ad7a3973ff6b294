/*
 * Sends keys, pad buttons and a click to the shipped Office and compares the cap on each control
 * with the table in Caps. Office opens the game and switches the controls on, CapOf finds a
 * control's cap, and each test owns and disposes the harness it gets. Input changes which device
 * counts as the last one, so the caps are read again after every press. The intro text is read
 * beside them because it names the same shortcuts in brackets.
 */
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Other;

/// <summary>
/// Each on-screen control of a room carries the key or pad button that presses it, read from the
/// room's shortcuts, for the device used last; a touch or a click takes the caps away.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class KeyGlyphTests
{
    /// <summary>
    /// The first column is used as it stands to find the control and with "/Key" added to find its
    /// cap. The other two are the exact texts expected under the default shortcuts, so ButtonPause
    /// must read "Esc" after a key and "Start" after a pad button.
    /// </summary>
    static readonly (string Control, string Key, string Pad)[] Caps =
    [
        ("MainCanvas/ButtonInteract", "E", "A"),
        ("MainCanvas/ButtonPlace", "Q", "X"),
        ("MainCanvas/ButtonBug", "F", "Y"),
        ("MainCanvas/UseTestPaper", "T", "RB"),
        ("MainCanvas/ButtonNotebook", "Tab", "Back"),
        ("MainCanvas/ButtonPause", "Esc", "Start"),
        ("HistoryCanvas/ButtonOpen", "H", "LB"),
    ];

    static GameHarness Office()
    {
        var game = new GameHarness(shippedScenes: true);
        game.LoadScene("Office");
        game.Step(2);
        // Every control shown at once, as it can be in play.
        foreach (var (path, _, _) in Caps) game.Find(path).GetComponent<Image>().Enabled = true;
        return game;
    }

    static KeyGlyph CapOf(GameHarness game, string control) => game.Find(control + "/Key").GetComponent<KeyGlyph>();

    [Fact]
    public void The_caps_name_the_keys_after_a_key_the_pad_buttons_after_the_pad_and_nothing_after_a_click()
    {
        using var game = Office();
        var intro = game.Find("IntroCanvas/BugIntro/Text").GetComponent<Label>();

        // W belongs to no row of Caps, so it marks the keyboard as the last device without
        // pressing a control under test. RightStick does the same for the pad below.
        game.PressKey(Key.W);
        foreach (var (path, key, _) in Caps) Assert.Equal(key, CapOf(game, path).Text);
        Assert.Contains("靠近员工时放置（Q）", intro.Text);
        Assert.Contains("收听（F）", intro.Text);

        game.Platform.PressPad(PadButton.RightStick);
        game.Step();
        foreach (var (path, _, pad) in Caps) Assert.Equal(pad, CapOf(game, path).Text);
        Assert.Contains("靠近员工时放置（X）", intro.Text);

        game.TapWorld(new Vector2(0, -12), mouse: true);
        game.Step();
        foreach (var (path, _, _) in Caps)
        {
            var cap = CapOf(game, path);
            Assert.False(cap.Visible, path);
            Assert.False(cap.GetComponent<Image>().Enabled, path);
        }
        // The whole text is compared, not a part of it, so a bracket left behind after the key
        // names go would fail here.
        Assert.Equal("窃听器：靠近员工时放置，\n等它传回消息后收听，\n听完记得取回。\n每个场景只有一枚。", intro.Text);
    }

    [Fact]
    public void A_cap_follows_its_shortcut_and_hides_with_its_control()
    {
        using var game = Office();
        game.PressKey(Key.W);
        var cap = CapOf(game, "MainCanvas/ButtonInteract");
        Assert.True(cap.Visible);
        Assert.True(cap.SceneObject.FindChild("Text").GetComponent<Label>().Enabled);

        GameSettings.For(game.Runtime).Controls.Rebind(ControlBindings.Read, Key.R);
        game.Step();
        Assert.Equal("R", cap.Text);
        // The wider name gets a wider cap.
        var pause = CapOf(game, "MainCanvas/ButtonPause");
        // "Esc" has three letters and the rebound cap only "R", so the width must come from the
        // text.
        Assert.True(pause.GetComponent<UiRect>().SizeDelta.X > cap.GetComponent<UiRect>().SizeDelta.X);

        game.Find("MainCanvas/ButtonInteract").GetComponent<ButtonInteract>().Hide();
        game.Step();
        Assert.False(cap.Visible);
        Assert.False(cap.GetComponent<Image>().Enabled);
        // The cap's picture and its letters are separate components, the letters on a child
        // object, so each has to go out with the control.
        Assert.False(cap.SceneObject.FindChild("Text").GetComponent<Label>().Enabled);
    }
}
