/*
 * Drives a headless game through simulated keys, mouse, pad and touch, then checks the access
 * options by what the runtime holds afterwards: label texts, drawn canvases, colours, time scale
 * and files on disk. xUnit builds a new instance for each test case, so the harness in the field
 * is fresh each time and is disposed afterwards. The two caption tests build rooms of their own
 * and read the overlay from there. Input and settings changes are mostly followed by a step,
 * because the screens show the result only once a frame has run.
 */
using System.Text.Json.Nodes;
using Haoli.Engine;
using Haoli.Game;
using Haoli.Tests.Game.TestPaper;
using Xunit;

namespace Haoli.Tests.Game.Settings;

/// <summary>The access options and keys: the settings page, hiding the interface, screenshots, captions, less motion, high contrast.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class AccessTests : IDisposable
{
    readonly GameHarness _game = new(shippedScenes: true);
    HeadlessPlatform P => _game.Platform;
    Runtime Rt => _game.Runtime;
    /// <summary>
    /// Looked up by runtime, so a test can change an option directly, even before it loads a scene,
    /// without going through the settings page.
    /// </summary>
    GameSettings Settings => GameSettings.For(Rt);
    AccessOverlay Overlay => Rt.FindFirst<AccessOverlay>();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The path has to exist and carry a label: there is no null check, so a wrong path ends the
    /// test with an exception rather than a failed comparison.
    /// </summary>
    string Text(string path) => Rt.Find(path).GetComponent<Label>().Text;

    /// <summary>
    /// Names the canvases the runtime collects for drawing. This is how the tests tell a hidden
    /// interface from a shown one: while hidden, the list is exactly AccessCanvas.
    /// </summary>
    List<string> DrawnCanvases()
    {
        var list = new List<Canvas>();
        Rt.CollectCanvases(list);
        return list.Select(c => c.SceneObject.Name).ToList();
    }

    /// <summary>
    /// Loads the scene and runs three frames before a test looks at it. Options a test sets before
    /// this call are therefore already in force when the scene starts.
    /// </summary>
    void Office()
    {
        _game.LoadScene("Office");
        P.Step(3);
    }

    [Fact]
    public void The_access_page_works_by_mouse_and_by_pad_and_its_choices_are_kept()
    {
        _game.LoadScene("Start");
        P.Step(40);
        P.ClickOn("TitleCanvas/ButtonSettings");
        P.Step();
        P.ClickOn("SettingsCanvas/Panel/Tabs/Access");
        P.Step();
        const string Rows = "SettingsCanvas/Panel/Pages/Access/Content/";
        Assert.Equal(("100%", "关", "关", "关"), (Text(Rows + "InterfaceScale/Button/Text"), Text(Rows + "HighContrast/Button/Text"),
            Text(Rows + "ReduceMotion/Button/Text"), Text(Rows + "Captions/Button/Text")));
        Assert.Contains("F12", Text(Rows + "Keys"));
        // Seven clicks from 100% go once round the six sizes, wrapping from 150% to 80%, and end
        // one past the start. The size left behind is 110%, so the saved file can be told apart
        // from the default.
        foreach (var shown in new[] { "110%", "125%", "150%", "80%", "90%", "100%", "110%" })
        {
            P.ClickOn(Rows + "InterfaceScale/Button");
            P.Step();
            Assert.Equal(shown, Text(Rows + "InterfaceScale/Button/Text"));
        }
        P.ClickOn(Rows + "HighContrast/Button");
        P.Step();
        Assert.Equal("开", Text(Rows + "HighContrast/Button/Text"));

        // The pad: down from the tabs to the last two rows, each pressed with A.
        P.ConnectPad();
        var focus = Rt.Find("SettingsCanvas").GetComponent<MenuFocus>();
        foreach (var row in new[] { "ReduceMotion", "Captions" })
        {
            // Focus rests on the row's button, so the row is recognised by the parent's name. The
            // limit of 12 presses makes an unreachable row fail at the next assertion instead of
            // looping forever.
            for (int i = 0; i < 12 && focus.Focused?.Parent?.Name != row; i++) P.PressPad(PadButton.DPadDown);
            Assert.Equal(row, focus.Focused?.Parent?.Name);
            P.PressPad(PadButton.A);
            P.Step();
            Assert.Equal("开", Text(Rows + row + "/Button/Text"));
        }

        // The file is read only after B has been pressed on the page. The scale is compared to
        // three decimals because 1.1 has no exact binary form and may have passed through a float.
        P.PressPad(PadButton.B);
        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(_game.DataPath, GameSettings.FileName)))!;
        Assert.Equal(1.1, (double)doc["interfaceScale"]!, 3);
        Assert.True((bool)doc["highContrast"]! && (bool)doc["reduceMotion"]! && (bool)doc["soundCaptions"]!);
        Assert.Empty(P.LogSink.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// One enum serves for both hiding and showing, so the test data can pair a key with a pad
    /// button. It must be public because a public test method takes it as a parameter.
    /// </summary>
    public enum Way { Key, Escape, Pad, PadB }

    [Theory]
    [InlineData(Way.Key, Way.Key)]
    [InlineData(Way.Key, Way.Escape)]
    [InlineData(Way.Pad, Way.PadB)]
    [InlineData(Way.Pad, Way.Key)]
    public void The_hide_key_hides_every_screen_and_its_controls_until_the_interface_is_shown_again(Way hide, Way show)
    {
        Office();
        Assert.Contains("MainCanvas", DrawnCanvases());
        P.ConnectPad();
        Press(hide);
        Assert.Equal(["AccessCanvas"], DrawnCanvases());

        // What is not seen is not pressed: Tab opens no notebook, and the pause key brings back the view, not the menu.
        P.PressKey(Key.Tab);
        // A notebook that cannot be found counts as closed, the same as one that is inactive.
        Assert.False(Rt.Find("NotebookCanvas")?.ActiveInHierarchy ?? false);
        Press(show);
        Assert.Contains("MainCanvas", DrawnCanvases());
        // A running clock shows that the press was used up by bringing the view back. With
        // Way.Escape the same key would otherwise have paused the game and set the scale to 0.
        Assert.Equal(1f, Rt.Time.Scale);
        Assert.Null(Rt.Find("PauseCanvas/Panel"));
        P.PressKey(Key.Escape);   // the controls work again
        Assert.Equal(0f, Rt.Time.Scale);
    }

    /// <summary>
    /// Sends one press and then runs a frame, so the caller can check the canvases straight away.
    /// </summary>
    void Press(Way way)
    {
        switch (way)
        {
            case Way.Key: P.PressKey(Key.F1); break;
            case Way.Escape: P.PressKey(Key.Escape); break;
            case Way.Pad: P.PressPad(PadButton.RightStick); break;
            case Way.PadB: P.PressPad(PadButton.B); break;
        }
        P.Step();
    }

    [Fact]
    public void A_screen_that_opens_while_the_interface_is_hidden_stays_hidden()
    {
        Office();
        P.PressKey(Key.F1);
        // The screen is switched on directly, since Escape would show the interface again instead
        // of opening the menu.
        Rt.Roots.First(r => r.Name == "PauseCanvas").SetActive(true);
        P.Step();
        Assert.Equal(["AccessCanvas"], DrawnCanvases());
        P.PressKey(Key.F1);
        Assert.Contains("PauseCanvas", DrawnCanvases());
    }

    [Fact]
    public void The_screenshot_key_writes_a_full_size_picture_into_the_screenshots_folder_and_names_it()
    {
        var capture = new FakeCapture();
        Rt.ScreenCapture = capture;
        Office();
        P.PressKey(Key.F12);
        // Both presses come before the capture is served, so two requests are waiting and the
        // single Serve call below answers both.
        P.PressKey(Key.F12);   // twice in one second: two files
        Assert.Equal(2, capture.Requests.Count);
        var (w, h, below, _) = capture.Requests[0];
        Assert.Equal((Rt.Input.ScreenWidth, Rt.Input.ScreenHeight, AccessOverlay.SortingOrder), (w, h, below));
        capture.Serve(new Color(0.2f, 0.4f, 0.6f, 1f));

        var folder = Path.Combine(_game.DataPath, AccessKeys.FolderName);
        // Sorted by length first, then by name, so a longer name given to the second picture of
        // the same second comes last. The notice is expected to name that last file.
        var files = Directory.GetFiles(folder, "*.png").OrderBy(f => f.Length).ThenBy(f => f).ToArray();
        Assert.Equal(2, files.Length);
        var picture = PngImage.Decode(File.ReadAllBytes(files[0]));
        Assert.Equal((w, h), (picture.Width, picture.Height));
        Assert.Equal(AccessKeys.SavedNotice + AccessKeys.FolderName + "/" + Path.GetFileName(files[1]), Overlay.Shown);
        P.RunFor(Overlay.seconds + 0.1f);
        Assert.Null(Overlay.Shown);

        P.PressKey(Key.F12);
        capture.Serve(null);   // the host could not take it
        Assert.Equal(AccessKeys.FailedNotice, Overlay.Shown);
        Assert.Equal(2, Directory.GetFiles(folder, "*.png").Length);

        Rt.ScreenCapture = null;   // a host without pictures
        // The previous failure notice has to run out first; otherwise the same text left on screen
        // would satisfy the check below.
        P.RunFor(Overlay.seconds + 0.1f);
        P.PressKey(Key.F12);
        Assert.Equal(AccessKeys.FailedNotice, Overlay.Shown);
        Assert.NotEmpty(P.LogSink.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_report_is_captioned_only_when_captions_are_on(bool captions)
    {
        using var room = GameHarness.WithClueFixture(7).Npc("NpcA", 0)
            .Add("""{ "name": "Access", "components": [ { "type": "AccessOverlay" } ] }""").LoadRoom();
        GameSettings.For(room.Runtime).Captions = captions;
        var overlay = room.Runtime.FindFirst<AccessOverlay>();
        room.WalkToNpc(0);
        room.Click("MainCanvas/ButtonPlace");
        // Waits at most 540 frames for the report's image. The caption is checked at that moment,
        // before its display time runs out.
        Assert.True(room.Platform.RunUntil(() => GameHarness.Shown(room.Bug.image), 9 * 60));
        Assert.Equal(captions ? ButtonBug.ReportCaption : null, overlay.Shown);
        room.Platform.RunFor(overlay.seconds + 0.1f);
        Assert.Null(overlay.Shown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_less_motion_the_glints_and_the_exit_mat_stand_still(bool still)
    {
        Settings.ReduceMotion = still;
        Office();
        var glint = Rt.FindFirst<ClueGlint>().GetComponent<SpriteDisplay>();
        var mat = Rt.FindFirst<ExitMat>().mat;
        var glints = new HashSet<float>();
        var mats = new HashSet<Color>();
        // Twelve samples 0.15 seconds apart cover 1.8 seconds. One distinct value means the thing
        // stood still, more than one that it moved, so the same two assertions serve both cases.
        // Alpha is rounded to three decimals to ignore tiny differences.
        for (int i = 0; i < 12; i++)
        {
            P.RunFor(0.15f);
            glints.Add(MathF.Round(glint.Color.A, 3));
            mats.Add(mat.Color);
        }
        Assert.Equal(still, glints.Count == 1);
        Assert.Equal(still, mats.Count == 1);
        Assert.True(glint.Enabled);   // still there to be seen
    }

    [Fact]
    public void High_contrast_makes_the_plates_solid_and_gives_them_back_when_off()
    {
        Office();
        var plated = new List<Label>();
        foreach (var r in Rt.Roots) r.GetComponentsInChildren(plated, includeInactive: true);
        plated.RemoveAll(l => l.Plate.A <= 0f);
        // Without this, the check over the plated labels further down would pass on an empty list.
        Assert.NotEmpty(plated);
        var before = plated.Select(l => l.Plate).ToList();
        var info = _game.Info;
        info.Text = "提示";
        info.Enabled = true;
        P.Step();
        var notice = info.GetComponent<Image>();
        var normal = notice.Color;
        // The notice must start out translucent, or finding its alpha at 1 later would prove
        // nothing.
        Assert.True(normal.A < 1f);

        Settings.HighContrast = true;
        P.Step();
        Assert.All(plated, l => Assert.Equal(HighContrast.Solid, l.Plate));
        Assert.Equal(1f, notice.Color.A);

        Settings.HighContrast = false;
        P.Step();
        Assert.Equal(before, plated.Select(l => l.Plate).ToList());
        Assert.Equal(normal, notice.Color);
    }

    [Fact]
    public void The_interface_scale_grows_the_controls_and_each_menu_as_far_as_it_fits_and_leaves_the_dialogue_alone()
    {
        Settings.InterfaceScale = 1.5f;
        Office();
        // Finds root canvases only. The settings canvas sits under PauseCanvas, so its scale is
        // read from the component itself.
        float Scale(string root) => Rt.Roots.First(r => r.Name == root).GetComponent<Canvas>().InterfaceScale;
        Assert.Equal(1.5f, Scale("MainCanvas"));
        Assert.Equal(1f, Scale("PlotCanvas"));
        P.PressKey(Key.Escape);
        P.ClickOn("PauseCanvas/Panel/ButtonSettings");
        P.Step();
        var pause = Rt.Roots.First(r => r.Name == "PauseCanvas");
        var settings = pause.FindChild("SettingsCanvas").GetComponent<Canvas>();
        // Bigger than normal yet short of the requested 1.5: the menu grows only until it fits.
        // The settings screen may grow no further than the menu that holds it.
        Assert.InRange(Scale("PauseCanvas"), 1.01f, 1.49f);
        Assert.InRange(settings.InterfaceScale, 1f, Scale("PauseCanvas"));
        // The visible area in canvas units with half a unit of slack on each side, for rounding: a
        // view 1600 units wide accepts x from -0.5 to 1600.5.
        var view = new Rect(-0.5f, -0.5f, Rt.Input.ScreenWidth / Canvas.ScaleFor(Rt) + 1f, Canvas.ReferenceHeight + 1f);
        foreach (var panel in new[] { pause.FindChild("Panel"), settings.SceneObject.FindChild("Panel") })
        {
            if (panel == null) continue;
            var r = panel.GetComponent<UiRect>().CanvasRect;
            Assert.True(view.Contains(r.Min) && view.Contains(r.Max), $"{panel.Path} {r} lies outside the view");
        }

        // Smaller: a screen shrinks only as far as its text stays readable; back to 100 % gives every screen its own size.
        // The settings screen's controls list is already at the body text's minimum, so it keeps its size.
        Settings.InterfaceScale = 0.8f;
        P.Step();
        Assert.InRange(Scale("PauseCanvas"), 0.8f, 0.99f);
        Assert.InRange(settings.InterfaceScale, 0.8f, 1f);
        var labels = new List<Label>();
        // Inactive labels are included, so text on settings pages that are not open is held to the
        // minimum size too.
        settings.SceneObject.GetComponentsInChildren(labels, includeInactive: true);
        Assert.All(labels, l => Assert.True(l.DrawnSize >= InterfaceSize.CaptionSize - 0.01f, l.SceneObject.Path));
        Settings.InterfaceScale = 1f;
        P.Step();
        Assert.Equal((1f, 1f, 1f), (Scale("MainCanvas"), Scale("PauseCanvas"), settings.InterfaceScale));
    }

    [Fact]
    public void Each_probe_is_captioned_with_its_result()
    {
        using var room = new DetectionRoom().Add("""{ "name": "Access", "components": [ { "type": "AccessOverlay" } ] }""").Load();
        GameSettings.For(room.Rt).Captions = true;
        var overlay = room.Rt.FindFirst<AccessOverlay>();
        room.Manager.EnterDetectionMode();
        room.Tap(DetectionRoom.ProbeAt(0));
        Assert.Equal("［检测音］有反应，已检测 1 个", overlay.Shown);
        room.Tap(DetectionRoom.BareTriggerAt);   // probed, but nothing there can glow
        Assert.Equal("［检测音］没有反应", overlay.Shown);
    }

    [Fact]
    public void The_shoulder_buttons_turn_the_settings_pages_round()
    {
        _game.LoadScene("Start");
        P.Step(40);
        P.ClickOn("TitleCanvas/ButtonSettings");
        P.Step();
        var screen = Rt.FindFirst<SettingsScreen>();
        Assert.Equal("Sound", screen.Page);
        P.ConnectPad();
        // Left from the first page wraps to the last. The five right presses then wrap back to
        // Sound, go through the pages in order and wrap once more.
        P.PressPad(PadButton.LeftShoulder);
        Assert.Equal("Access", screen.Page);
        foreach (var page in new[] { "Sound", "Text", "Controls", "Access", "Sound" })
        {
            P.PressPad(PadButton.RightShoulder);
            Assert.Equal(page, screen.Page);
            Assert.NotNull(Rt.Find("SettingsCanvas/Panel/Pages/" + page));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_settings_row_hides_the_interface_and_a_click_or_a_tap_shows_it_again(bool touch)
    {
        Office();
        P.PressKey(Key.Escape);
        P.ClickOn("PauseCanvas/Panel/ButtonSettings");
        P.Step();
        P.ClickOn("PauseCanvas/SettingsCanvas/Panel/Tabs/Access");
        P.Step();
        P.ClickOn("PauseCanvas/SettingsCanvas/Panel/Pages/Access/Content/HideInterface/Button");
        P.Step();
        Assert.Equal(["AccessCanvas"], DrawnCanvases());
        Assert.Equal(0f, Rt.Time.Scale);   // still paused under it

        var middle = new System.Numerics.Vector2(Rt.Input.ScreenWidth * 0.5f, Rt.Input.ScreenHeight * 0.8f);
        if (touch)
        {
            // A tap needs a frame between its beginning and its end, while Click sends a whole
            // mouse click in one call.
            P.Touch(1, middle, TouchPhase.Began);
            P.Step();
            P.Touch(1, middle, TouchPhase.Ended);
        }
        else P.Click(middle);
        P.Step();
        Assert.Contains("PauseCanvas", DrawnCanvases());
        Assert.NotNull(Rt.Find("PauseCanvas/SettingsCanvas/Panel/Pages/Access"));   // where the player was
    }
}
