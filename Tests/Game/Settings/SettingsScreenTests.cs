/*
 * Drives the shipped title and Office without a window, working the settings screen by mouse,
 * touch, key and pad. A change is followed through up to three places: the label on the screen,
 * the live `GameSettings`, and the JSON file, which is written when the screen is left. The tests
 * load a scene through the shared harness, send input, step frames so that the game can react, and
 * only then look. Further tests cover the title signs' pad marker and the ambience loops, whose
 * voices are read back from the recording audio.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Settings;

/// <summary>The settings screen in the shipped title and Office, the title's signs by pad, and the scenes' sound beds.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test, so each test has its own harness,
    /// and Dispose ends it.
    /// </summary>
    readonly GameHarness _game = new(shippedScenes: true);
    HeadlessPlatform P => _game.Platform;
    Runtime Rt => _game.Runtime;
    GameSettings Settings => GameSettings.For(Rt);
    string SettingsFile => Path.Combine(_game.DataPath, GameSettings.FileName);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looks among the roots by name, active or not. Rt.Find gives null for a hidden object, so a
    /// check that a screen is closed has to come through here.
    /// </summary>
    SceneObject Root(string name) => Rt.Roots.First(r => r.Name == name);
    /// <summary>
    /// Works only for a label that is on screen: under a hidden parent Rt.Find gives null and the
    /// test fails. Reading a text therefore also proves that its page is showing.
    /// </summary>
    string Text(string path) => Rt.Find(path).GetComponent<Label>().Text;
    /// <summary>
    /// Its isActivate flag is false while the settings or the load screen lies over the title, and
    /// true again once that screen is closed.
    /// </summary>
    SceneObjectButtonDetector Detector => Rt.Find("ButtonDetector").GetComponent<SceneObjectButtonDetector>();

    void Title()
    {
        _game.LoadScene("Start");
        P.Step(40);   // past the signs' click cooldown, which counts from the start
    }

    /// <summary>
    /// Follows mouse changes from the controls to the file. The labels and Settings must change at
    /// once, but the file may appear only when Escape closes the screen.
    /// </summary>
    [Fact]
    public void From_the_title_the_screen_changes_the_settings_and_keeps_them_when_left()
    {
        Title();
        P.ClickOn("TitleCanvas/ButtonSettings");
        P.Step();
        Assert.True(Root("SettingsCanvas").ActiveSelf);
        Assert.False(Detector.isActivate);
        Assert.Equal("80%", Text("SettingsCanvas/Panel/Pages/Sound/Master/Value"));

        // The signs behind take no clicks: "离开" would quit.
        var quit = Rt.Find("fbutton3").Position;
        // Taps the place in the world where the sign stands, not a control, so only the
        // switched-off detector keeps this from quitting.
        P.TapWorld(new Vector2(quit.X, quit.Y), mouse: true);
        P.Step();
        Assert.False(Rt.QuitRequested);

        // A drag on the music slider to its left quarter, a click at the right end of the effects slider.
        var music = Rt.Find("SettingsCanvas/Panel/Pages/Sound/Music/Slider").GetComponent<UiRect>().ScreenRect;
        // A slider's value is the pointer's share of its width: a drag that ends at X + 0.25 *
        // Width gives 0.25, shown as 25%. Two decimals are compared because the position is worked
        // out in floats.
        P.Drag(music.Center, new Vector2(music.X + music.Width * 0.25f, music.Center.Y));
        Assert.Equal(0.25f, Settings.MusicVolume, 2);
        Assert.Equal("25%", Text("SettingsCanvas/Panel/Pages/Sound/Music/Value"));
        var effects = Rt.Find("SettingsCanvas/Panel/Pages/Sound/Effects/Slider").GetComponent<UiRect>().ScreenRect;
        // The point lies exactly on the slider's right edge, which must still count as a press and
        // give exactly 1.
        P.Click(new Vector2(effects.X + effects.Width, effects.Center.Y));
        P.Step();
        Assert.Equal(1f, Settings.EffectsVolume);
        Assert.Contains(((RecordingAudio)Rt.Audio).Events, e => e.Clip == "Sound/click");   // what the effects now sound like

        P.ClickOn("SettingsCanvas/Panel/Pages/Sound/Fullscreen/Button");
        P.Step();
        Assert.Equal("开", Text("SettingsCanvas/Panel/Pages/Sound/Fullscreen/Button/Text"));
        P.ClickOn("SettingsCanvas/Panel/Tabs/Text");
        P.Step();
        Assert.Null(Rt.Find("SettingsCanvas/Panel/Pages/Sound"));   // one page at a time
        P.ClickOn("SettingsCanvas/Panel/Pages/Text/TextSize/Button");
        P.Step();
        Assert.Equal("大", Text("SettingsCanvas/Panel/Pages/Text/TextSize/Button/Text"));
        Assert.False(File.Exists(SettingsFile));   // written when the screen is left

        // No step follows, so the screen must be closed and the file written by the time PressKey
        // returns.
        P.PressKey(Key.Escape);
        Assert.False(Root("SettingsCanvas").ActiveSelf);
        Assert.True(Detector.isActivate);
        var doc = JsonNode.Parse(File.ReadAllText(SettingsFile))!;
        Assert.Equal(0.25, (double)doc["musicVolume"]!, 2);
        Assert.Equal(1.0, (double)doc["effectsVolume"]!);
        Assert.True((bool)doc["fullscreen"]!);
        // The text size is kept as a word, unlike the volumes and the fullscreen switch, which are
        // kept as a number and a boolean.
        Assert.Equal("large", (string)doc["dialogueText"]!);

        // Changes made elsewhere (the window's F11) show when the screen is open.
        Settings.Fullscreen = false;
        P.ClickOn("TitleCanvas/ButtonSettings");
        P.Step();
        Assert.NotNull(Rt.Find("SettingsCanvas/Panel/Pages/Text"));   // it opens on the page last shown
        P.ClickOn("SettingsCanvas/Panel/Tabs/Sound");
        P.Step();
        // The button last showed 开 and the setting was changed while the screen was closed, so
        // opening it must read the settings afresh.
        Assert.Equal("关", Text("SettingsCanvas/Panel/Pages/Sound/Fullscreen/Button/Text"));
        Assert.Empty(P.LogSink.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Follows the marker from sign to sign, into the screens they open and back. While such a
    /// screen is open, the pad must work that screen and not the signs behind it.
    /// </summary>
    [Fact]
    public void The_pad_chooses_the_title_signs_and_the_settings_sign_as_clicks_would()
    {
        Title();
        var focus = Rt.Find("TitleKeys").GetComponent<TitleSignFocus>();
        Assert.False(focus.MarkerShown);   // mouse play: no marker
        P.ConnectPad();
        P.Step();
        Assert.True(focus.MarkerShown);
        // Connecting the pad is enough to put the marker on the first sign; no direction has been
        // pressed yet.
        Assert.True(Rt.Find("fbutton1").FindChild("Focus").ActiveSelf);

        P.PressPad(PadButton.DPadDown);
        Assert.True(Rt.Find("fbutton2").FindChild("Focus").ActiveSelf);
        Assert.False(Rt.Find("fbutton1").FindChild("Focus").ActiveSelf);
        P.PressPad(PadButton.A);   // "继续调查": the load screen, as a click on the sign
        P.Step();
        Assert.True(Root("LoadGameCanvas").ActiveSelf);
        Assert.False(Detector.isActivate);
        Assert.Equal(1, P.LogSink.Count(LogLevel.Info, "点击了Conti按钮"));
        P.Step();
        P.PressPad(PadButton.A);   // now the load screen's menu has it: its first control, as a click would
        Assert.Equal(1, P.LogSink.Count(LogLevel.Info, "请先选择想要读取的存档"));
        // Still one: the second A went to the load screen's menu and did not press the sign behind
        // it again.
        Assert.Equal(1, P.LogSink.Count(LogLevel.Info, "点击了Conti按钮"));
        P.PressPad(PadButton.B);
        Assert.False(Root("LoadGameCanvas").ActiveSelf);
        Assert.True(Detector.isActivate);

        // One push of the stick is one move, so it is centred before the next input. From fbutton2
        // the push reaches "离开" and the d-pad press after it reaches the settings sign.
        P.PadStick(new Vector2(0, -1));   // the stick: down to "离开", then past it to the settings sign
        P.Step();
        P.PadStick(Vector2.Zero);
        P.Step();
        P.PressPad(PadButton.DPadDown);
        Assert.True(Rt.Find("TitleCanvas/ButtonSettings/Focus") != null);
        P.PressPad(PadButton.A);
        P.Step(3);
        Assert.True(Root("SettingsCanvas").ActiveSelf);
        // The marker passed over "离开" on its way, and passing must not press it.
        Assert.False(Rt.QuitRequested);
        var menu = Root("SettingsCanvas").GetComponent<MenuFocus>();
        Assert.Equal("Sound", menu.Focused?.Name);   // the first page's tab, first in the screen
        // The count depends on the number of tabs: a tab added or removed moves the row that four
        // presses reach.
        for (int i = 0; i < 4; i++) P.PressPad(PadButton.DPadDown);   // past the other tabs to the master volume
        Assert.Equal("Master", menu.Focused?.Parent?.Name);
        P.PressPad(PadButton.DPadLeft);
        // One press to the left takes off 0.05, so the default of 80% becomes 75%.
        Assert.Equal(GameSettings.DefaultMasterVolume - 0.05f, Settings.MasterVolume, 3);
        P.PressPad(PadButton.B);
        P.Step();
        Assert.False(Root("SettingsCanvas").ActiveSelf);
        Assert.NotNull(Rt.Find("TitleCanvas/ButtonSettings/Focus"));   // the marker is back where it was
        Assert.False(Rt.QuitRequested);
    }

    [Fact]
    public void In_a_room_the_screen_takes_the_pause_menus_place_and_large_text_enlarges_every_text()
    {
        _game.LoadScene("Office");
        P.Step(3);
        // The dialogue panel is hidden here, so its label is reached from the root with FindChild
        // and not with Rt.Find.
        var page = Rt.Roots.First(r => r.Name == "PlotCanvas").FindChild("Content/Text (TMP)").GetComponent<Label>();
        var title = Rt.Find("PauseCanvas/Panel/Title")?.GetComponent<Label>() ?? Rt.Roots.First(r => r.Name == "PauseCanvas").FindChild("Panel/Title").GetComponent<Label>();
        // A label has three sizes. FontSize is its own and stays put, ScaledSize is that times the
        // text factor, and DrawnSize is what appears, which can be smaller than ScaledSize when
        // the box is too tight.
        float size = page.FontSize, titleSize = title.FontSize;
        Assert.Equal(size, page.DrawnSize, 3);

        P.PressKey(Key.Escape);
        P.ClickOn("PauseCanvas/Panel/ButtonSettings");
        P.Step();
        Assert.True(Rt.Find("PauseCanvas/SettingsCanvas") != null);
        // The pause canvas stays active as the parent of the settings screen; only its panel gives
        // way.
        Assert.Null(Rt.Find("PauseCanvas/Panel"));
        P.ClickOn("PauseCanvas/SettingsCanvas/Panel/Tabs/Text");
        P.Step();
        var sizeText = Rt.Find("PauseCanvas/SettingsCanvas/Panel/Pages/Text/TextSize/Button/Text").GetComponent<Label>();
        float buttonSize = sizeText.FontSize;
        P.ClickOn("PauseCanvas/SettingsCanvas/Panel/Pages/Text/TextSize/Button");
        P.Step();
        // The dialogue, the menus and the settings screen's own labels all grow; their own sizes stay.
        Assert.Equal(size * GameSettings.LargeTextFactor, page.DrawnSize, 3);
        Assert.Equal(titleSize * GameSettings.LargeTextFactor, title.ScaledSize, 3);
        Assert.Equal(buttonSize * GameSettings.LargeTextFactor, sizeText.ScaledSize, 3);
        Assert.InRange(title.DrawnSize, titleSize + 1f, title.ScaledSize);   // as far as its box holds it
        Assert.Equal(size, page.FontSize, 3);
        Assert.Equal("大", sizeText.Text);
        // Two more presses: the largest size, then round to the standard one.
        P.ClickOn("PauseCanvas/SettingsCanvas/Panel/Pages/Text/TextSize/Button");
        P.Step();
        Assert.Equal("特大", sizeText.Text);
        Assert.Equal(titleSize * GameSettings.LargestTextFactor, title.ScaledSize, 3);
        P.ClickOn("PauseCanvas/SettingsCanvas/Panel/Pages/Text/TextSize/Button");
        P.Step();
        Assert.Equal("标准", sizeText.Text);
        Assert.Equal(titleSize, title.DrawnSize, 3);
        // The fourth press goes from standard to large again, because the scenes loaded below are
        // expected to start with the large text.
        P.ClickOn("PauseCanvas/SettingsCanvas/Panel/Pages/Text/TextSize/Button");
        P.Step();

        P.PressKey(Key.Escape);   // back to the pause menu, not out of it
        Assert.True(Rt.Find("PauseCanvas/Panel") != null);
        // Closing the settings must leave the game paused; only the second Escape, from the pause
        // menu, lets time run again.
        Assert.Equal(0f, Rt.Time.Scale);
        P.PressKey(Key.Escape);
        Assert.Equal(1f, Rt.Time.Scale);

        // The next scenes, the deduction board too (which has no settings screen), begin with the
        // large text; normal gives every label its own size back.
        foreach (var scene in new[] { "Question", "Office" })
        {
            _game.LoadScene(scene);
            P.Step(3);
            var any = Rt.Roots.SelectMany(Labels).First();
            Assert.Equal(any.FontSize * GameSettings.LargeTextFactor, any.DrawnSize, 3);
        }
        // Loading a scene builds new objects, so the label is looked up again; the one held from
        // the first Office is no longer on show.
        page = Rt.Roots.First(r => r.Name == "PlotCanvas").FindChild("Content/Text (TMP)").GetComponent<Label>();
        Assert.Equal(size * GameSettings.LargeTextFactor, page.DrawnSize, 3);
        Settings.LargeText = false;
        // No step lies between the assignment and this check: the labels must follow the setting
        // at once.
        Assert.Equal(size, page.DrawnSize, 3);
    }

    /// <summary>
    /// Includes inactive labels, so that texts on hidden canvases count too. A root without labels
    /// gives an empty list, which SelectMany passes over.
    /// </summary>
    static IEnumerable<Label> Labels(SceneObject root)
    {
        var list = new List<Label>();
        root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    [Fact]
    public void A_damaged_settings_file_gives_one_warning_and_the_defaults_on_the_screen()
    {
        // The file must be in place before the title loads. Its JSON breaks off after the colon,
        // with neither a value nor a closing brace.
        Directory.CreateDirectory(_game.DataPath);
        File.WriteAllText(SettingsFile, "{ \"masterVolume\": ");
        Title();
        Assert.Single(P.LogSink.Messages(LogLevel.Warning));
        P.ClickOn("TitleCanvas/ButtonSettings");
        P.Step();
        Assert.Equal("80%", Text("SettingsCanvas/Panel/Pages/Sound/Master/Value"));
        P.ClickOn("SettingsCanvas/Panel/ButtonBack");
        P.Step();
        Assert.Equal(GameSettings.DefaultMasterVolume, GameSettings.Load(SettingsFile, null).MasterVolume);
        // Opening and leaving the screen must add no second warning. The Load just above has no
        // log, so it cannot add to this count.
        Assert.Single(P.LogSink.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData("Start", "Sound/Ambience/title")]
    [InlineData("Office", "Sound/Ambience/office")]
    public void Each_scene_has_a_quiet_loop_that_follows_the_music_volume(string scene, string clip)
    {
        _game.LoadScene(scene);
        P.Step(120);
        var audio = (RecordingAudio)Rt.Audio;
        // Single also fails when the clip was started twice, so this checks for one loop and not
        // merely for a loop.
        var play = Assert.Single(audio.Events, e => e.Kind == AudioEventKind.Play && e.Clip == clip);
        Assert.True(play.Loop);
        Assert.Equal(AudioGroup.Music, play.Group);
        var bed = Rt.Find("Ambience").GetComponent<Ambience>();
        // The voice has the bed's own volume although the music volume is 70% by default: the
        // slider acts through the Music group and is not multiplied in here.
        Assert.Equal(bed.volume, audio.VolumeOf(play.Voice), 3);   // faded in from silence
        Assert.True(Rt.Resources.Load<SoundClip>(clip).Duration >= 10);
    }

    [Fact]
    public void The_rooms_bed_fades_out_under_the_pause_menu_and_back_in_after_it()
    {
        _game.LoadScene("Office");
        P.Step(120);
        var audio = (RecordingAudio)Rt.Audio;
        int voice = audio.Events.Single(e => e.Clip == "Sound/Ambience/office").Voice;
        var bed = Rt.Find("Ambience").GetComponent<Ambience>();
        Assert.Equal(bed.volume, audio.VolumeOf(voice), 3);

        P.PressKey(Key.Escape);
        P.RunFor(bed.fadeSeconds + 0.1f);   // real time: the game stands still
        Assert.Equal(0f, audio.VolumeOf(voice));
        Assert.True(audio.IsPlaying(voice));   // held, not stopped

        P.PressKey(Key.Escape);
        P.RunFor(bed.fadeSeconds / 2);
        // Half a fade after resuming, the volume must be strictly between silence and full, which
        // tells a fade from a jump.
        Assert.InRange(audio.VolumeOf(voice), 0.01f, bed.volume - 0.01f);
        P.RunFor(bed.fadeSeconds);
        Assert.Equal(bed.volume, audio.VolumeOf(voice), 3);

        // A conversation pauses the game too, but the room goes on sounding around it.
        Rt.Find("PlotCanvas")?.SetActive(true);
        // Time is stopped by hand with no pause menu open, so the bed must fade for the menu and
        // not for a time scale of zero.
        Rt.Time.Scale = 0f;
        P.RunFor(1f);
        Assert.Equal(bed.volume, audio.VolumeOf(voice), 3);
        // One start in the whole test: the voice was faded down and up again, never started anew.
        Assert.Equal(1, audio.PlayCount("Sound/Ambience/office"));
    }

    [Fact]
    public void The_pace_rows_cycle_by_click_and_by_pad_and_are_kept_in_the_file()
    {
        Title();
        P.ClickOn("TitleCanvas/ButtonSettings");
        P.Step();
        P.ClickOn("SettingsCanvas/Panel/Tabs/Text");
        P.Step();
        Assert.Equal("即时", Text("SettingsCanvas/Panel/Pages/Text/TextSpeed/Button/Text"));
        Assert.Equal("关", Text("SettingsCanvas/Panel/Pages/Text/AutoForward/Button/Text"));
        Assert.Equal("2 秒", Text("SettingsCanvas/Panel/Pages/Text/AutoDelay/Button/Text"));
        // Five clicks go once round the four speeds from 即时 and one further, ending on 快, which
        // the file must hold as "fast".
        foreach (var shown in new[] { "快", "中", "慢", "即时", "快" })
        {
            P.ClickOn("SettingsCanvas/Panel/Pages/Text/TextSpeed/Button");
            P.Step();
            Assert.Equal(shown, Text("SettingsCanvas/Panel/Pages/Text/TextSpeed/Button/Text"));
        }
        // From 2 seconds the delay goes to 3, then 5, then wraps to 1, the value looked for in the
        // file.
        foreach (var shown in new[] { "3 秒", "5 秒", "1 秒" })
        {
            P.ClickOn("SettingsCanvas/Panel/Pages/Text/AutoDelay/Button");
            P.Step();
            Assert.Equal(shown, Text("SettingsCanvas/Panel/Pages/Text/AutoDelay/Button/Text"));
        }

        // The pad: down the menu to 自动翻页 and A.
        P.ConnectPad();
        var focus = Rt.Find("SettingsCanvas").GetComponent<MenuFocus>();
        // The focus is on the button inside the row, hence the parent's name. Twelve presses are
        // the limit, so a row that cannot be reached fails the check below instead of looping for
        // ever.
        for (int i = 0; i < 12 && focus.Focused?.Parent?.Name != "AutoForward"; i++) P.PressPad(PadButton.DPadDown);
        Assert.Equal("AutoForward", focus.Focused?.Parent?.Name);
        P.PressPad(PadButton.A);
        P.Step();
        Assert.Equal("开", Text("SettingsCanvas/Panel/Pages/Text/AutoForward/Button/Text"));

        P.PressPad(PadButton.B);
        var doc = JsonNode.Parse(File.ReadAllText(SettingsFile))!;
        Assert.Equal("fast", (string)doc["textSpeed"]!);
        Assert.True((bool)doc["autoForward"]!);
        Assert.Equal(1.0, (double)doc["autoForwardDelay"]!);
        Assert.Equal((TextSpeed.Fast, true, 1f), (Settings.TextSpeed, Settings.AutoForward, Settings.AutoForwardDelay));
    }

    // The access page's cone rows, from the pause menu of a room: the room's cones follow at once.
    [Fact]
    public void The_cone_rows_toggle_by_mouse_touch_key_and_pad_and_the_rooms_cones_follow()
    {
        _game.LoadScene("Office");
        P.Step(3);
        var cone = Rt.Find("NpcLiJie").GetComponent<NPCVision2D>();
        P.PressKey(Key.Escape);
        P.ClickOn("PauseCanvas/Panel/ButtonSettings");
        P.Step();
        const string Rows = "PauseCanvas/SettingsCanvas/Panel/Pages/Access/Content/";
        P.ClickOn("PauseCanvas/SettingsCanvas/Panel/Tabs/Access");
        P.Step();
        // Clicks and touches go by screen position, so the rows have to be scrolled into view
        // before they are pressed.
        P.Scroll("PauseCanvas/SettingsCanvas/Panel/Pages/Access", -10);   // the wheel, down to the page's end
        P.Step();
        Assert.Equal(("关", "关"), (Text(Rows + "PatternedCones/Button/Text"), Text(Rows + "StealthAssist/Button/Text")));

        P.ClickOn(Rows + "PatternedCones/Button");
        P.Step();
        Assert.True(Settings.PatternedCones);
        Assert.True(cone.Patterned);
        // The closed border line is what shows the pattern on the cone itself, so the setting has
        // reached the room while the menu is still open.
        Assert.True(cone.visionBorderLine.Loop);
        Assert.Equal("开", Text(Rows + "PatternedCones/Button/Text"));

        // A tap is a touch that begins and ends at the same point under the same id, with a frame
        // between the two.
        var at = P.ScreenPointOf(Rows + "StealthAssist/Button");
        P.Touch(1, at, TouchPhase.Began);
        P.Step();
        P.Touch(1, at, TouchPhase.Ended);
        P.Step(2);
        Assert.True(Settings.StealthAssist);
        Assert.Equal("开", Text(Rows + "StealthAssist/Button/Text"));

        // The keyboard, then the pad: each down the menu to its row and confirm.
        var focus = Rt.Find("PauseCanvas/SettingsCanvas").GetComponent<MenuFocus>();
        for (int i = 0; i < 12 && focus.Focused?.Parent?.Name != "StealthAssist"; i++) P.PressKey(Key.Down);
        Assert.Equal("StealthAssist", focus.Focused?.Parent?.Name);
        P.PressKey(Key.Enter);
        P.Step();
        Assert.False(Settings.StealthAssist);
        P.ConnectPad();
        // The pad goes on from the row where the keys left the focus, upwards this time.
        for (int i = 0; i < 12 && focus.Focused?.Parent?.Name != "PatternedCones"; i++) P.PressPad(PadButton.DPadUp);
        Assert.Equal("PatternedCones", focus.Focused?.Parent?.Name);
        P.PressPad(PadButton.A);
        P.Step();
        Assert.False(Settings.PatternedCones);
        Assert.False(cone.visionBorderLine.Loop);

        P.PressPad(PadButton.B);
        var doc = JsonNode.Parse(File.ReadAllText(SettingsFile))!;
        // Each row was switched on and off again, so both are false, and they must still be
        // written out: a missing entry would make the cast fail.
        Assert.False((bool)doc["patternedCones"]!);
        Assert.False((bool)doc["stealthAssist"]!);
    }
}
