/*
 * Plays the title and preface as shipped, from the scene documents rather than from objects built
 * in code. Open loads a scene, runs one frame and returns the headless platform, through which the
 * tests send clicks, keys and touches at screen positions. Results are read from the live scene
 * objects, the log and the active scene's name. The title's signs are world objects, so their
 * positions go through the camera first, while canvas controls already have a screen rectangle.
 */
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.SceneFlow;

/// <summary>The shipped "Start", "Preface" and stand-in scenes, played through their own documents.</summary>
[Collection("GameStatics")]
public class TitleAndPrefaceSceneTests
{
    static HeadlessPlatform Open(string scene)
    {
        var game = new GameHarness(shippedScenes: true);
        game.LoadScene(scene);
        game.Step();
        return game.Platform;
    }

    /// <summary>
    /// Looks the object up at the time of the call, so it must exist in the scene that is active
    /// then.
    /// </summary>
    static Vector2 ScreenOfObject(HeadlessPlatform p, string name) => p.ScreenPointOfWorld(p.Runtime.Find(name).Position);

    /// <summary>
    /// Stricter than its name: a warning fails it as well, since only Info entries are allowed.
    /// </summary>
    static void NoErrors(HeadlessPlatform p) => Assert.DoesNotContain(p.LogSink.Entries, e => e.Level != LogLevel.Info);

    [Fact]
    public void Build_list_holds_the_story_order()
    {
        var p = new GameHarness(shippedScenes: true).Platform;
        Assert.Equal(new[] { "Start", "Preface", "Office", "DataRoom", "Lab", "Question", "End" }, p.Runtime.Scenes.BuildList);
    }

    [Fact]
    public void The_title_shows_the_version_small_in_the_bottom_right_corner_clear_of_its_controls()
    {
        var p = Open("Start");
        var rt = p.Runtime;
        NoErrors(p);
        var version = rt.Find("TitleCanvas/Version");
        var label = version.GetComponent<Label>();
        Assert.Equal("v" + GameAssembly.Version, label.Text);
        Assert.False(label.RaycastTarget);   // it never takes a click meant for what lies under it

        // Readable: at least 16 px on a 1280x720 screen.
        float scale = Canvas.ScaleFor(rt);
        // Font size times canvas scale gives pixels on the current screen, and 720 over its height
        // converts them to a 720-line screen. At scale 1 on 1080 lines, for instance, a size of 24
        // gives exactly 16.
        Assert.True(label.FontSize * scale * 720f / rt.Input.ScreenHeight >= 16f, $"font {label.FontSize} at scale {scale}");
        var rect = version.GetComponent<UiRect>().ScreenRect;
        float w = rt.Input.ScreenWidth, h = rt.Input.ScreenHeight;
        // In the corner: its far edges within 3% of the screen's right and bottom (y counts from the bottom).
        Assert.InRange(rect.X + rect.Width, w * 0.97f, w);
        // For a screen 1080 high, the label's lower edge may lie at most 32.4 px above the bottom.
        Assert.InRange(rect.Y, 0f, h * 0.03f);
        var settings = rt.Find("TitleCanvas/ButtonSettings").GetComponent<UiRect>().ScreenRect;
        // With y counting upwards, the label's top edge has to stay below the bottom edge of the
        // settings control.
        Assert.True(rect.Y + rect.Height < settings.Y, "the label reaches the settings sign");
    }

    [Fact]
    public void New_game_from_the_title_reads_three_pages_then_asks_for_the_office()
    {
        var p = Open("Start");
        var rt = p.Runtime;
        NoErrors(p);
        Assert.True(rt.Find("ButtonDetector").GetComponent<SceneObjectButtonDetector>().isInitialized);
        Assert.Null(rt.Find("LoadGameCanvas"));
        Assert.NotNull(GameDataManager.Instance);
        Assert.NotNull(DataClue.instance);
        // Marks a clue beforehand so that the check after the click can show that a new game
        // clears earlier progress.
        GameDataManager.Instance.MarkClueAsObtained(5);

        p.RunFor(0.6f);
        p.Click(ScreenOfObject(p, "fbutton1"));
        // Two frames let the click be handled and the scene change it asks for take place.
        p.Step(2);
        Assert.Equal("Preface", rt.Scenes.ActiveName);
        Assert.False(GameDataManager.Instance.IsClueObtained(5));
        // The second copies that came with the preface removed themselves.
        var managers = new List<GameDataManager>();
        rt.FindAll(managers);
        // More than one manager would leave progress split between the static instance and a stray
        // copy.
        Assert.Single(managers);

        var text = rt.Find("Canvas/Text").GetComponent<Label>();
        var pages = rt.FindFirst<PrefaceText>().plots;
        Assert.Equal(pages[0], text.Text);
        // The three pages are passed with a click, a key and a touch in turn, the touch well away
        // from the centre, so neither the device nor the spot matters. The last press gets two
        // steps because the load completes a frame after it is requested.
        p.Click(new Vector2(960, 540)); p.Step();
        Assert.Equal(pages[1], text.Text);
        p.TapKey(Key.Space); p.Step();
        Assert.Equal(pages[2], text.Text);
        p.Touch(0, new Vector2(100, 100), TouchPhase.Began); p.Step(2);
        Assert.Equal("Office", rt.Scenes.ActiveName);
    }

    [Fact]
    public void Continue_opens_the_load_screen_and_its_back_control_returns_to_the_signs()
    {
        var p = Open("Start");
        var rt = p.Runtime;
        var detector = rt.Find("ButtonDetector").GetComponent<SceneObjectButtonDetector>();
        p.RunFor(0.6f);
        p.Click(ScreenOfObject(p, "fbutton2"));
        p.Step(3);
        var canvas = rt.Find("LoadGameCanvas");
        Assert.NotNull(canvas);
        // The detector is switched off while the load screen is open and must come back on with
        // the back control, or the signs would stay dead.
        Assert.False(detector.isActivate);
        Assert.True(p.LogSink.Has(LogLevel.Info, "点击了Conti按钮"));

        var back = rt.Find("LoadGameCanvas/ButtonBack").GetComponent<UiRect>();
        p.Click(back.ScreenRect.Center);
        p.Step(2);
        Assert.Null(rt.Find("LoadGameCanvas"));
        Assert.True(detector.isActivate);
        Assert.Equal("Start", rt.Scenes.ActiveName);

        // The signs take clicks only on and just around them: not on the logo, nor far below the menu.
        var quit = rt.Find("fbutton3").Position;
        // The second point lies 2.5 world units straight below the quit sign, in line with the
        // menu but outside its click area.
        foreach (var at in new[] { rt.Find("Logo").Position, quit - new System.Numerics.Vector3(0, 2.5f, 0) })
        {
            p.RunFor(0.6f);
            var s = rt.MainCamera().WorldToScreen(at);
            p.Click(new Vector2(s.X, s.Y));
            p.Step();
        }
        // A stray hit on any sign would show here: quitting, leaving for the preface or opening
        // the load screen.
        Assert.False(rt.QuitRequested);
        Assert.Equal("Start", rt.Scenes.ActiveName);
        Assert.Null(rt.Find("LoadGameCanvas"));

        p.RunFor(0.6f);
        p.Click(ScreenOfObject(p, "fbutton3"));
        p.Step();
        // A click on the sign itself does quit, which proves that the misses above failed because
        // of their position and not because clicks were ignored.
        Assert.True(rt.QuitRequested);
    }
}
